using Quibbix.Platform;

namespace Quibbix.Desktop.Notifications;

/// <summary>
/// Notifications that reach the desktop: each one is stored in the schedule before anything else, handed to a
/// systemd user timer where one can run it while the game is closed, and delivered by the running game too.
/// </summary>
internal sealed class DesktopNotifications : INotifications, IDisposable
{
    /// <summary>The option that runs the game as a delivery of due reminders, without a window.</summary>
    public const string DeliverOption = "--deliver-reminders";

    public static readonly TimeSpan CallTimeout = TimeSpan.FromSeconds(3);

    private readonly Dictionary<string, NotificationChannel> channels = [];
    private readonly ReminderSchedule schedule;
    private readonly ReminderDelivery delivery;
    private readonly SystemdTimers? timers;
    private readonly Lock gate = new();
    private Timer? ticker;

    public DesktopNotifications(ReminderSchedule schedule, ReminderDelivery delivery, SystemdTimers? timers)
    {
        this.schedule = schedule;
        this.delivery = delivery;
        this.timers = timers;
    }

    /// <summary>The service as this machine supports it, reading the environment of this process.</summary>
    public static DesktopNotifications ForThisMachine(ILog log, IDateSource date)
    {
        Func<string, string?> environment = Environment.GetEnvironmentVariable;
        var schedule = new ReminderSchedule(ReminderSchedule.DefaultFolder(environment), log);
        SystemdTimers? timers = null;
        if (OperatingSystem.IsLinux())
        {
            timers = new SystemdTimers(
                SystemdTimers.DefaultUnitFolder(environment),
                SystemdTimers.ThisGame(DeliverOption),
                StateFolderVariable(environment),
                "systemctl",
                TimeSpan.FromSeconds(10),
                log);
        }
        else
        {
            log.Write("reminders: this system has no scheduler the game uses; reminders show only while the game runs");
        }
        return new DesktopNotifications(schedule, Delivery(schedule, environment, date, log), timers);
    }

    /// <summary>The delivery mode: shows what is due in the schedule of this user, marks it, and returns.</summary>
    public static void DeliverDueOnce(ILog log, IDateSource date)
    {
        Func<string, string?> environment = Environment.GetEnvironmentVariable;
        var schedule = new ReminderSchedule(ReminderSchedule.DefaultFolder(environment), log);
        Delivery(schedule, environment, date, log).DeliverDue();
    }

    /// <summary>How due reminders reach the desktop here: the session bus on Linux and the BSDs, the log elsewhere.</summary>
    public static ReminderDelivery Delivery(ReminderSchedule schedule, Func<string, string?> environment, IDateSource date, ILog log)
    {
        Func<IReminderSender> connect = OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()
            ? () => DBusReminderSender.Connect(environment, CallTimeout)
            : () => new LogReminderSender(log);
        return new ReminderDelivery(schedule, connect, date, log);
    }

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

    public void RegisterChannel(NotificationChannel channel)
    {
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
        try
        {
            reminder = schedule.Add(channel, notification);
        }
        catch (IOException e)
        {
            // Thrown on purpose: the menu then leaves "init" unset and schedules again at the next start.
            throw new InvalidOperationException($"the reminder could not be stored: {e.Message}", e);
        }
        timers?.Install(reminder);
        return reminder.Id;
    }

    /// <summary>Stops the deliveries, letting a round under way finish its marks first (within a bound).</summary>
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
        timers?.Dispose();
    }

    private static KeyValuePair<string, string>[] StateFolderVariable(Func<string, string?> environment)
    {
        // The timer's delivery must find the schedule this game wrote, wherever XDG_STATE_HOME pointed it.
        return XdgFolder.FromVariable(environment, "XDG_STATE_HOME") is { } stateHome ? [new("XDG_STATE_HOME", stateHome)] : [];
    }
}
