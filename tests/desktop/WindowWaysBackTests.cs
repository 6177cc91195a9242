/*
 * Checks the ways of leaving a screen, a question or the game, using real keys and the pointer in
 * the real window. One test walks forward through the setup and back to the menu, removing teams
 * on the way, and ends by quitting. The other answers the leave question and the rating prompt
 * with Esc, after putting a failing browser opener in the game's private home. Waits look only at
 * output after a mark, which matters here because the same screens are visited more than once.
 */
using Quibbix.Engagement;
using Quibbix.Platform;
using Quibbix.Screens;

namespace Quibbix.Tests.Desktop;

/// <summary>The ways back and out, by real keys in the real window: Back, Delete on a team, Esc on a question, Quit.</summary>
[Trait("Category", "Window")]
public sealed class WindowWaysBackTests
{
    /// <summary>
    /// The clock rate for the test that plays a whole game, so that its turns run out sooner.
    /// </summary>
    private const double FastClock = 6;

    [Fact]
    public void Back_walks_the_setup_screens_to_the_menu_Delete_takes_a_team_away_and_Quit_closes()
    {
        using var play = WindowPlay.Start("ways-back-by-keys");
        var mark = play.Mark();
        play.Press("Return", Key.Enter);
        play.WaitForScreen(GameScreens.Categories, mark);
        play.FocusOn("BackButton");
        play.Shot("categories-back", ("BackButton", Theme.SoftText));
        mark = play.Mark();
        play.Press("Return", Key.Enter);
        play.WaitForScreen(GameScreens.Menu, mark);

        ToTeams(play, opened: 3);
        play.FocusOn("BackButton");
        play.Press("Tab", Key.Tab); // round to the first team
        // The focus is read from the twin, which had the same keys. Delete acts on the focused
        // team, so the wrap from BackButton to the first team has to be certain before it is
        // pressed.
        Assert.Same(play.Twin.Object("Groups").Get<GroupsScene>().groups[0].Obj, play.Twin.Runtime.Focus.Current?.Obj);
        mark = play.Mark();
        play.Press("Delete", Key.Delete);
        // Three opened teams and the closed button make four names, and removing one leaves three.
        // Names go by position, so the list still begins at Team 1 although the first team went.
        play.WaitForTexts(t => Teams(t) == "Team 1|Team 2|Team 3", "the first team to go and the others to move up", mark);
        play.Shot("team-removed", ("StartButton", Theme.Accent), ("BackButton", Theme.SoftText));
        mark = play.Mark();
        play.Tap("RemoveButton"); // the last opened team's, by the pointer
        play.WaitForTexts(t => Teams(t) == "Team 1|Team 2", "the second team to go", mark);

        // The screens in the order Back must reach them from the teams. Categories and the menu
        // were already logged on the way here, so without a new mark for each step an old line
        // would end the wait at once.
        foreach (var before in new[] { GameScreens.Difficulty, GameScreens.Categories, GameScreens.Menu })
        {
            play.FocusOn("BackButton");
            mark = play.Mark();
            play.Press("Return", Key.Enter);
            play.WaitForScreen(before, mark);
        }
        play.FocusOn("QuitButton");
        play.Shot("menu-quit", ("QuitButton", Theme.SoftText), ("PlayButton", Theme.Accent));
        // Sent to the window only, because the process whose exit is checked next is the real
        // game.
        play.Key("Return");

        Assert.True(play.Game.WaitForExit(WindowPlay.Patience), $"Quit did not close the game. It wrote:\n{play.Tail()}");
        Assert.Equal(0, play.Game.ExitCode);
        Assert.DoesNotContain("asking before closing", play.Game.Lines);
    }

    [Fact]
    public void Esc_answers_stay_to_the_leave_question_and_not_now_to_the_prompt_whose_browser_did_not_start()
    {
        using var play = WindowPlay.Start("esc-on-questions", FastClock);
        // First on PATH, an opener that starts and gives up at once, as xdg-open does on a desktop it
        // knows no browser for.
        var opener = Path.Combine(play.Home.Bin, "xdg-open");
        File.WriteAllText(opener, "#!/bin/sh\necho \"xdg-open: no method available for opening '$1'\" >&2\nexit 3\n");
        // Setting a Unix file mode is not supported on Windows; elsewhere the script could not be
        // run without its execute bit.
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        WindowGameTests.SetUp(play, teams: 1);
        var mark = play.Mark();
        CloseRequest.Send(play.DisplayName, play.Window);
        play.WaitFor(line => line == "asking before closing", "the leave question", mark);
        mark = play.Mark();
        play.Key("Escape");
        play.WaitFor(line => line == "staying", "Esc to answer stay", mark);
        // No exit code yet means that the game is still running after Esc.
        Assert.Null(play.Game.ExitCode);
        play.Shot("stayed", ("GoButton", Theme.Accent));

        WindowGameTests.PlayOneTeamGame(play, onBoard: true);
        play.Tap("LoveItButton");
        // The script affects only the real game. The twin's web must be told to fail before
        // ReviewButton is tapped, or the twin would close its prompt while the window shows the
        // unopened panel.
        play.Twin.Web.Starts = false;
        mark = play.Mark();
        play.Tap("ReviewButton");
        var said = play.WaitForTexts(t => t.ContainsKey("UnopenedPanel/Address"), "the prompt to say the browser did not open", mark);
        Assert.Equal(Rater.StoreDetailsAddress(), said["UnopenedPanel/Address"]);
        play.Shot("browser-did-not-open", ("UnopenedCloseButton", Theme.SoftText));
        mark = play.Mark();
        play.Press("Escape", Key.Escape);
        play.WaitForTexts(t => !t.ContainsKey("UnopenedPanel/Heading") && t.ContainsKey("Menu/PlayButton"), "the prompt to close", mark);
        // A review page that never opened must not count as a rating, so the key may not be in the
        // stored settings at all.
        Assert.False(WindowGameTests.StoredSettings(play).ContainsKey(GameSettings.HasRated.Key));
    }

    /// <summary>
    /// Must start on the menu. Difficulty is left at its default, as NextButton goes on without a
    /// choice there, and each tap on GroupButton opens one more team.
    /// </summary>
    private static void ToTeams(WindowPlay play, int opened)
    {
        var mark = play.TapTo("PlayButton", GameScreens.Categories);
        play.Tap("CategoryFood");
        play.TapTo("NextButton", GameScreens.Difficulty);
        play.TapTo("NextButton", GameScreens.Groups);
        for (var team = 0; team < opened; team++)
        {
            play.Tap("GroupButton");
        }
        // The closed button has a name too, hence the extra one: three opened teams give four
        // names.
        play.WaitForTexts(t => Teams(t).Split('|').Length == opened + 1, "the opened teams");
    }

    /// <summary>The team buttons' names, top to bottom, the closed one last.</summary>
    private static string Teams(IReadOnlyDictionary<string, string> shown) =>
        string.Join('|', shown.Where(p => p.Key.StartsWith("GroupButton/Name", StringComparison.Ordinal)).Select(p => p.Value));
}
