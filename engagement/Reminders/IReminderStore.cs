namespace Quibbix.Engagement.Reminders;

/// <summary>Where the schedule is kept, shared with other processes of the game.</summary>
public interface IReminderStore
{
    /// <summary>
    /// Takes the schedule's lock and reads the reminders; no other process or thread changes them until the
    /// result is disposed.
    /// </summary>
    /// <exception cref="IOException">The schedule could not be locked or read.</exception>
    IReminderSession Open();
}
