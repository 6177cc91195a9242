using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Quibbix.Platform;
using Quibbix.Screens;
using Quibbix.TestSupport;

namespace Quibbix.Bench;

/// <summary>
/// The game's window against a bare Raylib-cs window, side by side in one run on one display: start-up
/// to the first presented frame (also with the largest shelf of packs, against the game without), peak
/// memory, CPU on the idle menu, during a turn's count and on the time-up look, and how late the turn's
/// ticks land. Medians over interleaved runs; prints one table.
/// </summary>
internal static partial class WindowBench
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private const int SettleMilliseconds = 300;

    private const int LongestHistory = 1_000_000;
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    public static int Run(string[] args)
    {
        var runs = Option(args, "--runs", 5);
        var turns = Option(args, "--turns", 3);
        // Only what the frame loop changes: the CPU at rest and over the turns, with the bare window's at 60 fps.
        var turnsOnly = args.Contains("--turns-only");
        var kinds = args.Contains("--no-aot") || turnsOnly ? new[] { "jit" } : ["jit", "aot"];
        var root = RepositoryRoot();
        var artifacts = Path.Combine(root, "artifacts", "bench");
        if (args.Contains("--first-start"))
        {
            return FirstStart(artifacts, root, ColdKind(kinds), runs);
        }
        foreach (var kind in kinds)
        {
            Publish(root, "desktop/Quibbix.Desktop.csproj", Path.Combine(artifacts, kind, "game"), kind);
            Publish(root, "bench/BareWindow/Quibbix.BareWindow.csproj", Path.Combine(artifacts, kind, "bare"), kind);
        }
        string Game(string kind) => Path.Combine(artifacts, kind, "game", "Quibbix");
        string Bare(string kind) => Path.Combine(artifacts, kind, "bare", "BareWindow");
        var play = Path.Combine(root, "scripts", "play");
        var samples = new Samples();
        // What players run: the released tarball's binary and scripts/play, both native, so against the native bare window.
        var released = kinds.Contains("aot") ? Released(root, artifacts) : null;
        if (released is not null)
        {
            Sizes(root, Bare("aot"), samples);
        }

        // The desktop's display when there is one, so the figures are what a player's machine gives.
        using var display = Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } desktop ? XDisplay.Existing(desktop) : XDisplay.StartVirtual(1600, 900);
        var settings = Directory.CreateTempSubdirectory("quibbix-bench-");
        // The largest shelf of the players' own packs, shared by the starts that have packs.
        var shelf = ScaleShelf.WritePacks();
        // And the longest history, shared by the starts that have one through a link, as a player may keep it.
        var histories = Directory.CreateTempSubdirectory("quibbix-bench-history-").FullName;
        HistoryBenchmarks.Write(histories, LongestHistory);
        try
        {
            // Once untimed: scripts/play builds when the sources are newer than its last build.
            StartUp(display, play, Fresh(settings));
            Console.Error.WriteLine($"bench: display {display.Name}{(display.IsVirtual ? " (own Xvfb)" : "")}, {runs} runs, {turns} turns");
            for (var i = 0; i < (turnsOnly ? 0 : runs); i++)
            {
                foreach (var kind in kinds)
                {
                    (string, string)[] programs = kind == "aot" && released is not null
                        ? [("bare", Bare(kind)), ("game", Game(kind)), ("packs", Game(kind)), ("history", Game(kind)), ("released", released), ("play", play)]
                        : [("bare", Bare(kind)), ("game", Game(kind)), ("packs", Game(kind)), ("history", Game(kind))];
                    // The order turns every round, so no program always runs on a warmer machine.
                    foreach (var (who, program) in Ordered(i, programs))
                    {
                        var home = Fresh(settings);
                        if (who == "packs")
                        {
                            Directory.CreateDirectory(Path.Combine(home, "quibbix"));
                            Directory.CreateSymbolicLink(Path.Combine(home, "quibbix", "packs"), shelf);
                        }
                        if (who == "history")
                        {
                            Directory.CreateDirectory(Path.Combine(home, "quibbix"));
                            File.CreateSymbolicLink(Path.Combine(home, "quibbix", FilePlayHistory.FileName), Path.Combine(histories, FilePlayHistory.FileName));
                        }
                        samples.Add($"start {kind} {who}", StartUp(display, program, home) * 1000);
                    }
                }
                // A first start after install: Mesa's shader cache empty, a new one for every start.
                ColdStarts(display, settings, i, Bare(ColdKind(kinds)), Game(ColdKind(kinds)), samples);
            }
            for (var i = 0; i < runs; i++)
            {
                foreach (var kind in kinds)
                {
                    foreach (var (who, program) in Ordered(i, [("bare", Bare(kind)), ("game", Game(kind))]))
                    {
                        var (cpu, peak, resident) = Resting(display, program, who == "game", Fresh(settings));
                        samples.Add($"rest {kind} {who}", cpu * 100);
                        samples.Add($"peak {kind} {who}", peak);
                        samples.Add($"rss {kind} {who}", resident);
                    }
                }
            }
            var lateness = new List<double>();
            var turnFailed = false;
            try
            {
                for (var i = 0; i < turns; i++)
                {
                    var turn = Turn(display, Game("jit"), Fresh(settings));
                    samples.Add("count", turn.Count * 100);
                    samples.Add("time-up", turn.TimeUp * 100);
                    samples.Add("turn", turn.Whole * 100);
                    samples.Add("celebration", turn.Celebration * 100);
                    samples.Add("rss time-up", turn.ResidentAfterTimeUp);
                    lateness.AddRange(turn.Lateness);
                }
            }
            catch (InvalidOperationException e)
            {
                // The figures measured so far still count; the turn's rows stay empty and the run fails.
                Console.Error.WriteLine($"bench: no turn figures: {e.Message}");
                turnFailed = true;
            }
            Print(samples, lateness, kinds, runs, turns, turnsOnly);
            return turnFailed ? 1 : 0;
        }
        finally
        {
            settings.Delete(recursive: true);
            Directory.Delete(shelf, recursive: true);
            Directory.Delete(histories, recursive: true);
        }
    }

    /// <summary>
    /// The first-start rows alone: the build players get (NativeAOT unless --no-aot) and its bare window, each
    /// started warm and with Mesa's shader cache empty, interleaved.
    /// </summary>
    private static int FirstStart(string artifacts, string root, string kind, int runs)
    {
        var game = Path.Combine(artifacts, kind, "game", "Quibbix");
        var bare = Path.Combine(artifacts, kind, "bare", "BareWindow");
        Publish(root, "desktop/Quibbix.Desktop.csproj", Path.GetDirectoryName(game)!, kind);
        Publish(root, "bench/BareWindow/Quibbix.BareWindow.csproj", Path.GetDirectoryName(bare)!, kind);
        using var display = Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } desktop ? XDisplay.Existing(desktop) : XDisplay.StartVirtual(1600, 900);
        var settings = Directory.CreateTempSubdirectory("quibbix-bench-");
        var samples = new Samples();
        try
        {
            Console.Error.WriteLine($"bench: display {display.Name}{(display.IsVirtual ? " (own Xvfb)" : "")}, {runs} runs, first start only");
            for (var i = 0; i < runs; i++)
            {
                foreach (var (who, program) in Ordered(i, [("bare", bare), ("game", game)]))
                {
                    samples.Add($"start {kind} {who}", StartUp(display, program, Fresh(settings)) * 1000);
                }
                ColdStarts(display, settings, i, bare, game, samples);
            }
        }
        finally
        {
            settings.Delete(recursive: true);
        }
        var name = kind == "jit" ? "JIT" : "NativeAOT";
        var warmBare = samples.Median($"start {kind} bare");
        var warmGame = samples.Median($"start {kind} game");
        var rows = new List<string[]>
        {
            new[] { $"start-up to the first frame on screen, {name}", Ms(warmBare), Ms(warmGame), Ratio(warmGame / warmBare), "≤ 1.15×", Met(warmGame / warmBare <= 1.15) },
        };
        rows.AddRange(FirstStartRows(samples, kind));
        PrintTable($"The first start at 1280×720 against a bare Raylib-cs window, medians of {runs} interleaved runs:", rows);
        return 0;
    }

    /// <summary>One start of each with Mesa's shader cache empty, a new one for every start, and what each start left in it.</summary>
    private static void ColdStarts(XDisplay display, DirectoryInfo settings, int round, string bare, string game, Samples samples)
    {
        foreach (var (who, program) in Ordered(round, [("bare", bare), ("game", game)]))
        {
            var cache = Fresh(settings);
            samples.Add($"cold {who}", StartUp(display, program, Fresh(settings), cache) * 1000);
            samples.Add($"cache {who}", CacheEntries(cache));
        }
    }

    /// <summary>The compiled shaders Mesa keeps in <paramref name="cache"/>: one file each, beside its index.</summary>
    private static int CacheEntries(string cache) =>
        Directory.Exists(cache) ? Directory.EnumerateFiles(cache, "*", SearchOption.AllDirectories).Count(f => Path.GetFileName(f) != "index") : 0;

    private static IEnumerable<string[]> FirstStartRows(Samples s, string kind)
    {
        var name = kind == "aot" ? "NativeAOT" : "JIT";
        var bare = s.Median("cold bare");
        var game = s.Median("cold game");
        yield return [$"first start with Mesa's shader cache empty, {name}", Ms(bare), Ms(game), Ratio(game / bare), "≤ 1.5×", Met(game / bare <= 1.5)];
        yield return ["entries the first start leaves in Mesa's empty shader cache (compiled shaders)", $"{s.Median("cache bare"):0}", $"{s.Median("cache game"):0}", "—", "—", "—"];
    }

    // The empty shader cache is timed with the build players get.
    private static string ColdKind(string[] kinds) => kinds.Contains("aot") ? "aot" : "jit";

    /// <summary>
    /// Seconds from the spawn to the exit of a program told to leave after its first presented frame; with
    /// <paramref name="shaderCache"/>, Mesa keeps its compiled shaders there instead of in the user's cache.
    /// </summary>
    internal static double StartUp(XDisplay display, string program, string settings, string? shaderCache = null)
    {
        // On a display at rest, as a player starts the game: for a while after a program exits, the X server
        // is still tearing its window down, and the next program's first requests wait behind that.
        Thread.Sleep(SettleMilliseconds);
        using var process = Launch(program, display, settings, shaderCache, "--frames", "1");
        if (!process.WaitForExit(Patience) || process.ExitedAfter is not double seconds)
        {
            throw new InvalidOperationException($"{program} --frames 1 did not exit in {settings}; it wrote:\n{process.Output}");
        }
        return seconds;
    }

    /// <summary>CPU share over 5 s once the first screen is up, and the peak and resident memory by then (about 6 s in).</summary>
    internal static (double Cpu, double PeakMegabytes, double ResidentMegabytes) Resting(XDisplay display, string program, bool isGame, string settings)
    {
        using var process = Launch(program, display, settings, null);
        if (isGame ? !process.WaitForLine("screen 0", Patience) : display.WaitForWindow("^BareWindow$", Patience) is null)
        {
            throw new InvalidOperationException($"{program} showed no window.");
        }
        Thread.Sleep(1000);
        var cpu = process.CpuShare(5);
        return (cpu, process.PeakMegabytes(), process.ResidentMegabytes());
    }

    /// <summary>What one game of two turns in the window measured.</summary>
    private sealed record TurnFigures(double Count, double TimeUp, double Whole, double Celebration, double ResidentAfterTimeUp, List<double> Lateness);

    /// <summary>
    /// One game of one team to 10 points through the real screens, five words ticked a turn: CPU over 10 s
    /// of the first turn's count, over 5 s from its time-up look on and over the whole turn, how late each
    /// tick came after its whole second, the memory after the time-up; then a tap on the circle must go on,
    /// and the second turn's end opens on the winner's celebration, whose first 3 s are measured.
    /// </summary>
    private static TurnFigures Turn(XDisplay display, string program, string settings)
    {
        var folder = Path.Combine(settings, "quibbix");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "settings.json"), $"{{\"{GameSettings.TargetScore.Key}\": \"10\"}}");
        using var game = Launch(program, display, settings, null);
        if (!game.WaitForLine("screen 0", Patience) || display.WaitForWindow($"^{DesktopTitle}$", Patience) is not { } window)
        {
            throw new InvalidOperationException("The game showed no menu.");
        }
        var rules = new MemorySettingsStore([new(GameSettings.TargetScore.Key, "10")]);
        using var path = new TurnPath(display, game, window, Path.Combine(settings, "quibbix", "packs"), rules);
        if (!path.ToTurn())
        {
            throw new InvalidOperationException("The clicks did not reach the turn:\n" + game.Output);
        }
        // The turn's screen took input a settle ago; the wall clock from there is what the players wait.
        var wall = Stopwatch.StartNew();
        var started = TurnStarted(game, 0);
        var leadIn = wall.Elapsed;
        var turnCpu = game.CpuSeconds();
        var turnWall = Stopwatch.StartNew();
        Thread.Sleep(1000);
        var count = game.CpuShare(10);
        if (!path.TickAll())
        {
            throw new InvalidOperationException("The words could not be ticked.");
        }
        TurnEnded(game, started);
        var whole = (game.CpuSeconds() - turnCpu) / turnWall.Elapsed.TotalSeconds;
        var turn = wall.Elapsed;
        Console.Error.WriteLine($"bench: on the wall clock the lead-in took {leadIn.TotalSeconds:0.0} s and the whole turn {turn.TotalSeconds:0.0} s (at the real clock about 5 s and 35 s)");
        var timeUp = game.CpuShare(5);
        var resident = game.ResidentMegabytes();
        if (!path.AfterTimeUp())
        {
            throw new InvalidOperationException("A tap on the circle after time-up did not go on.");
        }
        var ticks = game.Lines
            .Skip(started)
            .Select(l => Tick().Match(l))
            .Where(m => m.Success)
            .Select(m => double.Parse(m.Groups[1].Value, Invariant) - double.Parse(m.Groups[2].Value, Invariant))
            .Skip(1) // the screen's first frame ticks at once, at no whole second
            .ToList();
        var late = ticks.Select((l, i) => (l, i)).Where(t => t.l > 0.001).Select(t => $"tick {t.i + 2}: {t.l * 1000:0.00} ms");
        Console.Error.WriteLine($"bench: turn ticks late by over 1 ms: {string.Join(", ", late.DefaultIfEmpty("none"))}");

        if (!path.Go("GoButton", $"screen {GameScreens.Game}"))
        {
            throw new InvalidOperationException("The board did not go on to the second turn.");
        }
        var second = TurnStarted(game, game.Lines.Count);
        if (!path.TickAll())
        {
            throw new InvalidOperationException("The second turn's words could not be ticked.");
        }
        TurnEnded(game, second);
        // Timed from the board's first frame: the celebration starts with it.
        if (!path.AfterTimeUp(settle: false))
        {
            throw new InvalidOperationException("The second turn's circle did not open the board.");
        }
        var celebration = game.CpuShare(3);
        if (!path.ShowsWinner)
        {
            throw new InvalidOperationException("The second turn did not end the game.");
        }
        return new TurnFigures(count, timeUp, whole, celebration, resident, ticks);
    }

    /// <summary>Waits from line <paramref name="from"/> on for the turn's words; the index of that line.</summary>
    internal static int TurnStarted(WatchedProcess game, int from)
    {
        if (!game.WaitFor(l => l.StartsWith("items ", StringComparison.Ordinal), Patience))
        {
            throw new InvalidOperationException("The turn never started.");
        }
        var deadline = DateTime.UtcNow + Patience;
        int at;
        while ((at = game.Lines.ToList().FindIndex(from, l => l.StartsWith("items ", StringComparison.Ordinal))) < 0)
        {
            if (DateTime.UtcNow >= deadline)
            {
                throw new InvalidOperationException("The turn never started.");
            }
            Thread.Sleep(20);
        }
        return at;
    }

    /// <summary>Waits for the clock of the turn whose words came at line <paramref name="started"/> to run out.</summary>
    internal static void TurnEnded(WatchedProcess game, int started)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!game.Lines.Skip(started).Any(l => l == "0"))
        {
            if (DateTime.UtcNow >= deadline)
            {
                throw new InvalidOperationException("The turn never ran out.");
            }
            Thread.Sleep(20);
        }
    }

    internal const string DesktopTitle = "Quibbix";

    internal static WatchedProcess Launch(string program, XDisplay display, string settings, string? shaderCache, params string[] arguments) =>
        WatchedProcess.Start(StartInfo(program, display, settings, shaderCache, arguments));

    internal static ProcessStartInfo StartInfo(string program, XDisplay display, string settings, string? shaderCache, params string[] arguments)
    {
        var info = new ProcessStartInfo(program) { WorkingDirectory = Path.GetDirectoryName(program)! };
        if (shaderCache is not null)
        {
            info.Environment["MESA_SHADER_CACHE_DIR"] = shaderCache;
        }
        info.Environment["DISPLAY"] = display.Name;
        info.Environment.Remove("WAYLAND_DISPLAY");
        info.Environment["XDG_CONFIG_HOME"] = settings;
        // Each run's reminders apart too: the shared schedule's lock, held by any other game on the machine, stalls a start.
        info.Environment["XDG_STATE_HOME"] = settings;
        // And its word packs: the clicks are placed by a twin that must see the same ones.
        info.Environment["XDG_DATA_HOME"] = settings;
        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }
        return info;
    }

    [GeneratedRegex(@"^(\d+(?:\.\d+)?(?:E-?\d+)?)>=(\d+)$")]
    private static partial Regex Tick();

    private static void Print(Samples s, List<double> lateness, string[] kinds, int runs, int turns, bool turnsOnly)
    {
        var title = $"The window at 1280×720 against a bare Raylib-cs window, medians of {runs} interleaved runs (the turn's rows: {turns} games):";
        if (turnsOnly)
        {
            var loop = new List<string[]>();
            Loop(s, lateness, loop);
            PrintTable(title, loop);
            return;
        }
        var rows = new List<string[]>();
        foreach (var kind in kinds)
        {
            var name = kind == "jit" ? "JIT" : "NativeAOT";
            var bare = s.Median($"start {kind} bare");
            var game = s.Median($"start {kind} game");
            rows.Add([$"start-up to the first frame on screen, {name}", Ms(bare), Ms(game), Ratio(game / bare), "≤ 1.15×", Met(game / bare <= 1.15)]);
            // The bare window's column holds the game without packs here. No target: the packs arrive after
            // the first frame, and what this adds is the reading's share of the machine meanwhile.
            var packs = s.Median($"start {kind} packs");
            rows.Add([$"start-up with {ScaleShelf.Packs} packs of {ScaleShelf.EntriesPerPack:N0} entries against the game with none, {name}", Ms(game), Ms(packs), Ratio(packs / game), "—", "—"]);
            var history = s.Median($"start {kind} history");
            rows.Add([$"start-up with a history of {LongestHistory:N0} entries against the game with none, {name}", Ms(game), Ms(history), Ratio(history / game), "≤ 1.2×", Met(history / game <= 1.2)]);
        }
        foreach (var kind in kinds)
        {
            var name = kind == "jit" ? "JIT" : "NativeAOT";
            var bare = s.Median($"peak {kind} bare");
            var game = s.Median($"peak {kind} game");
            rows.Add([$"peak RSS after 6 s on the first screen, {name}", Mb(bare), Mb(game), $"{game - bare:+0;-0} MB", "≤ +25 MB", Met(game - bare <= 25)]);
        }
        foreach (var kind in kinds)
        {
            var name = kind == "jit" ? "JIT" : "NativeAOT";
            var bare = s.Median($"rss {kind} bare");
            var game = s.Median($"rss {kind} game");
            rows.Add([$"RSS on the menu after 6 s, {name}", Mb(bare), Mb(game), $"{game - bare:+0;-0} MB", "≤ +15 MB", Met(game - bare <= 15)]);
        }
        var restingBare = s.Median("rss jit bare");
        var afterTimeUp = s.Median("rss time-up");
        rows.Add(["RSS after a turn's time-up, JIT (bare: on its own after 6 s)", Mb(restingBare), Mb(afterTimeUp), $"{afterTimeUp - restingBare:+0;-0} MB", "≤ +20 MB", Met(afterTimeUp - restingBare <= 20)]);
        rows.AddRange(FirstStartRows(s, ColdKind(kinds)));
        Loop(s, lateness, rows);
        if (kinds.Contains("aot"))
        {
            var bare = s.Median("start aot bare");
            var released = s.Median("start aot released");
            var play = s.Median("start aot play");
            rows.Add(["start-up, the released Linux binary (tarball) against the NativeAOT bare window", Ms(bare), Ms(released), Ratio(released / bare), "≤ 1.15×", Met(released / bare <= 1.15)]);
            rows.Add(["start-up, `scripts/play` on a built tree against the NativeAOT bare window", Ms(bare), Ms(play), Ratio(play / bare), "≤ 1.15×", Met(play / bare <= 1.15)]);
            var small = s.Median("size bare");
            var tarball = s.Median("size tarball");
            var zip = s.Median("size zip");
            rows.Add(["the Linux tarball against the NativeAOT bare window and libraylib, gzipped", Mb(small, "0.00"), Mb(tarball, "0.00"), Ratio(tarball / small), "≤ 3.5 MB", Met(tarball <= 3.5)]);
            rows.Add(["the Windows zip", "—", Mb(zip, "0.00"), "—", "≤ 10 MB", Met(zip <= 10)]);
        }

        PrintTable(title, rows);
    }

    /// <summary>The rows of the frame loop: CPU at rest and over a turn, and when the ticks land.</summary>
    private static void Loop(Samples s, List<double> lateness, List<string[]> rows)
    {
        var busy = s.Median("rest jit bare");
        var idle = s.Median("rest jit game");
        rows.Add(["CPU on the idle menu (bare: 60 fps)", Pct(busy), Pct(idle), Ratio(idle / busy), "≤ 0.1×", Met(idle / busy <= 0.1)]);
        var count = s.Median("count");
        rows.Add(["CPU over 10 s of a turn's count", Pct(busy), Pct(count), Ratio(count / busy), "≤ 0.25×", Met(count / busy <= 0.25)]);
        var timeUp = s.Median("time-up");
        rows.Add(["CPU over 5 s from the time-up look", Pct(busy), Pct(timeUp), Ratio(timeUp / busy), "≤ 0.5×", Met(timeUp / busy <= 0.5)]);
        var turn = s.Median("turn");
        rows.Add(["CPU over a whole turn, its last seconds' pulse in it", Pct(busy), Pct(turn), Ratio(turn / busy), "≤ 0.15×", Met(turn / busy <= 0.15)]);
        var celebration = s.Median("celebration");
        rows.Add(["CPU over the winner's celebration, first 3 s", Pct(busy), Pct(celebration), Ratio(celebration / busy), "≤ 1.0×", Met(celebration / busy <= 1.0)]);
        var late = lateness.Select(l => l * 1000).ToList();
        var median = Median(late);
        var max = late.Count > 0 ? late.Max() : double.NaN;
        rows.Add([$"tick lateness (clock − whole second), {late.Count} ticks", "—", $"median {median:0.00} ms, max {max:0.00} ms", "—", "median ≤ 1 ms, max ≤ 2 ms", Met(median <= 1 && max <= 2)]);
    }

    private static void PrintTable(string title, List<string[]> rows)
    {
        Console.WriteLine(title);
        string[] head = ["metric", "bare Raylib-cs window", "game", "ratio", "target", "met"];
        Console.WriteLine("| " + string.Join(" | ", head) + " |");
        Console.WriteLine("|" + string.Concat(head.Select(_ => "---|")));
        foreach (var row in rows)
        {
            Console.WriteLine("| " + string.Join(" | ", row) + " |");
        }
    }

    private static string Ms(double v) => $"{v:0} ms";

    private static string Mb(double v, string format = "0") => $"{v.ToString(format, Invariant)} MB";

    /// <summary>The release archives in dist/ and, to set them against, the bare window with its library as the tarball packs them, in MB.</summary>
    private static void Sizes(string root, string bare, Samples samples)
    {
        var dist = Path.Combine(root, "dist");
        samples.Add("size tarball", new FileInfo(Directory.GetFiles(dist, "Quibbix-*-linux-x64.tar.gz").Single()).Length / 1e6);
        samples.Add("size zip", new FileInfo(Directory.GetFiles(dist, "Quibbix-*-win-x64.zip").Single()).Length / 1e6);
        using var packed = new MemoryStream();
        using (var gzip = new System.IO.Compression.GZipStream(packed, System.IO.Compression.CompressionLevel.SmallestSize, leaveOpen: true))
        {
            foreach (var file in new[] { bare, Path.Combine(Path.GetDirectoryName(bare)!, "libraylib.so") })
            {
                using var input = File.OpenRead(file);
                input.CopyTo(gzip);
            }
        }
        samples.Add("size bare", packed.Length / 1e6);
    }

    private static string Pct(double v) => $"{v:0.0} %";

    private static string Ratio(double v) => $"{v:0.00}×";

    private static string Met(bool met) => met ? "yes" : "**no**";

    internal static double Median(List<double> values)
    {
        if (values.Count == 0)
        {
            return double.NaN;
        }
        var sorted = values.Order().ToList();
        var mid = sorted.Count / 2;
        return sorted.Count % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    // Turned by one place every round: each program takes each place in turn.
    internal static IEnumerable<(string Who, string Program)> Ordered(int round, (string, string)[] programs) =>
        programs.Skip(round % programs.Length).Concat(programs.Take(round % programs.Length));

    /// <summary>The game from the release tarball in dist/, unpacked under the bench's folder; scripts/release runs when there is none.</summary>
    private static string Released(string root, string artifacts)
    {
        var dist = Path.Combine(root, "dist");
        string? Tarball() => Directory.Exists(dist) ? Directory.GetFiles(dist, "Quibbix-*-linux-x64.tar.gz").FirstOrDefault() : null;
        if (Tarball() is null)
        {
            Console.Error.WriteLine("bench: no release in dist/; running scripts/release");
            Wait(new ProcessStartInfo(Path.Combine(root, "scripts", "release")) { WorkingDirectory = root }, "scripts/release");
        }
        var tarball = Tarball() ?? throw new InvalidOperationException("scripts/release made no Linux tarball.");
        var into = Path.Combine(artifacts, "released");
        if (Directory.Exists(into))
        {
            Directory.Delete(into, recursive: true);
        }
        Directory.CreateDirectory(into);
        var unpack = new ProcessStartInfo("tar") { WorkingDirectory = root };
        foreach (var argument in new[] { "-xzf", tarball, "-C", into })
        {
            unpack.ArgumentList.Add(argument);
        }
        Wait(unpack, "tar");
        return Directory.GetFiles(into, "Quibbix", SearchOption.AllDirectories).Single();
    }

    private static void Wait(ProcessStartInfo info, string what)
    {
        info.UseShellExecute = false;
        using var process = Process.Start(info)!;
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{what} failed with {process.ExitCode}.");
        }
    }

    internal static string Fresh(DirectoryInfo settings) => settings.CreateSubdirectory(Guid.NewGuid().ToString("N")).FullName;

    internal static int Option(string[] args, string name, int fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], Invariant, out var value) ? value : fallback;
    }

    internal static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Quibbix.slnx")))
            {
                return dir.FullName;
            }
        }
        throw new InvalidOperationException("Run the window bench from inside the repository.");
    }

    internal static void Publish(string root, string project, string output, string kind)
    {
        var info = new ProcessStartInfo("dotnet") { WorkingDirectory = root, UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var argument in new[] { "publish", project, "-c", "Release", "-r", "linux-x64", "-o", output, "--nologo", "-v", "quiet" })
        {
            info.ArgumentList.Add(argument);
        }
        if (kind == "aot")
        {
            info.ArgumentList.Add("-p:PublishAot=true");
        }
        Console.Error.WriteLine($"bench: publishing {project} ({kind})");
        using var publish = Process.Start(info)!;
        var log = publish.StandardOutput.ReadToEndAsync();
        publish.WaitForExit();
        if (publish.ExitCode != 0)
        {
            throw new InvalidOperationException($"dotnet publish {project} failed:\n{log.Result}");
        }
    }

    /// <summary>Measured values by name.</summary>
    private sealed class Samples
    {
        private readonly Dictionary<string, List<double>> values = [];

        public void Add(string name, double value)
        {
            if (!values.TryGetValue(name, out var list))
            {
                values[name] = list = [];
            }
            list.Add(value);
        }

        public double Median(string name) => values.TryGetValue(name, out var list) ? WindowBench.Median(list) : double.NaN;
    }
}
