/*
 * Publishes the programs, starts them one at a time, and collects one set of memory figures per
 * run under a column name such as "aot game menu". Run drives the rounds: Menu and TimeUp each
 * start a program, bring it to the state to be measured and read it through Figures while it is
 * still alive. Print then takes medians by looking up the same column names, so a name changed in
 * Run must change in Print too. Nothing is printed until every run has succeeded.
 */
using System.Globalization;
using Quibbix.Platform;
using Quibbix.TestSupport;

namespace Quibbix.Bench;

/// <summary>
/// The game's resident memory against the bare Raylib-cs window's (and against the same window drawing a
/// rectangle and a line of text), side by side in one run on one display,
/// for the JIT and NativeAOT builds: on the menu after 6 s, and 5 s after a turn's time-up reached by clicks
/// through the real screens; with each broken down by what holds it (<see cref="MemoryMap"/>). Medians over
/// interleaved runs.
/// </summary>
internal static class RssBench
{
    /// <summary>
    /// Bounds each wait for a first screen or window here; the clicks and the turn's waits have
    /// limits of their own.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    /// <summary>
    /// These names are also the folder names under artifacts/bench and the kind passed to Publish,
    /// where "aot" is what turns native compilation on.
    /// </summary>
    private static readonly string[] Builds = ["aot", "jit"];

