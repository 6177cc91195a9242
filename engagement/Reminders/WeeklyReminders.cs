using System.Globalization;
using Quibbix.Platform;

namespace Quibbix.Engagement.Reminders;

/// <summary>The eight weekly reminders: their channels, their texts and when the first one comes.</summary>
public static class WeeklyReminders
{
    public const int Weeks = 8;
    public const int HoursPerWeek = 168;
    public const int ReminderHour = 19;

    public const string ChannelName = "Play Quibbix this weekend!";
    public const string ChannelDescription = "Are your friends down for some Quibbix game this weekend?";
    public const string Title = "Quibbix night this weekend?";
    public const string Text = "Get your friends together this weekend and find out which team describes best.";

    // Reminders scheduled less than this before their Friday evening would arrive in a rush; they go a week later.
    private static readonly TimeSpan leastLeadTime = TimeSpan.FromHours(1);

    /// <summary>The channel id of week <paramref name="week"/>, 0 being the first: "0notification" to "7notification".</summary>
    public static string ChannelId(int week) => week.ToString(CultureInfo.InvariantCulture) + "notification";

    /// <summary>The channel every reminder goes on; they differ only in <paramref name="id"/>.</summary>
    public static NotificationChannel Channel(string id) => new(
        id,
        ChannelName,
        ChannelDescription,
        NotificationChannel.ImportanceHigh,
        CanBypassDoNotDisturb: false,
        ShowsBadge: false,
        EnablesLights: false,
        EnablesVibration: false,
        VibrationPattern: null,
        LockScreenVisibility: 0);

    /// <summary>The reminder that fires at <paramref name="fireTime"/>.</summary>
    public static Notification At(DateTimeOffset fireTime) => new(Title, Text, fireTime);

    /// <summary>
    /// The eight reminders as a first scheduling at <paramref name="firstScheduled"/> made them, for a schedule
    /// that was lost; where the pending ones are still known (<paramref name="known"/>: fire times by id, as
    /// their timers hold them), those instead, as the last weeks in their order. Those still to come at
    /// <paramref name="now"/> are pending; the others count as dropped, since whether they were shown cannot
    /// be told and a channel never shows twice.
    /// </summary>
    public static List<Reminder> Rebuild(DateTimeOffset firstScheduled, DateTimeOffset now, TimeZoneInfo zone, IReadOnlyDictionary<int, DateTimeOffset>? known = null)
    {
        ArgumentNullException.ThrowIfNull(zone);
        var first = TimeZoneInfo.ConvertTime(firstScheduled, zone);
        var hours = HoursUntilFriday(first, zone);
        var kept = (known ?? new Dictionary<int, DateTimeOffset>()).OrderBy(k => k.Value).TakeLast(Weeks).ToList();
        var firstKept = Weeks - kept.Count;
        List<Reminder> reminders = [];
        for (var week = firstKept; week < Weeks; week++)
        {
            var (id, time) = kept[week - firstKept];
            reminders.Add(Rebuilt(id, week, TimeZoneInfo.ConvertTime(time, zone), now));
        }
        for (var week = 0; week < firstKept; week++)
        {
            // Weeks before the known ones have had their turn, whatever the arithmetic says.
            var fireTime = first.AddHours(hours + (week * HoursPerWeek));
            reminders.Add(Rebuilt(ReminderBook.NextId(reminders), week, fireTime, kept.Count > 0 ? DateTimeOffset.MaxValue : now));
        }
        return [.. reminders.OrderBy(r => r.Channel.Id, StringComparer.Ordinal)];
    }

    private static Reminder Rebuilt(int id, int week, DateTimeOffset fireTime, DateTimeOffset now) =>
        new(id, Channel(ChannelId(week)), Title, Text, fireTime, fireTime > now ? ReminderState.Pending : ReminderState.Dropped);

    /// <summary>
    /// Whole hours, rounded down, until the next Friday at 19:00 local time that is more than an hour away:
    /// from Friday 18:00 on, that is the Friday after. Never zero or negative.
    /// </summary>
    public static int HoursUntilFriday(DateTimeOffset now, TimeZoneInfo zone)
    {
        var local = TimeZoneInfo.ConvertTime(now, zone);
        var daysAhead = ((int)DayOfWeek.Friday - (int)local.DayOfWeek + 7) % 7;
        var friday = AtLocal(local.Date.AddDays(daysAhead).AddHours(ReminderHour), zone);
        if (friday - now <= leastLeadTime)
        {
            friday = AtLocal(friday.DateTime.AddDays(7), zone);
        }
        return (int)Math.Floor((friday - now).TotalHours);
    }

    /// <summary>A wall-clock time in <paramref name="zone"/> as a moment, with that day's offset.</summary>
    private static DateTimeOffset AtLocal(DateTime wallClock, TimeZoneInfo zone)
    {
        var unspecified = DateTime.SpecifyKind(wallClock, DateTimeKind.Unspecified);
        return new DateTimeOffset(unspecified, zone.GetUtcOffset(unspecified));
    }
}
