using Quibbix.Platform;

namespace Quibbix.Engagement.Reminders;

/// <summary>
/// The rules of the schedule: at most one reminder per channel, ids that never repeat, and which reminders
/// are due, late or done.
/// </summary>
public static class ReminderBook
{
    /// <summary>A reminder later than this is no longer about the coming weekend: it is dropped, not shown.</summary>
    public static readonly TimeSpan MostLate = TimeSpan.FromDays(1);

    /// <summary>
    /// Schedules <paramref name="notification"/> on <paramref name="channel"/> in <paramref name="reminders"/>:
    /// a pending reminder on that channel is replaced, keeping its id; one already shown or dropped stays as
    /// it is and comes back, since the channel has had its reminder.
    /// </summary>
    public static Reminder Schedule(List<Reminder> reminders, NotificationChannel channel, Notification notification)
    {
        ArgumentNullException.ThrowIfNull(reminders);
        ArgumentNullException.ThrowIfNull(channel);
        ArgumentNullException.ThrowIfNull(notification);
        var pending = reminders.FindIndex(r => r.Channel.Id == channel.Id && r.State == ReminderState.Pending);
        if (pending < 0 && reminders.Find(r => r.Channel.Id == channel.Id) is { } done)
        {
            return done;
        }

        var reminder = new Reminder(pending < 0 ? NextId(reminders) : reminders[pending].Id, channel, notification.Title, notification.Text, notification.FireTime, ReminderState.Pending);
        if (pending < 0)
        {
            reminders.Add(reminder);
            return reminder;
        }
        reminders[pending] = reminder;
        // Schedules from before one reminder per channel may hold several pending on it.
        reminders.RemoveAll(r => r.Channel.Id == channel.Id && r.State == ReminderState.Pending && r.Id != reminder.Id);
        return reminder;
    }

    /// <summary>The pending reminders whose fire time has come, earliest first.</summary>
    public static List<Reminder> Due(IEnumerable<Reminder> reminders, DateTimeOffset now) =>
        [.. reminders.Where(r => r.State == ReminderState.Pending && r.FireTime <= now).OrderBy(r => r.FireTime)];

    /// <summary>Whether <paramref name="reminder"/> is more than a day past its fire time.</summary>
    public static bool IsLate(Reminder reminder, DateTimeOffset now) => now - reminder.FireTime > MostLate;

    /// <summary>One more than the highest id; below it the lowest free one, once the highest is the last there is.</summary>
    public static int NextId(IReadOnlyCollection<Reminder> reminders)
    {
        var highest = reminders.Count == 0 ? 0 : reminders.Max(r => r.Id);
        if (highest < int.MaxValue)
        {
            return Math.Max(highest, 0) + 1;
        }
        var used = reminders.Select(r => r.Id).ToHashSet();
        var id = 1;
        while (used.Contains(id))
        {
            id++;
        }
        return id;
    }
}
