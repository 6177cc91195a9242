using Quibbix.Engagement.Reminders;
using Quibbix.Platform;

namespace Quibbix.Desktop.Notifications;

/// <summary>
/// The reminders on this desktop: the schedule in a file, shown through the session bus, fired by systemd
/// user timers where a user manager runs, and delivered by the running game too.
/// </summary>
internal sealed class DesktopNotifications : INotifications, IDisposable
{
    /// <summary>The option that runs the game as a delivery of due reminders, without a window.</summary>
    public const string DeliverOption = "--deliver-reminders";

    /// <summary>The option that takes every timer and pending reminder of the game away.</summary>
    public const string RemoveOption = "--remove-reminders";

    /// <summary>The delivery mode's exit code while a due reminder waits for a notification server: systemd runs it again.</summary>
    public const int NotYetShownExitCode = 75;

    /// <summary>For tests only: the seconds systemd waits before running a delivery again that found no server.</summary>
    public const string RetryVariable = "QUIBBIX_REMINDER_RETRY";

    /// <summary>For tests only: the seconds a delivery waits for a click on what it showed.</summary>
    public const string ClickWaitVariable = "QUIBBIX_REMINDER_CLICK_WAIT";

    public static readonly TimeSpan CallTimeout = TimeSpan.FromSeconds(3);

    /// <summary>How long a delivery waits for a click on a reminder it showed that is still on screen.</summary>
    public static readonly TimeSpan ClickWait = TimeSpan.FromMinutes(5);

    /// <summary>How long a close waits for timers still being written before it hands them to a delivery of their own.</summary>
    public static readonly TimeSpan CloseWait = TimeSpan.FromSeconds(2);

    private static readonly string[] folderVariables = ["XDG_CONFIG_HOME", "XDG_STATE_HOME"];

    private readonly ReminderNotifications notifications;
    private readonly ReminderDelivery delivery;
    private readonly SystemdTimers? timers;
    private readonly Lock gate = new();
    private Timer? ticker;

    public DesktopNotifications(IReminderStore schedule, ReminderDelivery delivery, SystemdTimers? timers, ILog? log = null)
    {
        notifications = new ReminderNotifications(schedule, timers, log);
        this.delivery = delivery;
        this.timers = timers;
    }

    /// <summary>Hears the clicks on the reminders this game shows itself; disposed with it.</summary>
    public ReminderClicks? Clicks { get; init; }

    /// <summary>Runs what finishes the timers once this game has gone; by default the delivery mode, detached.</summary>
    public Action HandOff { get; init; } = () => StartDetached(SystemdTimers.ThisGame(DeliverOption));

    /// <summary>
    /// The service as this machine supports it, reading the environment of this process;
    /// <paramref name="clicked"/> is told when a reminder the game showed itself is clicked.
    /// </summary>
    public static DesktopNotifications ForThisMachine(ILog log, IDateSource date, ISettingsStore settings, Action? clicked = null)
    {
        Func<string, string?> environment = Environment.GetEnvironmentVariable;
        if (ReminderSchedule.DefaultFolder(environment) is not { } folder)
        {
            log.Write($"reminders: {Kept.NoHome()}, so no reminders are kept or scheduled");
            var nowhere = new Unkept();
            return new DesktopNotifications(nowhere, Delivery(nowhere, environment, date, log), null, log);
        }
        var schedule = new ReminderSchedule(folder, log) { Rebuild = RebuildWith(settings, date) };
        var timers = Timers(environment, log);
        if (timers is null)
        {
            log.Write("reminders: this system has no scheduler the game uses; reminders show only while the game runs");
        }
        var clicks = clicked is null ? null : new ReminderClicks { Clicked = clicked };
        return new DesktopNotifications(schedule, Delivery(schedule, environment, date, log, timers, clicks: clicks), timers, log) { Clicks = clicks };
    }

    /// <summary>
    /// The delivery mode: shows what is due in the schedule of this user, marks it, brings the timers in line
    /// and returns the exit code.
    /// </summary>
    public static int DeliverDueOnce(ILog log, IDateSource date)
    {
        Func<string, string?> environment = Environment.GetEnvironmentVariable;
        if (ReminderSchedule.DefaultFolder(environment) is not { } folder)
        {
            log.Write($"reminders: {Kept.NoHome()}, so there are no reminders to deliver");
            return 0;
        }
        var settings = SettingsFolder.Default() is { } settingsFolder ? new FileSettingsStore(settingsFolder, log) : null;
        var schedule = new ReminderSchedule(folder, log) { Rebuild = settings is null ? null : RebuildWith(settings, date) };
        var timers = Timers(environment, log, quiet: true);
        using var clicks = new ReminderClicks();
        var done = Delivery(schedule, environment, date, log, timers, clicks: clicks).DeliverDue();
        timers?.Flush(TimeSpan.FromSeconds(60));
        // Outside the schedule's lock: other deliveries and the game go on meanwhile.
        if (clicks.WaitForClick(ClickWaitFrom(environment)))
        {
            log.Write("reminders: clicked; " + FrontDoor.StartOrRaise(FrontDoor.PathFor(environment), SystemdTimers.ThisGame(), game => StartDetached(OutsideThisUnit(environment, game))));
        }
        return done ? 0 : NotYetShownExitCode;
    }

