namespace Quibbix.Platform;

/// <summary>Opens nothing and remembers every address it was handed.</summary>
public sealed class RecordingWeb : IWebOpener
{
    private readonly List<string> opened = [];

    public IReadOnlyList<string> Opened => opened;

    public void Open(string url) => opened.Add(url);
}
