/*
 * Plays turns on the game screen with a clock moved by hand, checking the lead-in, the
 * thirty-second count, ticking words, pausing, sound and handing over the score. TurnScreen
 * prepares a game and runs the first frame, so tests start just after the first tick. From there
 * Frame and Run move the clock, and the scene ticks when its next whole second has been reached.
 * Labels, animators, the log, played sounds and GameService show the result.
 */
using Quibbix.Platform;
using Quibbix.Rules;
using Quibbix.Screens;
using Quibbix.Tests.Headless;

namespace Quibbix.Tests.Screens.Game;

public sealed class GameSceneTests
{
    /// <summary>Screen 5 loaded straight after the menu, with two teams and every category in the pool.</summary>
    private static HeadlessGame TurnScreen(List<eCategory>? categories = null, eGameDifficulty difficulty = eGameDifficulty.Easy, ISettingsStore? settings = null)
    {
        // The choice comes before GetRandomWords, which builds the pool from it. The log is
        // cleared just before the first frame, so it holds only what the turn writes.
        return new HeadlessGame(GameScreens.All, settings: settings).Launch().Prepared(host =>
        {
            SpriteService.Instance!.selectedCategories = categories ?? [.. Enumerable.Range(0, 9).Select(i => (eCategory)i)];
            SpriteService.Instance!.difficultySelected = difficulty;
            GameService.Instance!.GetRandomWords();
            GameService.Instance!.InitTeams(["Team 1", "Team 2"]);
            host.Runtime.LoadScreen(GameScreens.Game);
            host.Log.Clear();
            host.Frame(0.25);
        });
    }

    [Fact]
    public void A_word_has_room_only_clear_of_its_key_and_of_the_check_mark_and_may_go_on_two_lines()
    {
        using var host = TurnScreen();

        for (var slot = 1; slot <= 5; slot++)
        {
            var tile = host.Object($"Slot{slot}");
            var word = tile.Get<Label>();
            var key = tile.Children.Single(c => c.Name == "Key");
            var (mark, radius) = Appearance.CheckMark(tile.Size);
            // The word's room is the tile less its padding on both sides, measured from the tile's
            // centre.
            var (left, right) = (-(tile.Size.X / 2) + word.Padding, (tile.Size.X / 2) - word.Padding);

            Assert.True(left >= key.Position.X + (key.Size.X / 2), $"Slot {slot}'s word starts at {left}, over its key");
            Assert.True(right <= mark.X - radius, $"Slot {slot}'s word ends at {right}, under the check mark");
            Assert.Equal(-left, right);
            Assert.True(word.Wrap);
        }
    }

    [Fact]
    public void The_turn_counts_down_the_lead_in_then_thirty_seconds_with_one_warning_and_then_offers_the_circle()
    {
        using var host = TurnScreen();
        Assert.Equal("Team 1", host.Text("TeamName"));
        // Starts with the text of tick 1, so the text of tick n stands at index n - 1.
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
            // The -1 keeps the first tick at which something is seen; later ticks leave the number
            // alone.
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

        // The second 0 is the tick on which the words appear; the thirty seconds start to show one
        // tick later.
        Assert.Equal(["4", "3", "2", "1", "0", "0", "30", "29"], labels.Take(8));
        Assert.Equal(6, wordsShownAt);
        // 30 shows at tick 7, so 27 ticks later, at 34, the counter stands at 3.
        Assert.Equal(34, warningAt);
        Assert.Equal("3", labels[33]);
        // The counter reaches 0 at tick 37 and the turn ends one tick later.
        Assert.Equal(38, nextAt);
        // The time-up sound comes once, with the first end-of-turn step.
        Assert.Equal(["warning", "timeup"], host.Audio.Played.Select(s => s.Name));
        // The circle shows the warning from its tick on; the end-of-turn step comes again on every tick while the screen stays.
        Assert.Equal(["Warning", "Next", "Next", "Next"], circle.Played);
    }

