using System.Diagnostics;
using System.Globalization;
using Quibbix.Platform;

namespace Quibbix.Desktop;

/// <summary>
/// The game's clock: seconds since the game started. Not Raylib's clock, which starts with the window:
/// the first screen is built while the window is still opening. <see cref="RateVariable"/> makes it run
/// faster so the window tests can play a whole game in a minute; players never set it.
/// </summary>
internal sealed class MonotonicTime : ITimeSource
{
    public const string RateVariable = "QUIBBIX_CLOCK_RATE";

    private readonly Func<long> timestamp;
    private readonly long start;
    private readonly double rate;
    private readonly Lock gate = new();

    // A clock that steps back (a virtual machine resumed, a faked clock) would hold every count for as
    // long as the step; it goes on from where it was instead, the step taken out.
    private double last;
    private double behind;

    public MonotonicTime()
        : this(Rate(Environment.GetEnvironmentVariable(RateVariable)))
    {
    }

    public MonotonicTime(double rate)
        : this(rate, Stopwatch.GetTimestamp)
    {
    }

    /// <summary>A clock read from <paramref name="timestamp"/>, in <see cref="Stopwatch"/> ticks.</summary>
    internal MonotonicTime(double rate, Func<long> timestamp)
    {
        this.rate = rate;
        this.timestamp = timestamp;
        start = timestamp();
    }

    /// <summary>The clock's seconds to a real second.</summary>
    public double Speed => rate;

    public double Seconds
    {
        get
        {
            var raw = (timestamp() - start) * rate / Stopwatch.Frequency;
            lock (gate)
            {
                var seconds = raw + behind;
                if (seconds < last)
                {
                    behind += last - seconds;
                    seconds = last;
                }
                last = seconds;
                return seconds;
            }
        }
    }

    /// <summary>The rate in <paramref name="text"/>, or 1 when it is not a positive number.</summary>
    public static double Rate(string? text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var rate) && double.IsFinite(rate) && rate > 0
            ? rate
            : 1;
}
