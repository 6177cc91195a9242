/*
 * Plays games from the menu to a winner in the real window, by mouse and by keys, and checks
 * scores, screens, the rating prompt and the stored settings on the way. SetUp leads from the menu
 * to the board, PlayTurn plays one turn, and PlayOneTeamGame joins them into a whole game. The
 * usual step is to take a mark, which is a position in the game's output, send an input, and wait
 * for an answer after that mark, so that older output cannot satisfy the wait. A twin of the game
 * gets the same inputs and is moved on with Twin.Run, so it has to be kept in step with the
 * window.
 */
using System.Text.Json;
using Quibbix.Platform;
using Quibbix.Screens;

namespace Quibbix.Tests.Desktop;

/// <summary>Whole games in the real window, played by mouse the way a group plays them.</summary>
[Trait("Category", "Window")]
public sealed class WindowGameTests
{
    // The long games run their clock six times faster; the single turn below runs at the real one.
    private const double FastClock = 6;

    [Fact]
    public void Two_teams_play_to_a_winner_and_the_menu_then_offers_the_rating_prompt_which_not_now_closes()
    {
        using var play = WindowPlay.Start("two-teams-by-mouse", FastClock);
        // Put in place before anything could open a page, so the empty list at the end means that
        // nothing was opened.
        play.Home.RecordingOpener();
        play.Shot("menu", ("PlayButton", Theme.Accent), ("Title", Theme.Backdrop));

        SetUp(play, teams: 2);
        play.Shot("scoreboard", ("Line1", Theme.Card), ("Line2", Theme.Card), ("GoButton", Theme.Accent));

        var turns = 0;
        var totals = new[] { 0, 0 };
        while (true)
        {
            // Taken before the count goes up: turns 0, 2 and 4 belong to the first team, 1 and 3
            // to the second.
            var playing = turns % 2;
            var board = PlayTurn(play, [1, 2, 3, 4, 5], shoot: turns == 0);
            turns++;
            // All five words are ticked, so a turn is worth 5; the other team's total must stay as
            // it was.
            totals[playing] += 5;
            Assert.Equal(totals[0].ToString(), board["Line1/Score"]);
            Assert.Equal(totals[1].ToString(), board["Line2/Score"]);
            if (board.ContainsKey("TrophyCard/WinningTeamName"))
            {
                break;
            }
            // The count has already gone up here, so after the first turn it is 1 and the board
            // must name Team 2 as next.
            Assert.Equal($"Team {(turns % 2) + 1}", board["Middle/NextTeamName"]);
        }

        // The first team reaches 30 on its sixth turn, before the second team's sixth.
        Assert.Equal(11, turns);
        Assert.Equal("Team 1", play.ShownNow()["TrophyCard/WinningTeamName"]);
        play.Shot("winner", ("ContinueButton", Theme.Accent), ("TrophyCard", Theme.Card));

        // The mark comes before the tap; taken after it, a quick answer could already lie behind
        // the mark and the wait would miss it.
        var mark = play.Mark();
        play.Tap("ContinueButton");
        var end = play.WaitForTexts(t => t.GetValueOrDefault("Middle/SecondaryText") == "Have won!", "the end-of-game view", mark);
        Assert.Equal("Team 1", end["Middle/NextTeamName"]);
        Assert.Equal("Finish", end["Middle/GoButton"]);
        Assert.False(end.ContainsKey("Middle/ExplainText"));
        play.Shot("end-of-game", ("GoButton", Theme.Accent), ("Line1", Theme.Card));

        mark = play.TapTo("GoButton", GameScreens.Menu);
        // Waits from the mark of the tap that led to the menu, so a prompt drawn together with the
        // menu is found too.
        var menu = play.WaitForTexts(t => t.ContainsKey("RatePanel/Heading"), "the rating prompt", mark);
        Assert.False(menu.ContainsKey("ReviewPanel/Heading"));
        play.Shot("rating-prompt", ("LoveItButton", Theme.Accent), ("NotReallyButton", Theme.Highlight));

        mark = play.Mark();
        play.Tap("NotNowButton");
        // Both halves are needed: the prompt has gone, and the menu is what shows in its place.
        play.WaitForTexts(t => !t.ContainsKey("RatePanel/Heading") && t.ContainsKey("Menu/PlayButton"), "the prompt to close", mark);
        play.Shot("menu-after-not-now", ("PlayButton", Theme.Accent));

        Assert.Empty(play.Home.OpenedLines());
        // Compared as a whole dictionary, so "Not now" must leave no trace in the settings, not
        // even a rating set to false.
        Assert.Equal(new Dictionary<string, string> { ["init"] = "true" }, StoredSettings(play));
    }

