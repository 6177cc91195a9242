using Quibbix.Platform;

namespace Quibbix.Engagement.Reminders;

/// <summary>
/// The notification service over a shared schedule: each notification is stored before anything else, at
/// most one per channel, and handed to the timers that fire it while the game is closed.
/// </summary>
public sealed class ReminderNotifications(IReminderStore store, IReminderTimers? timers) : INotifications
{
    private readonly Dictionary<string, NotificationChannel> channels = [];
    private readonly Lock gate = new();

    public void RegisterChannel(NotificationChannel channel)
    {
        ArgumentNullException.ThrowIfNull(channel);
        channel.Validate();
        lock (gate)
        {
            channels[channel.Id] = channel;
        }
    }

    /// <remarks>Also throws <see cref="InvalidOperationException"/> when the schedule cannot be stored.</remarks>
    public int Schedule(Notification notification, string channelId)
    {
        NotificationChannel? channel;
        lock (gate)
        {
            channels.TryGetValue(channelId, out channel);
        }
        if (channel is null)
        {
            throw new InvalidOperationException($"No notification channel '{channelId}' is registered.");
        }

        Reminder reminder;
        List<Reminder> all;
        try
        {
            using var session = store.Open();
            reminder = ReminderBook.Schedule(session.Reminders, channel, notification);
            session.Save();
            all = [.. session.Reminders];
        }
        catch (IOException e)
        {
            // Thrown on purpose: the menu then leaves "init" unset and schedules again at the next start.
            throw new InvalidOperationException($"the reminder could not be stored: {e.Message}", e);
        }
        timers?.Reconcile(all);
        return reminder.Id;
    }
}
