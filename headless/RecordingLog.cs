using Quibbix.Platform;

namespace Quibbix.Headless;

/// <summary>Keeps every log line for the tests to read.</summary>
public sealed class RecordingLog : ILog
{
    private readonly List<string> lines = [];

    public IReadOnlyList<string> Lines => lines;

    public void Write(string line) => lines.Add(line);

    public void Clear() => lines.Clear();
}
