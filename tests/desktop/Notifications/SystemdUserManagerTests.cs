using System.Diagnostics;
using System.Globalization;
using System.Runtime.Versioning;
using Quibbix.Desktop.Notifications;
using Quibbix.Engagement.Reminders;
using Quibbix.Platform;

namespace Quibbix.Tests.Desktop.Notifications;

/// <summary>
/// The timers against a real systemd user manager, with the built game as the service it runs and the
/// test's own notification server on a real session bus.
/// </summary>
[Trait("Category", "Systemd")]
[SupportedOSPlatform("linux")]
public sealed class SystemdUserManagerTests : IDisposable
{
    private const int RetrySeconds = 2;

    private readonly ReminderFolder folder = new();
    private readonly SessionBus bus = SessionBus.Start();
    private readonly UserManager manager;

    public SystemdUserManagerTests()
    {
        manager = UserManager.Run(folder.Root);
        // What a desktop session does at login, so services reach its bus.
        Assert.Equal(0, manager.Systemctl("set-environment", "DBUS_SESSION_BUS_ADDRESS=" + bus.Address, $"{DesktopNotifications.RetryVariable}={RetrySeconds}").Code);
    }

    public void Dispose()
    {
        manager.Dispose();
        bus.Dispose();
        folder.Dispose();
    }

    /// <summary>A copy of the built game in <c>games/<paramref name="name"/></c>, as a player would unpack it; its binary.</summary>
    private string InstallGame(string name)
    {
        var source = AppContext.BaseDirectory;
        var target = Path.Combine(folder.Root, "games", name);
        Directory.CreateDirectory(target);
        foreach (var file in Directory.GetFiles(source).Where(f => Path.GetFileName(f) is var n && !n.StartsWith("Quibbix.Tests", StringComparison.Ordinal)
            && (n.StartsWith("Quibbix", StringComparison.Ordinal) || n is "Raylib-cs.dll" or "System.CommandLine.dll" or "Tmds.DBus.Protocol.dll")))
        {
            File.Copy(file, Path.Combine(target, Path.GetFileName(file)));
        }
        return Path.Combine(target, "Quibbix");
    }

    private SystemdTimers Timers(string game) => new(
        manager.UnitFolder,
        manager.StampFolder,
        [game, DesktopNotifications.DeliverOption],
        [new("XDG_CONFIG_HOME", manager.ConfigHome), new("XDG_STATE_HOME", manager.StateHome)],
        manager.SystemctlCommand(),
        TimeSpan.FromSeconds(30),
        folder.Log,
        TimeSpan.FromSeconds(RetrySeconds));

    private static void ScheduleWeek(ReminderNotifications notifications, int week, DateTimeOffset fireTime)
    {
        var id = WeeklyReminders.ChannelId(week);
        notifications.RegisterChannel(WeeklyReminders.Channel(id));
        notifications.Schedule(WeeklyReminders.At(fireTime), id);
    }

    private static string Unit(int id, string kind = "timer") => $"{SystemdTimers.UnitPrefix}{id.ToString(CultureInfo.InvariantCulture)}.{kind}";

    private bool Armed(int id) => manager.Property(Unit(id), "ActiveState") == "active" && manager.Property(Unit(id), "NextElapseUSecRealtime").Length > 0;

    private (int Code, string Output) RunGame(string game, string option)
    {
        var info = new ProcessStartInfo(game) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(option);
        foreach (var (name, value) in manager.Environment)
        {
            info.Environment[name] = value;
        }
        info.Environment.Remove("DBUS_SESSION_BUS_ADDRESS");
        using var run = Process.Start(info)!;
        var error = run.StandardError.ReadToEndAsync();
        var output = run.StandardOutput.ReadToEnd();
        Assert.True(run.WaitForExit(60_000), "the game did not end");
        return (run.ExitCode, output + error.GetAwaiter().GetResult());
    }

    [UserManagerFact]
    public void A_first_launch_arms_eight_timers_and_removing_the_reminders_leaves_no_unit_link_stamp_or_timer()
    {
        var game = InstallGame("first");
        var timers = Timers(game);
        var notifications = new ReminderNotifications(folder.Schedule(), timers);
        var now = DateTimeOffset.Now;
        var hours = WeeklyReminders.HoursUntilFriday(now, TimeZoneInfo.Local);
        for (var week = 0; week < WeeklyReminders.Weeks; week++)
        {
            ScheduleWeek(notifications, week, now.AddHours(hours + (week * WeeklyReminders.HoursPerWeek)));
        }
        timers.Flush(TimeSpan.FromSeconds(120));

        var ids = folder.Schedule().Read().Select(r => r.Id).ToList();
        Assert.Equal(8, ids.Count);
        Assert.All(ids, id => Assert.True(Armed(id), $"{Unit(id)} is not armed"));
        Assert.Contains(game, manager.Property(Unit(ids[0], "service"), "ExecStart"), StringComparison.Ordinal);
        Assert.Empty(folder.Log.Lines);
        // A stamp as a timer that ran once leaves behind.
        Directory.CreateDirectory(manager.StampFolder);
        File.WriteAllText(Path.Combine(manager.StampFolder, "stamp-" + Unit(ids[0])), "");

        var (code, output) = RunGame(game, DesktopNotifications.RemoveOption);

        Assert.True(code == 0, output);
        Assert.Contains("removed 8 pending reminders", output, StringComparison.Ordinal);
        Assert.Contains(Path.Combine(manager.StampFolder, "stamp-" + Unit(ids[0])), output, StringComparison.Ordinal);
        Assert.Equal("", manager.Systemctl("list-units", "--all", "--no-legend", SystemdTimers.UnitPrefix + "*").Output.Trim());
        Assert.Equal("", manager.Systemctl("list-unit-files", "--no-legend", SystemdTimers.UnitPrefix + "*").Output.Trim());
        Assert.Empty(Directory.EnumerateFileSystemEntries(manager.ConfigHome, SystemdTimers.UnitPrefix + "*", SearchOption.AllDirectories));
        Assert.Empty(Directory.EnumerateFileSystemEntries(manager.DataHome, "*" + SystemdTimers.UnitPrefix + "*", SearchOption.AllDirectories));
        Assert.DoesNotContain(folder.Schedule().Read(), r => r.State == ReminderState.Pending);

        var again = RunGame(game, DesktopNotifications.RemoveOption);
        Assert.True(again.Code == 0, again.Output);
        Assert.Contains("removed 0 pending reminders", again.Output, StringComparison.Ordinal);
    }

