using Quibbix.Desktop.Notifications;
using Quibbix.Engagement.Reminders;
using Quibbix.Platform;

namespace Quibbix.Tests.Desktop.Notifications;

/// <summary>Schedules into the file the way the game does, for tests that set up a schedule.</summary>
internal static class ScheduleAdding
{
    public static Reminder Add(this ReminderSchedule schedule, NotificationChannel channel, Notification notification)
    {
        using var session = schedule.Open();
        var reminder = ReminderBook.Schedule(session.Reminders, channel, notification);
        session.Save();
        return reminder;
    }
}