    [Fact]
    public void Frames_only_when_the_turn_asks_for_them_fall_on_the_whole_seconds_and_play_the_whole_turn()
    {
        using var host = TurnScreen();
        var circle = host.Object("Circle").Get<Animator>();
        var asked = new List<double>();

        // Moves only to the times the screen asks for. The limit of 60 ends the loop if the turn
        // never finishes.
        while (!circle.Played.Contains(GameScene.NextState) && asked.Count < 60)
        {
            var at = host.Runtime.NextFrameAt;
            asked.Add(at);
            // Frame takes a length of time, so the wanted moment is turned into a step from the
            // present one.
            host.Frame(at - host.Clock.Seconds);
        }

        // The first frame came at 1.75 and ticked; every later tick is asked for at its whole second.
        Assert.Equal(Enumerable.Range(2, 37).Select(s => (double)s), asked);
        Assert.Equal("0", host.Text("TimeLeft"));
        Assert.Equal(["warning", "timeup"], host.Audio.Played.Select(s => s.Name));
        // After the end the screen still asks for the next second, because the end-of-turn step
        // repeats.
        Assert.Equal(39, host.Runtime.NextFrameAt);
    }

    [Fact]
    public void A_stall_longer_than_a_second_lowers_the_counter_by_one_only_and_ticks_log_the_clock()
    {
        using var host = TurnScreen();
        // A tick logs the clock, the second it was due, and then the counter before it is lowered:
        // the log says 5 while the label already shows 4.
        Assert.Equal(["1.75>=1", "5"], host.Log.Lines);

        // Reaches 1.875, short of the tick due at 2. The next step reaches 5.375, which makes a
        // single tick although 2, 3, 4 and 5 have all passed.
        host.Frame(0.125);
        host.Frame(3.5);
        Assert.Equal(6, host.Runtime.NextFrameAt);
        // After the stall the count goes on from the whole second it reached, not second by second behind it.
        host.Frame(0.25);
        // The clock stands at 5.625 before this step, so nothing ticked; now it reaches 6.125 and
        // the tick due at 6 comes.
        host.Frame(0.5);

        Assert.Equal("2", host.Text("TimeLeft"));
        Assert.Equal(["1.75>=1", "5", "5.375>=2", "4", "6.125>=6", "3"], host.Log.Lines);
    }

    [Fact]
    public void Ticked_slots_count_once_each_and_one_tap_hands_the_score_over_once()
    {
        using var host = TurnScreen();
        // A tap during the lead-in must not count. If it did, Slot1 would be switched four times
        // in all and end up off.
        Tap(host, "Slot1");
        Assert.Equal("...", host.Text("Slot1"));
        host.Run(5, 0.25);
        Assert.NotEqual("...", host.Text("Slot5"));

        // Three taps leave Slot1 on, and with Slot2 and Slot3 that makes three words.
        Tap(host, "Slot1", "Slot1", "Slot1", "Slot2", "Slot3");
        host.Run(40, 0.25);
        // Time is up by now, yet a word can still be ticked until the circle is tapped. This is
        // the fourth point.
        Tap(host, "Slot4");
        // Handing over twice would add the score again and pass the turn on once more.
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
        // Rebuilds the pool from the new words. It has to happen during the lead-in, before the
        // turn draws.
        GameService.Instance!.GetRandomWords();

        host.Run(5, 0.25);
        // Slot4 holds the last of the four words and reacts; Slot5 has none, keeps its dots and
        // plays nothing.
        Tap(host, "Slot5", "Slot4");

        Assert.Contains("items 4", host.Log.Lines);
        Assert.Equal("...", host.Text("Slot5"));
        Assert.Equal(["ClickCategory"], host.Object("Slot4").Get<Animator>().Played);
        Assert.Empty(host.Object("Slot5").Get<Animator>().Played);
    }