    [Fact]
    public void Two_teams_play_to_a_winner_by_keys_alone_and_the_prompt_closes_by_keys()
    {
        using var play = WindowPlay.Start("two-teams-by-keys", FastClock);
        play.Home.RecordingOpener();
        // The pointer stays outside the window the whole game.
        play.Xdotool("mousemove", "1590", "890");

        var mark = play.Mark();
        Assert.Equal("PlayButton", play.Twin.Focused);
        // Press takes the key under two names, one for the window and one for the twin, so that
        // the focus of both moves alike.
        play.Press("Return", Key.Enter);
        play.WaitForScreen(GameScreens.Categories, mark);
        play.FocusOn("AllButton");
        // Taken again after the focus has moved, so the "True" waited for below must come from
        // this key press.
        mark = play.Mark();
        play.Press("space", Key.Space);
        play.WaitFor(line => line == "True", "the all button to switch on", mark);
        play.FocusOn("NextButton");
        mark = play.Mark();
        play.Press("Return", Key.Enter);
        play.WaitForScreen(GameScreens.Difficulty, mark);
        play.FocusOn("NextButton");
        mark = play.Mark();
        play.Press("Return", Key.Enter);
        play.WaitForScreen(GameScreens.Groups, mark);
        play.FocusOn("GroupButton");
        // Two presses add two teams, which the count of score lines on the board confirms later.
        play.Press("space", Key.Space);
        play.Press("space", Key.Space);
        play.FocusOn("StartButton");
        play.Shot("two-teams-by-keys", ("StartButton", Theme.Accent));

        // Whether a second, hurried Enter lands in the same poll as the first depends on the machine's load,
        // so that case is played headless, where it is exact.
        mark = play.Mark();
        play.Press("Return", Key.Enter);
        play.WaitForScreen(GameScreens.Middle, mark);
        var board = play.WaitForTexts(t => t.ContainsKey("Line1/Name"), "the board", mark);
        Assert.Equal(2, board.Keys.Count(k => k.EndsWith("/Score", StringComparison.Ordinal)));
        Assert.Null(play.Game.ExitCode);

        var turns = 0;
        while (true)
        {
            mark = play.Mark();
            play.FocusOn("GoButton");
            play.Press("Return", Key.Enter);
            play.WaitForScreen(GameScreens.Game, mark);
            // Takes the twin past the lead-in, so that it has its words as the window does.
            play.Twin.Run(6);
            play.WaitFor(line => line == "items 5", "the turn's words", mark);
            // The first team ticks every word, the second only the first three, one of them twice.
            var ticks = turns % 2 == 0 ? new[] { 1, 2, 3, 4, 5 } : [1, 2, 2, 2, 3];
            // Pressing a slot again unticks it. In the second team's turn slot 2 is pressed three
            // times, going on, off and on, so slots 1, 2 and 3 end ticked and the turn is worth 3.
            foreach (var slot in ticks)
            {
                // Counts on from Digit1: slot 3 gives Digit1 + 2, the key for 3.
                play.Press(slot.ToString(), Key.Digit1 + (slot - 1));
            }
            // Pictures are taken of turns 0 and 1, one for each team's way of ticking. Distinct is
            // needed because slot 2 comes up three times in the second.
            if (turns < 2)
            {
                play.Shot($"turn-{turns + 1}-by-keys", [.. ticks.Distinct().Select(s => ($"Slot{s}", Theme.CardOn))]);
            }
            // The lead-in counts down before the turn does, so one "0" is not enough: the second
            // after the mark tells that the turn is over.
            play.WaitFor(_ => play.Count("0", mark) >= 2, "the end of the turn", mark);
            // Longer than the turn's count from 30, so the twin is also at time up, with its focus
            // on the circle, before Enter is pressed.
            play.Twin.Run(40);
            Assert.Equal("Circle", play.Twin.Focused);
            mark = play.Mark();
            play.Press("Return", Key.Enter);
            play.WaitForScreen(GameScreens.Middle, mark);
            board = play.WaitForTexts(t => t.ContainsKey("Line1/Score"), "the board", mark);
            turns++;
            // Integer division gives the turns each team has had. After three turns the first has
            // had (3 + 1) / 2 = 2 and shows 10, the second 3 / 2 = 1 and shows 3.
            Assert.Equal((5 * ((turns + 1) / 2)).ToString(), board["Line1/Score"]);
            Assert.Equal((3 * (turns / 2)).ToString(), board["Line2/Score"]);
            if (board.ContainsKey("TrophyCard/WinningTeamName"))
            {
                break;
            }
        }
        // Six turns of 5 bring the first team to 30, while the second stands at 15 after its five.
        Assert.Equal(11, turns);

        play.FocusOn("ContinueButton");
        mark = play.Mark();
        play.Press("Return", Key.Enter);
        play.WaitForTexts(t => t.GetValueOrDefault("Middle/SecondaryText") == "Have won!", "the end-of-game view", mark);
        play.FocusOn("GoButton");
        mark = play.Mark();
        play.Press("Return", Key.Enter);
        play.WaitForScreen(GameScreens.Menu, mark);
        play.WaitForTexts(t => t.ContainsKey("RatePanel/Heading"), "the rating prompt", mark);
        play.FocusOn("NotNowButton");
        play.Shot("prompt-by-keys", ("NotNowButton", Theme.SoftText));
        mark = play.Mark();
        play.Press("Return", Key.Enter);
        play.WaitForTexts(t => !t.ContainsKey("RatePanel/Heading") && t.ContainsKey("Menu/PlayButton"), "the prompt to close", mark);
        Assert.Empty(play.Home.OpenedLines());
        // Closing the prompt by keys must not count as a rating either.
        Assert.False(StoredSettings(play).ContainsKey(GameSettings.HasRated.Key));
    }

