using System.Diagnostics;
using Quibbix.Platform;

namespace Quibbix.Desktop;

/// <summary>
/// The game's clock: seconds since the game started. Not Raylib's clock, which starts with the window:
/// the first screen is built while the window is still opening.
/// </summary>
internal sealed class MonotonicTime : ITimeSource
{
    private readonly long start = Stopwatch.GetTimestamp();

    public double Seconds => Stopwatch.GetElapsedTime(start).TotalSeconds;
}
