namespace Quibbix.Engagement.Reminders;

/// <summary>Something outside the game that fires the pending reminders while it is closed.</summary>
public interface IReminderTimers
{
    /// <summary>
    /// Brings the timers in line with <paramref name="reminders"/>: one armed timer per pending reminder at
    /// its fire time, none for the others. May finish in the background; never throws.
    /// </summary>
    void Reconcile(IReadOnlyList<Reminder> reminders);
}
