using Quibbix.Platform;

namespace Quibbix.Engagement.Reminders;

/// <summary>One scheduled notification as the schedule keeps it.</summary>
public sealed record Reminder(int Id, NotificationChannel Channel, string Title, string Text, DateTimeOffset FireTime, ReminderState State);
