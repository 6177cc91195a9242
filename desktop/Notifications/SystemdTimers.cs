using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Quibbix.Platform;

namespace Quibbix.Desktop.Notifications;

/// <summary>
/// One systemd user timer per reminder, so it fires while the game is closed: a <c>.timer</c> at the fire
/// time and a one-shot <c>.service</c> that runs the game's delivery mode. Nothing here ever throws: without a
/// user manager the running game delivers instead.
/// </summary>
internal sealed class SystemdTimers : IDisposable
{
    public const string UnitPrefix = "quibbix-reminder-";

    private readonly string unitFolder;
    private readonly IReadOnlyList<string> deliverCommand;
    private readonly IReadOnlyList<KeyValuePair<string, string>> environment;
    private readonly string systemctl;
    private readonly TimeSpan wait;
    private readonly ILog log;
    private readonly Lock gate = new();
    private readonly List<Reminder> waiting = [];
    private Task? worker;
    private bool? reachable;

    /// <param name="unitFolder">The user unit folder the timers go into.</param>
    /// <param name="deliverCommand">The absolute command line that runs the delivery mode.</param>
    /// <param name="environment">Variables the delivery mode needs to find the same schedule.</param>
    /// <param name="systemctl">The <c>systemctl</c> to run, by name or path.</param>
    /// <param name="wait">How long one <c>systemctl</c> call may take before it is stopped.</param>
    /// <param name="log">Where failures go, one line each.</param>
    public SystemdTimers(string unitFolder, IReadOnlyList<string> deliverCommand, IReadOnlyList<KeyValuePair<string, string>> environment, string systemctl, TimeSpan wait, ILog log)
    {
        this.unitFolder = unitFolder;
        this.deliverCommand = deliverCommand;
        this.environment = environment;
        this.systemctl = systemctl;
        this.wait = wait;
        this.log = log;
    }

