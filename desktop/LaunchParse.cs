namespace Quibbix.Desktop;

/// <summary>
/// The outcome of reading the command line: options to run with, or text to print and an exit code
/// (help, the version, or a mistake and the usage).
/// </summary>
/// <param name="Options">What to run with; none when the program should print and exit.</param>
/// <param name="ExitCode">The code to exit with when <paramref name="Options"/> is none.</param>
/// <param name="Output">Text for standard output.</param>
/// <param name="Error">Text for standard error.</param>
public sealed record LaunchParse(LaunchOptions? Options, int ExitCode, string Output, string Error);
