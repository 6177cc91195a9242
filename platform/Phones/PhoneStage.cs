namespace Quibbix.Platform;

/// <summary>Where the game is, as a phone shows it.</summary>
public enum PhoneStage
{
    /// <summary>No game is being played.</summary>
    Idle,

    /// <summary>The score board between turns.</summary>
    Board,

    /// <summary>The countdown before the words.</summary>
    LeadIn,

    /// <summary>The words are up and the clock runs.</summary>
    Words,

    /// <summary>The clock has run out: the turn goes on with "Done".</summary>
    TimeUp,

    /// <summary>A team has won.</summary>
    Won,
}
