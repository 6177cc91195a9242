namespace Quibbix.Platform;

/// <summary>
/// A state an <see cref="Animator"/> can play: it eases from the look on screen to <see cref="Target"/>
/// over <see cref="Duration"/> seconds; with <see cref="Pulse"/> it then keeps breathing around the target.
/// </summary>
public sealed record AnimationState(Look Target, float Duration = 0.2f, bool Pulse = false);