    /// <summary>
    /// Takes away every unit the game wrote and every pending reminder, writing what went to
    /// <paramref name="output"/>; the history of shown reminders stays, so a later start schedules nothing.
    /// </summary>
    public static int RemoveAll(TextWriter output, ILog log)
    {
        Func<string, string?> environment = Environment.GetEnvironmentVariable;
        var removed = new List<string>();
        if (Timers(environment, log) is { } timers)
        {
            removed.AddRange(timers.RemoveAll());
        }
        var dropped = 0;
        try
        {
            using var session = ReminderSchedule.DefaultFolder(environment) is { } folder
                ? new ReminderSchedule(folder, log, TimeSpan.FromSeconds(10)).Open()
                : new Unkept().Open();
            dropped = session.Reminders.RemoveAll(r => r.State == ReminderState.Pending);
            if (dropped > 0)
            {
                session.Save();
            }
        }
        catch (IOException e)
        {
            log.Write($"reminders: the pending reminders could not be removed: {e.Message}");
            dropped = 0;
        }
        foreach (var path in removed)
        {
            output.WriteLine($"removed {path}");
        }
        output.WriteLine(dropped == 1 ? "removed 1 pending reminder" : $"removed {dropped} pending reminders");
        return 0;
    }

    /// <summary>
    /// A damaged schedule is rebuilt while the menu counts the reminders as scheduled and the player keeps
    /// them on; otherwise the menu schedules them afresh, or none are wanted.
    /// </summary>
    private static Func<DateTimeOffset, List<Reminder>?> RebuildWith(ISettingsStore settings, IDateSource date) => firstUsed =>
        GameSettings.Init.Read(settings) && GameSettings.Reminders.Read(settings)
            ? WeeklyReminders.Rebuild(firstUsed, date.Now, date.Zone, SystemdTimers.DefaultUnitFolder(Environment.GetEnvironmentVariable) is { } units ? SystemdTimers.Installed(units) : null)
            : null;

    /// <summary>How due reminders reach the desktop here: the session bus on Linux and the BSDs, the log elsewhere.</summary>
    public static ReminderDelivery Delivery(IReminderStore schedule, Func<string, string?> environment, IDateSource date, ILog log, IReminderTimers? timers = null, Action<uint>? shown = null, ReminderClicks? clicks = null)
    {
        Func<IReminderSender> connect = OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()
            ? () => DBusReminderSender.Connect(environment, CallTimeout, Icon(environment, AppContext.BaseDirectory), shown, clicks)
            : () => new LogReminderSender(log);
        return new ReminderDelivery(schedule, connect, date, log, timers);
    }

    /// <summary>
    /// The notification's icon: the installed one by its name, else the picture beside the game as a file URI,
    /// else none.
    /// </summary>
    public static string Icon(Func<string, string?> environment, string gameFolder)
    {
        var home = XdgFolder.FromVariable(environment, "XDG_DATA_HOME") ?? (HomeFolder.Find() is { } found ? Path.Combine(found, ".local", "share") : null);
        var dirs = environment("XDG_DATA_DIRS") is { Length: > 0 } listed ? listed : "/usr/local/share:/usr/share";
        foreach (var folder in dirs.Split(':').Where(Path.IsPathRooted).Prepend(home).OfType<string>())
        {
            var theme = Path.Combine(folder, "icons", "hicolor");
            if (Directory.Exists(theme) && Directory.EnumerateFiles(theme, DBusReminderSender.DesktopEntry + ".*", SearchOption.AllDirectories).Any())
            {
                return DBusReminderSender.DesktopEntry;
            }
        }
        var beside = Path.Combine(gameFolder, "assets", "icons", "quibbix-256.png");
        return File.Exists(beside) ? new Uri(beside).AbsoluteUri : "";
    }

    private static SystemdTimers? Timers(Func<string, string?> environment, ILog log, bool quiet = false) =>
        OperatingSystem.IsLinux() && SystemdTimers.DefaultUnitFolder(environment) is { } units && SystemdTimers.DefaultStampFolder(environment) is { } stamps
        ? new SystemdTimers(
            units,
            stamps,
            SystemdTimers.ThisGame(DeliverOption),
            FolderVariables(environment),
            "systemctl",
            TimeSpan.FromSeconds(10),
            log,
            RetryFromTests(environment))
        {
            QuietWithoutManager = quiet,
        }
        : null;

