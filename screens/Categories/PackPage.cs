using Quibbix.Platform;

namespace Quibbix.Screens;

/// <summary>The category screen's shelf of the players' packs: its places, a page at a time, and the pager.</summary>
public sealed class PackPage
{
    public required IReadOnlyList<PackSlot> Slots { get; init; }

    public required Button Previous { get; init; }

    public required Button Next { get; init; }

    /// <summary>Which page shows, of how many.</summary>
    public required Label Text { get; init; }

    /// <summary>Says which line of the packs was left out and why, as the log does.</summary>
    public required Label Note { get; init; }
}
