/*
 * Plays whole games on a headless host by clicking the controls a player would, and checks what a
 * word pack, the play history and stored settings change in them. Each test prepares its stores
 * first, because they are handed to HeadlessGame before Launch. PlayGame runs StartGame and then
 * PlayTurn until there is a winner, PlayTurn ends in FinishTurn, and GoOn checks each change of
 * screen, so a wrong one fails where it happens.
 */
using Quibbix.Platform;
using Quibbix.Rules;
using Quibbix.Screens;
using Quibbix.Tests.Rules.Packs;

namespace Quibbix.Tests.Screens;

/// <summary>Whole games headless with the players' own packs, history and house rules.</summary>
public sealed class HouseRulesGameTests
{
    /// <summary>
    /// Length of one frame in seconds. Run takes a span in seconds and this as its frame length:
    /// Run(44, Step) brings the clock from 45 down to 1.
    /// </summary>
    private const double Step = 0.25;

    [Fact]
    public void A_game_of_a_pack_chosen_alone_shows_only_its_words_and_the_next_game_starts_with_fresh_ones()
    {
        // The pack holds 80 words, one per line with a tab before the difficulty. Two games show
        // 30 each, so 60 are needed for the second to share none with the first.
        using var packs = new TempPacks().Add("Kitchen", string.Concat(
            Enumerable.Range(1, 20).Select(i => $"Easy thing {i}\teasy\n")
                .Concat(Enumerable.Range(1, 40).Select(i => $"Medium thing {i}\tmedium\n"))
                .Concat(Enumerable.Range(1, 20).Select(i => $"Hard thing {i}\thard\n"))));
        var history = new MemoryPlayHistory();
        using var host = new HeadlessGame(GameScreens.All, history: history, packsFolder: packs.Folder).Launch();
        var game = GameService.Instance!;

        var firstGame = PlayGame(host, "Pack1", ticked: 5);

        // A lone team with five points a turn needs six turns for 30. That makes 6 × 5 = 30 words
        // shown, and 30 distinct ones mean none came up twice.
        Assert.Equal(6, firstGame.Count);
        Assert.All(firstGame.SelectMany(words => words), word => Assert.Contains(" thing ", word));
        Assert.Equal(30, firstGame.SelectMany(words => words).Distinct().Count());
        Assert.Equal(30, history.Count);
        Assert.Empty(SpriteService.Instance!.selectedCategories!);
        Assert.Equal(["Kitchen"], SpriteService.Instance.SelectedPacks);

        var secondGame = PlayGame(host, "Pack1", ticked: 5);

        Assert.Empty(secondGame.SelectMany(words => words).Intersect(firstGame.SelectMany(words => words)));
        Assert.Equal(60, history.Count);
        Assert.Null(game.wordsPool);
    }

    [Fact]
    public void The_options_set_the_clock_and_the_target_of_the_next_games_and_survive_a_restart()
    {
        var settings = new MemorySettingsStore();
        // The first host is disposed before the second is launched, so only the settings object
        // carries the choices over, as in a real restart.
        using (var first = new HeadlessGame(GameScreens.All, settings: settings).Launch())
        {
            GoOn(first, "OptionsButton", GameScreens.Options);
            first.Tap("Turn45");
            for (var i = 0; i < 4; i++)
            {
                first.Tap("TargetLower");
            }
        }

        using var host = new HeadlessGame(GameScreens.All, settings: settings).Launch();
        StartGame(host, "CategoryFood", teams: 1);
        Assert.Equal("First to 10", host.Text("Goal"));
        GoOn(host, "GoButton", GameScreens.Game);
        // Six seconds take the turn past its lead-in with the clock still full, and 44 more leave
        // one second. The words are ticked in that last second; FinishTurn then runs two more,
        // enough for the clock to run out.
        host.Run(6, Step);
        Assert.Equal("45", host.Text("TimeLeft"));
        host.Run(44, Step);
        Assert.Equal("1", host.Text("TimeLeft"));
        FinishTurn(host, ticked: 5, seconds: 2);
        Assert.Equal("", GameService.Instance!.winner);

        PlayTurn(host, ticked: 5, seconds: 45);

        Assert.Equal("Team 1", GameService.Instance!.winner);
        Assert.Equal(10, GameService.Instance!.GetTeamScore("Team 1"));
    }

