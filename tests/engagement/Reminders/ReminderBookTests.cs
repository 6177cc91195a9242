/*
 * Checks how ReminderBook schedules, numbers and judges reminders, with reminders built by Stored
 * around one fixed UTC instant, so no result depends on the machine's clock.
 */
using Quibbix.Engagement.Reminders;

namespace Quibbix.Tests.Engagement.Reminders;

public sealed class ReminderBookTests
{
    private static readonly DateTimeOffset now = new(2026, 12, 23, 15, 0, 0, TimeSpan.Zero);

    private static Reminder Stored(int id, int week, ReminderState state = ReminderState.Pending) =>
        new(id, WeeklyReminders.Channel(WeeklyReminders.ChannelId(week)), "t", "x", now.AddDays(week * 7), state);

    [Fact]
    public void A_schedule_left_with_duplicates_by_older_versions_ends_with_one_pending_reminder_per_channel()
    {
        // Three starts that each lost "init" used to add eight reminders apiece.
        List<Reminder> reminders = [.. Enumerable.Range(0, 24).Select(i => Stored(i + 1, i % 8))];

        // Ids 1, 9 and 17 share week 0's channel, 2, 10 and 18 week 1's, and so on up to 8, 16 and
        // 24. One Schedule call per channel must leave just the lowest id of each three.
        for (var week = 0; week < 8; week++)
        {
            ReminderBook.Schedule(reminders, WeeklyReminders.Channel(WeeklyReminders.ChannelId(week)), WeeklyReminders.At(now.AddHours(week * 168)));
        }

        Assert.Equal(Enumerable.Range(1, 8), reminders.Select(r => r.Id));
        Assert.All(reminders, r => Assert.Equal(ReminderState.Pending, r.State));
        Assert.Equal(Enumerable.Range(0, 8).Select(w => now.AddHours(w * 168)), reminders.Select(r => r.FireTime));
    }

    /// <summary>
    /// Ids start at 1 even when the highest taken is -5. Nothing lies past int.MaxValue, so { 1, 2,
    /// int.MaxValue, 4 } gives the gap at 3.
    /// </summary>
    [Theory]
    [InlineData(new int[0], 1)]
    [InlineData(new[] { 3, 7 }, 8)]
    [InlineData(new[] { int.MaxValue }, 1)]
    [InlineData(new[] { 1, 2, int.MaxValue, 4 }, 3)]
    [InlineData(new[] { -5 }, 1)]
    public void The_next_id_is_one_past_the_highest_and_below_it_the_lowest_free_once_the_highest_is_taken(int[] taken, int next) =>
        Assert.Equal(next, ReminderBook.NextId([.. taken.Select(id => Stored(id, 0, ReminderState.Delivered))]));

    [Theory]
    [InlineData(-1, false, false)]
    [InlineData(0, true, false)]
    [InlineData(24 * 60, true, false)]
    [InlineData(24 * 60 + 1, true, true)]
    public void A_pending_reminder_is_due_from_its_fire_time_and_late_a_day_after(int minutesPast, bool due, bool late)
    {
        var reminder = Stored(1, 0) with { FireTime = now.AddMinutes(-minutesPast) };

        // The second reminder differs only in id and state, so a due row passes only if one of the
        // two is returned.
        Assert.Equal(due, ReminderBook.Due([reminder, reminder with { Id = 2, State = ReminderState.Showing }], now).Count == 1);
        Assert.Equal(late, ReminderBook.IsLate(reminder, now));
    }
}
