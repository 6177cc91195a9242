/*
 * Runs the reminder timers end to end: each test lays out the game, schedules weekly reminders
 * through ReminderNotifications and SystemdTimers, and then watches what systemd, the schedule and
 * the notification server report. A private user manager, a session bus and a reminder folder are
 * made per test and shared by the helpers, which install copies, build timers and query units.
 * Scheduling is followed by a Flush before units are inspected, because the checks read systemd's
 * own state. What happens later in other processes is polled with a time limit. Most failures are
 * provoked by order: a server started late, a schedule held open, a game moved or deleted after
 * its units exist.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.Versioning;
using Quibbix.Desktop.Notifications;
using Quibbix.Engagement.Reminders;
using Quibbix.TestSupport;

namespace Quibbix.Tests.Desktop.Notifications;

/// <summary>
/// The timers against a real systemd user manager, with the built game as the service it runs and a
/// notification server (the test's own, or dunst) on a real session bus. The bus, as at a login before the
/// desktop is up, would start a server on demand that never comes up.
/// </summary>
[SupportedOSPlatform("linux")]
[Trait("Category", "Systemd")]
public sealed class SystemdUserManagerTests : IDisposable
{
    /// <summary>
    /// Reaches the services twice, as a variable in the manager's environment and as the last
    /// argument of SystemdTimers. The deleted-game test also derives its waiting time from it, so a
    /// larger value slows the retry tests down and may outrun their limits.
    /// </summary>
    private const int RetrySeconds = 2;

    /// <summary>
    /// Field initialisers run before the constructor body, so the folder and the bus both exist by
    /// the time the manager is started under the folder's root and told the bus address.
    /// </summary>
    private readonly ReminderFolder folder = new();
    private readonly SessionBus bus = SessionBus.Start(activatable: "/bin/sleep 60");
    private readonly UserManager manager;

    public SystemdUserManagerTests()
    {
        manager = UserManager.Run(folder.Root);
        // What a desktop session does at login, so services reach its bus.
        Assert.Equal(0, manager.Systemctl("set-environment", "DBUS_SESSION_BUS_ADDRESS=" + bus.Address, $"{DesktopNotifications.RetryVariable}={RetrySeconds}").Code);
    }

    public void Dispose()
    {
        // The manager goes first, since stopping it ends the units that still use the bus and the
        // files. The folder goes last because the manager's runtime, config, data and state all
        // lie inside it.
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
        // The tests run from a build output that holds the game and the test assemblies together,
        // so the copy is picked by name: Quibbix.dll goes along, Quibbix.Tests.dll does not, and
        // three libraries are named one by one. A new library the game needs at run time must be
        // added here, or the installed copy cannot load it.
        foreach (var file in Directory.GetFiles(source).Where(f => Path.GetFileName(f) is var n && !n.StartsWith("Quibbix.Tests", StringComparison.Ordinal)
            && (n.StartsWith("Quibbix", StringComparison.Ordinal) || n is "Raylib-cs.dll" or "System.CommandLine.dll" or "Tmds.DBus.Protocol.dll")))
        {
            File.Copy(file, Path.Combine(target, Path.GetFileName(file)));
        }
        // The icon a reminder shows when the game is not installed in the menu.
        Directory.CreateDirectory(Path.Combine(target, "assets", "icons"));
        File.Copy(Path.Combine(source, "assets", "icons", "quibbix-256.png"), Path.Combine(target, "assets", "icons", "quibbix-256.png"));
        return Path.Combine(target, "Quibbix");
    }

    /// <summary>
    /// With the legend off and plain output, each line is one unit, and no output gives an empty
    /// array. Systemctl appends standard error to its output, so an error message from systemctl
    /// also counts as a line and fails the callers that expect none.
    /// </summary>
    private string[] FailedUnits() =>
        manager.Systemctl("list-units", "--failed", "--all", "--plain", "--no-legend").Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>
    /// This object works in the test process, so it gets the wrapper script that aims systemctl at
    /// the private manager. The two XDG variables are for the service, whose game must read and
    /// write the same config and state folders as the test.
    /// </summary>
    private SystemdTimers Timers(string game) => new(
        manager.UnitFolder,
        manager.StampFolder,
        [game, DesktopNotifications.DeliverOption],
        [new("XDG_CONFIG_HOME", manager.ConfigHome), new("XDG_STATE_HOME", manager.StateHome)],
        manager.SystemctlCommand(),
        TimeSpan.FromSeconds(30),
        folder.Log,
        TimeSpan.FromSeconds(RetrySeconds));

    /// <summary>
    /// The channel id comes from the week number alone, so scheduling the same week again addresses
    /// the same channel with another fire time. The channel is registered before the reminder that
    /// names it, and callers flush the timers before they look at any unit.
    /// </summary>
    private static void ScheduleWeek(ReminderNotifications notifications, int week, DateTimeOffset fireTime)
    {
        var id = WeeklyReminders.ChannelId(week);
        notifications.RegisterChannel(WeeklyReminders.Channel(id));
        notifications.Schedule(WeeklyReminders.At(fireTime), id);
    }

    /// <summary>
    /// For id 7 this gives the prefix followed by 7.timer, or 7.service when the kind is service.
    /// The invariant culture keeps the digits the same on every machine, so the name matches the
    /// unit on disk.
    /// </summary>
    private static string Unit(int id, string kind = "timer") => $"{SystemdTimers.UnitPrefix}{id.ToString(CultureInfo.InvariantCulture)}.{kind}";

    /// <summary>
    /// Being active is not enough: a timer that has already elapsed can stay active with nothing
    /// left to wait for. Only a timer that also reports a next elapse time will still fire.
    /// </summary>
    private bool Armed(int id) => manager.Property(Unit(id), "ActiveState") == "active" && manager.Property(Unit(id), "NextElapseUSecRealtime").Length > 0;

    private (int Code, string Output) RunGame(string game, string option)
    {
        var info = new ProcessStartInfo(game) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(option);
        foreach (var (name, value) in manager.Environment)
        {
            info.Environment[name] = value;
        }
        // The environment starts as a copy of the test runner's own, so an inherited address would
        // lead the game to the session bus of whoever runs the tests.
        info.Environment.Remove("DBUS_SESSION_BUS_ADDRESS");
        using var run = Process.Start(info)!;
        // Standard error is drained in the background while standard output is read to its end.
        // Reading them one after the other could block for good, with the game stuck on a full
        // pipe that nobody empties.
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
            // The hours to Friday are worked out once from a single now, and each week adds a
            // whole multiple: week 0 fires after hours, week 3 after hours plus three times
            // HoursPerWeek.
            ScheduleWeek(notifications, week, now.AddHours(hours + (week * WeeklyReminders.HoursPerWeek)));
        }
        timers.Flush(TimeSpan.FromSeconds(120));

        var ids = folder.Schedule().Read().Select(r => r.Id).ToList();
        Assert.Equal(8, ids.Count);
        Assert.All(ids, id => Assert.True(Armed(id), $"{Unit(id)} is not armed"));
        // An armed timer says nothing about what it starts, so the service's command line is
        // checked for the path of the installed copy.
        Assert.Contains(game, manager.Property(Unit(ids[0], "service"), "ExecStart"), StringComparison.Ordinal);
        Assert.Empty(folder.Log.Lines);
        // A stamp as a timer that ran once leaves behind.
        Directory.CreateDirectory(manager.StampFolder);
        File.WriteAllText(Path.Combine(manager.StampFolder, "stamp-" + Unit(ids[0])), "");

        // The removal runs as a separate process that shares only the folders and the manager with
        // the test, so it has to find the units by itself and not through the timers object above.
        var (code, output) = RunGame(game, DesktopNotifications.RemoveOption);

        Assert.True(code == 0, output);
        Assert.Contains("removed 8 pending reminders", output, StringComparison.Ordinal);
        Assert.Contains(Path.Combine(manager.StampFolder, "stamp-" + Unit(ids[0])), output, StringComparison.Ordinal);
        // The two listings cover different things: list-units shows what the manager holds in
        // memory, list-unit-files what it finds on disk. A unit whose file is deleted can stay
        // loaded, so both must be empty.
        Assert.Equal("", manager.Systemctl("list-units", "--all", "--no-legend", SystemdTimers.UnitPrefix + "*").Output.Trim());
        Assert.Equal("", manager.Systemctl("list-unit-files", "--no-legend", SystemdTimers.UnitPrefix + "*").Output.Trim());
        Assert.Empty(Directory.EnumerateFileSystemEntries(manager.ConfigHome, SystemdTimers.UnitPrefix + "*", SearchOption.AllDirectories));
        // The pattern has a leading star here because a stamp's name puts stamp- before the unit
        // name; the config folder is searched for names that begin with the prefix.
        Assert.Empty(Directory.EnumerateFileSystemEntries(manager.DataHome, "*" + SystemdTimers.UnitPrefix + "*", SearchOption.AllDirectories));
        Assert.DoesNotContain(folder.Schedule().Read(), r => r.State == ReminderState.Pending);
        // The folders the timers needed go once empty; the unit folder keeps what else is in it.
        Assert.False(Directory.Exists(Path.Combine(manager.UnitFolder, "timers.target.wants")));
        Assert.False(Directory.Exists(manager.StampFolder));
        Assert.True(Directory.Exists(manager.UnitFolder));

        // Removing twice must be harmless: with nothing left, the command still exits with 0 and
        // reports a count of zero.
        var again = RunGame(game, DesktopNotifications.RemoveOption);
        Assert.True(again.Code == 0, again.Output);
        Assert.Contains("removed 0 pending reminders", again.Output, StringComparison.Ordinal);
    }

    [UserManagerFact]
    public void A_moved_game_heals_its_timer_at_the_next_start_and_delivers_from_its_new_place()
    {
        using var server = NotificationServer.Start(bus.Address);
        var before = InstallGame("before");
        // Ten seconds have to cover the flush, the move and the new start. If the reminder came
        // due sooner, the service would run from the old path, and the delivery round below would
        // find something to show.
        var fireTime = DateTimeOffset.Now.AddSeconds(10);
        var installed = Timers(before);
        ScheduleWeek(new ReminderNotifications(folder.Schedule(), installed), 0, fireTime);
        installed.Flush(TimeSpan.FromSeconds(60));
        var id = Assert.Single(folder.Schedule().Read()).Id;

        var after = Path.Combine(folder.Root, "games", "after", "Quibbix");
        // The whole folder moves, so the binary keeps its libraries and icon beside it.
        // Directory.Move does not create missing parents; games exists already because InstallGame
        // made it.
        Directory.Move(Path.GetDirectoryName(before)!, Path.GetDirectoryName(after)!);
        // The next start of the game, from its new place: one delivery round, with nothing due yet.
        var timers = Timers(after);
        // The sender factory throws if it is called, which proves that the round shows nothing.
        // What matters is the timers argument: through it the round replaces units that still name
        // the old path, and the flush after it waits for that.
        var start = new ReminderDelivery(folder.Schedule(), () => throw new InvalidOperationException("nothing is due"), new FixedDate(DateTimeOffset.Now), folder.Log, timers);
        Assert.True(start.DeliverDue());
        timers.Flush(TimeSpan.FromSeconds(60));

        Assert.Contains(after, manager.Property(Unit(id, "service"), "ExecStart"), StringComparison.Ordinal);
        Assert.True(Armed(id));
        // Single throws unless the schedule holds exactly one reminder. The failure text is built
        // after the wait has ended, so it gives the service's result at that moment.
        Assert.True(SpinWait.SpinUntil(() => folder.States().Values.Single() == ReminderState.Delivered, TimeSpan.FromSeconds(60)), "the timer did not deliver: " + manager.Property(Unit(id, "service"), "Result"));
        Assert.Equal(WeeklyReminders.Title, Assert.Single(server.Calls).Summary);
        // The delivery takes its own timer away once the reminder is shown.
        Assert.True(SpinWait.SpinUntil(() => !File.Exists(Path.Combine(manager.UnitFolder, Unit(id))), TimeSpan.FromSeconds(30)));
    }

    /// <summary>Schedules week 0 two seconds ahead with no notification server and waits until systemd has retried it twice.</summary>
    private (SystemdTimers Timers, ReminderNotifications Notifications, int Id) FiredWithoutServer()
    {
        // No server is started here, and the one the bus would launch on demand is only a sleep
        // that never takes the notification name, so each attempt to deliver must fail.
        var timers = Timers(InstallGame("game"));
        var notifications = new ReminderNotifications(folder.Schedule(), timers);
        ScheduleWeek(notifications, 0, DateTimeOffset.Now.AddSeconds(2));
        timers.Flush(TimeSpan.FromSeconds(60));
        var id = Assert.Single(folder.Schedule().Read()).Id;
        var service = Unit(id, "service");
        // The property is text and may be empty before the service has run, in which case TryParse
        // fails and the wait goes on. Readings of 0 and 1 do not suffice; 2 shows that a retry
        // that failed was itself retried.
        Assert.True(SpinWait.SpinUntil(() => int.TryParse(manager.Property(service, "NRestarts"), out var restarts) && restarts >= 2, TimeSpan.FromSeconds(60)),
            "the delivery was not retried: " + manager.Property(service, "Result"));
        // A failed attempt must leave the reminder pending, or the next retry would have nothing
        // to show.
        Assert.Equal(ReminderState.Pending, folder.States().Values.Single());
        return (timers, notifications, id);
    }

    [UserManagerFact]
    public void A_delivery_that_finds_no_server_running_is_retried_and_shows_with_its_icon_once_dunst_is_up()
    {
        Assert.Null(Dunst.Unavailable);
        // The failures must come before dunst starts. Started earlier, it would take the first
        // delivery and no retry would be tested.
        var (_, _, id) = FiredWithoutServer();

        using var dunst = Dunst.Start(bus.Address);

        Assert.True(SpinWait.SpinUntil(() => folder.States().Values.Single() == ReminderState.Delivered, TimeSpan.FromSeconds(60)), "the retried delivery did not show it: " + manager.Systemctl("status", "--no-pager", "-n", "30", Unit(id, "service")).Output);
        // The service ran to success and its units are gone: nothing more can come.
        Assert.True(SpinWait.SpinUntil(() => manager.Property(Unit(id, "service"), "ActiveState") == "inactive" && !File.Exists(Path.Combine(manager.UnitFolder, Unit(id, "service"))), TimeSpan.FromSeconds(30)));
        // The delivered state is written by the game and the record of what was shown comes from
        // dunst, two processes whose results need not appear together, so this is polled on its
        // own.
        Assert.True(SpinWait.SpinUntil(() => dunst.Shown.Count > 0, TimeSpan.FromSeconds(10)));
        var shown = Assert.Single(dunst.Shown);
        Assert.Equal(WeeklyReminders.Title, shown["summary"]);
        Assert.Equal(new Uri(Path.Combine(folder.Root, "games", "game", "assets", "icons", "quibbix-256.png")).AbsoluteUri, shown["icon"]);
        Assert.Equal(DBusReminderSender.DesktopEntry, shown["desktop_entry"]);
        Assert.Contains($"\"{DBusReminderSender.DefaultAction}\": \"{DBusReminderSender.DefaultActionLabel}\"", shown["actions"], StringComparison.Ordinal);
        Assert.Empty(FailedUnits());
    }

    [UserManagerFact]
    public void A_delivery_that_finds_the_schedule_locked_is_retried_and_shows_once_it_is_free()
    {
        // The server is up from the start, so the held schedule is the one thing that can keep the
        // reminder from being shown.
        using var server = NotificationServer.Start(bus.Address);
        var timers = Timers(InstallGame("game"));
        ScheduleWeek(new ReminderNotifications(folder.Schedule(), timers), 0, DateTimeOffset.Now.AddSeconds(2));
        timers.Flush(TimeSpan.FromSeconds(60));
        var service = Unit(Assert.Single(folder.Schedule().Read()).Id, "service");

        // Another delivery that holds the schedule for longer than a delivery waits.
        using (folder.Schedule().Open())
        {
            Assert.True(SpinWait.SpinUntil(() => int.TryParse(manager.Property(service, "NRestarts"), out var restarts) && restarts >= 1, TimeSpan.FromSeconds(60)),
                "a delivery that could not read the schedule was not retried: " + manager.Property(service, "Result"));
        }

        // Leaving the using block has freed the schedule, so a later retry can read it. Exactly
        // one call to the server then shows that the earlier attempts put nothing on screen.
        Assert.True(SpinWait.SpinUntil(() => folder.States().Values.Single() == ReminderState.Delivered, TimeSpan.FromSeconds(60)));
        Assert.Single(server.Calls);
    }

    [UserManagerFact]
    public void A_game_deleted_after_scheduling_leaves_timers_that_skip_quietly_and_no_failed_unit()
    {
        var game = InstallGame("gone");
        var timers = Timers(game);
        ScheduleWeek(new ReminderNotifications(folder.Schedule(), timers), 0, DateTimeOffset.Now.AddSeconds(2));
        timers.Flush(TimeSpan.FromSeconds(60));
        var id = Assert.Single(folder.Schedule().Read()).Id;

        // The deletion follows the flush, so the units are in place and name a binary that is
        // gone. The service's condition then has to skip the start, where a failed start would
        // leave a failed unit.
        Directory.Delete(Path.GetDirectoryName(game)!, recursive: true);

        Assert.True(SpinWait.SpinUntil(() => manager.Property(Unit(id), "ActiveState") == "inactive" || manager.Property(Unit(id, "service"), "ConditionResult") == "no", TimeSpan.FromSeconds(30)), "the timer never fired");
        // That something does not happen cannot be polled for. Two retry intervals, 4 seconds,
        // give an unwanted restart time to show up in NRestarts.
        Thread.Sleep(TimeSpan.FromSeconds(RetrySeconds * 2));
        Assert.Equal("no", manager.Property(Unit(id, "service"), "ConditionResult"));
        Assert.Equal("0", manager.Property(Unit(id, "service"), "NRestarts"));
        Assert.Empty(FailedUnits());
    }

    [UserManagerFact]
    public void A_catch_up_that_drops_one_reminder_and_shows_the_next_leaves_no_failed_unit_and_logs_nothing()
    {
        using var server = NotificationServer.Start(bus.Address);
        var timers = Timers(InstallGame("game"));
        var notifications = new ReminderNotifications(folder.Schedule(), timers);
        var fireTime = DateTimeOffset.Now.AddSeconds(3);
        ScheduleWeek(notifications, 0, fireTime);
        ScheduleWeek(notifications, 1, fireTime);
        timers.Flush(TimeSpan.FromSeconds(60));
        // As after a computer that was off for two days: the first reminder's time is long past when both timers catch up.
        using (var session = folder.Schedule().Open())
        {
            // Only the schedule changes; both timers keep their fire time in systemd and go off
            // together. The service then finds week 0 two days late and drops it, while week 1 is
            // on time. The edit is saved before the session closes, as other processes read the
            // stored schedule.
            session.Reminders[0] = session.Reminders[0] with { FireTime = DateTimeOffset.Now.AddDays(-2) };
            session.Save();
        }

        // Reads the schedule afresh on each poll. The comparison depends on order: week 0, which
        // was made late, must be the dropped one and week 1 the delivered one.
        ReminderState[] States() => [.. folder.Schedule().Read().Select(r => r.State)];
        Assert.True(SpinWait.SpinUntil(() => States().SequenceEqual([ReminderState.Dropped, ReminderState.Delivered]), TimeSpan.FromSeconds(60)), string.Join(", ", States()));
        Assert.True(SpinWait.SpinUntil(() => Directory.EnumerateFiles(manager.UnitFolder, SystemdTimers.UnitPrefix + "*").Any() == false, TimeSpan.FromSeconds(60)));
        Assert.True(SpinWait.SpinUntil(() => FailedUnits().Length == 0, TimeSpan.FromSeconds(30)), string.Join("\n", FailedUnits()));
        Assert.Single(server.Calls);
    }

    [UserManagerFact]
    public void Two_reconciles_that_remove_the_same_units_at_once_log_nothing()
    {
        var game = InstallGame("game");
        var first = Timers(game);
        var notifications = new ReminderNotifications(folder.Schedule(), first);
        for (var week = 0; week < 3; week++)
        {
            // Fire times one, two and three hours away keep the timers from going off during the
            // test, so the units disappear through the reconciles alone.
            ScheduleWeek(notifications, week, DateTimeOffset.Now.AddHours(week + 1));
        }
        first.Flush(TimeSpan.FromSeconds(60));
        // These are changed copies in memory and the stored schedule still says pending. Reconcile
        // works from the list it is handed, and in that list no reminder needs a timer any more.
        var shown = folder.Schedule().Read().Select(r => r with { State = ReminderState.Delivered }).ToList();
        var second = Timers(game);

        // Both reconciles are asked for before either is flushed, so their removals can overlap
        // and each may find a unit the other has already taken. Both write to the same log, which
        // must stay empty.
        first.Reconcile(shown);
        second.Reconcile(shown);
        first.Flush(TimeSpan.FromSeconds(60));
        second.Flush(TimeSpan.FromSeconds(60));

        Assert.Empty(folder.Log.Lines);
        Assert.Equal("", manager.Systemctl("list-units", "--all", "--no-legend", SystemdTimers.UnitPrefix + "*").Output.Trim());
        Assert.Empty(FailedUnits());
    }

    [UserManagerFact]
    public void Removing_by_hand_as_the_readme_says_leaves_no_timer_and_nothing_failed()
    {
        var game = InstallGame("game");
        var timers = Timers(game);
        var notifications = new ReminderNotifications(folder.Schedule(), timers);
        // The two reminders put the script before two cases: a service caught between retries
        // after its timer has fired, and a timer still waiting for a time three hours off.
        ScheduleWeek(notifications, 0, DateTimeOffset.Now.AddSeconds(2));
        ScheduleWeek(notifications, 1, DateTimeOffset.Now.AddHours(3));
        timers.Flush(TimeSpan.FromSeconds(60));
        var first = folder.Schedule().Read()[0].Id;
        // The first one fires with no server, so it is left failing between retries, with its stamp written.
        Assert.True(SpinWait.SpinUntil(() => manager.Property(Unit(first, "service"), "NRestarts") is not ("" or "0"), TimeSpan.FromSeconds(60)));

        var readme = File.ReadAllText(Path.Combine(Repository(), "README.md"));
        var start = readme.IndexOf("By hand, as", StringComparison.Ordinal);
        // The script is the first sh block after that sentence, and 6 is the length of the opening
        // fence with its line break. If the sentence is missing, start is -1 and the search
        // throws, so rewording the README breaks this test visibly.
        var block = readme[(readme.IndexOf("```sh\n", start, StringComparison.Ordinal) + 6)..];
        // Trimming removes the indentation the block has inside the README, so its lines reach the
        // shell as if typed at the margin.
        var script = string.Join('\n', block[..block.IndexOf("```", StringComparison.Ordinal)].Split('\n').Select(line => line.Trim()));
        var info = new ProcessStartInfo("/bin/sh") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add("-c");
        info.ArgumentList.Add(script);
        // HOME and the XDG folders point into the test's folder, so the paths in the script
        // resolve there and not in the home of whoever runs the tests.
        foreach (var (name, value) in manager.Environment)
        {
            info.Environment[name] = value;
        }
        info.Environment.Remove("DBUS_SESSION_BUS_ADDRESS");
        using (var run = Process.Start(info)!)
        {
            var said = run.StandardError.ReadToEndAsync();
            run.StandardOutput.ReadToEnd();
            run.WaitForExit();
            Assert.True(run.ExitCode == 0, said.Result);
        }

        Assert.Equal("", manager.Systemctl("list-timers", "--all", "--no-legend", SystemdTimers.UnitPrefix + "*").Output.Trim());
        Assert.Equal("", manager.Systemctl("list-units", "--all", "--no-legend", SystemdTimers.UnitPrefix + "*").Output.Trim());
        Assert.Empty(FailedUnits());
        // The search covers the whole root, so unit files, links in wants folders and stamps are
        // all found wherever they lie.
        Assert.Empty(Directory.EnumerateFileSystemEntries(folder.Root, "*" + SystemdTimers.UnitPrefix + "*", SearchOption.AllDirectories));
    }

    private static string Repository()
    {
        // Climbs from the test binaries towards the root until a folder holds the solution file.
        // Parent is null above the root, which ends the loop and leads to the exception.
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Quibbix.slnx")))
            {
                return folder.FullName;
            }
        }
        throw new InvalidOperationException("The tests run outside the repository.");
    }

    [UserManagerFact]
    public void A_first_start_closed_at_its_first_frame_leaves_eight_armed_timers()
    {
        using var display = XDisplay.StartVirtual(800, 600);
        var info = GameProcess.Command();
        info.ArgumentList.Add("--frames");
        // One frame is the shortest run that still gets through start-up, which leaves the game
        // the least time to arm its timers before it closes.
        info.ArgumentList.Add("1");
        foreach (var (name, value) in manager.Environment)
        {
            info.Environment[name] = value;
        }
        info.Environment["DISPLAY"] = display.Name;
        info.Environment["DBUS_SESSION_BUS_ADDRESS"] = bus.Address;
        using var game = GameProcess.Start(info);
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), game.Output);
        Assert.True(game.ExitCode == 0, game.Output);

        var ids = folder.Schedule().Read().Select(r => r.Id).ToList();
        Assert.Equal(8, ids.Count);
        // The game has already exited, but arming may finish later, so the timers are polled. The
        // message names just those still unarmed after the wait.
        Assert.True(SpinWait.SpinUntil(() => ids.All(Armed), TimeSpan.FromSeconds(60)), string.Join(", ", ids.Where(id => !Armed(id)).Select(id => Unit(id))) + " not armed; the game wrote: " + game.Output);
    }

    [UserManagerFact]
    public void An_elapsed_timer_scheduled_again_is_armed_at_its_new_time()
    {
        var (timers, notifications, id) = FiredWithoutServer();
        // Guards the premise: the timer has fired and has no next time, so the later check can
        // pass only if scheduling again really armed it.
        Assert.False(Armed(id));
        var fireTime = DateTimeOffset.Now.AddHours(2);

        // As after lost settings: the same channel, a new fire time.
        ScheduleWeek(notifications, 0, fireTime);
        timers.Flush(TimeSpan.FromSeconds(60));

        Assert.True(Armed(id), $"{Unit(id)} was left elapsed");
        // The instant in UTC, up to the next whole second; systemctl prints it in UTC.
        var utc = fireTime.UtcDateTime;
        // A fraction of a second rounds up: 10:15:30.250 is expected as 10:15:31, while 10:15:30
        // exactly stays as it is. The tick test catches fractions below a millisecond, such as 50
        // microseconds, where Millisecond is 0. AddSeconds carries into the minute, so 10:15:59.5
        // becomes 10:16:00.
        var expected = new DateTime(utc.Year, utc.Month, utc.Day, utc.Hour, utc.Minute, utc.Second, DateTimeKind.Utc).AddSeconds(utc.Millisecond > 0 || utc.Ticks % TimeSpan.TicksPerMillisecond > 0 ? 1 : 0);
        Assert.Contains(expected.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + " UTC", manager.Property(Unit(id), "NextElapseUSecRealtime"), StringComparison.Ordinal);
    }

    [UserManagerFact]
    public void A_click_in_dunst_starts_the_game_which_outlives_the_delivery_that_started_it()
    {
        Assert.Null(Dunst.Unavailable);
        using var dunst = Dunst.Start(bus.Address);
        // What a desktop session does at login, so that the game a click starts finds the display.
        Assert.Equal(0, manager.Systemctl("set-environment", "DISPLAY=" + dunst.DisplayName).Code);
        var dll = Path.Combine(AppContext.BaseDirectory, "Quibbix.dll");
        // Built by hand because the command differs from that of Timers: the dotnet host runs
        // Quibbix.dll from the build output, with the deliver option after it. Without
        // DOTNET_HOST_PATH, the program running the tests serves as the host.
        var timers = new SystemdTimers(
            manager.UnitFolder,
            manager.StampFolder,
            [Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? Environment.ProcessPath!, dll, DesktopNotifications.DeliverOption],
            [new("XDG_CONFIG_HOME", manager.ConfigHome), new("XDG_STATE_HOME", manager.StateHome)],
            manager.SystemctlCommand(),
            TimeSpan.FromSeconds(30),
            folder.Log,
            TimeSpan.FromSeconds(RetrySeconds));
        ScheduleWeek(new ReminderNotifications(folder.Schedule(), timers), 0, DateTimeOffset.Now.AddSeconds(2));
        timers.Flush(TimeSpan.FromSeconds(60));
        var service = Unit(Assert.Single(folder.Schedule().Read()).Id, "service");
        var door = Path.Combine(manager.RuntimeFolder, Quibbix.Desktop.FrontDoor.FolderName, Quibbix.Desktop.FrontDoor.SocketName);
        try
        {
            Assert.True(SpinWait.SpinUntil(() => dunst.Shown.Count > 0, TimeSpan.FromSeconds(60)), "nothing was shown: " + manager.Property(service, "Result"));
            // The delivery waits for the click meanwhile.
            Assert.Equal("activating", manager.Property(service, "ActiveState"));

            Assert.Equal(0, dunst.Control(bus.Address, "action", "0"));

            // The click is answered by a new process, so the socket is asked until a game replies
            // to the ping.
            Assert.True(SpinWait.SpinUntil(() => Quibbix.Desktop.FrontDoor.Ask(door, Quibbix.Desktop.FrontDoor.PingRequest), TimeSpan.FromSeconds(60)), "the click started no game");
            Assert.True(SpinWait.SpinUntil(() => manager.Property(service, "ActiveState") is "inactive" or "failed", TimeSpan.FromSeconds(60)));
            // Asked again once the service has ended, since systemd by default kills the processes
            // left in a service's cgroup. A game started as a plain child of the delivery would be
            // gone by now.
            Assert.True(Quibbix.Desktop.FrontDoor.Ask(door, Quibbix.Desktop.FrontDoor.PingRequest), "the game ended with the delivery");
            Assert.Single(RunningGames.With(manager.RuntimeFolder));
            Assert.Empty(FailedUnits());
        }
        finally
        {
            // The game is meant to outlive the service, so the test has to end it, also after a
            // failed check. This runs before dunst is disposed and before the folders are removed.
            RunningGames.End(manager.RuntimeFolder);
        }
    }
}
