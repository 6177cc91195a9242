namespace Quibbix.Platform;

/// <summary>What a backend hands the runtime: the outside world, one service each.</summary>
public sealed record PlatformServices(
    ITimeSource Time,
    ILog Log,
    ISettingsStore Settings,
    IRandom Random,
    IDateSource Date,
    IWebOpener Web,
    INotifications Notifications,
    IAudio Audio)
{
    /// <summary>What the game's font draws; every character unless the backend knows its font.</summary>
    public IGlyphs Glyphs { get; init; } = FontGlyphs.Any;

    /// <summary>The entries shown in earlier turns; none keeps no history, and every entry stays fresh.</summary>
    public IPlayHistory? History { get; init; }

    /// <summary>The players' word packs, read from their folder; none offers no packs.</summary>
    public PackFiles? Packs { get; init; }

    /// <summary>Where the stores tell of saves that failed, for the screen to say; none says nothing.</summary>
    public SaveTrouble? Saves { get; init; }

    /// <summary>Phones that show the game and the describer's words; none where a backend has no network.</summary>
    public IPhones? Phones { get; init; }
}
