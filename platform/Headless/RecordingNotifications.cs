/*
 * Keeps channels and scheduled notifications in two lists, exposed as live read-only views, so a
 * caller can inspect what was requested.
 */
namespace Quibbix.Platform;

/// <summary>Remembers registered channels and scheduled notifications in order.</summary>
public sealed class RecordingNotifications : INotifications
{
    private readonly List<NotificationChannel> channels = [];
    private readonly List<(Notification Notification, string ChannelId)> scheduled = [];

    public IReadOnlyList<NotificationChannel> Channels => channels;

    public IReadOnlyList<(Notification Notification, string ChannelId)> Scheduled => scheduled;

    public void RegisterChannel(NotificationChannel channel) => channels.Add(channel);

    /// <summary>
    /// The id is the count after adding: the first call returns 1, the second 2.
    /// </summary>
    public int Schedule(Notification notification, string channelId)
    {
        scheduled.Add((notification, channelId));
        return scheduled.Count;
    }
}
