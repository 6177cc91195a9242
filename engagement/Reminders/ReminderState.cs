namespace Quibbix.Engagement.Reminders;

/// <summary>Where a reminder stands.</summary>
public enum ReminderState
{
    /// <summary>Waiting for its fire time, or for a notification server that takes it.</summary>
    Pending,

    /// <summary>Handed to the notification server; stored before the call, so a crash during it never shows it twice.</summary>
    Showing,

    /// <summary>Shown.</summary>
    Delivered,

    /// <summary>Too late to be about the coming weekend: never shown.</summary>
    Dropped,
}
