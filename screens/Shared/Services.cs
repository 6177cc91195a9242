using Quibbix.Rules;

namespace Quibbix.Screens;

/// <summary>
/// The two shared services as the controllers use them. Screen 0's data carries both, so missing one is a
/// fault in a screen's data; it fails here, where the controller reaches for it, with what is missing.
/// </summary>
internal static class Services
{
    public static GameService Game =>
        GameService.Instance ?? throw new InvalidOperationException("No GameService is running: screen 0's data must carry one before any screen uses it.");

    public static SpriteService Sprites =>
        SpriteService.Instance ?? throw new InvalidOperationException("No SpriteService is running: screen 0's data must carry one before any screen uses it.");
}