    [Fact]
    public void The_lead_in_says_who_is_getting_ready_and_go_as_the_words_appear_while_the_counter_keeps_its_own_texts()
    {
        using var host = TurnScreen();
        var seen = new List<(string Counter, string LeadIn)> { (host.Text("TimeLeft"), host.Text("LeadIn")) };
        for (var tick = 2; tick <= 8; tick++)
        {
            host.Frame(1);
            var counter = host.Object("TimeLeft").Get<Label>();
            // A fully transparent counter is marked as unseen, so that its text and its visibility
            // are checked together.
            seen.Add((counter.Color.A > 0 ? counter.Text : "unseen " + counter.Text, host.Object("LeadIn").Get<Label>().Text));
        }

        // The label keeps the lead-in's "0" as the words appear, but no stray 0 shows beside "Go!".
        Assert.Equal(
            [("4", "Get ready, Team 1"), ("3", "Get ready, Team 1"), ("2", "Get ready, Team 1"), ("1", "Get ready, Team 1"),
             ("0", "Get ready, Team 1"), ("unseen 0", "Go!"), ("30", ""), ("29", "")],
            seen);
    }

    /// <summary>
    /// These names pick the branches in both switches of the test below. A new name without a case
    /// would fall to the defaults: losing the focus, and resuming by button.
    /// </summary>
    public static TheoryData<string> Holds => ["the question before closing", "P and Esc", "P and P again", "the pause control and Resume", "the window losing focus"];

    [Theory]
    [MemberData(nameof(Holds))]
    public void While_a_question_or_the_pause_is_up_the_clock_stands_still_and_the_turn_goes_on_exactly_where_it_was(string hold)
    {
        (List<string> Log, string Counter, string Word, List<Sound> Sounds) undisturbed;
        using (var plain = TurnScreen())
        {
            // The same 42 seconds of play that the held turn gets as 12 before and 30 after its
            // pause.
            plain.Run(42, 0.25);
            undisturbed = ([.. plain.Log.Lines], plain.Text("TimeLeft"), plain.Text("Slot1"), [.. plain.Audio.Played]);
        }
        using var host = TurnScreen();
        host.Run(12, 0.25);
        var counter = host.Text("TimeLeft");
        var lines = host.Log.Lines.Count;

        switch (hold)
        {
            case "the question before closing":
                host.Runtime.RequestClose();
                break;
            case "P and Esc" or "P and P again":
                Assert.True(host.Press(Key.P));
                break;
            case "the pause control and Resume":
                host.Tap("PauseButton");
                break;
            default:
                host.Runtime.NoteFocusLost();
                break;
        }
        host.Run(5, 0.25);
        Assert.Equal(counter, host.Text("TimeLeft"));
        Assert.Equal(lines, host.Log.Lines.Count);
        // Infinity means that no frame is asked for while the turn is held.
        Assert.Equal(double.PositiveInfinity, host.Runtime.NextFrameAt);
        switch (hold)
        {
            case "the question before closing":
                host.Tap("StayButton");
                break;
            case "P and Esc":
                Assert.True(host.Press(Key.Escape));
                break;
            case "P and P again":
                Assert.True(host.Press(Key.P));
                break;
            // Covers the pause control and the lost focus alike, as both bring up the pause with
            // its Resume button.
            default:
                host.Tap("ResumeButton");
                break;
        }
        host.Run(30, 0.25);

        // Tick for tick the same turn, its clock five seconds behind the runtime's: the same counts, the
        // same clock in every tick's log line, the same words, the same sounds.
        Assert.Equal(undisturbed.Log, host.Log.Lines);
        Assert.Equal((undisturbed.Counter, undisturbed.Word), (host.Text("TimeLeft"), host.Text("Slot1")));
        Assert.Equal(undisturbed.Sounds, host.Audio.Played);
    }

