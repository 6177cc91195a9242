/*
 * Drives a TurnClock with made-up runtime seconds, so no test waits for real time. The clock keeps
 * a time of its own: TurnTime converts a runtime second into it, leaving out what pauses took,
 * IsDue says whether a tick falls there, and Tick counts down and answers with what happened. One
 * test replays written steps through that chain; the others call the clock directly to check its
 * phases and a hold that goes on after a pause.
 */
using Quibbix.Rules;

namespace Quibbix.Tests.Rules.Game;

public sealed class TurnClockTests
{
    /// <summary>
    /// Play opens on one more than this: Started shows 5 at 4 s, the counter reaches 0 at 9 s and
    /// TimeUp comes at 10 s.
    /// </summary>
    private const int TurnSeconds = 4;

    // Each row: what happens, in runtime seconds ("3" a frame at 3 s, "p3" a pause at 3 s, "r7" a resume at
    // 7 s), and what the ticks of those frames bring, each as tick:counter. A lead-in of 3, a warning at 2.
    public static TheoryData<string, string, string> Cases => new()
    {
        { "the lead-in counts down, then play opens on the turn's full length", "1 2 3 4 5", "Counted:2 Counted:1 Counted:0 Started:5 Counted:4" },
        { "the warning comes in play only, not in the lead-in", "1 2 3 4 5 6 7", "Counted:2 Counted:1 Counted:0 Started:5 Counted:4 Counted:3 Warning:2" },
        { "time up once, then every later tick only finds it still up", "1 2 3 4 5 6 7 8 9 10 11", "Counted:2 Counted:1 Counted:0 Started:5 Counted:4 Counted:3 Warning:2 Counted:1 Counted:0 TimeUp:0 StillTimeUp:0" },
        { "frames between whole seconds bring nothing", "0.5 0.99 1 1.5", "Counted:2" },
        { "a late frame catches up with one tick and the next falls at the next whole second", "1 4.7 4.9 5", "Counted:2 Counted:1 Counted:0" },
        { "a pause stands the clock still and it runs on where it stopped", "1 1.5 p1.5 3 9 r9.5 10 10.49 10.5 11.5", "Counted:2 Counted:1 Counted:0" },
        { "no pause once time is up", "1 2 3 4 5 6 7 8 9 10 p10 11", "Counted:2 Counted:1 Counted:0 Started:5 Counted:4 Counted:3 Warning:2 Counted:1 Counted:0 TimeUp:0 StillTimeUp:0" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Ticks_once_a_whole_second_of_its_own_time_and_stands_still_while_paused(string why, string steps, string ticks)
    {
        var clock = new TurnClock(leadIn: 3, warningAt: 2);
        var seen = new List<string>();
        foreach (var step in steps.Split(' '))
        {
            var at = double.Parse(step.TrimStart('p', 'r'), System.Globalization.CultureInfo.InvariantCulture);
            switch (step[0])
            {
                case 'p':
                    clock.Pause(at);
                    continue;
                case 'r':
                    clock.Resume(at, stillHeld: false);
                    continue;
            }
            if (clock.IsPaused)
            {
                continue;
            }
            // After a pause from 1.5 to 9.5 the clock runs 8 s behind: runtime 10 is its second 2
            // and ticks, 10.5 is 2.5 and does not, 11.5 is 3.5 and does.
            var now = clock.TurnTime(at);
            if (clock.IsDue(now))
            {
                seen.Add($"{clock.Tick(now, TurnSeconds)}:{clock.TimeLeft}");
            }
        }

        Assert.True(ticks == string.Join(' ', seen), $"{why}: {string.Join(' ', seen)}");
    }

    [Fact]
    public void The_phase_follows_the_lead_in_play_time_up_and_a_pause_between()
    {
        var clock = new TurnClock(leadIn: 1, warningAt: 0);
        var phases = new List<TurnPhase> { clock.Phase };
        clock.Tick(1, 1);
        clock.Tick(2, 1);
        phases.Add(clock.Phase);
        Assert.True(clock.Pause(2.5));
        phases.Add(clock.Phase);
        Assert.False(clock.Pause(2.6));
        Assert.True(clock.Resume(4.5, stillHeld: false));
        Assert.False(clock.Resume(4.6, stillHeld: false));
        phases.Add(clock.Phase);
        // The pause took 2 s, so the clock's second 3 falls at runtime 5. Tick takes the clock's
        // own time, hence 3 and not 5 below.
        Assert.Equal(5, clock.NextTickAt(4.5));
        clock.Tick(3, 1);
        clock.Tick(4, 1);
        clock.Tick(5, 1);
        phases.Add(clock.Phase);

        Assert.Equal([TurnPhase.LeadIn, TurnPhase.Playing, TurnPhase.Paused, TurnPhase.Playing, TurnPhase.TimeUp], phases);
    }

    [Fact]
    public void A_hold_that_outlasts_the_pause_keeps_the_clock_still_until_it_is_released()
    {
        var clock = new TurnClock(leadIn: 3, warningAt: 2);
        clock.Pause(1);
        clock.Resume(2, stillHeld: true);

        Assert.Equal(1, clock.TurnTime(5));
        // The clock stands at its second 1, where the first tick is already due, so the next tick
        // is now. Releasing it at 5 leaves it 4 s behind, which makes 5.5 into 1.5.
        Assert.Equal(5, clock.NextTickAt(5));
        clock.Release(5);
        Assert.Equal(1.5, clock.TurnTime(5.5));
    }
}
