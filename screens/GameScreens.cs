using Quibbix.Platform;

namespace Quibbix.Screens;

/// <summary>
/// The screens, registered under the indices the game loads them by. Once a game is under way, from its
/// first board on, closing the window asks first; while the players are still setting one up, nothing is
/// lost and it closes at once.
/// </summary>
public static class GameScreens
{
    public const int Menu = 0;
    public const int Categories = 1;
    public const int Difficulty = 2;
    public const int Groups = 3;
    public const int Middle = 4;
    public const int Game = 5;
    public const int Options = 6;

    public static readonly IReadOnlyList<Screen> All =
    [
        MenuScreen.Screen,
        CategoriesScreen.Screen,
        DifficultyScreen.Screen,
        GroupsScreen.Screen,
        MiddleScreen.Screen with { AskBeforeClosing = LeaveDialog.Build },
        GameScreen.Screen with { AskBeforeClosing = LeaveDialog.Build },
        OptionsScreen.Screen,
    ];
}