    [Fact]
    public void The_pause_covers_the_words_takes_only_its_own_keys_and_goes_once_time_is_up()
    {
        using var host = TurnScreen();
        // Eight seconds take the turn past the lead-in, so there are words to cover.
        host.Run(8, 0.25);
        Assert.Null(host.Focused);

        host.Press(Key.P);
        Assert.True(host.IsShown("PauseCard"));
        Assert.Equal("Paused", host.Text("PauseCard"));
        Assert.All(Enumerable.Range(1, 5), i => Assert.False(host.IsShown($"Slot{i}")));
        // Focus is kept to the two buttons of the pause, so the keys cannot reach the turn
        // beneath.
        Assert.Equal(["ResumeButton", "PauseLeaveButton"], host.Runtime.Focus.Controls.Select(b => b.Obj.Name));
        Assert.Equal("ResumeButton", host.Focused);
        // Neither the key of a word nor the sound key may act on the covered turn.
        host.Press(Key.Digit1, Key.M);
        Assert.Empty(host.Object("Game").Get<GameScene>().selectedCategories);
        Assert.False(host.Click("Slot1"));

        // Enter presses the focused Resume button.
        host.Press(Key.Enter);
        Assert.False(host.IsShown("PauseLayer"));
        Assert.True(host.IsShown("Slot1"));
        host.Press(Key.Digit1);
        Assert.Single(host.Object("Game").Get<GameScene>().selectedCategories);

        // The turn is over by now, so neither P nor a lost focus may cover the circle that waits
        // for the score.
        host.Run(40, 0.25);
        Assert.False(host.IsShown("PauseButton"));
        Assert.False(host.Press(Key.P));
        host.Runtime.NoteFocusLost();
        host.Frame();
        Assert.False(host.IsShown("PauseLayer"));
        Assert.Equal("Circle", host.Focused);
    }

    [Fact]
    public void Leave_on_the_pause_ends_the_game_without_counting_the_turn_and_opens_the_menu()
    {
        using var host = TurnScreen();
        host.Run(8, 0.25);
        // Two words are ticked so that leaving would have a score to count by mistake.
        host.Press(Key.Digit1, Key.Digit2);
        host.Press(Key.P);

        host.Tap("PauseLeaveButton");
        host.Frame();

        Assert.Equal(GameScreens.Menu, host.Runtime.CurrentScreen);
        Assert.Null(GameService.Instance!.teams);
        Assert.Empty(GameService.Instance!.scoreBoard);
    }

    [Fact]
    public void M_silences_the_turn_and_says_so_the_warning_still_shows_and_the_choice_outlives_the_run()
    {
        var settings = new MemorySettingsStore();
        // The first run is disposed before the second starts; only the settings store passes from
        // one to the other.
        using (var host = TurnScreen(settings: settings))
        {
            Assert.Equal("Sound on (M)", host.Text("SoundSwitch"));
            Assert.True(host.Press(Key.M));
            Assert.Equal("Sound off (M)", host.Text("SoundSwitch"));
            Assert.Equal("false", settings.Get("sound"));
            host.Run(45, 0.25);
            Assert.Empty(host.Audio.Played);
            // Distinct, because the end-of-turn step plays Next again on each later tick.
            Assert.Equal(["Warning", "Next"], host.Object("Circle").Get<Animator>().Played.Distinct());
        }

        using var nextRun = TurnScreen(settings: settings);
        Assert.Equal("Sound off (M)", nextRun.Text("SoundSwitch"));
        nextRun.Tap("SoundSwitch");
        Assert.Equal("", settings.Get("sound"));
        nextRun.Run(45, 0.25);
        Assert.Equal(["warning", "timeup"], nextRun.Audio.Played.Select(s => s.Name));
    }

    /// <summary>
    /// Clicks without looking at the result, so tests can also click things that do not respond,
    /// such as an empty slot.
    /// </summary>
    private static void Tap(HeadlessGame host, params string[] names)
    {
        foreach (var name in names)
        {
            host.Click(name);
        }
    }
}