    [Fact]
    public void After_a_game_the_prompt_opens_the_feedback_page_and_after_the_next_the_store_page_and_never_shows_again()
    {
        using var play = WindowPlay.Start("rating-prompt-paths", FastClock);
        // The opener hangs after noting what it was given: the game must go on without waiting for it.
        play.Home.RecordingOpener("exec sleep 30");

        PlayOneTeamGame(play);
        play.Tap("NotReallyButton");
        play.WaitForTexts(t => t.ContainsKey("FeedbackPanel/Heading") && !t.ContainsKey("RatePanel/Heading"), "the feedback panel");
        play.Shot("feedback-panel", ("FeedbackButton", Theme.Highlight));
        var mark = play.Mark();
        play.Tap("FeedbackButton");
        play.WaitForTexts(t => !t.ContainsKey("FeedbackPanel/Heading"), "the prompt to close", mark);
        // The page is opened by another program, which may note it after the panel has closed, so
        // the list is polled before it is compared.
        WaitForOpened(play, 1);
        Assert.Equal([RaterPanel.FeedbackUrl], play.Home.OpenedLines());
        // Giving feedback does not store a rating, and that is why the prompt is expected again
        // after the next game.
        Assert.False(StoredSettings(play).ContainsKey(GameSettings.HasRated.Key));

        PlayOneTeamGame(play);
        play.Tap("LoveItButton");
        play.WaitForTexts(t => t.ContainsKey("ReviewPanel/Heading"), "the review panel");
        play.Shot("review-panel", ("ReviewButton", Theme.Accent));
        mark = play.Mark();
        play.Tap("ReviewButton");
        play.WaitForTexts(t => !t.ContainsKey("ReviewPanel/Heading"), "the prompt to close", mark);
        WaitForOpened(play, 2);
        var store = play.Home.OpenedLines()[1];
        // The store address is checked by its scheme and path and not in full, unlike the feedback
        // address above.
        Assert.StartsWith("https://", store);
        Assert.Contains("/store/apps/details?id=", store);
        // This stored value is what must keep the prompt away after the third game.
        Assert.Equal("true", StoredSettings(play)[GameSettings.HasRated.Key]);

        PlayOneTeamGame(play, expectPrompt: false);
        play.Shot("menu-after-review", ("PlayButton", Theme.Accent));
        // Still the two pages from before: the third game opened nothing.
        Assert.Equal(2, play.Home.OpenedLines().Length);

        // Both files are read before the restart and must come back unchanged, so a start with a
        // rating stored may neither rewrite the settings nor plan the reminders anew.
        var stored = File.ReadAllBytes(play.Home.Settings);
        var schedule = play.Home.Schedule();
        play.Restart();
        Assert.Equal(stored, File.ReadAllBytes(play.Home.Settings));
        Assert.Equal(new Dictionary<string, string> { ["hasRated"] = "true", ["init"] = "true" }, StoredSettings(play));
        Assert.Equal(schedule, play.Home.Schedule());
    }

