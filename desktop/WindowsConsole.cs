using System.Runtime.InteropServices;

namespace Quibbix.Desktop;

/// <summary>
/// The Windows build is a windowed program, so Windows gives it no console; started from a terminal, it
/// borrows that terminal for what it prints (help, the version, a mistake on the command line, the log).
/// Output already led to a file or a pipe is left alone.
/// </summary>
internal static partial class WindowsConsole
{
    private const int StdOutput = -11;
    private const int StdError = -12;
    private const uint ParentProcess = unchecked((uint)-1);

    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows() || GetStdHandle(StdOutput) != 0 || GetStdHandle(StdError) != 0)
        {
            return;
        }
        _ = AttachConsole(ParentProcess);
    }

    [LibraryImport("kernel32.dll")]
    private static partial nint GetStdHandle(int which);

    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(uint process);
}
