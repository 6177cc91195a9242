using Quibbix.Platform;

namespace Quibbix.Headless;

/// <summary>A clock that moves only when told to.</summary>
public sealed class ManualClock(double start = 0) : ITimeSource
{
    public double Seconds { get; private set; } = start;

    public void Advance(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        Seconds += seconds;
    }
}
