/*
 * Plays turns and whole games in the real window and checks what the screen says against worked
 * scores and counter values. WindowPlay feeds the same input to the window and to a headless twin,
 * but Key, Xdotool and CloseRequest reach the window alone, so the tests then bring the twin into
 * step by hand. A mark is taken before an action and handed to the wait that follows, which keeps
 * output from earlier steps from satisfying it. Each test sets up two teams first, and the
 * expected numbers depend on the words ticked along the way.
 */
using System.Globalization;
using Quibbix.Platform;
using Quibbix.Screens;

namespace Quibbix.Tests.Desktop;

/// <summary>What a party does to a turn and a game in the real window: questions, pauses, hurried keys, a second game.</summary>
[Trait("Category", "Window")]
public sealed class WindowTurnTests
{
    [Fact]
    public void At_the_real_clock_a_question_and_a_pause_hold_the_turn_a_last_digit_still_goes_on_by_Enter_and_a_hurried_second_Enter_leaves_the_board()
    {
        using var play = WindowPlay.Start("turn-held-and-hurried");
        WindowGameTests.SetUp(play, teams: 2);

        var mark = play.TapTo("GoButton", GameScreens.Game);
        var lead = play.WaitForTexts(t => t.GetValueOrDefault("Game/LeadIn") == "Get ready, Team 1", "the lead-in's words", mark);
        Assert.Equal("Team 1", lead["Game/TeamName"]);
        play.Shot("get-ready", ("Circle", Theme.Card));
        play.WaitForTexts(t => t.GetValueOrDefault("Game/LeadIn") == "Go!", "Go! with the words", mark);
        // The window moves on by the real clock while the twin moves only when told, so it is run
        // past the lead-in here. Left behind, it would still be at the lead-in when later keys
        // reach it.
        play.Twin.Run(6);
        play.WaitForTexts(t => t.GetValueOrDefault("Circle/TimeLeft") == "27", "the counter at 27", mark);

        // The question before closing: five seconds behind it cost the turn nothing.
        CloseRequest.Send(play.DisplayName, play.Window);
        play.WaitFor(line => line == "asking before closing", "the question", mark);
        // The close request went to the window only. The twin must ask its own question too, or
        // the Enter it gets below would act on the turn instead of on the answer.
        play.Twin.Runtime.RequestClose();
        play.Twin.Frame();
        // Read only once the question is up, since a value taken earlier could be a second older
        // than the one being held.
        var asked = Counter(play);
        play.KeepsDrawing("StayButton", Theme.CardOn, TimeSpan.FromSeconds(5));
        Assert.Equal(asked, Counter(play));
        mark = play.Mark();
        play.Key("Return");
        play.WaitFor(line => line == "staying", "the question to close", mark);
        // Key told only the window, so the twin gets its own Enter, and the check below confirms
        // that it has left the question as well.
        play.Twin.Press(Key.Enter);
        play.Twin.Frame();
        Assert.False(play.Twin.Runtime.IsAskingToClose);
        // Waits for any value but the held one, so a jump fails the next assertion instead of
        // timing out. Held at 27, the counter must show 26 next; had the five seconds been
        // charged, it would show about 22.
        var after = play.WaitForTexts(t => t.GetValueOrDefault("Circle/TimeLeft") != asked.ToString(CultureInfo.InvariantCulture), "the next second", mark, TimeSpan.FromSeconds(3));
        Assert.Equal(asked - 1, int.Parse(after["Circle/TimeLeft"], CultureInfo.InvariantCulture));

        // The pause: the words go behind the card and the clock waits for Esc.
        mark = play.Mark();
        play.Press("p", Key.P);
        var paused = play.WaitForTexts(t => t.GetValueOrDefault("PauseCard/Heading") == "Paused", "the pause card", mark);
        // No word slot may be among the shown texts while the turn is paused.
        Assert.DoesNotContain(paused.Keys, k => k.StartsWith("Game/Slot", StringComparison.Ordinal));
        var held = Counter(play);
        play.Shot("paused", ("ResumeButton", Theme.CardOn), ("PauseLeaveButton", Theme.Accent), ("PauseLayer", Theme.Backdrop));
        play.KeepsDrawing("ResumeButton", Theme.CardOn, TimeSpan.FromSeconds(2.5));
        Assert.Equal(held, Counter(play));
        mark = play.Mark();
        play.Press("Escape", Key.Escape);
        // Both halves are needed: the words must be back and the card gone before the counter is
        // compared again.
        play.WaitForTexts(t => t.ContainsKey("Game/Slot1") && !t.ContainsKey("PauseCard/Heading"), "the words back", mark);
        // Measured as after the question: a counter held at 26 must go to 25, whatever time passed
        // behind the card.
        after = play.WaitForTexts(t => t.GetValueOrDefault("Circle/TimeLeft") != held.ToString(CultureInfo.InvariantCulture), "the next second", mark, TimeSpan.FromSeconds(3));
        Assert.Equal(held - 1, int.Parse(after["Circle/TimeLeft"], CultureInfo.InvariantCulture));

        // Digits tick the slot of the same number. These two and the 4 pressed after time-up make
        // the three points on the board.
        play.Press("1", Key.Digit1);
        play.Press("2", Key.Digit2);
        // The predicate ignores the line it is given and counts "0" lines since the mark, which
        // was taken before the pause ended. Forty seconds outlast the turn, which had no more than
        // 27 left.
        play.WaitFor(_ => play.Count("0", mark) >= 1, "the end of the turn", mark, TimeSpan.FromSeconds(40));
        // Takes the twin past its own time-up too. The focus then rests on the circle, which is
        // why Enter alone can go on from here.
        play.Twin.Run(40);
        Assert.Equal("Circle", play.Twin.Focused);
        play.Shot("time-up", ("Slot1", Theme.CardOn), ("Slot2", Theme.CardOn));

        // A last word ticked by its key, then Enter as the screen says, pressed twice in a hurry.
        play.Press("4", Key.Digit4);
        mark = play.Mark();
        // One call sends both keys 110 milliseconds apart, so the second arrives just as the board
        // comes up. It must not press the board's GoButton and start Team 2's turn.
        play.Xdotool("key", "--window", play.Window, "--delay", "110", "Return", "Return");
        play.WaitForScreen(GameScreens.Middle, mark);
        play.WaitForTexts(t => t.ContainsKey("Line1/Score"), "the board", mark);

        // The window takes a close request only after the keys queued before it, the second Return included.
        CloseRequest.Send(play.DisplayName, play.Window);
        play.WaitFor(line => line == "asking before closing", "the question after the keys", mark);
        // The question came after both keys were handled, so a zero count here means the second
        // Return was ignored, not that it was still on its way.
        Assert.Equal(0, play.Count($"screen {GameScreens.Game}", mark));
        var staying = play.Mark();
        play.Key("Escape");
        play.WaitFor(line => line == "staying", "the question to close", staying);
        var board = play.ShownNow();
        // Words 1, 2 and 4 give Team 1 its 3 points; Team 2 has not played yet.
        Assert.Equal(("3", "0"), (board["Line1/Score"], board["Line2/Score"]));
        Assert.Equal("+3", board["Line1/Gain"]);
        Assert.Equal("Team 2", board["Middle/NextTeamName"]);
        // The twin has had the 4 but none of the Returns, so one Enter brings it to the board that
        // the window already shows.
        play.Twin.Press(Key.Enter);
        play.Twin.Frame();
        play.Shot("board-plus-3", ("Line1", Theme.Card), ("GoButton", Theme.Accent));
    }