    [UserManagerFact]
    public void A_moved_game_heals_its_timer_at_the_next_start_and_delivers_from_its_new_place()
    {
        using var server = NotificationServer.Start(bus.Address);
        var before = InstallGame("before");
        var fireTime = DateTimeOffset.Now.AddSeconds(10);
        var installed = Timers(before);
        ScheduleWeek(new ReminderNotifications(folder.Schedule(), installed), 0, fireTime);
        installed.Flush(TimeSpan.FromSeconds(60));
        var id = Assert.Single(folder.Schedule().Read()).Id;

        var after = Path.Combine(folder.Root, "games", "after", "Quibbix");
        Directory.Move(Path.GetDirectoryName(before)!, Path.GetDirectoryName(after)!);
        // The next start of the game, from its new place: one delivery round, with nothing due yet.
        var timers = Timers(after);
        var start = new ReminderDelivery(folder.Schedule(), () => throw new InvalidOperationException("nothing is due"), new FixedDate(DateTimeOffset.Now), folder.Log, timers);
        Assert.True(start.DeliverDue());
        timers.Flush(TimeSpan.FromSeconds(60));

        Assert.Contains(after, manager.Property(Unit(id, "service"), "ExecStart"), StringComparison.Ordinal);
        Assert.True(Armed(id));
        Assert.True(SpinWait.SpinUntil(() => folder.States().Values.Single() == ReminderState.Delivered, TimeSpan.FromSeconds(60)), "the timer did not deliver: " + manager.Property(Unit(id, "service"), "Result"));
        Assert.Equal(WeeklyReminders.Title, Assert.Single(server.Calls).Summary);
        // The delivery takes its own timer away once the reminder is shown.
        Assert.True(SpinWait.SpinUntil(() => !File.Exists(Path.Combine(manager.UnitFolder, Unit(id))), TimeSpan.FromSeconds(30)));
    }

    /// <summary>Schedules week 0 two seconds ahead with no notification server and waits until systemd has retried it twice.</summary>
    private (SystemdTimers Timers, ReminderNotifications Notifications, int Id) FiredWithoutServer()
    {
        var timers = Timers(InstallGame("game"));
        var notifications = new ReminderNotifications(folder.Schedule(), timers);
        ScheduleWeek(notifications, 0, DateTimeOffset.Now.AddSeconds(2));
        timers.Flush(TimeSpan.FromSeconds(60));
        var id = Assert.Single(folder.Schedule().Read()).Id;
        var service = Unit(id, "service");
        Assert.True(SpinWait.SpinUntil(() => int.TryParse(manager.Property(service, "NRestarts"), out var restarts) && restarts >= 2, TimeSpan.FromSeconds(60)),
            "the delivery was not retried: " + manager.Property(service, "Result"));
        Assert.Equal(ReminderState.Pending, folder.States().Values.Single());
        return (timers, notifications, id);
    }

    [UserManagerFact]
    public void A_delivery_that_finds_no_server_is_retried_and_shows_once_the_server_appears()
    {
        var (_, _, id) = FiredWithoutServer();

        using var server = NotificationServer.Start(bus.Address);

        Assert.True(SpinWait.SpinUntil(() => folder.States().Values.Single() == ReminderState.Delivered, TimeSpan.FromSeconds(60)), "the retried delivery did not show it: " + manager.Systemctl("status", "--no-pager", "-n", "30", Unit(id, "service")).Output);
        // The service ran to success and its units are gone: nothing more can come.
        Assert.True(SpinWait.SpinUntil(() => manager.Property(Unit(id, "service"), "ActiveState") == "inactive" && !File.Exists(Path.Combine(manager.UnitFolder, Unit(id, "service"))), TimeSpan.FromSeconds(30)));
        Assert.Equal(WeeklyReminders.Title, Assert.Single(server.Calls).Summary);
    }

    [UserManagerFact]
    public void An_elapsed_timer_scheduled_again_is_armed_at_its_new_time()
    {
        var (timers, notifications, id) = FiredWithoutServer();
        Assert.False(Armed(id));
        var fireTime = DateTimeOffset.Now.AddHours(2);

        // As after lost settings: the same channel, a new fire time.
        ScheduleWeek(notifications, 0, fireTime);
        timers.Flush(TimeSpan.FromSeconds(60));

        Assert.True(Armed(id), $"{Unit(id)} was left elapsed");
        Assert.Contains(SystemdTimers.Calendar(fireTime)[..^" UTC".Length], manager.Property(Unit(id), "NextElapseUSecRealtime"), StringComparison.Ordinal);
    }
}
