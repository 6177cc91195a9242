using Quibbix.Engagement.Reminders;

namespace Quibbix.Desktop.Notifications;

/// <summary>Where the game knows no notification service: the reminder goes to the log.</summary>
internal sealed class LogReminderSender(Quibbix.Platform.ILog log) : IReminderSender
{
    public ShowResult Show(Reminder reminder)
    {
        log.Write($"reminder: {reminder.Title} {reminder.Text}");
        return ShowResult.Shown;
    }

    public void Dispose() { }
}
