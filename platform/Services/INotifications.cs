namespace Quibbix.Platform;

/// <summary>The local notification service: channels, and notifications scheduled on them.</summary>
public interface INotifications
{
    /// <summary>
    /// Registers <paramref name="channel"/>, replacing one with the same id. Throws
    /// <see cref="ArgumentException"/> when its id, name or description is empty.
    /// </summary>
    void RegisterChannel(NotificationChannel channel);

    /// <summary>
    /// Schedules <paramref name="notification"/> on the registered channel <paramref name="channelId"/> and
    /// returns its id. Throws <see cref="InvalidOperationException"/> when no such channel is registered, or
    /// when the service cannot keep the notification, so the caller may try again later.
    /// </summary>
    int Schedule(Notification notification, string channelId);

    /// <summary>
    /// Takes away every scheduled notification not yet shown, with whatever fires it while the game is closed.
    /// Returns at once, finishing in the background, and never throws; a later <see cref="Schedule"/> comes after it.
    /// </summary>
    void CancelAll();
}
