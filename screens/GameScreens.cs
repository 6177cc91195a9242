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

    /// <summary>Each screen at its index: a row names the index it stands at, and a row out of place fails at start.</summary>
    public static readonly IReadOnlyList<Screen> All = Table(
        (Menu, MenuScreen.Screen),
        (Categories, CategoriesScreen.Screen),
        (Difficulty, DifficultyScreen.Screen),
        (Groups, GroupsScreen.Screen),
        (Middle, MiddleScreen.Screen with { AskBeforeClosing = LeaveDialog.Build }),
        (Game, GameScreen.Screen with { AskBeforeClosing = LeaveDialog.Build }),
        (Options, OptionsScreen.Screen));

    /// <summary>The line shown over any screen when a save fails.</summary>
    public static readonly SaveNotice SaveNotice = SaveNoticeLine.Build;

    private static Screen[] Table(params (int Index, Screen Screen)[] rows)
    {
        for (var i = 0; i < rows.Length; i++)
        {
            if (rows[i].Index != i)
            {
                throw new InvalidOperationException($"The screen '{rows[i].Screen.Name}' is registered at {i} but named for {rows[i].Index}.");
            }
        }
        return [.. rows.Select(row => row.Screen)];
    }
}
