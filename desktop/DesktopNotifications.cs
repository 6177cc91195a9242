using System.Globalization;
using Quibbix.Platform;

namespace Quibbix.Desktop;

/// <summary>
/// Notifications kept for this run only: the desktop has no scheduler that outlives the game yet, so each
/// one is logged and nothing is delivered.
/// </summary>
internal sealed class DesktopNotifications(ILog log) : INotifications
{
    private readonly Dictionary<string, NotificationChannel> channels = [];
    private readonly List<Notification> scheduled = [];

    public void RegisterChannel(NotificationChannel channel)
    {
        channel.Validate();
        channels[channel.Id] = channel;
    }

    public int Schedule(Notification notification, string channelId)
    {
        if (!channels.ContainsKey(channelId))
        {
            throw new InvalidOperationException($"No notification channel '{channelId}' is registered.");
        }
        scheduled.Add(notification);
        var id = scheduled.Count;
        var when = notification.FireTime.ToString("yyyy-MM-dd HH:mm zzz", CultureInfo.InvariantCulture);
        log.Write($"notification {id} on {channelId}: \"{notification.Title}\" at {when}");
        return id;
    }
}
