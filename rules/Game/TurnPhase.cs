namespace Quibbix.Rules;

/// <summary>Where a turn stands on its clock.</summary>
public enum TurnPhase
{
    /// <summary>The lead-in counts down before the words show.</summary>
    LeadIn,

    /// <summary>The words show and the turn counts down.</summary>
    Playing,

    /// <summary>The counter has run out; the turn waits for its go-on.</summary>
    TimeUp,

    /// <summary>The clock stands still and the words are covered, in the lead-in or in play.</summary>
    Paused,
}
