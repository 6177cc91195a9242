namespace Quibbix.Desktop.Notifications;

/// <summary>Shows reminders on the desktop, for the length of one delivery round.</summary>
internal interface IReminderSender : IDisposable
{
    /// <summary>Shows <paramref name="reminder"/> now.</summary>
    /// <exception cref="ReminderNotShownException">It did not reach the desktop.</exception>
    void Show(Reminder reminder);
}
