/*
 * Plays the game headlessly through clicks and simulated frames, and checks what the screens and
 * the two shared services hold on the way. Each test launches its own HeadlessGame and disposes it
 * at the end, because GameService.Instance and SpriteService.Instance are static and a new run
 * claims them again. GoOn is the step between screens: click, one frame, compare the screen.
 * PlayTurn builds a full turn on it, from Middle through Game and back to Middle, so turns can be
 * repeated until there is a winner.
 */
using Quibbix.Platform;
using Quibbix.Rules;
using Quibbix.Screens;

namespace Quibbix.Tests.Screens;

public sealed class GameScreensTests
{
    private const double Step = 0.25;

    [Fact]
    public void A_whole_game_runs_through_every_screen_and_back_to_the_menu_where_the_rating_prompt_waits()
    {
        // Shared by both runs of this test, so what the first run stores about the rating is there
        // when the second one starts.
        var settings = new MemorySettingsStore();
        using var host = new HeadlessGame(GameScreens.All, settings: settings).Launch();
        Assert.False(host.IsShown("Rater"));
        var game = GameService.Instance!;
        var sprites = SpriteService.Instance!;

        GoOn(host, "PlayButton", GameScreens.Categories);
        host.Click("CategorySport");
        host.Click("CategoryMusic");
        GoOn(host, "NextButton", GameScreens.Difficulty);
        Assert.Equal([eCategory.Sport, eCategory.Music], sprites.selectedCategories);

        host.Click("HardButton");
        GoOn(host, "NextButton", GameScreens.Groups);
        Assert.Equal(eGameDifficulty.Hard, sprites.difficultySelected);
        // A word in both categories counts once, so the pool is the union of the two categories
        // and not the sum of their sizes.
        Assert.Equal(sprites.words.Count(w => w.categories.Contains(eCategory.Sport) || w.categories.Contains(eCategory.Music)), game.wordsPool!.Count);

        var groups = host.Object("Groups").Get<GroupsScene>().groups;
        host.Runtime.Click(groups[0].Obj);
        // The second entry exists only because the click before opened the first team and added
        // the next one to this same list.
        host.Runtime.Click(groups[1].Obj);
        GoOn(host, "StartButton", GameScreens.Middle);
        Assert.Equal(["Team 1", "Team 2"], game.teams);
        var lines = host.Object("Middle").Get<MiddleScene>().groupScoreboardLines;
        // The board has more lines than there are teams, so only the first two are compared; the
        // third is checked to be hidden below.
        Assert.Equal(["Team 1 0", "Team 2 0"], lines.Take(2).Select(l => $"{l.groupName.Text} {l.groupScore.Text}"));
        Assert.Equal("Team 1", host.Text("NextTeamName"));
        Assert.False(host.IsShown("Line3"));

        // Team 1 gets all five words every turn, Team 2 none: Team 1 reaches 30 on its sixth turn.
        var turns = 0;
        while (game.winner == "")
        {
            // The team is read before the turn starts, as the argument is evaluated ahead of the
            // call, so it is the team about to play.
            PlayTurn(host, ticked: game.GetCurrentTeamTurn() == "Team 1" ? 5 : 0);
            turns++;
        }

        // Team 1 plays turns 1, 3, 5, 7, 9 and 11, which is 6 x 5 = 30 points, and Team 2 gets the
        // five turns between.
        Assert.Equal(11, turns);
        Assert.Equal(12, game.gamesPlayed);
        // A warning and a time-up for every turn, and the win once.
        Assert.Equal([("warning", 11), ("timeup", 11), ("win", 1)], host.Audio.Played.GroupBy(s => s.Name).Select(g => (g.Key, g.Count())));
        Assert.True(host.IsShown("TrophyModal"));
        Assert.Equal("Team 1", host.Text("WinningTeamName"));
        // The turn has already passed to Team 2 behind the trophy panel; closing the panel turns
        // the same texts over to the winner.
        Assert.Equal("Team 2", host.Text("NextTeamName"));

        host.Click("ContinueButton");
        Assert.False(host.IsShown("TrophyModal"));
        Assert.Equal(("Team 1", "Have won!", "Finish"), (host.Text("NextTeamName"), host.Text("SecondaryText"), host.Text("GoButton")));
        Assert.False(host.IsShown("ExplainText"));

        GoOn(host, "GoButton", GameScreens.Menu);
        Assert.Same(game, GameService.Instance!);
        Assert.Same(sprites, SpriteService.Instance!);
        // Back on the menu the winner, scores, teams and word pool are cleared, while the games
        // counter and the chosen categories outlive the game.
        Assert.Equal((12, "", 0), (game.gamesPlayed, game.winner, game.scoreBoard.Count));
        Assert.Null(game.teams);
        Assert.Null(game.wordsPool);
        Assert.Equal([eCategory.Sport, eCategory.Music], sprites.selectedCategories);

        Assert.True(host.IsShown("Rater"));
        host.Tap("LoveItButton", "ReviewButton");
        Assert.False(host.IsShown("Rater"));
        // Loading the menu once more shows that the prompt stays away because of the rating, and
        // not just because its buttons closed it.
        host.Runtime.LoadScreen(GameScreens.Menu);
        host.Frame();
        Assert.False(host.IsShown("Rater"));

        using var nextRun = new HeadlessGame(GameScreens.All, settings: settings).Launch();
        MenuSceneTests.RestartMenu(nextRun, gamesPlayed: 1, hasRated: settings.Get("hasRated"), init: settings.Get("init"));
        Assert.False(nextRun.IsShown("Rater"));
    }

