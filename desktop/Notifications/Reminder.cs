using Quibbix.Platform;

namespace Quibbix.Desktop.Notifications;

/// <summary>One scheduled notification as the schedule file keeps it.</summary>
internal sealed record Reminder(int Id, NotificationChannel Channel, string Title, string Text, DateTimeOffset FireTime, ReminderState State);
