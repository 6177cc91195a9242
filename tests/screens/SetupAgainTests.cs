/*
 * Walks the setup screens and the board by clicks and keys to check that an earlier choice can be
 * brought back and a game left. Some tests go through the screens from the menu with GoOn; others
 * start on a later screen with ScreenHost.Open, whose callback fills the services before that
 * screen loads. The outcome is read from the services: selectedCategories for the categories,
 * teams for the running game and LastTeams for the names that outlive it.
 */
using Quibbix.Platform;
using Quibbix.Rules;
using Quibbix.Screens;

namespace Quibbix.Tests.Screens;

/// <summary>The setup a host played last, one click away, and the way from the board back to the menu.</summary>
public sealed class SetupAgainTests
{
    /// <summary>
    /// Seconds that pass in a frame run after a click or a load.
    /// </summary>
    private const double Step = 0.25;

    [Fact]
    public void Same_as_last_time_ticks_the_last_choice_again_also_after_Back_and_is_not_offered_before_one()
    {
        using var host = new HeadlessGame(GameScreens.All).Launch();
        GoOn(host, "PlayButton", GameScreens.Categories);
        Assert.False(host.IsShown("SameButton"));

        host.Tap("CategoryMusic", "CategoryFood");
        GoOn(host, "NextButton", GameScreens.Difficulty);
        GoOn(host, "BackButton", GameScreens.Categories);
        // The screen starts as its data gives it: nothing ticked.
        Assert.True(host.Object("NextButton").Get<Button>().Dimmed);
        Assert.True(host.IsShown("SameButton"));

        // Animals is ticked first to show that the button replaces the ticks instead of adding to
        // them.
        host.Tap("CategoryAnimals", "SameButton");
        Assert.False(host.Object("NextButton").Get<Button>().Dimmed);
        GoOn(host, "NextButton", GameScreens.Difficulty);
        // Food comes before Music although Music was tapped first: the list does not follow the
        // order of the taps.
        Assert.Equal([eCategory.Food, eCategory.Music], SpriteService.Instance!.selectedCategories);
    }

    [Fact]
    public void Same_as_last_time_after_all_nine_turns_the_all_button_on_too()
    {
        using var host = new HeadlessGame(GameScreens.All).Launch();
        GoOn(host, "PlayButton", GameScreens.Categories);
        host.Tap("AllButton");
        GoOn(host, "NextButton", GameScreens.Difficulty);
        GoOn(host, "BackButton", GameScreens.Categories);

        host.Tap("SameButton");
        host.Tap("AllButton"); // on, so one more click clears every category

        // Had the all button been off, that click would have ticked everything and left Next lit.
        Assert.True(host.Object("NextButton").Get<Button>().Dimmed);
    }

    [Fact]
    public void Same_teams_sets_up_the_last_games_names_in_order_whatever_was_opened_before()
    {
        using var host = ScreenHost.Open(GameScreens.Groups, () =>
        {
            SpriteService.Instance!.selectedCategories = [eCategory.Sport];
            GameService.Instance!.GetRandomWords();
        });
        // No teams have been set up yet, so there is nothing to offer.
        Assert.False(host.IsShown("SameTeamsButton"));
        // Starting a game and cleaning it away leaves no teams in play but keeps their names as
        // the last ones.
        GameService.Instance!.InitTeams(["Bees", "Owls", "Team 3"]);
        GameService.Instance!.CleanGame();

        // The screen is loaded afresh for each count of Enter presses, and the result must be the
        // same three names every time.
        foreach (var opened in new[] { 0, 1, 5 })
        {
            host.Runtime.LoadScreen(GameScreens.Groups);
            host.Frame(Step);
            host.Frame(Step);
            for (var i = 0; i < opened; i++)
            {
                host.Press(Key.Enter);
            }
            Assert.True(host.IsShown("SameTeamsButton"));
            host.Tap("SameTeamsButton");
            var groups = host.Object("Groups").Get<GroupsScene>().groups;
            Assert.Equal(["Bees", "Owls", "Team 3", "Team 4"], groups.Select(g => g.groupName.Text));
            // The third group ends open, while the fourth keeps its own name and has played no
            // state, so three teams start.
            Assert.Equal(GroupButton.OpenState, groups[2].Obj.Get<Animator>().Played[^1]);
            Assert.Empty(groups[3].Obj.Get<Animator>().Played);
        }
        GoOn(host, "StartButton", GameScreens.Middle);
        Assert.Equal(["Bees", "Owls", "Team 3"], GameService.Instance!.teams);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_board_leads_back_to_the_menu_after_the_leave_question_and_stay_keeps_the_game(bool byKeys)
    {
        using var host = ScreenHost.Open(GameScreens.Middle, () =>
        {
            SpriteService.Instance!.selectedCategories = [eCategory.Sport];
            GameService.Instance!.GetRandomWords();
            GameService.Instance!.InitTeams(["Team 1", "Team 2"]);
        });
        var game = GameService.Instance!;
        Assert.Equal("GoButton", host.Focused);

        host.Tap("MenuButton");
        Assert.True(host.IsShown("MenuQuestion"));
        Assert.Equal("Leave this game?", host.Text("Question"));
        // While the question is up only its two buttons can take the focus, so the keys cannot
        // reach the board behind it.
        Assert.Equal(["MenuStayButton", "MenuLeaveButton"], host.Runtime.Focus.Controls.Select(b => b.Obj.Name));
        if (byKeys)
        {
            // Escape answers as Stay does.
            host.Press(Key.Escape);
        }
        else
        {
            host.Tap("MenuStayButton");
        }
        Assert.False(host.IsShown("MenuQuestion"));
        Assert.Equal(["Team 1", "Team 2"], game.teams);

        host.Tap("MenuButton");
        if (byKeys)
        {
            // Two Tabs end on Leave, the second control in the order checked above, and Enter
            // presses it.
            host.Press(Key.Tab, Key.Tab, Key.Enter);
        }
        else
        {
            host.Tap("MenuLeaveButton");
        }
        host.Frame(Step);
        Assert.Equal(GameScreens.Menu, host.Runtime.CurrentScreen);
        // Leaving ends the game but keeps its names for the next setup.
        Assert.Null(game.teams);
        Assert.Equal(["Team 1", "Team 2"], game.LastTeams);
    }

    [Fact]
    public void Once_the_game_is_won_the_board_offers_no_way_to_leave_it()
    {
        using var host = ScreenHost.Open(GameScreens.Middle, () =>
        {
            SpriteService.Instance!.selectedCategories = [eCategory.Sport];
            GameService.Instance!.GetRandomWords();
            GameService.Instance!.InitTeams(["Team 1"]);
            // 30 points reach the usual target, so the only team has won before the board loads.
            GameService.Instance!.UpdateScoreBoard(30);
        });

        Assert.False(host.IsShown("MenuButton"));
    }

    /// <summary>
    /// Tap fails if the control takes no click, and the screen is checked after the frame, so a
    /// broken step fails here and not further on.
    /// </summary>
    private static void GoOn(HeadlessGame host, string control, int screen)
    {
        host.Tap(control);
        host.Frame(Step);
        Assert.Equal(screen, host.Runtime.CurrentScreen);
    }
}
