using Quibbix.Platform;

namespace Quibbix.Screens;

/// <summary>The screens, registered under the indices the game loads them by. Once a game is under way, closing the window asks first.</summary>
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
        CategoriesScreen.Screen with { AskBeforeClosing = LeaveDialog.Build },
        DifficultyScreen.Screen with { AskBeforeClosing = LeaveDialog.Build },
        GroupsScreen.Screen with { AskBeforeClosing = LeaveDialog.Build },
        MiddleScreen.Screen with { AskBeforeClosing = LeaveDialog.Build },
        GameScreen.Screen with { AskBeforeClosing = LeaveDialog.Build },
        OptionsScreen.Screen,
    ];
}
