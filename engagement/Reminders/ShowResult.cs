namespace Quibbix.Engagement.Reminders;

/// <summary>What became of a reminder handed to the notification server.</summary>
public enum ShowResult
{
    /// <summary>The server said it showed it.</summary>
    Shown,

    /// <summary>The server did not answer in time; it may well have shown it, so it counts as shown.</summary>
    NoAnswer,
}
