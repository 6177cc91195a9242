namespace Quibbix.Platform;

/// <summary>
/// A state an <see cref="Animator"/> can play: it eases from the look on screen to <see cref="Target"/>
/// over <see cref="Duration"/> seconds, then breathes <see cref="Pulses"/> times around the target and holds it.
/// </summary>
public sealed record AnimationState(Look Target, float Duration = 0.2f, int Pulses = 0)
{
    /// <summary>Seconds of one breath.</summary>
    public const float PulseSeconds = 1.2f;

    /// <summary>Seconds from the start of the state until its look stops changing.</summary>
    public float Length => Duration + (Pulses * PulseSeconds);
}
