using Quibbix.Platform;

namespace Quibbix.Headless;

/// <summary>
/// Remembers registered channels and scheduled notifications in order, with the real service's checks.
/// <see cref="FailOn"/> makes a call fail, as a broken notification service would.
/// </summary>
public sealed class RecordingNotifications : INotifications
{
    private readonly List<NotificationChannel> channels = [];
    private readonly List<(Notification Notification, string ChannelId)> scheduled = [];

    public IReadOnlyList<NotificationChannel> Channels => channels;

    public IReadOnlyList<(Notification Notification, string ChannelId)> Scheduled => scheduled;

    /// <summary>When it holds for a channel id, registering that channel throws.</summary>
    public Func<string, bool> FailOn { get; set; } = _ => false;

    public void RegisterChannel(NotificationChannel channel)
    {
        channel.Validate();
        if (FailOn(channel.Id))
        {
            throw new InvalidOperationException($"The notification service refused channel '{channel.Id}'.");
        }
        channels.Add(channel);
    }

    /// <summary>How many times every scheduled notification was taken away.</summary>
    public int Cancellations { get; private set; }

    public void CancelAll()
    {
        scheduled.Clear();
        Cancellations++;
    }

    public int Schedule(Notification notification, string channelId)
    {
        if (!channels.Exists(c => c.Id == channelId))
        {
            throw new InvalidOperationException($"No notification channel '{channelId}' is registered.");
        }
        scheduled.Add((notification, channelId));
        return scheduled.Count;
    }
}
