namespace Quibbix.Desktop.Notifications;

/// <summary>Where a reminder stands: waiting for its fire time, shown, or dropped for being too late.</summary>
internal enum ReminderState
{
    Pending,
    Delivered,
    Dropped,
}
