namespace Quibbix.Platform;

/// <summary>What a turn does once the describer has ticked every word before time is up.</summary>
public enum AllGuessed
{
    /// <summary>The words stay until the clock runs out, as the game always played.</summary>
    WaitForTheClock,

    /// <summary>The turn is over at once.</summary>
    EndTheTurn,

    /// <summary>A new five from the pool while the clock runs on; every tick is a point.</summary>
    FiveMoreWords,
}