    [Fact]
    public void Finishing_the_round_lets_the_teams_after_play_and_a_tie_plays_one_more_round_among_the_tied()
    {
        var settings = new MemorySettingsStore();
        settings.Set("targetScore", "10");
        settings.Set("finishRound", "true");
        using var host = new HeadlessGame(GameScreens.All, settings: settings).Launch();
        StartGame(host, "CategoryFood", teams: 3);
        var game = GameService.Instance!;

        // Team 1 reaches 10 first; Team 2 and Team 3 still play the round, and Team 3 draws level.
        foreach (var ticked in new[] { 5, 0, 5, 5, 0, 5 })
        {
            // Checked before each turn, so it also covers the time after the fourth, when Team 1
            // stands at 10 and the round is still open.
            Assert.Equal("", game.winner);
            PlayTurn(host, ticked, seconds: 30);
        }
        // The scores are 10, 0 and 10. No winner is set, and the turn goes back to Team 1, the
        // first of the tied teams.
        Assert.Equal(("", "Team 1"), (game.winner, host.Text("NextTeamName")));
        Assert.Equal("Tied at the top: one more round", host.Text("Goal"));

        // Only the tied teams play on: Team 1 makes 11, the turn passes over Team 2, and two
        // points bring Team 3 to 12, which settles it.
        PlayTurn(host, ticked: 1, seconds: 30);
        Assert.Equal(("", "Team 3"), (game.winner, host.Text("NextTeamName")));
        PlayTurn(host, ticked: 2, seconds: 30);

        Assert.Equal("Team 3", game.winner);
        Assert.Equal((11, 0, 12), (game.GetTeamScore("Team 1"), game.GetTeamScore("Team 2"), game.GetTeamScore("Team 3")));
    }

    /// <summary>
    /// points is the score of Team 1. secondsLeftAfter is how long the test still runs before it
    /// leaves the turn: 36 outlasts the 30-second clock, and 0 means the turn must already have
    /// ended by itself. With "more", five words and then three give 8.
    /// </summary>
    [Theory]
    [InlineData("", 5, 36)] // unset: the words wait for the clock, as always
    [InlineData("end", 5, 0)]
    [InlineData("more", 8, 36)]
    public void Once_all_five_are_guessed_the_turn_waits_ends_or_brings_five_more_as_the_house_rule_says(string stored, int points, int secondsLeftAfter)
    {
        var settings = new MemorySettingsStore();
        settings.Set("allGuessed", stored);
        using var host = new HeadlessGame(GameScreens.All, settings: settings).Launch();
        StartGame(host, "CategoryFood", teams: 2);
        GoOn(host, "GoButton", GameScreens.Game);
        host.Run(6, Step);
        var first = Enumerable.Range(1, 5).Select(slot => host.Text($"Slot{slot}")).ToArray();

        for (var slot = 1; slot <= 5; slot++)
        {
            host.Click($"Slot{slot}");
        }
        host.Frame(Step);

        var circle = host.Object("Circle").Get<Animator>();
        Assert.Equal(secondsLeftAfter == 0, circle.Played.Contains(GameScene.NextState));
        var second = Enumerable.Range(1, 5).Select(slot => host.Text($"Slot{slot}")).ToArray();
        if (stored == "more")
        {
            Assert.Empty(second.Intersect(first));
            // One such line is logged for each five words dealt: the first at the start of the
            // turn, the second for the new five.
            Assert.Equal(2, host.Log.Lines.Count(l => l == "items 5"));
            // The new five start unticked; three more guessed add three points.
            Assert.All(Enumerable.Range(1, 5), i => Assert.Equal(AllButton.DeselectState, host.Object($"Slot{i}").Get<Animator>().Played[^1]));
            for (var slot = 1; slot <= 3; slot++)
            {
                host.Click($"Slot{slot}");
            }
        }
        else
        {
            Assert.Equal(first, second);
        }
        if (stored == "end")
        {
            Assert.Equal(GameScene.AllGuessedText, host.Text("LeadIn"));
            Assert.Equal("Circle", host.Focused);
        }
        else
        {
            host.Run(secondsLeftAfter, Step);
        }
        GoOn(host, "Circle", GameScreens.Middle);
        Assert.Equal(points, GameService.Instance!.GetTeamScore("Team 1"));
        Assert.Equal("Team 2", GameService.Instance!.GetCurrentTeamTurn());
    }

