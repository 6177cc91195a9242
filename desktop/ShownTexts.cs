using Quibbix.Platform;

namespace Quibbix.Desktop;

/// <summary>
/// Writes every text the window shows to the log whenever one changes, so the window tests can read
/// what a player reads. Only on when <see cref="Variable"/> is set; players never set it.
/// </summary>
internal sealed class ShownTexts
{
    public const string Variable = "QUIBBIX_LOG_SHOWN";

    private readonly ILog log;
    private string last = "";

    private ShownTexts(ILog log) => this.log = log;

    public static ShownTexts? FromEnvironment(ILog log) =>
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable)) ? null : new ShownTexts(log);

    public void Update(Runtime runtime)
    {
        var entries = new List<string>();
        foreach (var obj in runtime.ShownObjects())
        {
            if (obj.Find<Label>() is { Text.Length: > 0 } label)
            {
                entries.Add($"{obj.Parent?.Name}/{obj.Name}={label.Text}");
            }
        }
        var line = "shown " + string.Join(" | ", entries);
        if (line != last)
        {
            last = line;
            log.Write(line);
        }
    }
}
