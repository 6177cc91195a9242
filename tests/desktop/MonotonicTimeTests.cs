/*
 * Feeds MonotonicTime a scripted machine clock and checks that backward steps add nothing while
 * forward steps, even large ones, count in full.
 */
using System.Diagnostics;
using System.Globalization;
using Quibbix.Desktop;

namespace Quibbix.Tests.Desktop;

public sealed class MonotonicTimeTests
{
    // Each row: the machine's clock at each reading in seconds, and what the game's clock reads then.
    [Theory]
    [InlineData("0 1 2 3", "0 1 2 3")]
    [InlineData("0 10 -10 -9 -8", "0 10 10 11 12")]
    [InlineData("0 5 4 3 6", "0 5 5 5 8")]
    [InlineData("0 2 30 31", "0 2 30 31")]
    public void A_clock_that_steps_back_goes_on_from_where_it_was(string machine, string game)
    {
        var times = machine.Split(' ').Select(s => long.Parse(s, CultureInfo.InvariantCulture) * Stopwatch.Frequency).ToArray();
        // The clock's callback captures this variable, so the loop below moves the machine's time
        // by advancing it.
        var at = 0;
        var clock = new MonotonicTime(1, () => times[at]);

        var read = new List<double>();
        for (at = 0; at < times.Length; at++)
        {
            // For "0 5 4 3 6" the steps back hold the result at 5, then the step from 3 to 6 adds
            // 3 and gives 8.
            read.Add(clock.Seconds);
        }

        Assert.Equal(game.Split(' ').Select(s => double.Parse(s, CultureInfo.InvariantCulture)), read);
    }
}
