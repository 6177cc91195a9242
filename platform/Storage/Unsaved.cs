namespace Quibbix.Platform;

/// <summary>What the game could not keep on disk.</summary>
public enum Unsaved
{
    /// <summary>The settings and house rules.</summary>
    Settings,

    /// <summary>The words already played.</summary>
    History,
}
