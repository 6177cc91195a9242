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

    private readonly long start = Stopwatch.GetTimestamp();
    private readonly double rate;

    public MonotonicTime()
        : this(Rate(Environment.GetEnvironmentVariable(RateVariable)))
    {
    }

    public MonotonicTime(double rate) => this.rate = rate;

    public double Seconds => Stopwatch.GetElapsedTime(start).TotalSeconds * rate;

    /// <summary>The rate in <paramref name="text"/>, or 1 when it is not a positive number.</summary>
    public static double Rate(string? text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var rate) && double.IsFinite(rate) && rate > 0
            ? rate
            : 1;
}
