using Quibbix.Platform;
using Quibbix.Rules;
using Quibbix.Screens;

namespace Quibbix.Tests.Screens;

/// <summary>A whole game played with the keys alone, checked where the keys could go wrong.</summary>
public sealed class KeyboardGameTests
{
    private const double Step = 0.25;

    [Fact]
    public void A_named_team_game_runs_from_the_menu_to_the_winner_and_back_by_keys_alone()
    {
        using var host = new HeadlessGame(GameScreens.All).Launch();
        var game = GameService.Instance!;

        Assert.Equal("PlayButton", host.Focused);
        GoOn(host, Key.Enter, GameScreens.Categories);

        Assert.Equal(
            ["CategoryAnimals", "CategoryPlaces", "CategoryNature", "CategoryPeople", "CategoryMovies", "CategorySport",
             "CategoryFood", "CategoryMusic", "CategoryHistory", "AllButton", "NextButton", "BackButton"],
            host.Runtime.Focus.Controls.Select(b => b.Obj.Name));
        Assert.True(host.Object("NextButton").Get<Button>().Dimmed);
        host.Press(Key.Down, Key.Right, Key.Space); // Animals, down to People, right to Movies
        Assert.Equal("CategoryMovies", host.Focused);
        Assert.False(host.Object("NextButton").Get<Button>().Dimmed);
        host.Press(Key.Down, Key.Down);
        Assert.Equal("AllButton", host.Focused);
        host.Press(Key.Right);
        GoOn(host, Key.Enter, GameScreens.Difficulty);
        Assert.Equal([eCategory.Movies], SpriteService.Instance!.selectedCategories);

        Assert.Equal(["EasyButton", "MediumButton", "HardButton", "NextButton", "BackButton"], host.Runtime.Focus.Controls.Select(b => b.Obj.Name));
        host.Press(Key.Space); // Easy
        host.Press(Key.Tab, shift: true);
        host.Press(Key.Tab, shift: true);
        GoOn(host, Key.Space, GameScreens.Groups);
        Assert.Equal(eGameDifficulty.Easy, SpriteService.Instance!.difficultySelected);

        Assert.True(host.Object("StartButton").Get<Button>().Dimmed);
        host.Press(Key.Enter, Key.Enter); // two teams opened; the focus follows each new closed team
        Assert.Equal(3, host.Runtime.Focus.Controls.Count(b => b.Obj.Name == "GroupButton"));
        host.Press(Key.Tab, shift: true);
        host.Press(Key.F2);
        host.Type("Bees");
        host.Press(Key.Enter);
        host.Press(Key.Tab, Key.Tab);
        Assert.Equal("StartButton", host.Focused);
        Assert.False(host.Object("StartButton").Get<Button>().Dimmed);
        GoOn(host, Key.Enter, GameScreens.Middle);
        Assert.Equal(["Team 1", "Bees"], game.teams);

        while (game.winner == "")
        {
            Assert.Equal("GoButton", host.Focused);
            GoOn(host, Key.Space, GameScreens.Game);
            PlayTurn(host, scoring: game.GetCurrentTeamTurn() == "Bees");
        }

        Assert.Equal(["ContinueButton"], host.Runtime.Focus.Controls.Select(b => b.Obj.Name));
        Assert.Equal("Bees", host.Text("WinningTeamName"));
        host.Press(Key.Enter);
        Assert.Equal(("Bees", "Have won!", "Finish"), (host.Text("NextTeamName"), host.Text("SecondaryText"), host.Text("GoButton")));
        Assert.Equal("GoButton", host.Focused);
        GoOn(host, Key.Enter, GameScreens.Menu);
        Assert.Null(game.teams);

        // The rating prompt covers the menu: only its controls take keys, and the play control comes back after it.
        Assert.Equal(["NotNowButton", "LoveItButton", "NotReallyButton"], host.Runtime.Focus.Controls.Select(b => b.Obj.Name));
        Assert.Equal("NotNowButton", host.Focused);
        host.Press(Key.Tab, Key.Enter);
        Assert.Equal(["ReviewButton", "ReviewLaterButton"], host.Runtime.Focus.Controls.Select(b => b.Obj.Name));
        host.Press(Key.Space);
        Assert.Single(host.Web.Opened);
        Assert.False(host.IsShown("Rater"));
        Assert.Equal("PlayButton", host.Focused);
    }

    [Fact]
    public void During_the_lead_in_the_keys_reach_no_slot_and_the_circle_waits_for_the_end()
    {
        using var host = ScreenHost.Open(GameScreens.Game, () =>
        {
            SpriteService.Instance!.selectedCategories = [eCategory.Sport];
            GameService.Instance!.GetRandomWords();
            GameService.Instance!.InitTeams(["Team 1"]);
        });

        host.Press(Key.Digit1, Key.Tab, Key.Enter, Key.Space);
        Assert.Empty(host.Runtime.Focus.Controls);
        Assert.Empty(host.Object("Slot1").Get<Animator>().Played);

        host.Run(6, Step);
        Assert.Equal("Slot1", host.Focused);
        host.Press(Key.Digit3, Key.Digit3, Key.Digit3, Key.Digit5);
        Assert.Equal(["ClickCategory", "DeclickCategory", "ClickCategory"], host.Object("Slot3").Get<Animator>().Played);
        Assert.Equal("Slot1", host.Focused);
        host.Press(Key.Enter); // the digits left the focus on Slot 1: Enter ticks it
        Assert.Equal(3, host.Object("Game").Get<GameScene>().selectedCategories.Count);

        host.Run(33, Step);
        Assert.Equal("Circle", host.Focused);
        GoOn(host, Key.Enter, GameScreens.Middle);
        Assert.Equal(3, GameService.Instance!.GetTeamScore("Team 1"));
    }

    [Theory]
    [InlineData(Key.Digit1)]
    [InlineData(Key.Digit4)]
    [InlineData(Key.Digit5)]
    public void A_last_tick_by_its_digit_at_time_up_leaves_the_circle_focused_so_Enter_goes_on_with_that_word(Key digit)
    {
        using var host = ScreenHost.Open(GameScreens.Game, () =>
        {
            SpriteService.Instance!.selectedCategories = [eCategory.Sport];
            GameService.Instance!.GetRandomWords();
            GameService.Instance!.InitTeams(["Team 1", "Team 2"]);
        });
        host.Run(39, Step);
        Assert.Equal("Circle", host.Focused);

        host.Press(digit);
        Assert.Equal("Circle", host.Focused);
        GoOn(host, Key.Enter, GameScreens.Middle);

        Assert.Equal(1, GameService.Instance!.GetTeamScore("Team 1"));
        Assert.Equal("Team 2", GameService.Instance!.GetCurrentTeamTurn());
    }

    private static void GoOn(HeadlessGame host, Key key, int expectedScreen)
    {
        Assert.True(host.Press(key), $"{key} on {host.Focused} did nothing");
        host.Frame(Step);
        Assert.Equal(expectedScreen, host.Runtime.CurrentScreen);
    }

    /// <summary>Waits for the words, ticks all five with the keys 1 to 5 when scoring, waits out the clock and goes on by Enter.</summary>
    private static void PlayTurn(HeadlessGame host, bool scoring)
    {
        host.Run(6, Step);
        if (scoring)
        {
            host.Press(Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4, Key.Digit5);
        }
        host.Run(33, Step);
        GoOn(host, Key.Enter, GameScreens.Middle);
    }
}