    [Fact]
    public void All_categories_each_difficulty_and_six_teams_show_as_chosen()
    {
        using var play = WindowPlay.Start("categories-difficulty-six-teams", FastClock);
        play.Tap("PlayButton");
        play.WaitForScreen(GameScreens.Categories);
        play.Shot("categories-none", ("CategoryAnimals", Theme.Card), ("CategoryHistory", Theme.Card), ("AllButton", Theme.Card));

        var mark = play.Mark();
        play.Tap("AllButton");
        play.WaitFor(line => line == "True", "the all button to switch on", mark);
        var categories = new[] { "Animals", "Places", "Nature", "People", "Movies", "Sport", "Food", "Music", "History" };
        play.Shot("categories-all", [("AllButton", Theme.CardOn), .. categories.Select(c => ($"Category{c}", Theme.CardOn))]);

        mark = play.Mark();
        play.Tap("CategoryNature");
        play.WaitFor(line => line == "False", "one category to switch the all button off", mark);
        // Taking one category away switches the all button off but leaves the others chosen, as
        // Places shows.
        play.Shot("categories-all-but-nature", ("CategoryNature", Theme.Card), ("AllButton", Theme.Card), ("CategoryPlaces", Theme.CardOn));
        // The all button is off at this point, so the tap brings Nature back and the game goes on
        // with all nine.
        play.Tap("AllButton");

        play.TapTo("NextButton", GameScreens.Difficulty);
        play.Shot("difficulty-medium", ("MediumButton", Theme.CardOn), ("EasyButton", Theme.Card), ("HardButton", Theme.Card));
        // Medium is chosen on arrival, so this order makes each tap a real change: Easy, then
        // Hard, then back to Medium. The picture also checks that the two others have been
        // switched off.
        foreach (var (chosen, others) in new[] { ("EasyButton", new[] { "MediumButton", "HardButton" }), ("HardButton", ["EasyButton", "MediumButton"]), ("MediumButton", ["EasyButton", "HardButton"]) })
        {
            play.Tap(chosen);
            play.Shot($"difficulty-{chosen}", [(chosen, Theme.CardOn), .. others.Select(o => (o, Theme.Card))]);
        }
        // The loop ended on Medium; the turn at the end of the test is to be played on Hard.
        play.Tap("HardButton");

        play.TapTo("NextButton", GameScreens.Groups);
        // Seven taps for six teams: the seventh must add none, so the wait below asks for exactly
        // six names.
        for (var team = 1; team <= 7; team++)
        {
            play.Tap("GroupButton");
        }
        var groups = play.WaitForTexts(t => t.Values.Count(v => v.StartsWith("Team ", StringComparison.Ordinal)) == 6, "six team buttons");
        Assert.Equal(["Team 1", "Team 2", "Team 3", "Team 4", "Team 5", "Team 6"], groups.Where(p => p.Key.StartsWith("GroupButton/Name", StringComparison.Ordinal)).Select(p => p.Value));
        play.Shot("six-teams", ("GroupButton", Theme.CardOn), ("StartButton", Theme.Accent));

        mark = play.Mark();
        play.Tap("StartButton");
        // Waits for the sixth line and not the first, so a board with fewer teams on it does not
        // pass.
        var board = play.WaitForTexts(t => t.ContainsKey("Line6/Name"), "a board of six", mark);
        for (var line = 1; line <= 6; line++)
        {
            Assert.Equal($"Team {line}", board[$"Line{line}/Name"]);
            Assert.Equal("0", board[$"Line{line}/Score"]);
        }
        play.Shot("board-of-six", [.. Enumerable.Range(1, 6).Select(i => ($"Line{i}", Theme.Card))]);

        // Hard draws three medium words and two hard ones; the twin played the same choices.
        play.Tap("GoButton");
        play.Twin.Run(6);
        var words = play.WaitFor(line => line.StartsWith("items ", StringComparison.Ordinal), "the turn's words");
        Assert.Equal("items 5", words);
    }

