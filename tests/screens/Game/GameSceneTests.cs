using Quibbix.Platform;
using Quibbix.Rules;
using Quibbix.Screens;

namespace Quibbix.Tests.Screens.Game;

public sealed class GameSceneTests
{
    /// <summary>Screen 5 loaded straight after the menu, with two teams and every category in the pool.</summary>
    private static HeadlessGame TurnScreen(List<eCategory>? categories = null, eGameDifficulty difficulty = eGameDifficulty.Easy)
    {
        var host = new HeadlessGame(GameScreens.All).Launch();
        SpriteService.Instance!.selectedCategories = categories ?? [.. Enumerable.Range(0, 9).Select(i => (eCategory)i)];
        SpriteService.Instance!.difficultySelected = difficulty;
        GameService.Instance!.GetRandomWords();
        GameService.Instance!.InitTeams(["Team 1", "Team 2"]);
        host.Runtime.LoadScreen(GameScreens.Game);
        host.Log.Clear();
        host.Frame(0.25);
        return host;
    }

    [Fact]
    public void The_turn_counts_down_the_lead_in_then_thirty_seconds_with_one_warning_and_then_offers_the_circle()
    {
        using var host = TurnScreen();
        Assert.Equal("Team 1", host.Text("TeamName"));
        var labels = new List<string> { host.Text("TimeLeft") };
        var wordsShownAt = -1;
        var warningAt = -1;
        var nextAt = -1;
        var circle = host.Object("Circle").Get<Animator>();

        // One frame a second, a little after each whole second of the clock.
        for (var tick = 2; tick <= 40; tick++)
        {
            host.Frame(1);
            labels.Add(host.Text("TimeLeft"));
            if (wordsShownAt < 0 && host.Text("Slot1") != "...")
            {
                wordsShownAt = tick;
            }
            if (warningAt < 0 && host.Audio.Played.Count > 0)
            {
                warningAt = tick;
            }
            if (nextAt < 0 && circle.Played.Contains(GameScene.NextState))
            {
                nextAt = tick;
            }
        }

        Assert.Equal(["4", "3", "2", "1", "0", "0", "30", "29"], labels.Take(8));
        Assert.Equal(6, wordsShownAt);
        Assert.Equal(34, warningAt);
        Assert.Equal("3", labels[33]);
        Assert.Single(host.Audio.Played);
        Assert.Equal(38, nextAt);
        // The circle shows the warning from its tick on; the end-of-turn step comes again on every tick while the screen stays.
        Assert.Equal(["Warning", "Next", "Next", "Next"], circle.Played);
    }

    [Fact]
    public void Frames_only_when_the_turn_asks_for_them_fall_on_the_whole_seconds_and_play_the_whole_turn()
    {
        using var host = TurnScreen();
        var circle = host.Object("Circle").Get<Animator>();
        var asked = new List<double>();

        while (!circle.Played.Contains(GameScene.NextState) && asked.Count < 60)
        {
            var at = host.Runtime.NextFrameAt;
            asked.Add(at);
            host.Frame(at - host.Clock.Seconds);
        }

        // The first frame came at 1.75 and ticked; every later tick is asked for at its whole second.
        Assert.Equal(Enumerable.Range(2, 37).Select(s => (double)s), asked);
        Assert.Equal("0", host.Text("TimeLeft"));
        Assert.Single(host.Audio.Played);
        Assert.Equal(39, host.Runtime.NextFrameAt);
    }

    [Fact]
    public void A_stall_longer_than_a_second_lowers_the_counter_by_one_only_and_ticks_log_the_clock()
    {
        using var host = TurnScreen();
        Assert.Equal(["1.75>=1", "5"], host.Log.Lines);

        host.Frame(0.125);
        host.Frame(3.5);
        Assert.Equal(6, host.Runtime.NextFrameAt);
        // After the stall the count goes on from the whole second it reached, not second by second behind it.
        host.Frame(0.25);
        host.Frame(0.5);

        Assert.Equal("2", host.Text("TimeLeft"));
        Assert.Equal(["1.75>=1", "5", "5.375>=2", "4", "6.125>=6", "3"], host.Log.Lines);
    }

    [Fact]
    public void Ticked_slots_count_once_each_and_one_tap_hands_the_score_over_once()
    {
        using var host = TurnScreen();
        Tap(host, "Slot1");
        Assert.Equal("...", host.Text("Slot1"));
        host.Run(5, 0.25);
        Assert.NotEqual("...", host.Text("Slot5"));

        Tap(host, "Slot1", "Slot1", "Slot1", "Slot2", "Slot3");
        host.Run(40, 0.25);
        Tap(host, "Slot4");
        Tap(host, "Circle", "Circle");
        host.Frame();

        Assert.Equal(GameScreens.Middle, host.Runtime.CurrentScreen);
        Assert.Equal(4, GameService.Instance!.GetTeamScore("Team 1"));
        Assert.Equal("Team 2", GameService.Instance!.GetCurrentTeamTurn());
    }

    [Fact]
    public void A_short_draw_fills_only_the_slots_it_can()
    {
        // History alone in a tiny bank: three easy words and one medium word.
        using var host = TurnScreen([eCategory.History]);
        SpriteService.Instance!.words =
        [
            .. new[] { "Castle", "Knight", "Viking" }.Select(w => new CategoryItem { word = w, categories = [eCategory.History], difficulty = eGameDifficulty.Easy }),
            new CategoryItem { word = "Renaissance", categories = [eCategory.History], difficulty = eGameDifficulty.Medium },
        ];
        GameService.Instance!.GetRandomWords();

        host.Run(5, 0.25);
        Tap(host, "Slot5", "Slot4");

        Assert.Contains("items 4", host.Log.Lines);
        Assert.Equal("...", host.Text("Slot5"));
        Assert.Equal(["ClickCategory"], host.Object("Slot4").Get<Animator>().Played);
        Assert.Empty(host.Object("Slot5").Get<Animator>().Played);
    }

    private static void Tap(HeadlessGame host, params string[] names)
    {
        foreach (var name in names)
        {
            host.Click(name);
        }
    }
}