    public static int Run(string[] args)
    {
        // A missing or unreadable number falls back to 3.
        var runs = WindowBench.Option(args, "--runs", 3);
        // --no-aot leaves only "jit", and --no-jit only "aot".
        string[] kinds = [.. Builds.Where(k => !args.Contains($"--no-{k}"))];
        // For trying a runtime setting on the game alone: --env NAME=VALUE, as often as wanted.
        var environment = args.Select((a, i) => (a, i)).Where(p => p.a == "--env" && p.i + 1 < args.Length)
            .Select(p => args[p.i + 1].Split('=', 2)).ToDictionary(p => p[0], p => p.ElementAtOrDefault(1) ?? "");
        var root = WindowBench.RepositoryRoot();
        var artifacts = Path.Combine(root, "artifacts", "bench");
        // --no-publish measures the builds already in artifacts/bench, so that a few settings can be tried at once.
        foreach (var kind in args.Contains("--no-publish") ? [] : kinds)
        {
            WindowBench.Publish(root, "desktop/Quibbix.Desktop.csproj", Path.Combine(artifacts, kind, "game"), kind);
            WindowBench.Publish(root, "bench/BareWindow/Quibbix.BareWindow.csproj", Path.Combine(artifacts, kind, "bare"), kind);
        }
        // An empty DISPLAY counts as none, and a virtual screen is started instead.
        using var display = Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } desktop ? XDisplay.Existing(desktop) : XDisplay.StartVirtual(1600, 900);
        // Every run gets a new subfolder of this as its home, so no run finds settings or packs
        // that another left.
        var settings = Directory.CreateTempSubdirectory("quibbix-rss-");
        var samples = new Dictionary<string, List<Dictionary<string, double>>>();
        void Add(string name, Dictionary<string, double> figures)
        {
            if (!samples.TryGetValue(name, out var list))
            {
                samples[name] = list = [];
            }
            list.Add(figures);
        }
        try
        {
            for (var i = 0; i < runs; i++)
            {
                foreach (var kind in kinds)
                {
                    var bare = Path.Combine(artifacts, kind, "bare", "BareWindow");
                    var game = Path.Combine(artifacts, kind, "game", "Quibbix");
                    // The order turns by one each round: bare, drawing, game, then drawing, game,
                    // bare. "drawing" is the bare program again, told apart by its name in Menu.
                    foreach (var (who, program) in WindowBench.Ordered(i, [("bare", bare), ("drawing", bare), ("game", game)]))
                    {
                        Add($"{kind} {who} menu", Menu(display, program, who, WindowBench.Fresh(settings), environment));
                    }
                    // This stands outside the rotation, as the bare window has no turn; Print sets
                    // it against the bare window's menu figure.
                    Add($"{kind} game time-up", TimeUp(display, game, WindowBench.Fresh(settings), environment));
                }
            }
        }
        finally
        {
            // Also reached when a run throws, in which case the figures gathered so far are not
            // printed.
            settings.Delete(recursive: true);
        }
        Print(samples, kinds, runs, environment);
        return 0;
    }

    /// <summary>The memory 6 s after the first screen came up.</summary>
    private static Dictionary<string, double> Menu(XDisplay display, string program, string who, string settings, Dictionary<string, string> environment)
    {
        var isGame = who == "game";
        // Leaving the method ends the process, so one program is not measured beside the last. The
        // --env settings reach the game alone.
        using var process = Start(display, program, settings, isGame ? environment : [], who == "drawing" ? ["--draw"] : []);
        // The game reports its first screen as a line on standard error; the bare window is
        // recognised by its title.
        if (isGame ? !process.WaitForLine("screen 0", Patience) : display.WaitForWindow("^BareWindow$", Patience) is null)
        {
            throw new InvalidOperationException($"{program} showed no window.");
        }
        Thread.Sleep(6000);
        return Figures(process, program);
    }

    /// <summary>The memory 5 s after the first turn's time-up look, the turn's five words ticked, as the window bench reads it.</summary>
    private static Dictionary<string, double> TimeUp(XDisplay display, string program, string settings, Dictionary<string, string> environment)
    {
        var folder = Path.Combine(settings, "quibbix");
        Directory.CreateDirectory(folder);
        // Written before the start, so that the game finds it there.
        File.WriteAllText(Path.Combine(folder, "settings.json"), $"{{\"{GameSettings.TargetScore.Key}\": \"10\"}}");
        using var game = Start(display, program, settings, environment);
        if (!game.WaitForLine("screen 0", Patience) || display.WaitForWindow($"^{WindowBench.DesktopTitle}$", Patience) is not { } window)
        {
            throw new InvalidOperationException("The game showed no menu.");
        }
        // The headless twin gets the same target score as the file above; the clicks are placed
        // from its screens, so the two must agree.
        var rules = new MemorySettingsStore([new(GameSettings.TargetScore.Key, "10")]);
        // Created only once the window is up, because it reads the window's size at once to turn
        // design points into pixels.
        using var path = new TurnPath(display, game, window, Path.Combine(settings, "quibbix", "packs"), rules);
        if (!path.ToTurn())
        {
            throw new InvalidOperationException("The clicks did not reach the turn:\n" + game.Output);
        }
        // The index of the line with the turn's words. TurnEnded looks for "0" from there on, so
        // an earlier "0" cannot end the wait.
        var started = WindowBench.TurnStarted(game, 0);
        if (!path.TickAll())
        {
            throw new InvalidOperationException("The words could not be ticked.");
        }
        WindowBench.TurnEnded(game, started);
        // Counted from when the clock's "0" was seen.
        Thread.Sleep(5000);
        return Figures(game, program);
    }

    private static WatchedProcess Start(XDisplay display, string program, string settings, Dictionary<string, string> environment, string[]? arguments = null)
    {
        var info = WindowBench.StartInfo(program, display, settings, null, arguments ?? []);
        // Applied after StartInfo, so a setting given with --env replaces one the bench made under
        // the same name.
        foreach (var (name, value) in environment)
        {
            info.Environment[name] = value;
        }
        return WatchedProcess.Start(info);
    }

    /// <summary>
    /// The process must still be running, as its figures are read by its id. The total is read
    /// separately from the breakdown, a moment later.
    /// </summary>
    private static Dictionary<string, double> Figures(WatchedProcess process, string program)
    {
        var figures = MemoryMap.Read(process.Id, program);
        figures["RSS"] = process.ResidentMegabytes();
        return figures;
    }

    private static void Print(Dictionary<string, List<Dictionary<string, double>>> samples, string[] kinds, int runs, Dictionary<string, string> environment)
    {
        // Each row is sorted on its own, so a column's medians need not add up to its RSS. A
        // column without samples gives NaN, which fails the targets below; a sample lacking the
        // row throws.
        double Median(string column, string row) =>
            samples.TryGetValue(column, out var list) ? WindowBench.Median([.. list.Select(f => f[row])]) : double.NaN;
        string Mb(double v) => v.ToString("0.0", CultureInfo.InvariantCulture) + " MB";
        if (environment.Count > 0)
        {
            Console.WriteLine("The game ran with " + string.Join(" ", environment.Select(e => $"{e.Key}={e.Value}")) + ".");
        }
        Console.WriteLine($"Resident memory at 1280×720 against a bare Raylib-cs window, medians of {runs} interleaved runs:");
        Console.WriteLine("| metric | bare Raylib-cs window | game | difference | target | met |");
        Console.WriteLine("|---|---|---|---|---|---|");
        foreach (var kind in kinds)
        {
            var name = kind == "jit" ? "JIT" : "NativeAOT";
            var bare = Median($"{kind} bare menu", "RSS");
            var menu = Median($"{kind} game menu", "RSS");
            var timeUp = Median($"{kind} game time-up", "RSS");
            var drawing = Median($"{kind} drawing menu", "RSS");
            Console.WriteLine($"| RSS after 6 s of drawing a rectangle and a line of text, {name} (no target: the floor of drawing anything) | {Mb(bare)} | {Mb(drawing)} | {drawing - bare:+0.0;-0.0} MB | — | — |");
            // The unrounded difference decides: 40.0 against 52.5 MB prints +12.5 and meets the
            // target, while 15.04 prints +15.0 and does not.
            Console.WriteLine($"| RSS on the menu after 6 s, {name} | {Mb(bare)} | {Mb(menu)} | {menu - bare:+0.0;-0.0} MB | ≤ +15 MB | {(menu - bare <= 15 ? "yes" : "**no**")} |");
            Console.WriteLine($"| RSS 5 s after a turn's time-up, {name} (bare: on its own after 6 s) | {Mb(bare)} | {Mb(timeUp)} | {timeUp - bare:+0.0;-0.0} MB | ≤ +20 MB | {(timeUp - bare <= 20 ? "yes" : "**no**")} |");
        }
        Console.WriteLine();
        Console.WriteLine("Where it is (/proc/PID/smaps, resident MB by mapping, medians of each row on its own):");
        // Four columns a build, spelled as Run stored them.
        var columns = kinds.SelectMany(k => new[] { $"{k} bare menu", $"{k} drawing menu", $"{k} game menu", $"{k} game time-up" }).ToArray();
        Console.WriteLine("| mapping | " + string.Join(" | ", columns) + " |");
        Console.WriteLine("|---|" + string.Concat(columns.Select(_ => "---|")));
        foreach (var row in MemoryMap.Kinds.Append("RSS"))
        {
            Console.WriteLine($"| {row} | " + string.Join(" | ", columns.Select(c => Median(c, row).ToString("0.0", CultureInfo.InvariantCulture))) + " |");
        }
    }
}