    [Fact]
    public void A_game_won_by_mouse_keeps_every_total_beside_the_winner_and_play_again_starts_the_same_teams_from_nothing()
    {
        using var play = WindowPlay.Start("winner-and-rematch", clockRate: 6);
        WindowGameTests.SetUp(play, teams: 2);

        var turns = 0;
        IReadOnlyDictionary<string, string> board;
        do
        {
            // The first team ticks every word, the second two.
            board = WindowGameTests.PlayTurn(play, turns % 2 == 0 ? [1, 2, 3, 4, 5] : [1, 2]);
            turns++;
        }
        while (!board.ContainsKey("TrophyCard/WinningTeamName"));

        // Team 1 plays the odd turns and gains 5 each time: turns 1, 3, 5, 7, 9 and 11 make 30.
        // Team 2 gains 2 on each of the five even turns, which makes 10. The winner's card
        // therefore first appears after turn 11.
        Assert.Equal(11, turns);
        Assert.Equal(("30", "10", "+5"), (board["Line1/Score"], board["Line2/Score"], board["Line1/Gain"]));
        // The final totals are drawn undimmed beside the winner's card.
        play.Shot("winner-beside-the-board", ("TrophyCard", Theme.Card), ("ContinueButton", Theme.Accent), ("Line1", Theme.Card), ("Line2", Theme.Card));

        var mark = play.Mark();
        play.Tap("ContinueButton");
        var end = play.WaitForTexts(t => t.GetValueOrDefault("Middle/SecondaryText") == "Have won!", "the end-of-game view", mark);
        Assert.Equal(("Team 1", "Finish", "Play again"), (end["Middle/NextTeamName"], end["Middle/GoButton"], end["Middle/RematchButton"]));
        Assert.Equal(("30", "10"), (end["Line1/Score"], end["Line2/Score"]));
        play.Shot("end-of-game-with-the-final-board", ("RematchButton", Theme.CardOn), ("GoButton", Theme.Accent), ("Line1", Theme.Card));

        mark = play.Mark();
        play.Tap("RematchButton");
        // The board loads again in place of itself, so no new screen number is logged: its texts tell.
        var again = play.WaitForTexts(t => t.GetValueOrDefault("Line1/Score") == "0" && !t.ContainsKey("Middle/RematchButton"), "the new game's board", mark);
        Thread.Sleep(TimeSpan.FromSeconds(Runtime.DefaultSettleSeconds));
        Assert.Equal(("Team 1", "0", "Team 2", "0"), (again["Line1/Name"], again["Line1/Score"], again["Line2/Name"], again["Line2/Score"]));
        Assert.Equal(("Team 1", "plays next", "Play"), (again["Middle/NextTeamName"], again["Middle/SecondaryText"], again["Middle/GoButton"]));
        // The rematch must not pass through the menu on its way to the new board.
        Assert.Equal(0, play.Count($"screen {GameScreens.Menu}", mark));
        play.Shot("rematch-board", ("Line1", Theme.Card), ("GoButton", Theme.Accent));

        // One ticked word shows that the new game counts from zero, with Team 1 first again: 1 to
        // 0, not 31 to 10.
        board = WindowGameTests.PlayTurn(play, [3]);
        Assert.Equal(("1", "0", "+1"), (board["Line1/Score"], board["Line2/Score"], board["Line1/Gain"]));
    }

    /// <summary>
    /// Throws when no counter is among the shown texts, so call it only while a turn is on screen.
    /// </summary>
    private static int Counter(WindowPlay play) => int.Parse(play.ShownNow()["Circle/TimeLeft"], CultureInfo.InvariantCulture);
}
