namespace Quibbix.Desktop;

/// <summary>Draw now, or draw nothing and sleep until <see cref="WakeAt"/> or the next input, whichever comes first.</summary>
public readonly record struct FrameDecision(bool Draw, double WakeAt)
{
    public static FrameDecision DrawNow => new(true, 0);

    public static FrameDecision SleepUntil(double wakeAt) => new(false, wakeAt);
}
