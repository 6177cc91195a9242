/*
 * Checks the unit files SystemdTimers writes and the systemctl calls it makes, using
 * systemd-analyze as judge and a shell script in place of systemctl. FakeSystemctl writes that
 * script, which appends its arguments to CallsFile before running a body chosen by the test, so
 * the order of calls can be compared line by line. Reconcile, or scheduling through
 * DesktopNotifications, starts the timer work; Flush waits for it and must come before files or
 * calls are read. Further tests cover broken systemctl setups, a later run that finds its units in
 * place, and closing during a call that hangs.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.Versioning;
using System.Text.RegularExpressions;
using Quibbix.Desktop.Notifications;
using Quibbix.Engagement.Reminders;
using Quibbix.Platform;

namespace Quibbix.Tests.Desktop.Notifications;

/// <summary>The timer units checked by systemd's own tools, and a systemctl that is missing or misbehaves.</summary>
[Trait("Category", "Systemd")]
[SupportedOSPlatform("linux")]
public sealed partial class SystemdTimersTests : IDisposable
{
    /// <summary>
    /// Must match what the script's "$*" writes: the arguments joined by single spaces, with the
    /// pattern unexpanded.
    /// </summary>
    private const string ListFailed = "--user list-units --failed --all --plain --no-legend quibbix-reminder-*";

    private readonly ReminderFolder folder = new();

    public void Dispose() => folder.Dispose();

    private string UnitFolder => Path.Combine(folder.Root, "config", "systemd", "user");

    /// <summary>
    /// Holds one line per systemctl call, in order, and does not exist until the first call.
    /// </summary>
    private string CallsFile => Path.Combine(folder.Root, "systemctl-calls");

    /// <summary>A stand-in systemctl that records its arguments and then runs <paramref name="body"/>.</summary>
    private string FakeSystemctl(string body)
    {
        var path = Path.Combine(folder.Root, "systemctl");
        // The call is recorded before the body runs, so even a call that fails or hangs leaves its
        // line. In a body, $1 is --user and $2 is the verb.
        File.WriteAllText(path, $"#!/bin/sh\necho \"$*\" >> '{CallsFile}'\n{body}\n");
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    /// <summary>
    /// The one-second limit is what ends the "hangs" case, and its expected message names it.
    /// </summary>
    private SystemdTimers Timers(string systemctl, IReadOnlyList<string> command, params KeyValuePair<string, string>[] environment) =>
        new(UnitFolder, Path.Combine(folder.Root, "data", "systemd", "timers"), command, environment, systemctl, TimeSpan.FromSeconds(1), folder.Log);

    private static (int Code, string Output) Run(string file, IEnumerable<string> arguments, params (string Name, string Value)[] environment)
    {
        var info = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }
        foreach (var (name, value) in environment)
        {
            info.Environment[name] = value;
        }
        using var process = Process.Start(info)!;
        // Standard error is drained while standard output is read; otherwise a child that fills
        // the error pipe would block and neither read would end.
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output + error.GetAwaiter().GetResult());
    }

    /// <summary>
    /// In UTC these are 18:00:00 the same day, 00:30:00.4 with a fraction to round, and midnight of
    /// the following day. They must lie ahead of the real clock, because systemd-analyze reports
    /// the next elapse counted from now.
    /// </summary>
    public static TheoryData<string> FireTimes => new()
    {
        "2027-01-01T19:00:00+01:00",
        "2027-03-28T02:30:00.4+02:00",
        "2027-06-04T19:00:00-05:00",
    };

    [Theory]
    [MemberData(nameof(FireTimes))]
    public void The_units_pass_systemd_verify_and_fire_at_the_reminders_time(string fireTime)
    {
        // An odd but legal install path: spaces, a per cent sign and a dollar sign all need escaping.
        var installed = Path.Combine(folder.Root, "Games $HOME %h", "Quib bix 100%");
        Directory.CreateDirectory(Path.GetDirectoryName(installed)!);
        // systemd-analyze verify wants a command that exists and can be executed, so the odd path
        // leads to a real program.
        File.CreateSymbolicLink(installed, "/bin/true");
        var timers = Timers(FakeSystemctl("exit 0"), [installed, "/opt/My $Games/Quibbix.dll", DesktopNotifications.DeliverOption], new KeyValuePair<string, string>("XDG_STATE_HOME", "/home/ann/state 100%"));
        var when = DateTimeOffset.Parse(fireTime, CultureInfo.InvariantCulture);
        var reminder = new Reminder(7, ReminderFolder.Channel, "t", "x", when, ReminderState.Pending);

        timers.Reconcile([reminder]);
        timers.Flush(TimeSpan.FromSeconds(30));

        Assert.Empty(folder.Log.Lines);
        // The manager is probed before anything else, and the reload precedes enable and restart
        // so that systemd knows the new unit by then.
        Assert.Equal(["--user show-environment", ListFailed, "--user daemon-reload", "--user enable quibbix-reminder-7.timer", "--user restart quibbix-reminder-7.timer"], File.ReadAllLines(CallsFile));
        var runtime = Directory.CreateTempSubdirectory("quibbix-runtime-");
        try
        {
            // Owner-only access is what the XDG rules ask of a runtime folder.
            File.SetUnixFileMode(runtime.FullName, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            var units = new[] { "quibbix-reminder-7.timer", "quibbix-reminder-7.service" }.Select(u => Path.Combine(UnitFolder, u));
            var (code, output) = Run("systemd-analyze", ["verify", "--user", .. units],
                ("XDG_RUNTIME_DIR", runtime.FullName), ("XDG_CONFIG_HOME", Path.Combine(folder.Root, "config")));
            // Verify can print a warning and still exit with 0, so the output must not mention
            // these units either; remarks about other units are let through.
            Assert.True(code == 0 && !output.Contains("quibbix", StringComparison.OrdinalIgnoreCase), output);
        }
        finally
        {
            runtime.Delete(recursive: true);
        }

        var calendar = CalendarLine().Match(File.ReadAllText(Path.Combine(UnitFolder, "quibbix-reminder-7.timer"))).Groups[1].Value;
        // With TZ set to UTC the "Next elapse" line itself is in UTC, which the pattern requires.
        var (_, analysis) = Run("systemd-analyze", ["calendar", calendar], ("TZ", "UTC"));
        var next = NextElapse().Match(analysis);
        Assert.True(next.Success, analysis);
        // Rounds up to a whole second, so the timer never fires before the reminder is due.
        // 00:30:00.4 becomes 00:30:00 and then 00:30:01; an exact 18:00:00 first drops a tick, is
        // cut to 17:59:59 and comes back to 18:00:00.
        var expected = new DateTimeOffset(when.UtcDateTime.AddTicks(-1).Ticks / TimeSpan.TicksPerSecond * TimeSpan.TicksPerSecond, TimeSpan.Zero).AddSeconds(1);
        Assert.Equal(expected, DateTimeOffset.ParseExact(next.Groups[1].Value, "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal));
    }

    [Theory]
    [InlineData("missing", "cannot run")]
    [InlineData("no manager", "no systemd user manager (systemctl --user show-environment failed with 1: Failed to connect to bus")]
    [InlineData("enable fails", "systemctl --user enable quibbix-reminder-1.timer failed with 1: Failed to enable unit")]
    [InlineData("hangs", "systemctl --user show-environment did not finish within 1 s")]
    [InlineData("path with a quote", "systemd cannot run the game from")]
    public void Without_working_timers_the_reminder_is_logged_kept_and_shown_at_the_next_start(string trouble, string logged)
    {
        // "enable fails" lets the earlier calls succeed and breaks only that verb. "hangs" uses
        // exec so that the sleep replaces the shell and is itself the process that times out.
        var systemctl = trouble switch
        {
            "missing" => Path.Combine(folder.Root, "no-such-systemctl"),
            "no manager" => FakeSystemctl("echo 'Failed to connect to bus: No medium found' >&2\nexit 1"),
            "enable fails" => FakeSystemctl("[ \"$2\" = enable ] && { echo 'Failed to enable unit: Access denied' >&2; exit 1; }\nexit 0"),
            "hangs" => FakeSystemctl("exec sleep 30"),
            _ => FakeSystemctl("exit 0"),
        };
        var game = trouble == "path with a quote" ? "/opt/\"Quibbix\"/Quibbix" : "/bin/true";
        var date = new FixedDate(ReminderFolder.Now);
        var schedule = folder.Schedule();
        using var bus = SessionBus.Start();
        // Only the bus address is answered and every other variable reads as unset, which keeps
        // the test off the desktop session it runs in.
        Func<string, string?> environment = name => name == "DBUS_SESSION_BUS_ADDRESS" ? bus.Address : null;
        var timers = Timers(systemctl, [game, DesktopNotifications.DeliverOption]);
        using (var notifications = new DesktopNotifications(schedule, DesktopNotifications.Delivery(schedule, environment, date, folder.Log), timers))
        {
            notifications.RegisterChannel(ReminderFolder.Channel);
            // The first reminder gets id 1, the number in the unit name the "enable fails" message
            // expects.
            Assert.Equal(1, notifications.Schedule(new Notification("weekend", "come and play", ReminderFolder.Now.AddHours(1)), ReminderFolder.Channel.Id));
        }
        timers.Flush(TimeSpan.FromSeconds(30));

        // Single also demands that the trouble is logged once, not once per step or retry.
        Assert.Contains(logged, Assert.Single(folder.Log.Lines));
        Assert.Equal(ReminderState.Pending, folder.States()["weekend"]);
        if (trouble == "path with a quote")
        {
            // The path is refused before any work: no systemctl call is made and no unit folder
            // created.
            Assert.False(File.Exists(CallsFile));
            Assert.False(Directory.Exists(UnitFolder));
        }

        // The reminder was due one hour after the first moment, so at two hours it is overdue. The
        // next delivery shares this date object and sees the change.
        date.Now = ReminderFolder.Now.AddHours(2);
        using var server = NotificationServer.Start(bus.Address);
        // Passing null for the timers leaves the start itself as the only way for the reminder to
        // be delivered.
        using (var nextStart = new DesktopNotifications(schedule, DesktopNotifications.Delivery(schedule, environment, date, new RecordingLog()), null))
        {
            nextStart.Start(TimeSpan.FromMinutes(1));
            Assert.True(SpinWait.SpinUntil(() => server.Calls.Count > 0, TimeSpan.FromSeconds(20)), "nothing was delivered at the start");
        }
        Assert.Equal("weekend", Assert.Single(server.Calls).Summary);
    }

    [Theory]
    [InlineData("inactive", true)]
    [InlineData("active", false)]
    public void A_start_that_finds_the_units_in_place_restarts_a_timer_that_is_not_running(string state, bool restarted)
    {
        // Both cases exit with 0, so they differ only in the state that is-active prints.
        var systemctl = FakeSystemctl($"[ \"$2\" = is-active ] && echo {state}\nexit 0");
        var reminder = new Reminder(7, ReminderFolder.Channel, "t", "x", ReminderFolder.Now.AddDays(1), ReminderState.Pending);
        var earlier = Timers(systemctl, ["/bin/true", DesktopNotifications.DeliverOption]);
        earlier.Reconcile([reminder]);
        earlier.Flush(TimeSpan.FromSeconds(30));
        // What the real enable leaves behind.
        Directory.CreateDirectory(Path.Combine(UnitFolder, "timers.target.wants"));
        // The fake enable creates no link, so it is made by hand; without it the next run would
        // not find the timer enabled.
        File.CreateSymbolicLink(Path.Combine(UnitFolder, "timers.target.wants", "quibbix-reminder-7.timer"), Path.Combine(UnitFolder, "quibbix-reminder-7.timer"));
        // Drops the calls of the first run, so the comparison below covers the later one alone.
        File.Delete(CallsFile);

        // A new object plays the next run of the game. Its second Reconcile must add no calls,
        // which leaves three lines for an active timer and five for an inactive one.
        var next = Timers(systemctl, ["/bin/true", DesktopNotifications.DeliverOption]);
        next.Reconcile([reminder]);
        next.Flush(TimeSpan.FromSeconds(30));
        next.Reconcile([reminder]);
        next.Flush(TimeSpan.FromSeconds(30));

        // Checked once a run, not at every round.
        Assert.Equal(["--user show-environment", ListFailed, "--user is-active quibbix-reminder-7.timer", .. restarted ? new[] { "--user daemon-reload", "--user restart quibbix-reminder-7.timer" } : []], File.ReadAllLines(CallsFile));
        Assert.Empty(folder.Log.Lines);
    }

    [Fact]
    public void Closing_the_game_never_waits_for_a_systemctl_that_hangs_and_hands_the_timers_on()
    {
        var release = Path.Combine(folder.Root, "release");
        // daemon-reload blocks until the release file appears, so the test decides when systemctl
        // comes back.
        var systemctl = FakeSystemctl($"[ \"$2\" = daemon-reload ] && while [ ! -e '{release}' ]; do sleep 0.05; done\nexit 0");
        var timers = new SystemdTimers(UnitFolder, Path.Combine(folder.Root, "stamps"), ["/bin/true", DesktopNotifications.DeliverOption], [], systemctl, TimeSpan.FromMinutes(5), folder.Log);
        var schedule = folder.Schedule();
        var handedOff = 0;
        var notifications = new DesktopNotifications(schedule, new ReminderDelivery(schedule, () => throw new InvalidOperationException("nothing is due"), new FixedDate(ReminderFolder.Now), folder.Log), timers)
        {
            HandOff = () => handedOff++,
        };
        notifications.RegisterChannel(ReminderFolder.Channel);
        notifications.Schedule(new Notification("weekend", "come and play", ReminderFolder.Now.AddHours(1)), ReminderFolder.Channel.Id);
        // Waits until the script has entered daemon-reload, so that the close really happens in
        // the middle of a call.
        Assert.True(SpinWait.SpinUntil(() => File.Exists(CallsFile) && File.ReadAllText(CallsFile).Contains("daemon-reload", StringComparison.Ordinal), TimeSpan.FromSeconds(30)));

        // Runs on its own thread so that a close that blocks fails the timed Join instead of
        // hanging the test. Join also makes the handedOff count safe to read here.
        var closing = new Thread(notifications.Dispose);
        closing.Start();

        try
        {
            // Far less than the five minutes systemctl is given: the close did not wait for it.
            Assert.True(closing.Join(TimeSpan.FromSeconds(30)), "the close waited for systemctl");
            // No restart yet shows that the reload was still blocked when the close returned.
            Assert.DoesNotContain("restart", File.ReadAllText(CallsFile), StringComparison.Ordinal);
            // What the close could not finish goes to a delivery that outlives the window.
            Assert.Equal(1, handedOff);
        }
        finally
        {
            // Done even after a failed assertion: the script loops until this file exists, and the
            // flush lets the work finish before the folder is disposed.
            File.WriteAllText(release, "");
            timers.Flush(TimeSpan.FromSeconds(30));
        }
        // The timer still gets armed once systemctl comes back.
        Assert.Contains("--user restart quibbix-reminder-1.timer", File.ReadAllLines(CallsFile));
    }

    /// <summary>
    /// Multiline lets the anchors match at each line of the unit file; group 1 is the expression
    /// after the equals sign.
    /// </summary>
    [GeneratedRegex(@"^OnCalendar=(.+)$", RegexOptions.Multiline)]
    private static partial Regex CalendarLine();

    /// <summary>
    /// Skips the weekday and captures date and time without the zone, which is why the parse has to
    /// assume UTC.
    /// </summary>
    [GeneratedRegex(@"Next elapse: \w+ (\d{4}-\d\d-\d\d \d\d:\d\d:\d\d) UTC")]
    private static partial Regex NextElapse();
}
