using Quibbix.Platform;

namespace Quibbix.Desktop;

/// <summary>The diagnostic log on standard error, one line per entry.</summary>
internal sealed class StderrLog : ILog
{
    // A line break inside an entry would split it in two for anyone reading the log line by line.
    public void Write(string line) => Console.Error.Write(line.ReplaceLineEndings(" ") + "\n");
}