    [Fact]
    public void One_turn_at_the_real_clock_counts_the_lead_in_the_words_ticked_and_unticked_and_puts_the_score_on_the_board()
    {
        using var play = WindowPlay.Start("one-turn-real-clock");
        SetUp(play, teams: 1);

        var mark = play.Mark();
        play.Tap("GoButton");
        play.WaitForScreen(GameScreens.Game, mark);
        // The first frame of the turn already ticks the lead-in once, so 4 is the first count a player sees.
        var lead = play.WaitForTexts(t => t.GetValueOrDefault("Circle/TimeLeft") is "5" or "4", "the lead-in", mark);
        Assert.Equal("Team 1", lead["Game/TeamName"]);
        play.Shot("lead-in", ("Circle", Theme.Card));
        play.Twin.Run(6);

        var items = play.WaitFor(line => line.StartsWith("items ", StringComparison.Ordinal), "the words", mark);
        Assert.Equal("items 5", items);
        // A slot missing from the texts is read as "..." too, so an absent slot and one still
        // showing dots both keep the wait going.
        play.WaitForTexts(t => Enumerable.Range(1, 5).All(i => t.GetValueOrDefault($"Game/Slot{i}", "...") != "..."), "five words", mark);

        // Slot 2 is tapped twice and ends unticked, leaving 1, 4 and 5, so the board must show 3
        // and not 5.
        play.Tap("Slot1");
        play.Tap("Slot2");
        play.Tap("Slot4");
        play.Tap("Slot2");
        play.Tap("Slot5");
        play.Shot("ticked-1-4-5", ("Slot1", Theme.CardOn), ("Slot2", Theme.Card), ("Slot3", Theme.Card), ("Slot4", Theme.CardOn), ("Slot5", Theme.CardOn));

        // At the real clock the count takes six times as long as in the fast games, so these waits
        // are given 40 seconds of their own.
        play.WaitForTexts(t => t.GetValueOrDefault("Circle/TimeLeft") == "3", "the counter at 3", mark, TimeSpan.FromSeconds(40));
        play.WaitFor(_ => play.Count("0", mark) >= 2, "the end of the turn", mark, TimeSpan.FromSeconds(40));
        play.Twin.Run(40);
        play.Shot("time-up", ("Slot1", Theme.CardOn));

        mark = play.Mark();
        play.Tap("Circle");
        var board = play.WaitForTexts(t => t.ContainsKey("Line1/Score"), "the board", mark);
        Assert.Equal("3", board["Line1/Score"]);
        Assert.Equal("Team 1", board["Line1/Name"]);
        play.Shot("board-after-turn", ("Line1", Theme.Card), ("GoButton", Theme.Accent));

        // This machine has no sound card: the warning at 3 went by silently and the game played on.
        Assert.Contains(play.Game.Lines, l => l.Contains("no sound device", StringComparison.Ordinal));
    }

    /// <summary>From the menu to the first between-turns screen: all categories, Medium, <paramref name="teams"/> teams.</summary>
    internal static void SetUp(WindowPlay play, int teams)
    {
        var mark = play.TapTo("PlayButton", GameScreens.Categories);
        // Taken on the categories screen just before the tap, so the "True" below can only follow
        // it.
        mark = play.Mark();
        play.Tap("AllButton");
        play.WaitFor(line => line == "True", "the all button to switch on", mark);
        // No difficulty is tapped, because Medium is already chosen when the screen opens.
        play.TapTo("NextButton", GameScreens.Difficulty);
        play.TapTo("NextButton", GameScreens.Groups);
        for (var team = 0; team < teams; team++)
        {
            play.Tap("GroupButton");
        }
        mark = play.TapTo("StartButton", GameScreens.Middle);
        var board = play.WaitForTexts(t => t.ContainsKey("Line1/Name"), "the board", mark);
        // One score line per team shows that each tap on the button added a team.
        Assert.Equal(teams, board.Keys.Count(k => k.EndsWith("/Score", StringComparison.Ordinal)));
    }

