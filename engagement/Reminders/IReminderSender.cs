namespace Quibbix.Engagement.Reminders;

/// <summary>Shows reminders on the desktop, for the length of one delivery round.</summary>
public interface IReminderSender : IDisposable
{
    /// <summary>Shows <paramref name="reminder"/> now.</summary>
    /// <exception cref="ReminderNotShownException">It surely did not reach the desktop.</exception>
    ShowResult Show(Reminder reminder);
}
