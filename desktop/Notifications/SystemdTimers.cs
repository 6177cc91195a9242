using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Quibbix.Engagement.Reminders;
using Quibbix.Platform;

namespace Quibbix.Desktop.Notifications;

/// <summary>
/// One systemd user timer per pending reminder, so it fires while the game is closed: a <c>.timer</c> at the
/// fire time and a one-shot <c>.service</c> that runs the game's delivery mode, retried while no notification
/// server answers. The units are brought in line with the schedule whenever it is handed over, so a moved
/// game or a changed fire time heals itself. Nothing here ever throws: without a user manager the running
/// game delivers instead.
/// </summary>
internal sealed class SystemdTimers : IReminderTimers
{
    public const string UnitPrefix = "quibbix-reminder-";

    /// <summary>How often systemd runs a delivery again that found no notification server.</summary>
    public static readonly TimeSpan DefaultRetry = TimeSpan.FromMinutes(2);

    /// <summary>The longest a delivery may run, its wait for a click included.</summary>
    public static readonly TimeSpan TimeoutStart = TimeSpan.FromMinutes(15);

    private readonly string unitFolder;
    private readonly string stampFolder;
    private readonly IReadOnlyList<string> deliverCommand;
    private readonly IReadOnlyList<KeyValuePair<string, string>> environment;
    private readonly string systemctl;
    private readonly TimeSpan wait;
    private readonly TimeSpan retry;
    private readonly ILog log;
    private readonly Lock gate = new();
    private IReadOnlyList<Reminder>? latest;
    private Task? worker;
    private bool? reachable;
    private bool checkedArmed;
    private bool checkedFailed;

    /// <param name="unitFolder">The user unit folder the timers go into.</param>
    /// <param name="stampFolder">Where the user manager keeps the timers' last run (<c>systemd/timers</c> in the data folder).</param>
    /// <param name="deliverCommand">The absolute command line that runs the delivery mode.</param>
    /// <param name="environment">Variables the delivery mode needs to find the same schedule.</param>
    /// <param name="systemctl">The <c>systemctl</c> to run, by name or path.</param>
    /// <param name="wait">How long one <c>systemctl</c> call may take before it is stopped.</param>
    /// <param name="log">Where failures go, one line each.</param>
    /// <param name="retry">How long systemd waits before running a delivery again that found no server.</param>
    public SystemdTimers(string unitFolder, string stampFolder, IReadOnlyList<string> deliverCommand, IReadOnlyList<KeyValuePair<string, string>> environment, string systemctl, TimeSpan wait, ILog log, TimeSpan? retry = null)
    {
        this.unitFolder = unitFolder;
        this.stampFolder = stampFolder;
        this.deliverCommand = deliverCommand;
        this.environment = environment;
        this.systemctl = systemctl;
        this.wait = wait;
        this.log = log;
        this.retry = retry ?? DefaultRetry;
    }

    /// <summary>Whether a missing user manager goes unlogged, as in the delivery mode run by hand or by tests.</summary>
    public bool QuietWithoutManager { get; init; }

    /// <summary><c>$XDG_CONFIG_HOME/systemd/user</c> when that is absolute, else <c>~/.config/systemd/user</c>; none without a home.</summary>
    public static string? DefaultUnitFolder(Func<string, string?> environment) =>
        XdgHome(environment, "XDG_CONFIG_HOME", ".config") is { } root ? Path.Combine(root, "systemd", "user") : null;

    /// <summary><c>$XDG_DATA_HOME/systemd/timers</c> when that is absolute, else <c>~/.local/share/systemd/timers</c>; none without a home.</summary>
    public static string? DefaultStampFolder(Func<string, string?> environment) =>
        XdgHome(environment, "XDG_DATA_HOME", Path.Combine(".local", "share")) is { } root ? Path.Combine(root, "systemd", "timers") : null;

    private static string? XdgHome(Func<string, string?> environment, string variable, string fallback) =>
        XdgFolder.FromVariable(environment, variable) ?? (HomeFolder.Find() is { } home ? Path.Combine(home, fallback) : null);

