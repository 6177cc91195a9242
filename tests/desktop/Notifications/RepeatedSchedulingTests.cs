/*
 * Replays the menu's weekly reminder scheduling several times over one temporary folder, and
 * checks that the schedule file and the timer unit files still agree afterwards. Each test makes a
 * single SystemdTimers with Timers(), passes it to successive Start calls (or to ScheduleEight on
 * two threads), and damages or deletes the settings in between. Timer work can outlast the call
 * that asked for it, so Flush has to come before unit files are compared. Start builds new
 * schedule, settings and runtime objects, so only the files and the shared timers carry over from
 * one start to the next.
 */
using System.Runtime.Versioning;
using Quibbix.Desktop.Notifications;
using Quibbix.Engagement.Reminders;
using Quibbix.Platform;
using Quibbix.Screens;
using Quibbix.Tests.Platform.Settings;

namespace Quibbix.Tests.Desktop.Notifications;

/// <summary>Starts of the real menu against real settings, schedule and unit files, when "init" keeps getting lost.</summary>
[SupportedOSPlatform("linux")]
public sealed class RepeatedSchedulingTests : IDisposable
{
    private readonly ReminderFolder folder = new();
    /// <summary>
    /// Set only by the read-only case, and kept until Dispose so that the folder stays locked
    /// through all three starts.
    /// </summary>
    private IDisposable? locked;

    public void Dispose()
    {
        // Released before the folder around it is disposed, because Linux refuses to remove
        // entries from a directory without write permission.
        locked?.Dispose();
        folder.Dispose();
    }

    private string SettingsFolder => Path.Combine(folder.Root, "config", "quibbix");

    private string SettingsPath => Path.Combine(SettingsFolder, FileSettingsStore.FileName);

    private string UnitFolder => Path.Combine(folder.Root, "config", "systemd", "user");

