namespace Quibbix.Platform;

/// <summary>What a phone can ask of the game.</summary>
public enum PhoneAsk
{
    /// <summary>Hold the turn's words ("Take the words").</summary>
    Take,

    /// <summary>Start the turn, as the shared screen's go-on control does.</summary>
    Start,

    /// <summary>Tick or untick one word.</summary>
    Tick,

    /// <summary>Go on after time is up, as the circle does.</summary>
    Done,
}
