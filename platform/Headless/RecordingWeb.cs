namespace Quibbix.Platform;

/// <summary>Opens nothing and remembers every address it was handed.</summary>
public sealed class RecordingWeb : IWebOpener
{
    private readonly List<string> opened = [];

    public IReadOnlyList<string> Opened => opened;

    /// <summary>What <see cref="Open"/> answers: off plays a machine whose opener cannot start.</summary>
    public bool Starts { get; set; } = true;

    public bool Open(string url)
    {
        opened.Add(url);
        return Starts;
    }
}