    /// <summary><c>$XDG_CONFIG_HOME/systemd/user</c> when that is absolute, else <c>~/.config/systemd/user</c>.</summary>
    public static string DefaultUnitFolder(Func<string, string?> environment)
    {
        var root = XdgFolder.FromVariableOr(environment, "XDG_CONFIG_HOME",
            Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config"));
        return Path.Combine(root, "systemd", "user");
    }

    /// <summary>The command that runs this very game in its delivery mode.</summary>
    public static IReadOnlyList<string> ThisGame(string option)
    {
        // Unknown only on exotic hosts; an empty path is one systemd cannot run, which the install logs.
        var process = Environment.ProcessPath ?? "";
        // Started as "dotnet Quibbix.dll" the process is the host; the timer must name the game as well.
        var game = Path.Combine(AppContext.BaseDirectory, typeof(SystemdTimers).Assembly.GetName().Name + ".dll");
        return Path.GetFileNameWithoutExtension(process) == "dotnet" && File.Exists(game)
            ? [process, game, option]
            : [process, option];
    }

    /// <summary>
    /// Writes and starts the timer of <paramref name="reminder"/> when a user manager answers, in the
    /// background: the schedule already holds the reminder, and systemctl calls take long enough to be felt
    /// on the menu. Reminders that arrive together share one reload.
    /// </summary>
    public void Install(Reminder reminder)
    {
        lock (gate)
        {
            waiting.Add(reminder);
            worker ??= Task.Run(Drain);
        }
    }

    /// <summary>Waits until the timers handed over so far are installed, or <paramref name="timeout"/> passes.</summary>
    public void Flush(TimeSpan timeout)
    {
        Task? running;
        lock (gate)
        {
            running = worker;
        }
        running?.Wait(timeout);
    }

    public void Dispose() => Flush(wait * 3);

    private void Drain()
    {
        while (true)
        {
            List<Reminder> batch;
            lock (gate)
            {
                if (waiting.Count == 0)
                {
                    worker = null;
                    return;
                }
                batch = [.. waiting];
                waiting.Clear();
            }
            InstallNow(batch);
        }
    }

    private void InstallNow(List<Reminder> batch)
    {
        if (!(reachable ??= CanRunGame() && Probe()))
        {
            return;
        }

        List<string> timers = [];
        foreach (var reminder in batch)
        {
            var name = UnitPrefix + reminder.Id.ToString(CultureInfo.InvariantCulture);
            try
            {
                AtomicFile.Write(Path.Combine(unitFolder, name + ".service"), Encoding.UTF8.GetBytes(ServiceUnit(reminder)));
                AtomicFile.Write(Path.Combine(unitFolder, name + ".timer"), Encoding.UTF8.GetBytes(TimerUnit(reminder)));
                timers.Add(name + ".timer");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Write($"reminders: could not write the timer of reminder {reminder.Id}, it shows when the game next runs: {e.Message}");
            }
        }
        if (timers.Count == 0)
        {
            return;
        }

        var which = string.Join(", ", timers);
        if (Run(["--user", "daemon-reload"]) is { } reloadFailed)
        {
            log.Write($"reminders: {reloadFailed}; {which} show when the game next runs");
            return;
        }
        if (Run(["--user", "enable", "--now", .. timers]) is { } enableFailed)
        {
            log.Write($"reminders: {enableFailed}; {which} show when the game next runs");
        }
    }

    public string ServiceUnit(Reminder reminder)
    {
        var text = new StringBuilder();
        text.Append("[Unit]\nDescription=Show the Quibbix reminders that are due (").Append(reminder.Id).Append(")\n\n");
        text.Append("[Service]\nType=oneshot\n");
        foreach (var (key, value) in environment)
        {
            text.Append("Environment=").Append(QuoteEnvironment(key + "=" + value)).Append('\n');
        }
        text.Append("ExecStart=").AppendJoin(' ', deliverCommand.Select((word, i) => QuoteExec(word, executable: i == 0))).Append('\n');
        return text.ToString();
    }

    public static string TimerUnit(Reminder reminder) =>
        $"[Unit]\nDescription=Quibbix reminder {reminder.Id}\n\n" +
        $"[Timer]\nOnCalendar={Calendar(reminder.FireTime)}\nPersistent=true\nAccuracySec=1s\n\n" +
        "[Install]\nWantedBy=timers.target\n";

    /// <summary>The fire time in UTC, rounded up to the second so the timer never runs before it is due.</summary>
    public static string Calendar(DateTimeOffset fireTime)
    {
        var ticks = fireTime.UtcTicks;
        var rounded = new DateTime(ticks + ((TimeSpan.TicksPerSecond - (ticks % TimeSpan.TicksPerSecond)) % TimeSpan.TicksPerSecond), DateTimeKind.Utc);
        return rounded.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + " UTC";
    }

    /// <summary>
    /// One word of an ExecStart line: quoted, with C escapes and the specifier sign doubled; the variable sign
    /// is doubled in arguments only, since systemd expands variables there and never in the executable.
    /// </summary>
    public static string QuoteExec(string word, bool executable) => Quote(word, doubleDollar: !executable);

    /// <summary>
    /// Whether systemd takes <paramref name="path"/> as the executable of a unit: it refuses quotes,
    /// backslashes and control characters there, however they are escaped.
    /// </summary>
    public static bool CanRun(string path) =>
        Path.IsPathRooted(path) && !path.Any(c => c is '"' or '\'' or '\\' or < ' ' or '\u007f');

    private static string QuoteEnvironment(string assignment) => Quote(assignment, doubleDollar: false);

    private static string Quote(string word, bool doubleDollar)
    {
        var text = new StringBuilder("\"");
        foreach (var c in word)
        {
            _ = c switch
            {
                '\\' => text.Append(@"\\"),
                '"' => text.Append("\\\""),
                '%' => text.Append("%%"),
                '$' when doubleDollar => text.Append("$$"),
                '\n' => text.Append(@"\n"),
                '\t' => text.Append(@"\t"),
                < ' ' or '\u007f' => text.Append(CultureInfo.InvariantCulture, $"\\x{(int)c:x2}"),
                _ => text.Append(c),
            };
        }
        return text.Append('"').ToString();
    }

    private bool CanRunGame()
    {
        if (CanRun(deliverCommand[0]))
        {
            return true;
        }
        log.Write($"reminders: systemd cannot run the game from {deliverCommand[0]}; due reminders show while the game runs");
        return false;
    }

    private bool Probe()
    {
        if (Run(["--user", "show-environment"]) is { } failed)
        {
            log.Write($"reminders: no systemd user manager ({failed}); due reminders show while the game runs");
            return false;
        }
        return true;
    }

    /// <summary>Runs systemctl with <paramref name="arguments"/>, never through a shell; null when it succeeded.</summary>
    private string? Run(string[] arguments)
    {
        var info = new ProcessStartInfo(systemctl)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }

        var command = $"systemctl {string.Join(' ', arguments)}";
        try
        {
            using var process = Process.Start(info)!;
            process.StandardInput.Close();
            var error = process.StandardError.ReadToEndAsync();
            _ = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(wait))
            {
                process.Kill(entireProcessTree: true);
                return $"{command} did not finish within {wait.TotalSeconds:0.#} s";
            }
            if (process.ExitCode != 0)
            {
                var first = error.Wait(wait) ? error.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault() : null;
                return $"{command} failed with {process.ExitCode}" + (string.IsNullOrEmpty(first) ? "" : $": {first}");
            }
            return null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            return $"cannot run {systemctl}: {e.Message}";
        }
    }
}