    /// <summary>One turn from the board's go-on to the board again, ticking <paramref name="slots"/>; the board it shows after.</summary>
    internal static IReadOnlyDictionary<string, string> PlayTurn(WindowPlay play, int[] slots, bool shoot = false)
    {
        // This mark covers the whole turn: the words, the check that time is left and the wait for
        // the end all count from it.
        var mark = play.TapTo("GoButton", GameScreens.Game);
        play.Twin.Run(6);
        play.WaitFor(line => line == "items 5", "the turn's words", mark);
        foreach (var slot in slots)
        {
            play.Tap($"Slot{slot}");
        }
        play.EnsureOn([.. slots.Select(s => $"Slot{s}")], Theme.CardOn);
        // At six times the speed a turn counting from 30 lasts about 5 real seconds. On a slow
        // machine it could end before the last tap, and this fails with that reason instead of a
        // puzzling score later.
        Assert.True(play.Count("0", mark) < 2, "The turn was over before every word was ticked: the machine is too slow for this clock rate.");
        if (shoot)
        {
            play.Shot("turn", [.. slots.Select(s => ($"Slot{s}", Theme.CardOn))]);
        }
        // The first "0" belongs to the lead-in and the second to the turn.
        play.WaitFor(_ => play.Count("0", mark) >= 2, "the end of the turn", mark);
        play.Twin.Run(40);
        mark = play.TapTo("Circle", GameScreens.Middle);
        // Callers read both the scores and the sign of a winner from this board.
        return play.WaitForTexts(t => t.ContainsKey("Line1/Score"), "the board", mark);
    }

    /// <summary>A game of one team ticking every word, back to the menu; the prompt shows or not.</summary>
    internal static void PlayOneTeamGame(WindowPlay play, bool expectPrompt = true, bool onBoard = false)
    {
        // A caller already standing on the board passes onBoard, since SetUp begins by tapping
        // Play on the menu.
        if (!onBoard)
        {
            SetUp(play, teams: 1);
        }
        // The body is empty because the condition itself plays a turn. At 5 a turn the team
        // reaches 30 on its sixth.
        while (!PlayTurn(play, [1, 2, 3, 4, 5]).ContainsKey("TrophyCard/WinningTeamName"))
        {
        }
        play.Tap("ContinueButton");
        var mark = play.TapTo("GoButton", GameScreens.Menu);
        var menu = play.WaitForTexts(t => t.ContainsKey("Menu/PlayButton"), "the menu", mark);
        if (expectPrompt)
        {
            var prompt = play.WaitForTexts(t => t.ContainsKey("RatePanel/Heading"), "the prompt", mark);
            // Comparing all four texts at once shows every wrong one in a single failure, and a
            // missing button reads as null and fails the comparison instead of throwing.
            Assert.Equal(
                ("Enjoying Quibbix?", "Yes, a lot!", "Not really", "Not now"),
                (prompt["RatePanel/Heading"], prompt.GetValueOrDefault("RatePanel/LoveItButton"), prompt.GetValueOrDefault("RatePanel/NotReallyButton"), prompt.GetValueOrDefault("RatePanel/NotNowButton")));
            Assert.False(prompt.ContainsKey("ReviewPanel/Heading") || prompt.ContainsKey("FeedbackPanel/Heading"));
        }
        else
        {
            // The menu decides on the prompt as it starts, before it draws: its first picture, and every
            // one since, would show the prompt had it come back.
            Assert.False(menu.ContainsKey("RatePanel/Heading"), "The prompt came back after a review.");
            // Skipping to the mark matters: the games before this one did show the prompt, and
            // their lines are still in the output.
            Assert.DoesNotContain(play.Game.Lines.Skip(mark), l => l.StartsWith("shown ", StringComparison.Ordinal) && l.Contains("RatePanel/", StringComparison.Ordinal));
        }
    }

    private static void WaitForOpened(WindowPlay play, int count)
    {
        // The loop ends on enough lines or on the deadline, and the comparison after it decides.
        // It asks for the exact count, so a page opened twice fails too.
        var deadline = DateTime.UtcNow + WindowPlay.Patience;
        while (play.Home.OpenedLines().Length < count && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(50);
        }
        Assert.Equal(count, play.Home.OpenedLines().Length);
    }

    /// <summary>
    /// The values must be JSON strings: "true" in quotes is read, while a bare true would make the
    /// parser throw.
    /// </summary>
    internal static Dictionary<string, string> StoredSettings(WindowPlay play) =>
        JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(play.Home.Settings))!;
}
