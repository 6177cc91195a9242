namespace Quibbix.Engagement.Reminders;

/// <summary>The reminders while the schedule's lock is held.</summary>
public interface IReminderSession : IDisposable
{
    List<Reminder> Reminders { get; }

    /// <summary>Stores the reminders as they are now.</summary>
    /// <exception cref="IOException">Nothing was stored; the schedule keeps what it held.</exception>
    void Save();
}