    private SystemdTimers Timers()
    {
        var systemctl = Path.Combine(folder.Root, "systemctl");
        // Succeeds at every call without doing anything, so unit files get written but no real
        // timer is armed.
        File.WriteAllText(systemctl, "#!/bin/sh\nexit 0\n");
        File.SetUnixFileMode(systemctl, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return new SystemdTimers(UnitFolder, Path.Combine(folder.Root, "stamps"), ["/bin/true", DesktopNotifications.DeliverOption], [], systemctl, TimeSpan.FromSeconds(10), folder.Log);
    }

    /// <summary>One start of the game up to its first frame on the menu, as the desktop program makes it.</summary>
    private void Start(SystemdTimers timers, DateTimeOffset now)
    {
        var schedule = folder.Schedule();
        var date = new FixedDate(now);
        // No reminder is due at these starts, so the delegate should not be called; it throws if
        // it is.
        using var notifications = new DesktopNotifications(schedule, new ReminderDelivery(schedule, () => throw new InvalidOperationException("nothing is due"), date, folder.Log), timers);
        var services = new PlatformServices(new ManualClock(1.5), folder.Log, new FileSettingsStore(SettingsFolder, folder.Log), SystemRandom.Seeded(1), date, new RecordingWeb(), notifications, new RecordingAudio());
        using var runtime = new Runtime(services, GameScreens.All);
        runtime.LoadScreen(GameScreens.Menu);
        runtime.Frame();
    }

    /// <summary>The menu's scheduling alone, for starts at the same moment in one test process.</summary>
    private void ScheduleEight(SystemdTimers timers, DateTimeOffset now)
    {
        // Goes past the menu and its settings, so both threads schedule as two starts that found
        // no "init" would.
        var notifications = new ReminderNotifications(folder.Schedule(), timers);
        var hours = WeeklyReminders.HoursUntilFriday(now, TimeZoneInfo.Utc);
        for (var week = 0; week < WeeklyReminders.Weeks; week++)
        {
            var id = WeeklyReminders.ChannelId(week);
            notifications.RegisterChannel(WeeklyReminders.Channel(id));
            notifications.Schedule(WeeklyReminders.At(now.AddHours(hours + (week * WeeklyReminders.HoursPerWeek))), id);
        }
    }

    public static TheoryData<string> LostInit => new()
    {
        "settings deleted", "init a JSON boolean", "settings unreadable", "config folder a file", "settings folder read-only", "two first launches at once",
    };

    [Theory]
    [MemberData(nameof(LostInit))]
    public void However_often_init_is_lost_eight_reminders_are_pending_and_eight_timers_exist(string kind)
    {
        var timers = Timers();
        Directory.CreateDirectory(SettingsFolder);
        // Faults that last are set up once here; the cases missing from this switch are renewed
        // before each start or need no damaged file.
        switch (kind)
        {
            case "settings unreadable":
                File.WriteAllText(SettingsPath, "{\"init\": \"true\"}");
                FileFaults.MakeUnreadable(SettingsPath);
                break;
            case "config folder a file":
                // The non-recursive delete works because the folder was only just created and is
                // still empty.
                Directory.Delete(SettingsFolder);
                File.WriteAllText(SettingsFolder, "not a folder");
                break;
            case "settings folder read-only":
                locked = FileFaults.ReadOnly(SettingsFolder);
                break;
        }

        for (var start = 0; start < 3; start++)
        {
            // A day later each time, so the fire times move and every pending reminder is replaced.
            var now = ReminderFolder.Now.AddDays(start);
            // Repeated every round, since the start before may have written the settings again.
            // Deleting a file that does not exist yet is no error.
            switch (kind)
            {
                case "settings deleted":
                    File.Delete(SettingsPath);
                    break;
                case "init a JSON boolean":
                    File.WriteAllText(SettingsPath, "{\"init\": true}");
                    break;
            }
            if (kind == "two first launches at once")
            {
                // Neither thread passes the barrier until both have reached it, so their schedule
                // updates compete.
                using var together = new Barrier(2);
                Parallel.For(0, 2, _ =>
                {
                    together.SignalAndWait();
                    ScheduleEight(timers, now);
                });
            }
            else
            {
                Start(timers, now);
            }
        }
        timers.Flush(TimeSpan.FromSeconds(60));

        var reminders = folder.Schedule().Read();
        // The expected ids are left in week order, so this relies on week order also being ordinal
        // order.
        Assert.Equal(
            Enumerable.Range(0, 8).Select(WeeklyReminders.ChannelId),
            reminders.Where(r => r.State == ReminderState.Pending).Select(r => r.Channel.Id).Order(StringComparer.Ordinal));
        // Counts reminders in every state, so a replaced one left behind would show up here.
        Assert.Equal(8, reminders.Count);
        // Unit files are named after reminder ids, not channels, so a timer left over from a
        // replaced reminder fails this.
        Assert.Equal(reminders.Select(r => $"{SystemdTimers.UnitPrefix}{r.Id}.timer").Order(StringComparer.Ordinal),
            Directory.GetFiles(UnitFolder, "*.timer").Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // The last start's fire times, not the first's.
        var hours = WeeklyReminders.HoursUntilFriday(ReminderFolder.Now.AddDays(2), TimeZoneInfo.Utc);
        Assert.Equal(ReminderFolder.Now.AddDays(2).AddHours(hours), reminders.Single(r => r.Channel.Id == "0notification").FireTime);
    }

    [Fact]
    public void A_channel_whose_reminder_was_shown_or_dropped_is_not_scheduled_again()
    {
        var timers = Timers();
        Start(timers, ReminderFolder.Now);
        using (var session = folder.Schedule().Open())
        {
            // Stands in for one reminder shown and one dropped between two starts; Save writes
            // both changes before the session closes.
            session.Reminders[0] = session.Reminders[0] with { State = ReminderState.Delivered };
            session.Reminders[1] = session.Reminders[1] with { State = ReminderState.Dropped };
            session.Save();
        }

        // Without the settings file "init" is gone, so the next start goes through the scheduling
        // again.
        File.Delete(SettingsPath);
        Start(timers, ReminderFolder.Now.AddDays(1));
        timers.Flush(TimeSpan.FromSeconds(60));

        var reminders = folder.Schedule().Read();
        Assert.Equal(8, reminders.Count);
        // Relies on the schedule keeping its order: the two entries changed above must still come
        // first.
        Assert.Equal([ReminderState.Delivered, ReminderState.Dropped], reminders.Take(2).Select(r => r.State));
        // Eight reminders less the delivered and the dropped one leave six that need a timer.
        Assert.Equal(6, Directory.GetFiles(UnitFolder, "*.timer").Length);
    }
}
