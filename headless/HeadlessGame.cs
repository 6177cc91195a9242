using Quibbix.Platform;

namespace Quibbix.Headless;

/// <summary>
/// The runtime with nothing drawn: a manual clock, a fixed generator and recording services, so tests
/// and benchmarks drive the real screens frame by frame and click by click.
/// </summary>
public sealed class HeadlessGame : IDisposable
{
    /// <summary>
    /// A runtime over <paramref name="screens"/>. A new screen ignores input for <paramref name="settleSeconds"/>:
    /// scripted input comes faster than any hand, so that guard is off unless a test of it asks for
    /// <see cref="Runtime.DefaultSettleSeconds"/>. <paramref name="glyphs"/> says what the font draws, every
    /// character when none.
    /// </summary>
    public HeadlessGame(
        IReadOnlyList<Screen> screens,
        int seed = 1,
        ISettingsStore? settings = null,
        double startTime = 1.5,
        double settleSeconds = 0,
        IGlyphs? glyphs = null,
        IPlayHistory? history = null,
        string? packsFolder = null,
        IPhones? phones = null,
        SaveTrouble? saves = null,
        SaveNotice? saveNotice = null)
    {
        Clock = new ManualClock(startTime);
        Settings = settings ?? new MemorySettingsStore();
        Random = SystemRandom.Seeded(seed);
        Runtime = new Runtime(
            new PlatformServices(Clock, Log, Settings, Random, Date, Web, Notifications, Audio) { Glyphs = glyphs ?? FontGlyphs.Any, History = history, Packs = packsFolder is null ? null : new PackFiles(packsFolder), Phones = phones, Saves = saves },
            screens)
        {
            SettleSeconds = settleSeconds,
            SaveNotice = saveNotice,
        };
    }

    public Runtime Runtime { get; }

    public ManualClock Clock { get; }

    public RecordingLog Log { get; } = new();

    public ISettingsStore Settings { get; }

    public IRandom Random { get; }

    public FixedDate Date { get; } = new(new DateTimeOffset(2026, 12, 23, 10, 0, 0, TimeSpan.Zero));

    public RecordingWeb Web { get; } = new();

    public RecordingNotifications Notifications { get; } = new();

    public RecordingAudio Audio { get; } = new();

    /// <summary>Opens on screen <paramref name="index"/> and runs its first frame.</summary>
    public HeadlessGame Launch(int index = 0)
    {
        // A launch that fails leaves nothing claimed, or the next test would find the shared services taken.
        try
        {
            Runtime.LoadScreen(index);
            Runtime.Frame();
        }
        catch
        {
            Dispose();
            throw;
        }
        return this;
    }

    /// <summary>Moves the clock on by <paramref name="seconds"/>, then runs one frame.</summary>
    public void Frame(double seconds = 1.0 / 60)
    {
        Clock.Advance(seconds);
        Runtime.Frame();
    }

    /// <summary>Runs frames of <paramref name="step"/> seconds until <paramref name="seconds"/> have passed.</summary>
    public void Run(double seconds, double step = 1.0 / 60)
    {
        var end = Clock.Seconds + seconds;
        while (Clock.Seconds + step <= end + 1e-9)
        {
            Frame(step);
        }
    }

    /// <summary>A player's click on the object named <paramref name="name"/>; false when it cannot take clicks.</summary>
    public bool Click(string name) => Runtime.Click(Object(name));

    /// <summary>A key press, as the player's keyboard would send it.</summary>
    public bool Press(Key key, bool shift = false) => Runtime.Focus.Press(key, shift);

    /// <summary>Presses each key in turn.</summary>
    public void Press(params Key[] keys)
    {
        foreach (var key in keys)
        {
            Runtime.Focus.Press(key);
        }
    }

    /// <summary>Typed text, as the keyboard's characters arrive.</summary>
    public void Type(string text) => Runtime.Focus.Type(text);

    /// <summary>The name of the focused control's object, or none.</summary>
    public string? Focused => Runtime.Focus.Current?.Obj.Name;

    /// <summary>The live object named <paramref name="name"/>.</summary>
    public SceneObject Object(string name) =>
        Runtime.FindObject(name) ?? throw new InvalidOperationException($"No object named '{name}' on screen {Runtime.CurrentScreen}.");

    /// <summary>The text of the first label on or below the object named <paramref name="name"/>.</summary>
    public string Text(string name) =>
        (Object(name).FindBelow<Label>() ?? throw new InvalidOperationException($"'{name}' shows no text.")).Text;

    public bool IsShown(string name) => Object(name).IsShown;

    public void Dispose() => Runtime.Dispose();
}