    /// <summary>Delivers what is due now, in the background, and again every <paramref name="interval"/>.</summary>
    public void Start(TimeSpan interval)
    {
        lock (gate)
        {
            // One shot at a time, armed again after each round, so a slow bus never stacks rounds up.
            ticker ??= new Timer(_ =>
            {
                delivery.DeliverDue();
                lock (gate)
                {
                    ticker?.Change(interval, Timeout.InfiniteTimeSpan);
                }
            });
            ticker.Change(TimeSpan.Zero, Timeout.InfiniteTimeSpan);
        }
    }

    public void RegisterChannel(NotificationChannel channel) => notifications.RegisterChannel(channel);

    /// <remarks>Also throws <see cref="InvalidOperationException"/> when the schedule cannot be stored.</remarks>
    public int Schedule(Notification notification, string channelId) => notifications.Schedule(notification, channelId);

    public void CancelAll() => notifications.CancelAll();

    /// <summary>
    /// Stops the deliveries, letting a round under way finish its marks first (within a bound). Timers still
    /// being written after <see cref="CloseWait"/> are handed to a delivery that outlives the window, so a
    /// first start closed at once still leaves every reminder armed, and a close never hangs on systemctl.
    /// </summary>
    public void Dispose()
    {
        Timer? stopping;
        lock (gate)
        {
            stopping = ticker;
            ticker = null;
        }
        if (stopping is not null)
        {
            using var done = new ManualResetEvent(false);
            if (stopping.Dispose(done))
            {
                done.WaitOne(CallTimeout * 4);
            }
        }
        // A switch-off still under way hands its timers over before they are flushed.
        var settled = notifications.Settle(CloseWait);
        if (timers is not null && (!settled || !timers.Flush(CloseWait)))
        {
            HandOff();
        }
        Clicks?.Dispose();
    }

    /// <summary>Starts <paramref name="command"/> in a session of its own, reading and writing nothing of this process's.</summary>
    public static void StartDetached(IReadOnlyList<string> command)
    {
        // setsid keeps it alive when the terminal that started the game closes; the redirections let whoever
        // reads the game's output see its end when the game ends.
        var info = new System.Diagnostics.ProcessStartInfo("/bin/sh") { UseShellExecute = false };
        info.ArgumentList.Add("-c");
        info.ArgumentList.Add("exec setsid \"$@\" </dev/null >/dev/null 2>&1");
        info.ArgumentList.Add("sh");
        foreach (var word in command)
        {
            info.ArgumentList.Add(word);
        }
        try
        {
            using var started = System.Diagnostics.Process.Start(info);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            // The next start heals the timers.
        }
    }

    /// <summary>
    /// The command that starts <paramref name="game"/> so it outlives this delivery: under systemd, in a scope
    /// of its own, since the end of the delivery's unit ends every process in it, whatever its kill mode says
    /// once the delivery has removed the unit's file.
    /// </summary>
    private static IReadOnlyList<string> OutsideThisUnit(Func<string, string?> environment, IReadOnlyList<string> game) =>
        string.IsNullOrEmpty(environment("INVOCATION_ID")) ? game : ["systemd-run", "--user", "--scope", "--quiet", "--collect", "--", .. game];

    private static TimeSpan ClickWaitFrom(Func<string, string?> environment) =>
        int.TryParse(environment(ClickWaitVariable), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var seconds)
            ? TimeSpan.FromSeconds(seconds)
            : ClickWait;

    // Tests that watch systemd retry a delivery cannot wait minutes for it.
    private static TimeSpan? RetryFromTests(Func<string, string?> environment) =>
        int.TryParse(environment(RetryVariable), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var seconds) && seconds > 0
            ? TimeSpan.FromSeconds(seconds)
            : null;

    private static KeyValuePair<string, string>[] FolderVariables(Func<string, string?> environment)
    {
        // The timer's delivery must find the schedule and the units this game wrote, wherever these pointed.
        return [.. folderVariables
            .Select(name => (name, value: XdgFolder.FromVariable(environment, name)))
            .Where(v => v.value is not null)
            .Select(v => new KeyValuePair<string, string>(v.name, v.value!))];
    }

    /// <summary>The schedule without a home to keep it in: always empty, and what is saved goes nowhere.</summary>
    private sealed class Unkept : IReminderStore, IReminderSession
    {
        public List<Reminder> Reminders { get; } = [];

        public IReminderSession Open() => new Unkept();

        public void Save()
        {
        }

        public void Dispose()
        {
        }
    }
}
