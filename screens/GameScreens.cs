using Quibbix.Platform;

namespace Quibbix.Screens;

/// <summary>The six screens, registered under the indices the game loads them by.</summary>
public static class GameScreens
{
    public const int Menu = 0;
    public const int Categories = 1;
    public const int Difficulty = 2;
    public const int Groups = 3;
    public const int Middle = 4;
    public const int Game = 5;

    public static readonly IReadOnlyList<Screen> All =
    [
        MenuScreen.Screen,
        CategoriesScreen.Screen,
        DifficultyScreen.Screen,
        GroupsScreen.Screen,
        MiddleScreen.Screen,
        GameScreen.Screen,
    ];
}
