/*
 * Checks that a press repeated too soon does not act twice, be it two presses before one frame or
 * a second one just after a screen has changed. The tests go to a screen, press, run a frame and
 * compare the screen reached; FocusOn brings the keys to a control first where a test needs it.
 */
using Quibbix.Platform;
using Quibbix.Rules;
using Quibbix.Screens;

namespace Quibbix.Tests.Screens;

/// <summary>Keys pressed twice before the next frame, as the window hands them over after a slow one.</summary>
public sealed class HurriedKeysTests
{
    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    public void A_double_press_goes_on_once_from_the_team_screen_and_from_the_finished_game(Key key)
    {
        using var host = new HeadlessGame(GameScreens.All).Launch();
        var game = GameService.Instance!;
        host.Tap("PlayButton");
        host.Frame();
        host.Tap("AllButton", "NextButton");
        host.Frame();
        host.Tap("NextButton");
        host.Frame();
        host.Tap("GroupButton");

        FocusOn(host, "StartButton");
        host.Press(key, key);
        host.Frame();

        Assert.Equal(GameScreens.Middle, host.Runtime.CurrentScreen);
        Assert.Equal(["Team 1"], game.teams);

        // 30 points end the game for the lone team. The board has to be loaded again to show its
        // winner panel.
        game.UpdateScoreBoard(30);
        host.Runtime.LoadScreen(GameScreens.Middle);
        host.Frame();
        host.Tap("ContinueButton");
        FocusOn(host, "GoButton");
        host.Press(key, key);
        host.Frame();

        Assert.Equal(GameScreens.Menu, host.Runtime.CurrentScreen);
        Assert.Null(game.teams);
    }

    /// <summary>
    /// The wait after a change of screen ends between 0.29 and 0.31 seconds. reachesTheBoard says
    /// whether the press reaches the board's control; if it does, the board is left for the next
    /// turn.
    /// </summary>
    [Theory]
    [InlineData(0.11, false)]
    [InlineData(0.29, false)]
    [InlineData(0.31, true)]
    public void A_second_press_soon_after_time_up_ended_the_turn_cannot_skip_the_board(double after, bool reachesTheBoard)
    {
        using var host = new HeadlessGame(GameScreens.All, settleSeconds: Runtime.DefaultSettleSeconds).Launch();
        SpriteService.Instance!.selectedCategories = [eCategory.Food];
        GameService.Instance!.GetRandomWords();
        GameService.Instance!.InitTeams(["Team 1", "Team 2"]);
        host.Runtime.LoadScreen(GameScreens.Game);
        host.Run(40, 0.25);
        Assert.Equal("Circle", host.Focused);

        Assert.True(host.Press(Key.Enter));
        host.Frame();
        Assert.Equal(GameScreens.Middle, host.Runtime.CurrentScreen);
        host.Clock.Advance(after);

        Assert.Equal(reachesTheBoard, host.Press(Key.Enter));
        Assert.Equal(reachesTheBoard, host.Click("GoButton"));
        host.Frame();
        Assert.Equal(reachesTheBoard ? GameScreens.Game : GameScreens.Middle, host.Runtime.CurrentScreen);
    }

    private static void FocusOn(HeadlessGame host, string name)
    {
        // Twenty Tabs bound the search, so a control the keys cannot reach fails the assertion
        // below instead of looping for ever.
        for (var i = 0; i < 20 && host.Focused != name; i++)
        {
            host.Press(Key.Tab);
        }
        Assert.Equal(name, host.Focused);
    }
}
