using System.Globalization;
using Quibbix.Desktop.Notifications;
using Quibbix.Platform;

namespace Quibbix.Tests.Platform.Storage;

/// <summary>
/// The test assembly's entry point when started as a process: rewrites the settings or the schedule in a loop
/// until it is killed, or prints the folders the game would use. The test host never calls it.
/// </summary>
internal static class StoreLoop
{
    public const string Command = "store-loop";

    /// <summary>Prints where the game would keep its files in this process's environment, and exits.</summary>
    public const string Folders = "folders";

    public static int Main(string[] args)
    {
        if (args is [Folders])
        {
            Console.WriteLine(HomeFolder.Find() ?? "none");
            Console.WriteLine(SettingsFolder.Default() ?? "none");
            Console.WriteLine(PacksFolder.Default() ?? "none");
            Func<string, string?> environment = Environment.GetEnvironmentVariable;
            Console.WriteLine(ReminderSchedule.DefaultFolder(environment) ?? "none");
            Console.WriteLine(SystemdTimers.DefaultUnitFolder(environment) ?? "none");
            Console.WriteLine(SystemdTimers.DefaultStampFolder(environment) ?? "none");
            return 0;
        }
        if (args is not [Command, var kind, var folder])
        {
            return 2;
        }
        var log = new RecordingLog();
        Action<int> store = kind switch
        {
            "settings" => Settings(folder, log),
            "history" => History(folder, log),
            _ => Schedule(folder, log),
        };
        for (var round = 1; ; round++)
        {
            store(round);
            if (round == 1)
            {
                Console.WriteLine("ready");
                Console.Out.Flush();
            }
        }
    }

    private static Action<int> Settings(string folder, ILog log)
    {
        var settings = new FileSettingsStore(folder, log);
        var start = int.Parse(settings.Get("counter"), CultureInfo.InvariantCulture);
        return round => settings.Set("counter", (start + round).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The words of <see cref="HistoryTurn"/> a turn, numbered on from those already kept.</summary>
    private static Action<int> History(string folder, ILog log)
    {
        var history = new FilePlayHistory(folder, log);
        var next = history.Count;
        return round =>
        {
            history.Record([.. Enumerable.Range(next, HistoryTurn).Select(HistoryWord)]);
            next += HistoryTurn;
            // About as fast as the disk takes them, so the kills land in appends and rewrites alike.
            Thread.Sleep(2);
        };
    }

    public const int HistoryTurn = 50;

    public static string HistoryWord(int number) => $"word {number}";

    private static Action<int> Schedule(string folder, ILog log)
    {
        var schedule = new ReminderSchedule(folder, log);
        return round =>
        {
            using var held = schedule.Open();
            var next = int.Parse(held.Reminders[0].Text, CultureInfo.InvariantCulture) + 1;
            for (var i = 0; i < held.Reminders.Count; i++)
            {
                held.Reminders[i] = held.Reminders[i] with { Text = next.ToString(CultureInfo.InvariantCulture) };
            }
            held.Save();
        };
    }
}