    [Fact]
    public void Reloading_the_menu_keeps_the_first_services_and_removes_the_new_ones()
    {
        using var host = new HeadlessGame(GameScreens.All).Launch();
        var game = GameService.Instance!;
        var sprites = SpriteService.Instance!;
        game.gamesPlayed = 3;
        sprites.selectedCategories = [eCategory.Food];

        // Several loads are used so that services left behind would pile up as extra roots, which
        // the Assert.Single checks at the end would catch.
        for (var load = 0; load < 3; load++)
        {
            host.Runtime.LoadScreen(GameScreens.Menu);
            host.Frame();
        }

        Assert.Same(game, GameService.Instance!);
        Assert.Same(sprites, SpriteService.Instance!);
        Assert.Equal(3, game.gamesPlayed);
        Assert.Equal([eCategory.Food], sprites.selectedCategories);
        Assert.Single(host.Runtime.Roots, o => o.Name == "GameService");
        Assert.Single(host.Runtime.Roots, o => o.Name == "SpriteService");
    }

    [Fact]
    public void A_new_run_claims_the_shared_instances_afresh()
    {
        GameService first;
        // The block disposes the earlier run before the next launch. The counter is set to 5 so
        // that a carried-over service would differ from the expected 0.
        using (var earlier = new HeadlessGame(GameScreens.All).Launch())
        {
            first = GameService.Instance!;
            first.gamesPlayed = 5;
        }

        using var host = new HeadlessGame(GameScreens.All).Launch();

        Assert.NotSame(first, GameService.Instance!);
        Assert.Equal(0, GameService.Instance!.gamesPlayed);
    }

    [Fact]
    public void Going_on_without_a_choice_stays_where_it_is()
    {
        using var host = new HeadlessGame(GameScreens.All).Launch();
        GoOn(host, "PlayButton", GameScreens.Categories);

        // Expecting the present screen shows that the button takes the click and yet leads
        // nowhere.
        GoOn(host, "NextButton", GameScreens.Categories);
        Assert.Null(SpriteService.Instance!.selectedCategories);

        host.Click("CategoryFood");
        GoOn(host, "NextButton", GameScreens.Difficulty);
        // Difficulty, unlike categories and teams, lets the player go on without a choice.
        GoOn(host, "NextButton", GameScreens.Groups);
        host.Log.Clear();
        GoOn(host, "StartButton", GameScreens.Groups);
        Assert.Equal(["0", "num"], host.Log.Lines);
        Assert.Null(GameService.Instance!.teams);
    }

    [Theory]
    [InlineData(GameScreens.Menu)]
    [InlineData(GameScreens.Categories)]
    [InlineData(GameScreens.Difficulty)]
    [InlineData(GameScreens.Groups)]
    [InlineData(GameScreens.Middle)]
    public void A_screen_left_alone_asks_for_no_frame_and_comes_to_rest(int screen)
    {
        using var host = new HeadlessGame(GameScreens.All).Launch();
        // Categories, words and teams are put in place by hand, in the order the skipped screens
        // would do it, so that a later screen such as Middle can be loaded directly.
        SpriteService.Instance!.selectedCategories = [eCategory.Food];
        GameService.Instance!.GetRandomWords();
        GameService.Instance!.InitTeams(["Team 1", "Team 2"]);
        host.Runtime.LoadScreen(screen);
        host.Run(1, Step);
        // Counted after a first stretch that lets opening movement settle; from here on the number
        // must stand still.
        var changes = host.Runtime.Changes;

        host.Run(3, Step);

        Assert.Equal(double.PositiveInfinity, host.Runtime.NextFrameAt);
        Assert.False(host.Runtime.IsMoving);
        Assert.Equal(changes, host.Runtime.Changes);
    }

    /// <summary>
    /// Fails if the control refuses the click, so a wrong screen afterwards points to the
    /// navigation and not to a missed button.
    /// </summary>
    private static void GoOn(HeadlessGame host, string control, int expectedScreen)
    {
        Assert.True(host.Click(control), $"{control} took no click");
        host.Frame(Step);
        Assert.Equal(expectedScreen, host.Runtime.CurrentScreen);
    }

    /// <summary>Starts the turn, waits for the words, ticks the first <paramref name="ticked"/> slots, waits out the clock and goes on.</summary>
    private static void PlayTurn(HeadlessGame host, int ticked)
    {
        GoOn(host, "GoButton", GameScreens.Game);
        host.Run(6, Step);
        // Slots are numbered from 1; with ticked at 0 the loop is skipped and the team scores
        // nothing.
        for (var slot = 1; slot <= ticked; slot++)
        {
            host.Click($"Slot{slot}");
        }
        host.Run(33, Step);
        GoOn(host, "Circle", GameScreens.Middle);
    }
}
