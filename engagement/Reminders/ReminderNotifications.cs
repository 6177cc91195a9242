using Quibbix.Platform;

namespace Quibbix.Engagement.Reminders;

/// <summary>
/// The notification service over a shared schedule: each notification is stored before anything else, at
/// most one per channel, and handed to the timers that fire it while the game is closed.
/// </summary>
public sealed class ReminderNotifications(IReminderStore store, IReminderTimers? timers, ILog? log = null) : INotifications
{
    private readonly Dictionary<string, NotificationChannel> channels = [];
    private readonly Lock gate = new();

    // Cancellations run one after another in the background; a schedule waits for those asked before it.
    private Task cancelling = Task.CompletedTask;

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
        Task before;
        lock (gate)
        {
            channels.TryGetValue(channelId, out channel);
            before = cancelling;
        }
        // Bounded: a cancellation waits for the schedule's lock no longer than this call would.
        before.Wait();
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

    /// <summary>
    /// Takes the pending reminders out of the schedule in the background, and their timers with them; the
    /// shown ones stay, so their channels keep their one reminder.
    /// </summary>
    public void CancelAll()
    {
        lock (gate)
        {
            cancelling = cancelling.ContinueWith(_ => CancelNow(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }

    /// <summary>Waits until the cancellations asked so far are done, or <paramref name="timeout"/> passes; false when they are not.</summary>
    public bool Settle(TimeSpan timeout)
    {
        Task running;
        lock (gate)
        {
            running = cancelling;
        }
        return running.Wait(timeout);
    }

    private void CancelNow()
    {
        List<Reminder> all;
        int removed;
        try
        {
            using var session = store.Open();
            removed = session.Reminders.RemoveAll(r => r.State == ReminderState.Pending);
            if (removed > 0)
            {
                session.Save();
            }
            all = [.. session.Reminders];
        }
        catch (IOException e)
        {
            log?.Write($"reminders: the pending reminders could not be removed: {e.Message}");
            return;
        }
        log?.Write(removed == 1 ? "reminders: switched off, 1 pending reminder removed" : $"reminders: switched off, {removed} pending reminders removed");
        timers?.Reconcile(all);
    }
}
