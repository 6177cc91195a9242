using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Quibbix.Desktop;
using Quibbix.Platform;
using Quibbix.Rules;
using Quibbix.Screens;
using Quibbix.TestSupport;
using Raylib_cs;

namespace Quibbix.Bench;

/// <summary>
/// The CPU of one frame as the game's window draws it, screen by screen, against a bare frame (a clear)
/// in the same window, interleaved: the real screens run headless on a manual clock and the desktop's own
/// drawing draws them, one 60th of a second apart. Checks too that a frame drawn from the still layer
/// matches the same frame drawn whole, and how the memory goes over a long evening of games.
/// </summary>
internal static class FrameBench
{
    private const int Width = 1280;
    private const int Height = 720;
    private const double Step = 1.0 / 60;
    private static readonly int TurnSeconds = HouseRules.Default.TurnSeconds;

    // The first frames of a stretch make what the stretch draws with; they are not what a frame costs.
    private const int Untimed = 3;

    // Games played before the memory is first read: by then every screen, size and picture has been drawn.
    private const int Warm = 10;

    private static readonly Color BareBackground = new(30, 27, 58, 255);

    public static int Run(string[] args)
    {
        var runs = Option(args, "--runs", 5);
        var games = Option(args, "--games", 100);
        using var display = Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } desktop ? XDisplay.Existing(desktop) : XDisplay.StartVirtual(1600, 900);
        // The window library reads the process's own environment, which .NET's setter does not change.
        _ = SetEnv("DISPLAY", display.Name, 1);
        _ = UnsetEnv("WAYLAND_DISPLAY");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The allocator as the game sets it, so the drawing's memory is the game's.
        NativeHeap.KeepLargeBlocksApart();
        Raylib.InitWindow(Width, Height, "Frames");
        Raylib.SetTargetFPS(0);
        try
        {
            // --whole draws every frame whole, as the window did before it kept a still layer: the figure to compare with.
            var window = new Drawing(Path.Combine(RepositoryRoot(), "assets"), args.Contains("--whole"));
            Console.Error.WriteLine($"bench: frames on display {display.Name}{(display.IsVirtual ? " (own Xvfb)" : "")}, {Width}×{Height}, {runs} runs");
            var stretches = Stretches();
            var bare = new Dictionary<string, List<double>>();
            var game = new Dictionary<string, List<double>>();
            foreach (var s in stretches)
            {
                // Once untimed, so every atlas, shape and pipeline a stretch needs exists before it is timed.
                window.Play(s);
                bare[s.Name] = [];
                game[s.Name] = [];
            }
            for (var i = 0; i < runs; i++)
            {
                foreach (var s in stretches)
                {
                    if (i % 2 == 0)
                    {
                        bare[s.Name].Add(Bare(s.Frames));
                        game[s.Name].Add(window.Play(s));
                    }
                    else
                    {
                        game[s.Name].Add(window.Play(s));
                        bare[s.Name].Add(Bare(s.Frames));
                    }
                }
            }
            var (checkedFrames, partialFrames, differing) = window.Compare(stretches);
            var (first, last) = window.Evening(games);

            var rows = new List<string[]>();
            foreach (var s in stretches)
            {
                var b = WindowBench.Median(bare[s.Name]);
                var g = WindowBench.Median(game[s.Name]);
                var target = s.Moving ? "≤ 1.2×" : "—";
                rows.Add([$"CPU of one frame, {s.Title}", $"{b:0.0} ms", $"{g:0.0} ms", $"{g / b:0.00}×", target, s.Moving ? Met(g / b <= 1.2) : "—"]);
            }
            rows.Add([$"frames as the window draws them against the same frames drawn whole with every pixel shaded, {checkedFrames} frames ({partialFrames} drawn only where they change)", "—", $"{differing} pixels differ", "—", "0", Met(differing == 0)]);
            rows.Add([$"RSS of the drawing after game {Warm} and after game {games}", "—", $"{first:0} MB → {last:0} MB", $"{last - first:+0.0;-0.0} MB", "≤ +2 MB", Met(last - first <= 2)]);
            Console.WriteLine($"Frames at {Width}×{Height}, medians of {runs} interleaved runs:");
            string[] head = ["metric", "bare frame", "game", "ratio", "target", "met"];
            Console.WriteLine("| " + string.Join(" | ", head) + " |");
            Console.WriteLine("|" + string.Concat(head.Select(_ => "---|")));
            foreach (var row in rows)
            {
                Console.WriteLine("| " + string.Join(" | ", row) + " |");
            }
            window.Dispose();
            return 0;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>Milliseconds of the process's CPU per bare frame: a clear and a present.</summary>
    private static double Bare(int frames)
    {
        var watch = Cpu();
        for (var i = 0; i < frames; i++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(BareBackground);
            Raylib.EndDrawing();
        }
        return (Cpu() - watch).TotalMilliseconds / frames;
    }

    private static TimeSpan Cpu()
    {
        using var self = Process.GetCurrentProcess();
        return self.TotalProcessorTime;
    }

    /// <summary>The screens to time, each from where it starts and for how many frames.</summary>
    private static List<Stretch> Stretches() =>
    [
        new("menu", "the menu", false, 30, _ => { }),
        new("count", "a turn's count", false, 30, host => ToTurn(host, 5)),
        new("tick", "a tick of a turn's count", false, 20, host => ToTurn(host, 5), 1, Changes: true),
        new("last", "the last seconds' pulse", true, 150, host =>
        {
            ToTurn(host, TurnSeconds - 4);
            while (!host.Runtime.IsMoving)
            {
                host.Frame(Step);
            }
        }),
        new("time-up", "the time-up look", false, 30, host => ToTurn(host, TurnSeconds + 2)),
        new("board", "the board between turns", false, 30, host =>
        {
            ToTurn(host, TurnSeconds + 2);
            host.Click("Circle");
            host.Run(1, 0.1);
        }),
        new("celebration", "the winner's celebration, first 3 s", true, 180, ToWinner),
    ];

    private static void ToTurn(HeadlessGame host, double seconds)
    {
        foreach (var name in new[] { "PlayButton", "AllButton", "NextButton", "NextButton", "GroupButton", "StartButton", "GoButton" })
        {
            // Several controls may share a name, such as each team's; the newest is last.
            host.Runtime.Click(host.Runtime.ShownObjects().Last(o => o.Name == name));
            host.Frame(0.1);
        }
        TurnStarted(host);
        host.Run(seconds, 0.1);
    }

    /// <summary>Runs on through the turn's lead-in until its words are out.</summary>
    private static void TurnStarted(HeadlessGame host)
    {
        host.Log.Clear();
        for (var i = 0; !host.Log.Lines.Any(l => l.StartsWith("items ", StringComparison.Ordinal)); i++)
        {
            if (i > 200)
            {
                throw new InvalidOperationException($"No turn started on screen {host.Runtime.CurrentScreen}.");
            }
            host.Frame(0.1);
        }
    }

    /// <summary>One team to 10 points, five words a turn: the second turn's board opens on the celebration.</summary>
    private static void ToWinner(HeadlessGame host)
    {
        host.Settings.Set(GameSettings.TargetScore.Key, "10");
        ToTurn(host, 1);
        while (true)
        {
            for (var slot = 1; slot <= 5; slot++)
            {
                host.Click($"Slot{slot}");
            }
            host.Run(TurnSeconds + 2, 0.1);
            host.Click("Circle");
            host.Frame(Step);
            host.Frame(Step);
            if (HasWinner(host))
            {
                return;
            }
            host.Click("GoButton");
            host.Frame(0.1);
            TurnStarted(host);
        }
    }

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv(string name, string value, int overwrite);

    [DllImport("libc", EntryPoint = "unsetenv")]
    private static extern int UnsetEnv(string name);

    private static bool HasWinner(HeadlessGame host) => host.Runtime.ShownObjects().Any(o => o.Name == "ContinueButton");

    private static string Met(bool met) => met ? "yes" : "**no**";

    private static int Option(string[] args, string name, int fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], CultureInfo.InvariantCulture, out var value) ? value : fallback;
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Quibbix.slnx")))
            {
                return dir.FullName;
            }
        }
        throw new InvalidOperationException("Run the frame bench from inside the repository.");
    }

    /// <summary>A screen to time: <paramref name="Moving"/> when something on it moves all along.</summary>
    /// <summary>
    /// A screen to time: <paramref name="Moving"/> when something on it moves all along. Frames come
    /// <paramref name="Step"/> seconds apart; with <paramref name="Changes"/>, each is drawn over the last
    /// as the window draws it, only where it changes, else whole, as the screen's first frame.
    /// </summary>
    private sealed record Stretch(string Name, string Title, bool Moving, int Frames, Action<HeadlessGame> Start, double Step = Step, bool Changes = false)
    {
        public bool OverLast => Moving || Changes;
    }

    /// <summary>The desktop's drawing of a headless game, in the bench's window.</summary>
    private sealed class Drawing(string assets, bool whole) : IDisposable
    {
        private readonly Artwork artwork = new(assets, new RecordingLog());
        private readonly RoundedShapes shapes = new();
        private readonly StillLayer still = new();
        private readonly Letterbox box = new(Width, Height);
        private readonly PartialPresent present = PartialPresent.ForCurrentContext();
        private SceneDrawer Drawer => field ??= new SceneDrawer(artwork.Fonts, artwork.Pictures, shapes);

        // Draws the frames to compare with, every pixel shaded, so the window's drawer keeps what it drew last.
        private readonly RoundedShapes shaded = new(clears: false);

        private SceneDrawer Whole => field ??= new SceneDrawer(artwork.Fonts, artwork.Pictures, shaded);

        private HeadlessGame Host(Stretch s)
        {
            var host = new HeadlessGame(GameScreens.All, glyphs: DesktopWindow.Glyphs(assets)).Launch();
            s.Start(host);
            return host;
        }

        /// <summary>Milliseconds of the process's CPU per frame of <paramref name="s"/>, after its untimed first frames.</summary>
        public double Play(Stretch s)
        {
            using var host = Host(s);
            var layer = whole ? null : still;
            for (var i = 0; i < Untimed; i++)
            {
                Frame(host, layer, s);
            }
            var watch = Cpu();
            for (var i = 0; i < s.Frames; i++)
            {
                Frame(host, layer, s);
            }
            return (Cpu() - watch).TotalMilliseconds / s.Frames;
        }

        /// <summary>Every 10th frame of each stretch drawn both ways: how many pixels differ by more than smoothing does.</summary>
        public (int Frames, int Partial, long Differing) Compare(IEnumerable<Stretch> stretches)
        {
            var frames = 0;
            var partial = 0;
            var differing = 0L;
            foreach (var s in stretches)
            {
                using var host = Host(s);
                for (var i = 0; i < s.Frames; i++)
                {
                    if (i % 10 != 0 && !s.Changes)
                    {
                        Frame(host, still, s);
                        continue;
                    }
                    host.Frame(s.Step);
                    Raylib.BeginDrawing();
                    // Over the last frame as the window draws it: where the last frame is kept, only what moves.
                    partial += Draw(host, still, present.HoldsLastFrame) is null ? 0 : 1;
                    var layered = Raylib.LoadImageFromScreen();
                    Draw(host, null, false, Whole);
                    var whole = Raylib.LoadImageFromScreen();
                    present.End(Width, Height, null, swap: false);
                    var d = Differing(layered, whole);
                    differing += d;
                    if (d > 0 && Environment.GetEnvironmentVariable("FRAMES_DUMP") is { } dump)
                    {
                        Raylib.ExportImage(layered, $"{dump}/{s.Name}-{i}-part.png");
                        Raylib.ExportImage(whole, $"{dump}/{s.Name}-{i}-whole.png");
                        Console.Error.WriteLine($"{s.Name} {i}: {d} differ, damage {still.Damage}");
                    }
                    Raylib.UnloadImage(layered);
                    Raylib.UnloadImage(whole);
                    frames++;
                }
            }
            return (frames, partial, differing);
        }

        /// <summary>The resident memory in MB after the first few games and after <paramref name="games"/>, each screen drawn on the way.</summary>
        public (double First, double Last) Evening(int games)
        {
            using var host = new HeadlessGame(GameScreens.All, glyphs: DesktopWindow.Glyphs(assets)).Launch();
            host.Settings.Set(GameSettings.TargetScore.Key, "10");
            var first = 0.0;
            Dictionary<string, double>? kinds = null;
            for (var game = 1; game <= games; game++)
            {
                PlayGame(host);
                if (game == Warm)
                {
                    first = Resident();
                    kinds = MemoryMap.Read(Environment.ProcessId, Environment.ProcessPath ?? "");
                }
            }
            var last = Resident();
            // Where any growth is, on standard error: the table's row says only how much.
            if (kinds is not null)
            {
                foreach (var (kind, now) in MemoryMap.Read(Environment.ProcessId, Environment.ProcessPath ?? ""))
                {
                    if (Math.Abs(now - kinds[kind]) >= 0.5)
                    {
                        Console.Error.WriteLine($"bench: after game {Warm} → {games}: {kind} {kinds[kind]:0.0} → {now:0.0} MB");
                    }
                }
            }
            return (first, last);
        }

        public void Dispose()
        {
            still.Dispose();
            shapes.Dispose();
            shaded.Dispose();
            artwork.Fonts.Dispose();
            artwork.Pictures.Dispose();
        }

        private void PlayGame(HeadlessGame host)
        {
            void Go(string name)
            {
                host.Runtime.Click(host.Runtime.ShownObjects().Last(o => o.Name == name));
                host.Frame(0.1);
                Frame(host, still);
            }
            for (var i = 0; host.Runtime.CurrentScreen != GameScreens.Menu; i++)
            {
                if (i > 100)
                {
                    throw new InvalidOperationException($"The game did not come back to the menu but stays on screen {host.Runtime.CurrentScreen}.");
                }
                host.Frame(0.1);
            }
            if (host.IsShown("Rater"))
            {
                Go("NotNowButton");
            }
            foreach (var name in new[] { "PlayButton", "AllButton", "NextButton", "NextButton", "GroupButton", "StartButton", "GoButton" })
            {
                Go(name);
            }
            while (true)
            {
                TurnStarted(host);
                for (var slot = 1; slot <= 5; slot++)
                {
                    host.Click($"Slot{slot}");
                }
                // A frame every few seconds of the turn, and each of the last seconds' sizes.
                for (var t = 0.0; t < TurnSeconds + 2; t += 0.1)
                {
                    host.Frame(0.1);
                    if (t > TurnSeconds - 3 || (int)(t * 10) % 50 == 0)
                    {
                        Frame(host, still);
                    }
                }
                Go("Circle");
                if (HasWinner(host))
                {
                    for (var i = 0; i < 30; i++)
                    {
                        host.Frame(0.1);
                        Frame(host, still);
                    }
                    Go("ContinueButton");
                    Go("GoButton");
                    return;
                }
                Go("GoButton");
            }
        }

        private void Frame(HeadlessGame host, StillLayer? layer, Stretch? s = null)
        {
            host.Frame(s?.Step ?? Step);
            Raylib.BeginDrawing();
            var damage = Draw(host, layer, present.HoldsLastFrame && s is { OverLast: true });
            present.End(Width, Height, damage, swap: false);
        }

        private StillLayer.Area? Draw(HeadlessGame host, StillLayer? layer, bool overLast, SceneDrawer? drawer = null)
        {
            drawer ??= Drawer;
            artwork.Fonts.BeginFrame(false, host.Runtime.CurrentScreen);
            artwork.Pictures.BeginFrame(host.Runtime.CurrentScreen);
            shapes.BeginFrame(host.Runtime.CurrentScreen);
            var damage = drawer.Draw(host.Runtime, box, null, null, layer, overLast);
            drawer.DrawFocus(host.Runtime, box, damage);
            artwork.Fonts.EndFrame();
            artwork.Pictures.EndFrame();
            shapes.EndFrame();
            return damage;
        }

        private static unsafe long Differing(Raylib_cs.Image a, Raylib_cs.Image b)
        {
            var pa = (byte*)a.Data;
            var pb = (byte*)b.Data;
            var count = 0L;
            for (var i = 0; i < a.Width * a.Height; i++)
            {
                for (var c = 0; c < 3; c++)
                {
                    if (Math.Abs(pa[(i * 4) + c] - pb[(i * 4) + c]) > 2)
                    {
                        count++;
                        break;
                    }
                }
            }
            return count;
        }

        private static double Resident()
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            var line = File.ReadLines("/proc/self/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
            return double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024;
        }
    }
}