    /// <summary>
    /// The fire times of the game's timers in <paramref name="unitFolder"/> by reminder id: what survives of
    /// the pending reminders when their schedule is lost. A timer that cannot be read is left out.
    /// </summary>
    public static Dictionary<int, DateTimeOffset> Installed(string unitFolder)
    {
        Dictionary<int, DateTimeOffset> installed = [];
        try
        {
            foreach (var file in Directory.EnumerateFiles(unitFolder, UnitPrefix + "*.timer"))
            {
                var id = Path.GetFileNameWithoutExtension(file)[UnitPrefix.Length..];
                var calendar = File.ReadLines(file).FirstOrDefault(line => line.StartsWith("OnCalendar=", StringComparison.Ordinal))?["OnCalendar=".Length..];
                if (int.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out var number)
                    && DateTimeOffset.TryParseExact(calendar, "yyyy-MM-dd HH:mm:ss 'UTC'", CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var time))
                {
                    installed[number] = time;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Whatever was read stands; the rest is computed.
        }
        return installed;
    }

    /// <summary>The command that runs this very game in its delivery mode.</summary>
    public static IReadOnlyList<string> ThisGame(string option) => [.. ThisGame(), option];

    /// <summary>The command that runs this very game.</summary>
    public static IReadOnlyList<string> ThisGame()
    {
        // Unknown only on exotic hosts; an empty path is one systemd cannot run, which the install logs.
        var process = Environment.ProcessPath ?? "";
        // Started as "dotnet Quibbix.dll" the process is the host; the timer must name the game as well.
        var game = Path.Combine(AppContext.BaseDirectory, typeof(SystemdTimers).Assembly.GetName().Name + ".dll");
        return Path.GetFileNameWithoutExtension(process) == "dotnet" && File.Exists(game)
            ? [process, game]
            : [process];
    }

    /// <summary>
    /// Brings the units in line with <paramref name="reminders"/> in the background, since systemctl calls
    /// take long enough to be felt on the menu. Schedules handed over together share one reload.
    /// </summary>
    public void Reconcile(IReadOnlyList<Reminder> reminders)
    {
        lock (gate)
        {
            latest = reminders;
            worker ??= Task.Run(Drain);
        }
    }

    /// <summary>
    /// Waits until the schedules handed over so far are in the units, or <paramref name="timeout"/> passes;
    /// false when they are not yet.
    /// </summary>
    public bool Flush(TimeSpan timeout)
    {
        Task? running;
        lock (gate)
        {
            running = worker;
        }
        return running is null || running.Wait(timeout);
    }

    /// <summary>
    /// Stops, disables and deletes every unit the game wrote, with their links and stamps, whether or not
    /// a user manager answers, and returns the names of what was removed.
    /// </summary>
    public IReadOnlyList<string> RemoveAll()
    {
        Flush(wait * 4);
        var units = OwnUnits();
        var removed = Remove(units, managerAnswers: Probe(quiet: true));
        // The folders the timers needed, once nothing is left in them; a folder with anything else stays.
        foreach (var folder in new[] { WantsFolder, unitFolder, Path.GetDirectoryName(unitFolder), stampFolder, Path.GetDirectoryName(stampFolder) })
        {
            try
            {
                if (folder is not null && Directory.Exists(folder) && !Directory.EnumerateFileSystemEntries(folder).Any())
                {
                    Directory.Delete(folder);
                    removed.Add(folder);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Something came into it meanwhile, or it is not ours to remove.
            }
        }
        return removed;
    }

    private void Drain()
    {
        while (true)
        {
            IReadOnlyList<Reminder> reminders;
            lock (gate)
            {
                if (latest is null)
                {
                    worker = null;
                    return;
                }
                reminders = latest;
                latest = null;
            }
            ReconcileNow(reminders);
        }
    }

    private void ReconcileNow(IReadOnlyList<Reminder> reminders)
    {
        if (!(reachable ??= CanRunGame() && Probe(QuietWithoutManager)))
        {
            return;
        }

        var pending = reminders.Where(r => r.State == ReminderState.Pending).ToList();
        var wanted = pending.Select(r => Name(r.Id)).ToHashSet(StringComparer.Ordinal);
        List<string> changed = [];
        List<string> unlinked = [];
        foreach (var reminder in pending)
        {
            var name = Name(reminder.Id);
            try
            {
                var service = WriteIfChanged(name + ".service", ServiceUnit(reminder));
                var timer = WriteIfChanged(name + ".timer", TimerUnit(reminder));
                if (service || timer)
                {
                    changed.Add(name + ".timer");
                }
                if (!File.Exists(Path.Combine(WantsFolder, name + ".timer")) && new FileInfo(Path.Combine(WantsFolder, name + ".timer")).LinkTarget is null)
                {
                    unlinked.Add(name + ".timer");
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Write($"reminders: could not write the timer of reminder {reminder.Id}, it shows when the game next runs: {e.Message}");
            }
        }
        var stale = OwnUnits().Where(name => !wanted.Contains(name)).ToList();
        if (stale.Count > 0)
        {
            Remove(stale, managerAnswers: true);
        }
        ResetGoneFailed(wanted);
        if (changed.Count == 0 && unlinked.Count == 0)
        {
            // Once a run, units already in place are checked too: a timer left stopped by a failed call
            // or an older version would otherwise never fire.
            if (checkedArmed || pending.Count == 0)
            {
                return;
            }
            checkedArmed = true;
            var timers = pending.Select(r => Name(r.Id) + ".timer").ToList();
            if (Run(["--user", "is-active", .. timers], out var states, anyExit: true) is not null)
            {
                return;
            }
            var lines = states.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            changed = [.. timers.Where((_, i) => i >= lines.Length || lines[i] != "active")];
            if (changed.Count == 0)
            {
                return;
            }
        }

        var which = string.Join(", ", changed.Union(unlinked));
        if (stale.Count == 0 && Run(["--user", "daemon-reload"]) is { } reloadFailed)
        {
            log.Write($"reminders: {reloadFailed}; {which} show when the game next runs");
            return;
        }
        if (unlinked.Count > 0 && Run(["--user", "enable", .. unlinked]) is { } enableFailed)
        {
            log.Write($"reminders: {enableFailed}; {which} show when the game next runs");
            return;
        }
        // A timer that has elapsed stays elapsed through enable and reload; a restart arms it again.
        if (Run(["--user", "restart", .. changed.Union(unlinked)]) is { } restartFailed)
        {
            log.Write($"reminders: {restartFailed}; {which} show when the game next runs");
        }
    }

    private string WantsFolder => Path.Combine(unitFolder, "timers.target.wants");

    private static string Name(int id) => UnitPrefix + id.ToString(CultureInfo.InvariantCulture);

    private bool WriteIfChanged(string file, string content)
    {
        var path = Path.Combine(unitFolder, file);
        var bytes = Encoding.UTF8.GetBytes(content);
        try
        {
            if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
            {
                return false;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable: written afresh below.
        }
        AtomicFile.Write(path, bytes);
        return true;
    }

    /// <summary>The unit names (without suffix) of every timer or service the game left in the unit folder or its links.</summary>
    private List<string> OwnUnits()
    {
        IEnumerable<string> Names(string folder) => Directory.Exists(folder)
            ? Directory.EnumerateFileSystemEntries(folder, UnitPrefix + "*").Select(Path.GetFileName).OfType<string>()
            : [];
        return [.. Names(unitFolder).Concat(Names(WantsFolder))
            .Where(f => f.EndsWith(".timer", StringComparison.Ordinal) || f.EndsWith(".service", StringComparison.Ordinal))
            .Select(Path.GetFileNameWithoutExtension).OfType<string>()
            .Distinct(StringComparer.Ordinal)
            .Order(StringComparer.Ordinal)];
    }

    private List<string> Remove(List<string> names, bool managerAnswers)
    {
        if (names.Count == 0)
        {
            return [];
        }
        var timers = names.Select(n => n + ".timer").ToArray();
        // Only what is still there: another delivery running at the same time may have taken the rest.
        var present = timers.Where(t => File.Exists(Path.Combine(unitFolder, t))).ToArray();
        if (managerAnswers && present.Length > 0 && Run(["--user", "disable", "--now", .. present]) is { } disableFailed
            && present.Any(t => File.Exists(Path.Combine(unitFolder, t))))
        {
            // Deleting the files and the links below does the same once the manager reloads.
            log.Write($"reminders: {disableFailed}");
        }
        // A service waiting to retry would run on without its file and end up failed; this run's own
        // service is left to finish what it is doing.
        var services = names.Select(n => n + ".service").Where(unit => unit != OwnService.Value).ToArray();
        if (managerAnswers && services.Length > 0)
        {
            _ = Run(["--user", "stop", .. services]);
        }
        List<string> removed = [];
        foreach (var name in names)
        {
            foreach (var path in new[]
            {
                Path.Combine(WantsFolder, name + ".timer"),
                Path.Combine(unitFolder, name + ".timer"),
                Path.Combine(unitFolder, name + ".service"),
                Path.Combine(stampFolder, "stamp-" + name + ".timer"),
            })
            {
                try
                {
                    if (File.Exists(path) || new FileInfo(path).LinkTarget is not null)
                    {
                        File.Delete(path);
                        removed.Add(path);
                    }
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    log.Write($"reminders: could not remove {path}: {e.Message}");
                }
            }
        }
        if (managerAnswers)
        {
            if (Run(["--user", "daemon-reload"]) is { } reloadFailed)
            {
                log.Write($"reminders: {reloadFailed}");
            }
            // Gone units that failed once stay listed as failed until told otherwise; none failed is no error.
            _ = Run(["--user", "reset-failed", .. timers, .. names.Select(n => n + ".service")]);
        }
        return removed;
    }

    /// <summary>
    /// Clears the failed state of the game's units that are gone: a delivery that removed its own unit
    /// while it ran, or that ended badly afterwards, would otherwise stay listed as failed for good.
    /// </summary>
    private void ResetGoneFailed(HashSet<string> wanted)
    {
        // Once a run: the failed state comes from other runs, and this run's own removals reset what they remove.
        if (checkedFailed)
        {
            return;
        }
        checkedFailed = true;
        if (Run(["--user", "list-units", "--failed", "--all", "--plain", "--no-legend", UnitPrefix + "*"], out var listed, anyExit: true) is not null)
        {
            return;
        }
        var gone = listed.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(line => line.Split(' ', 2)[0].TrimStart('●', ' '))
            .Where(unit => unit.StartsWith(UnitPrefix, StringComparison.Ordinal) && !wanted.Contains(Path.GetFileNameWithoutExtension(unit)))
            .ToArray();
        if (gone.Length > 0)
        {
            _ = Run(["--user", "reset-failed", .. gone]);
        }
    }

    /// <summary>The game's unit this process runs in, when systemd started it for a timer.</summary>
    private static readonly Lazy<string?> OwnService = new(() =>
    {
        try
        {
            var unit = File.ReadAllLines("/proc/self/cgroup").Select(line => line[(line.LastIndexOf('/') + 1)..]).FirstOrDefault(name => name.StartsWith(UnitPrefix, StringComparison.Ordinal));
            return unit;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    });

    public string ServiceUnit(Reminder reminder)
    {
        var text = new StringBuilder();
        text.Append("[Unit]\nDescription=Show the Quibbix reminders that are due (").Append(reminder.Id).Append(")\n");
        // A game deleted or moved away leaves units behind (removed with a package, or by hand): they then
        // skip quietly instead of failing and retrying without end.
        foreach (var path in deliverCommand.Where(CanRun))
        {
            text.Append("ConditionPathExists=").Append(QuoteCondition(path)).Append('\n');
        }
        // Retried every few minutes for up to a day, when the reminder is dropped; the default rate limit
        // would end that after five tries, and none at all would let a delivery that always fails run for ever.
        var retrySeconds = (long)Math.Ceiling(retry.TotalSeconds);
        text.Append("StartLimitIntervalSec=").Append((long)ReminderBook.MostLate.TotalSeconds).Append('\n');
        text.Append("StartLimitBurst=").Append(((long)ReminderBook.MostLate.TotalSeconds / retrySeconds) + 2).Append("\n\n");
        text.Append("[Service]\nType=oneshot\n");
        // A delivery waits a few minutes for a click on what it showed; a hung one is still stopped in the end.
        text.Append("TimeoutStartSec=").Append((long)TimeoutStart.TotalSeconds).Append('\n');
        foreach (var (key, value) in environment)
        {
            text.Append("Environment=").Append(QuoteEnvironment(key + "=" + value)).Append('\n');
        }
        text.Append("ExecStart=").AppendJoin(' ', deliverCommand.Select((word, i) => QuoteExec(word, executable: i == 0))).Append('\n');
        // The delivery mode fails while no notification server answers, such as at login before the desktop is up.
        text.Append("Restart=on-failure\nRestartSec=").Append(retrySeconds).Append('\n');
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

    // Condition paths take no quotes: a path is the rest of the line, specifiers expanded.
    private static string QuoteCondition(string path) => path.Replace("%", "%%", StringComparison.Ordinal);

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

    private bool Probe(bool quiet)
    {
        if (Run(["--user", "show-environment"]) is { } failed)
        {
            if (!quiet)
            {
                log.Write($"reminders: no systemd user manager ({failed}); due reminders show while the game runs");
            }
            return false;
        }
        return true;
    }

    /// <summary>Runs systemctl with <paramref name="arguments"/>, never through a shell; null when it succeeded.</summary>
    private string? Run(string[] arguments) => Run(arguments, out _, anyExit: false);

    /// <summary>As <see cref="Run(string[])"/>, giving what it printed; with <paramref name="anyExit"/> a failing exit code is no failure.</summary>
    private string? Run(string[] arguments, out string output, bool anyExit)
    {
        output = "";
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
            var printed = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(wait))
            {
                process.Kill(entireProcessTree: true);
                return $"{command} did not finish within {wait.TotalSeconds:0.#} s";
            }
            output = printed.Wait(wait) ? printed.Result : "";
            if (process.ExitCode != 0 && !anyExit)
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
