namespace Quibbix.Rules;

/// <summary>What one whole second of a turn's clock brought.</summary>
public enum TurnTick
{
    /// <summary>The counter went down by one.</summary>
    Counted,

    /// <summary>The counter went down to the warning second of play.</summary>
    Warning,

    /// <summary>The lead-in ran out: the words show and the turn's countdown begins.</summary>
    Started,

    /// <summary>The turn's counter ran out, at this tick for the first time.</summary>
    TimeUp,

    /// <summary>A tick after time up; the counter stays at 0.</summary>
    StillTimeUp,
}
