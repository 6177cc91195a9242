namespace Quibbix.Desktop.Notifications;

/// <summary>Where the game knows no notification service: the reminder goes to the log.</summary>
internal sealed class LogReminderSender(Quibbix.Platform.ILog log) : IReminderSender
{
    public void Show(Reminder reminder) => log.Write($"reminder: {reminder.Title} {reminder.Text}");

    public void Dispose() { }
}
