/*
 * Drives the screens by key presses and checks which control has the focus, which controls the
 * keys can reach and what each key changes. One test walks a complete game from the menu and back;
 * the others open a single screen through ScreenHost, with a callback that prepares words and
 * teams, and look at one moment such as the lead-in or the last second. GoOn is the step from one
 * screen to the next, and PlayTurn builds a full turn on it.
 */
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

        // The nine categories stand three to a row, which the arrow keys below rely on: Down from
        // Animals passes two and lands on People.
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
        Assert.Equal("MediumButton", host.Focused); // the chosen one: Enter here would keep Medium
        host.Press(Key.Left, Key.Space); // Easy
        // Tab goes round in a ring: from Easy, the first control, two steps back pass BackButton
        // and stop on NextButton.
        host.Press(Key.Tab, shift: true);
        host.Press(Key.Tab, shift: true);
        GoOn(host, Key.Space, GameScreens.Groups);
        Assert.Equal(eGameDifficulty.Easy, SpriteService.Instance!.difficultySelected);

        Assert.True(host.Object("StartButton").Get<Button>().Dimmed);
        host.Press(Key.Enter, Key.Enter); // two teams opened; the focus follows each new closed team
        Assert.Equal(3, host.Runtime.Focus.Controls.Count(b => b.Obj.Name == "GroupButton"));
        // Goes back from the closed third team to the second, which F2 opens for renaming; Enter
        // keeps the typed name. Two Tabs then pass the third team and reach StartButton.
        host.Press(Key.Tab, shift: true);
        host.Press(Key.F2);
        host.Type("Bees");
        host.Press(Key.Enter);
        host.Press(Key.Tab, Key.Tab);
        Assert.Equal("StartButton", host.Focused);
        Assert.False(host.Object("StartButton").Get<Button>().Dimmed);
        GoOn(host, Key.Enter, GameScreens.Middle);
        Assert.Equal(["Team 1", "Bees"], game.teams);

        // Only Bees tick words, five a turn, so Team 1 stays at zero and the sixth turn of Bees
        // brings 30 and ends the loop.
        while (game.winner == "")
        {
            Assert.Equal("GoButton", host.Focused);
            GoOn(host, Key.Space, GameScreens.Game);
            PlayTurn(host, scoring: game.GetCurrentTeamTurn() == "Bees");
        }

        // While the winner panel is open the keys reach nothing but ContinueButton. Enter closes
        // the panel and uncovers the finished board.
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
        // Tab moves to LoveItButton and Enter there brings the second question. Space on
        // ReviewButton then opens one web page and closes the prompt.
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
        // The scene is opened directly, so the callback does what the earlier screens would have
        // done. The categories come before GetRandomWords, because the pool is filled from them.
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
        Assert.Null(host.Focused);
        // Digits tick a word without focusing it. 3 pressed three times ends selected and 5 is
        // selected once, so two words count and no slot has the focus.
        host.Press(Key.Digit3, Key.Digit3, Key.Digit3, Key.Digit5);
        Assert.Equal(["ClickCategory", "DeclickCategory", "ClickCategory"], host.Object("Slot3").Get<Animator>().Played);
        Assert.Null(host.Focused);
        host.Press(Key.Enter); // no word was aimed at: Enter changes none
        Assert.Equal(2, host.Object("Game").Get<GameScene>().selectedCategories.Count);
        host.Press(Key.Tab, Key.Enter); // aimed at by the keys, word 1 ticks
        Assert.Equal(("Slot1", 3), (host.Focused, host.Object("Game").Get<GameScene>().selectedCategories.Count));

        // 6 + 33 = 39 seconds outlast the lead-in and the 30-second clock.
        host.Run(33, Step);
        Assert.Equal("Circle", host.Focused);
        GoOn(host, Key.Enter, GameScreens.Middle);
        Assert.Equal(3, GameService.Instance!.GetTeamScore("Team 1"));
    }

    [Fact]
    public void Enter_in_the_last_second_changes_no_word_and_the_hint_names_Enter_only_once_the_circle_takes_it()
    {
        using var host = ScreenHost.Open(GameScreens.Middle, () =>
        {
            SpriteService.Instance!.selectedCategories = [eCategory.Sport];
            GameService.Instance!.GetRandomWords();
            GameService.Instance!.InitTeams(["Team 1", "Team 2"]);
        });
        GoOn(host, Key.Enter, GameScreens.Game);
        host.Run(6, Step);
        host.Press(Key.Digit1, Key.Digit5);
        var scene = host.Object("Game").Get<GameScene>();
        Assert.Equal(GameScene.PlayHint, host.Text("Hint"));
        Assert.DoesNotContain("Enter", host.Text("Hint"));

        // Quarter-second frames stop the loop at the first one that shows 0, when the circle has
        // not yet taken the focus. The Enter presses fall into that short gap.
        while (host.Text("TimeLeft") != "0")
        {
            host.Frame(Step);
        }
        Assert.NotEqual("Circle", host.Focused);
        host.Press(Key.Enter);
        host.Press(Key.Enter);
        Assert.Equal(2, scene.selectedCategories.Count);
        Assert.Equal(GameScene.PlayHint, host.Text("Hint"));

        // Within one more second the turn is over: the focus, the hint and the lead-in text have
        // all changed, and Enter now goes on.
        host.Run(1, Step);
        Assert.Equal(("Circle", GameScene.TimeUpHint, GameScene.TimeUp), (host.Focused, host.Text("Hint"), host.Text("LeadIn")));
        GoOn(host, Key.Enter, GameScreens.Middle);
        Assert.Equal(2, GameService.Instance!.GetTeamScore("Team 1"));
    }

    [Theory]
    [InlineData(GameScreens.Menu, "PlayButton")]
    [InlineData(GameScreens.Categories, "CategoryAnimals")]
    [InlineData(GameScreens.Difficulty, "MediumButton")]
    [InlineData(GameScreens.Groups, "GroupButton")]
    public void The_first_Tab_shows_the_ring_on_the_screens_main_control_and_Enter_there_changes_nothing_unasked(int screen, string main)
    {
        using var host = ScreenHost.Open(screen, () =>
        {
            SpriteService.Instance!.selectedCategories = [eCategory.Sport];
            GameService.Instance!.GetRandomWords();
        });
        Assert.False(host.Runtime.Focus.RingShown);

        // The first Tab only uncovers the ring on the control that already has the focus. In the
        // Menu case a second Tab shows the difference by moving on to OptionsButton.
        host.Press(Key.Tab);

        Assert.True(host.Runtime.Focus.RingShown);
        Assert.Equal(main, host.Focused);
        if (screen == GameScreens.Difficulty)
        {
            // Enter on the difficulty already chosen must leave it chosen, not switch it off.
            host.Press(Key.Enter);
            Assert.Equal(AllButton.SelectState, host.Object("MediumButton").Get<Animator>().Played[^1]);
        }
        if (screen == GameScreens.Menu)
        {
            host.Press(Key.Tab);
            Assert.Equal("OptionsButton", host.Focused);
        }
    }

    /// <summary>
    /// After time up a digit still ticks its word, and the word counts when the turn is left, hence
    /// the one point. If the digit moved the focus to its slot, the Enter that follows would act on
    /// the word instead of going on.
    /// </summary>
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

    /// <summary>
    /// The message is built after the press and before the frame, so it names the focus as the
    /// press left it. The screen changes only in Frame.
    /// </summary>
    private static void GoOn(HeadlessGame host, Key key, int expectedScreen)
    {
        Assert.True(host.Press(key), $"{key} on {host.Focused} did nothing");
        host.Frame(Step);
        Assert.Equal(expectedScreen, host.Runtime.CurrentScreen);
    }

    /// <summary>Waits for the words, ticks all five with the keys 1 to 5 when scoring, waits out the clock and goes on by Enter.</summary>
    private static void PlayTurn(HeadlessGame host, bool scoring)
    {
        // Digits do nothing during the lead-in, so it has to pass before the words are ticked.
        host.Run(6, Step);
        if (scoring)
        {
            host.Press(Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4, Key.Digit5);
        }
        // 33 seconds cover the 30-second clock with three to spare; Enter goes on only once the
        // circle has the focus.
        host.Run(33, Step);
        GoOn(host, Key.Enter, GameScreens.Middle);
    }
}
