using Quibbix.Desktop.Notifications;
using Quibbix.Engagement.Reminders;
using Quibbix.Platform;

namespace Quibbix.Tests.Desktop.Notifications;

/// <summary>A temporary home for one test's schedule and unit files, with reminders seeded around a fixed now.</summary>
internal sealed class ReminderFolder : IDisposable
{
    public static readonly DateTimeOffset Now = new(2026, 12, 23, 15, 0, 0, TimeSpan.FromHours(1));

    public static readonly NotificationChannel Channel = new(
        "0notification", "Play Quibbix this weekend!", "Are your friends down for some Quibbix game this weekend?", NotificationChannel.ImportanceHigh);

    public ReminderFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "quibbix-reminders-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    /// <summary>What XDG_STATE_HOME points at; the schedule sits in its quibbix folder.</summary>
    public string StateHome => Path.Combine(Root, "state");

    public string ScheduleFolder => Path.Combine(StateHome, "quibbix");

    public string SchedulePath => Path.Combine(ScheduleFolder, ReminderSchedule.FileName);

    public RecordingLog Log { get; } = new();

    public ReminderSchedule Schedule() => new(ScheduleFolder, Log, TimeSpan.FromSeconds(5));

    /// <summary>
    /// Stores one pending reminder per (title, fire time from now), each on a channel of its own as the game
    /// schedules them, and returns the schedule.
    /// </summary>
    public ReminderSchedule Seed(params (string Title, TimeSpan FromNow)[] reminders) => Seed(Now, reminders);

    public ReminderSchedule Seed(DateTimeOffset now, params (string Title, TimeSpan FromNow)[] reminders)
    {
        var schedule = Schedule();
        using var session = schedule.Open();
        var week = session.Reminders.Count;
        foreach (var (title, fromNow) in reminders)
        {
            ReminderBook.Schedule(session.Reminders, Channel with { Id = WeeklyReminders.ChannelId(week++) }, new Notification(title, $"Text of {title}", now + fromNow));
        }
        session.Save();
        return schedule;
    }

    public Dictionary<string, ReminderState> States() => Schedule().Read().ToDictionary(r => r.Title, r => r.State);

    public void Dispose()
    {
        // Folders a test made read-only; links are left alone so their targets keep their modes.
        if (!OperatingSystem.IsWindows())
        {
            foreach (var folder in Directory.EnumerateDirectories(Root, "*", SearchOption.AllDirectories).Where(d => new DirectoryInfo(d).LinkTarget is null))
            {
                File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
        }
        Directory.Delete(Root, recursive: true);
    }
}