    [Fact]
    public void The_options_store_the_house_rule_for_all_five_guessed_and_waiting_is_the_keys_absence()
    {
        var settings = new MemorySettingsStore();
        using var host = new HeadlessGame(GameScreens.All, settings: settings).Launch();
        GoOn(host, "OptionsButton", GameScreens.Options);
        Assert.Equal(AllButton.SelectState, host.Object("AllGuessedWaitForTheClock").Get<Animator>().Played[^1]);

        host.Tap("AllGuessedFiveMoreWords");
        Assert.Equal("more", settings.Get("allGuessed"));
        host.Tap("AllGuessedEndTheTurn");
        Assert.Equal("end", settings.Get("allGuessed"));
        Assert.Equal(AllButton.DeselectState, host.Object("AllGuessedFiveMoreWords").Get<Animator>().Played[^1]);
        // Waiting has no stored value of its own, so choosing it has to take back the "end" stored
        // just before.
        host.Tap("AllGuessedWaitForTheClock");
        Assert.Equal("", settings.Get("allGuessed"));
    }

    /// <summary>One game from the menu with <paramref name="card"/> alone, at Medium, one team, back to the menu; each turn's words.</summary>
    private static List<string[]> PlayGame(HeadlessGame host, string card, int ticked)
    {
        StartGame(host, card, teams: 1);
        var turns = new List<string[]>();
        // Runs until a turn sets a winner, so ticked must be above zero: a lone team that never
        // scores would keep the loop going.
        while (GameService.Instance!.winner == "")
        {
            turns.Add(PlayTurn(host, ticked, seconds: 30));
        }
        host.Click("ContinueButton");
        GoOn(host, "GoButton", GameScreens.Menu);
        return turns;
    }

    private static void StartGame(HeadlessGame host, string card, int teams)
    {
        GoOn(host, "PlayButton", GameScreens.Categories);
        host.Tap(card);
        GoOn(host, "NextButton", GameScreens.Difficulty);
        GoOn(host, "NextButton", GameScreens.Groups);
        // The team buttons share one name, so a lookup by name could not tell them apart; the
        // scene's list gives them by index. Each click adds one team, and teams must not exceed
        // the list.
        var groups = host.Object("Groups").Get<GroupsScene>().groups;
        for (var team = 0; team < teams; team++)
        {
            host.Runtime.Click(groups[team].Obj);
        }
        GoOn(host, "StartButton", GameScreens.Middle);
    }

    /// <summary>
    /// Starts and ends on the board. The words are read after the six-second lead-in and before any
    /// tick, and three spare seconds make sure the clock has run out before the circle is clicked.
    /// </summary>
    private static string[] PlayTurn(HeadlessGame host, int ticked, int seconds)
    {
        GoOn(host, "GoButton", GameScreens.Game);
        host.Run(6, Step);
        var words = Enumerable.Range(1, 5).Select(slot => host.Text($"Slot{slot}")).ToArray();
        FinishTurn(host, ticked, seconds + 3);
        return words;
    }

    /// <summary>
    /// Ticks slots 1 to ticked, so ticked may be 0 to 5. The lead-in must be over, and seconds must
    /// outlast the rest of the clock for the circle to take the click.
    /// </summary>
    private static void FinishTurn(HeadlessGame host, int ticked, int seconds)
    {
        for (var slot = 1; slot <= ticked; slot++)
        {
            host.Click($"Slot{slot}");
        }
        host.Run(seconds, Step);
        GoOn(host, "Circle", GameScreens.Middle);
    }

    /// <summary>
    /// A click only asks for the next screen. The change happens in the frame after it, so the
    /// screen is compared after Frame.
    /// </summary>
    private static void GoOn(HeadlessGame host, string control, int expectedScreen)
    {
        Assert.True(host.Click(control), $"{control} took no click");
        host.Frame(Step);
        Assert.Equal(expectedScreen, host.Runtime.CurrentScreen);
    }
}
