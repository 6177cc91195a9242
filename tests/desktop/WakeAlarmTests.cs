/*
 * Checks WakeAlarm against real time: a ring comes once and no sooner than set, and Cancel or a
 * second Set decides what rings. The callback releases a semaphore, so a wait on it tells a ring
 * from silence.
 */
using System.Diagnostics;
using Quibbix.Desktop;

namespace Quibbix.Tests.Desktop;

public sealed class WakeAlarmTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    [Fact]
    public void An_alarm_rings_once_no_sooner_than_set()
    {
        using var rung = new SemaphoreSlim(0);
        using var alarm = new WakeAlarm(() => rung.Release());
        var watch = Stopwatch.StartNew();

        alarm.Set(0.05);

        Assert.True(rung.Wait(Patience));
        // The watch starts before Set and the bound sits 1 ms under the 50 ms asked, so a ring in
        // time cannot fail on rounding.
        Assert.True(watch.Elapsed >= TimeSpan.FromMilliseconds(49), $"rang after {watch.Elapsed.TotalMilliseconds} ms");
        Assert.Equal(1, alarm.Rung);
        Assert.False(rung.Wait(TimeSpan.FromMilliseconds(150)));
    }

    [Fact]
    public void A_cancelled_alarm_stays_silent_and_a_moved_one_rings_at_its_new_time()
    {
        using var rung = new SemaphoreSlim(0);
        using var alarm = new WakeAlarm(() => rung.Release());

        var first = alarm.Set(0.05);
        alarm.Cancel(first);
        Assert.False(rung.Wait(TimeSpan.FromMilliseconds(200)));

        // Set again before it rang: the later time holds, and cancelling the earlier alarm no longer stops it.
        var early = alarm.Set(0.02);
        var watch = Stopwatch.StartNew();
        alarm.Set(0.1);
        alarm.Cancel(early);
        Assert.True(rung.Wait(Patience));
        Assert.True(watch.Elapsed >= TimeSpan.FromMilliseconds(99), $"rang after {watch.Elapsed.TotalMilliseconds} ms");
        // Three Sets but one ring: the first was cancelled, the second replaced.
        Assert.Equal(1, alarm.Rung);
    }
}
