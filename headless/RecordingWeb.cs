using Quibbix.Platform;

namespace Quibbix.Headless;

/// <summary>Opens nothing and remembers every address it was handed.</summary>
public sealed class RecordingWeb : IWebOpener
{
    private readonly List<string> opened = [];

    public IReadOnlyList<string> Opened => opened;

    /// <summary>What <see cref="Open"/> answers: off plays a machine whose opener cannot start.</summary>
    public bool Starts { get; set; } = true;

    /// <summary>When set, openings stay unanswered until the test settles the last one.</summary>
    public bool Slow { get; set; }

    /// <summary>The last opening handed out.</summary>
    public WebOpening? Last { get; private set; }

    public WebOpening Open(string url)
    {
        opened.Add(url);
        Last = Slow ? new WebOpening() : Starts ? WebOpening.Opened() : WebOpening.NotOpened();
        return Last;
    }
}
