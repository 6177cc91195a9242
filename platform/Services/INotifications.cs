namespace Quibbix.Platform;

/// <summary>The local notification service.</summary>
public interface INotifications
{
    void RegisterChannel(NotificationChannel channel);

    /// <summary>Schedules <paramref name="notification"/> on <paramref name="channelId"/> and returns its id.</summary>
    int Schedule(Notification notification, string channelId);
}
