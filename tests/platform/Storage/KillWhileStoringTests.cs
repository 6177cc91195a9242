/*
 * Runs a child process that rewrites one kind of stored file without pause, kills it after a
 * random delay, then reads the file back to see what survived. Each worker owns one folder: Seed
 * fills it once, then KillWhileStoring and Check take turns on it, so each child carries on from
 * what the last one left. StoreLoop is the child's side and sends "ready" after its first store.
 * The number read back is handed from one check to the next and may not fall.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Quibbix.Desktop.Notifications;
using Quibbix.Platform;
using Quibbix.Tests.Desktop;
using Quibbix.Tests.Desktop.Notifications;
using Xunit.Abstractions;

namespace Quibbix.Tests.Platform.Storage;

/// <summary>A process killed at random moments while it rewrites a file leaves the old content or the new, whole.</summary>
public sealed class KillWhileStoringTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// Split evenly over the workers: 200 / 8 gives 25 kills in each folder, for each kind.
    /// </summary>
    private const int Kills = 200;
    private const int Workers = 8;

    private readonly string root = Directory.CreateTempSubdirectory("quibbix-kill-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Theory]
    [InlineData("settings")]
    [InlineData("schedule")]
    [InlineData("history")]
    public void Every_kill_leaves_a_whole_file_never_broken_never_empty(string kind)
    {
        var seed = TestSeed.Or(Environment.TickCount);
        output.WriteLine($"seed {seed}");
        var failures = new List<string>();
        Parallel.For(0, Workers, worker =>
        {
            // A folder per worker keeps the parallel children from writing over each other's
            // files.
            var folder = Path.Combine(root, worker.ToString(CultureInfo.InvariantCulture));
            Seed(kind, folder);
            // Offsetting the seed gives each worker its own series of delays, while the one
            // reported seed still determines them.
            var random = new Random(seed + worker);
            var last = 0;
            for (var kill = 0; kill < Kills / Workers; kill++)
            {
                var delay = random.Next(0, 25);
                KillWhileStoring(kind, folder, delay);
                // The old value of last is passed in before the out argument overwrites it, so one
                // variable can serve as both.
                var problem = Check(kind, folder, last, out last);
                if (problem is not null)
                {
                    lock (failures)
                    {
                        failures.Add($"worker {worker}, kill {kill}, {delay} ms after the first store: {problem}");
                    }
                    // Ends this worker alone; the others go on and may add problems of their own.
                    return;
                }
            }
        });

        Assert.True(failures.Count == 0, $"seed {seed}: " + string.Join("; ", failures));
    }

    /// <summary>
    /// Gives the child a starting value to count on from: it parses "counter", or the first
    /// reminder's text, before writing. History needs none, as its words are numbered from the
    /// count found.
    /// </summary>
    private static void Seed(string kind, string folder)
    {
        var log = new RecordingLog();
        if (kind == "history")
        {
            return;
        }
        if (kind == "settings")
        {
            var settings = new FileSettingsStore(folder, log);
            settings.Set("init", "true");
            settings.Set("counter", "0");
            return;
        }
        var schedule = new ReminderSchedule(folder, log);
        for (var week = 0; week < 8; week++)
        {
            schedule.Add(new NotificationChannel($"{week}notification", "n", "d", 4), new Notification("t", "0", DateTimeOffset.UnixEpoch.AddDays(week * 7)));
        }
    }

    /// <summary>
    /// Waiting for "ready" means the delay starts after one finished store, not during process
    /// startup. Both output streams are read, so the start info must redirect them.
    /// </summary>
    private static void KillWhileStoring(string kind, string folder, int delay)
    {
        var info = GameProcess.Command();
        info.ArgumentList.Clear();
        info.ArgumentList.Add(typeof(KillWhileStoringTests).Assembly.Location);
        info.ArgumentList.Add(StoreLoop.Command);
        info.ArgumentList.Add(kind);
        info.ArgumentList.Add(folder);
        using var child = Process.Start(info)!;
        var ready = child.StandardOutput.ReadLine();
        Thread.Sleep(delay);
        child.Kill();
        child.WaitForExit();
        // Checked after the kill, because ReadToEnd returns once the child has closed its error
        // stream. A child that died early gives null instead of "ready".
        Assert.True(ready == "ready", "the storing process did not start: " + child.StandardError.ReadToEnd());
    }

    /// <summary>Null when the file is whole and holds a value no older than the one before.</summary>
    private static string? Check(string kind, string folder, int before, out int value)
    {
        // Set first so that an early return leaves the caller's last value as it was.
        value = before;
        if (kind == "history")
        {
            // Every word up to the last one kept, none missing in between, and nothing set aside.
            var log = new RecordingLog();
            using var history = new FilePlayHistory(folder, log);
            value = history.Count;
            // The fallback is -1 because 0 is a valid word number.
            var missing = Enumerable.Range(0, value).FirstOrDefault(i => !history.WasShown(StoreLoop.HistoryWord(i)), -1);
            return log.Lines.Count > 0 ? "the history logged: " + string.Join("; ", log.Lines)
                : missing >= 0 ? $"word {missing} of {value} is missing"
                : value < before ? $"went back from {before} to {value}"
                : null;
        }
        var bytes = File.ReadAllBytes(Path.Combine(folder, kind == "settings" ? FileSettingsStore.FileName : ReminderSchedule.FileName));
        if (bytes.Length == 0)
        {
            return "the file is empty";
        }
        if (kind == "settings")
        {
            try
            {
                using var document = JsonDocument.Parse(bytes);
                if (document.RootElement.GetProperty("init").GetString() != "true")
                {
                    return "\"init\" was lost";
                }
                value = int.Parse(document.RootElement.GetProperty("counter").GetString()!, CultureInfo.InvariantCulture);
            }
            catch (Exception e) when (e is JsonException or KeyNotFoundException or FormatException or InvalidOperationException)
            {
                return "broken settings: " + e.Message;
            }
        }
        else
        {
            var reminders = ReminderSchedule.Parse(bytes);
            if (reminders is null || reminders.Count != 8)
            {
                return $"broken schedule of {reminders?.Count.ToString(CultureInfo.InvariantCulture) ?? "no"} reminders";
            }
            // Each round writes one number into all eight reminders, so two different texts mean
            // parts of two rounds.
            if (reminders.Select(r => r.Text).Distinct().Count() != 1)
            {
                return "a schedule mixed from two writes";
            }
            value = int.Parse(reminders[0].Text, CultureInfo.InvariantCulture);
        }
        return value < before ? $"went back from {before} to {value}" : null;
    }
}
