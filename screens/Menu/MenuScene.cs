using Quibbix.Platform;

namespace Quibbix.Screens;

/// <summary>The main menu: the screen the game opens on and returns to after a finished game.</summary>
public sealed class MenuScene : Part
{
    /// <summary>Starts the setup of a new game.</summary>
    public void Play() => LoadScreen(GameScreens.Categories);
}
