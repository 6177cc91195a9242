/*
 * Publishes the game, drives its real window on a virtual display and prints what phones cost as
 * one Markdown table. One launch with phones off gives the CPU baseline; a second with phones on
 * gives the page's weight, the CPU figures and the message latencies, with web sockets standing in
 * for two phones. The game's output lines are the only signal of progress, so each step waits for
 * its line before the next begins. With a baseline program given, start-up, peak memory and binary
 * size are compared as well. A missed target shows in the table only: the exit code stays 0, and a
 * step that never happens throws.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using System.Numerics;
using System.Text;
using Quibbix.Screens;
using Quibbix.TestSupport;

namespace Quibbix.Bench;

/// <summary>
/// The phones, measured in the real window, side by side in one run: a phone's message to the window's
/// next frame that shows it, the page's weight, the game's CPU with phones on against off while idle and
/// through a turn, and start-up and memory with phones off against a build from before phones
/// (<c>--base PROGRAM</c>; without it that row is left out).
/// </summary>
internal static class PhonesBench
{
    /// <summary>
    /// The longest any single wait for a line or a window lasts before the run gives up with an
    /// exception.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    // The board's "Take back", where the board puts it while phones are on.
    private static readonly Vector2 TakeBack = new(330, -70);

    public static int Run(string[] args)
    {
        // The number of runs counts only with --base; the samples are the latency messages.
        var runs = Option(args, "--runs", 5);
        var samples = Option(args, "--samples", 30);
        var baseline = args.SkipWhile(a => a != "--base").Skip(1).FirstOrDefault();
        var root = WindowBench.RepositoryRoot();
        var artifacts = Path.Combine(root, "artifacts", "bench");
        // Publishing comes before the display and all timing, so the build's own load is not
        // measured.
        WindowBench.Publish(root, "desktop/Quibbix.Desktop.csproj", Path.Combine(artifacts, "aot", "game"), "aot");
        var game = Path.Combine(artifacts, "aot", "game", "Quibbix");
        using var display = XDisplay.StartVirtual(1600, 900);
        var settings = Directory.CreateTempSubdirectory("quibbix-bench-phones-");
        var rows = new List<string[]>();
        try
        {
            // One settings folder serves both launches inside, which run one after the other.
            var (latency, page, board, boardOff, count, countOff) = Phones(display, game, Fresh(settings), samples);
            rows.Add([$"a phone's message to the window's next frame that shows it, median of {latency.Count}", "—", $"{Median(latency):0.0} ms (max {latency.Max():0.0})", "median ≤ 50 ms", Met(Median(latency) <= 50)]);
            rows.Add(["the page's weight, all of it (one request)", "—", $"{page / 1024.0:0.0} KB", "≤ 100 KB", Met(page <= 100 * 1024)]);
            rows.Add(["CPU on the idle board, two phones connected, against phones off", Pct(boardOff), Pct(board), "—", "—"]);
            rows.Add(["CPU over 10 s of a turn's count held on a phone, against phones off", Pct(countOff), Pct(count), "—", "—"]);
            if (baseline is not null)
            {
                var before = new List<double>();
                var after = new List<double>();
                var beforeRss = new List<double>();
                var afterRss = new List<double>();
                // Old and new builds alternate within each round, so a machine that slows down or
                // warms up over time affects both lists alike. Each launch gets its own new
                // settings folder.
                for (var i = 0; i < runs; i++)
                {
                    before.Add(WindowBench.StartUp(display, baseline, Fresh(settings)) * 1000);
                    after.Add(WindowBench.StartUp(display, game, Fresh(settings)) * 1000);
                    beforeRss.Add(WindowBench.Resting(display, baseline, true, Fresh(settings)).PeakMegabytes);
                    afterRss.Add(WindowBench.Resting(display, game, true, Fresh(settings)).PeakMegabytes);
                }
                // The last cell is a ratio, now over before: medians of 200 ms and 210 ms give
                // 1.05×. The memory row below shows a signed difference instead.
                rows.Add([$"start-up to the first frame with phones off, NativeAOT, against the build before phones, median of {runs}", $"{Median(before):0} ms", $"{Median(after):0} ms", "no worse than noise", $"{Median(after) / Median(before):0.00}×"]);
                rows.Add(["peak RSS after 6 s on the menu with phones off, against the build before phones", $"{Median(beforeRss):0} MB", $"{Median(afterRss):0} MB", "no worse than noise", $"{Median(afterRss) - Median(beforeRss):+0;-0} MB"]);
                rows.Add(["the NativeAOT binary's size, against the build before phones", $"{new FileInfo(baseline).Length / 1048576.0:0.0} MB", $"{new FileInfo(game).Length / 1048576.0:0.0} MB", "—", "—"]);
            }
        }
        finally
        {
            // Runs when a step throws too, so no settings folders stay behind in the temp
            // directory.
            settings.Delete(recursive: true);
        }
        Console.WriteLine("| metric | phones off / before | phones on / now | target | met |");
        Console.WriteLine("|---|---|---|---|---|");
        foreach (var row in rows)
        {
            Console.WriteLine("| " + string.Join(" | ", row) + " |");
        }
        return 0;
    }

    private static (List<double> Latency, long Page, double Board, double BoardOff, double Count, double CountOff) Phones(XDisplay display, string game, string settings, int samples)
    {
        // Phones off first: the same board and the same turn, for the CPU the phones add.
        double boardOff;
        // Both are declared outside the block because the phones-off game must be closed before
        // the second launch; otherwise two games would compete for the processor while the CPU is
        // read.
        double countOff;
        using (var off = WindowBench.Launch(game, display, settings, null))
        {
            using var path = Walk(display, off, settings);
            if (!path.ToBoard())
            {
                throw new InvalidOperationException("The clicks did not reach the board:\n" + off.Output);
            }
            // A second for the board to settle, so that the walk's clicks and screen changes stay
            // out of the reading.
            Thread.Sleep(1000);
            // The share comes as a fraction; times 100 it is the percentage the table prints, 0.03
            // becoming 3.0 %.
            boardOff = off.CpuShare(5) * 100;
            if (!path.Go("GoButton", $"screen {GameScreens.Game}") || !off.WaitFor(l => l.StartsWith("items ", StringComparison.Ordinal), Patience))
            {
                throw new InvalidOperationException("The turn never started with phones off.");
            }
            Thread.Sleep(1000);
            countOff = off.CpuShare(10) * 100;
        }

        // The window writes what it shows at each frame that changes it: the mark of a frame that shows a phone's message.
        Environment.SetEnvironmentVariable("QUIBBIX_LOG_SHOWN", "1");
        using var on = WindowBench.Launch(game, display, settings, null, "--phones", "127.0.0.1");
        // The child process got the variable at launch. Clearing it here keeps the later start-up
        // and memory launches from writing these extra lines.
        Environment.SetEnvironmentVariable("QUIBBIX_LOG_SHOWN", null);
        if (!on.WaitFor(l => l.StartsWith("phones: http", StringComparison.Ordinal), Patience))
        {
            throw new InvalidOperationException("The game gave no phones' address:\n" + on.Output);
        }
        // The line is "phones: " followed by the address; cutting the prefix leaves what the page
        // request and the sockets both use.
        var address = on.Lines.First(l => l.StartsWith("phones: http", StringComparison.Ordinal))["phones: ".Length..];
        using var http = new HttpClient();
        var page = http.GetByteArrayAsync(address).GetAwaiter().GetResult().LongLength;
        using var phonePath = Walk(display, on, settings);
        if (!phonePath.ToBoard())
        {
            throw new InvalidOperationException("The clicks did not reach the board with phones on:\n" + on.Output);
        }
        // Only the describer sends. The watcher is there as the second connected phone, so the
        // server has two sockets to serve during the CPU readings.
        using var describer = Connect(address);
        using var watcher = Connect(address);
        Thread.Sleep(1000);
        var board = on.CpuShare(5) * 100;

        // Each sample: the phone takes the words and the board's note changes; a real click takes them back.
        var latency = new List<double>();
        for (var i = 0; i < samples; i++)
        {
            // Lines up to this mark belong to earlier samples, which showed the same note;
            // skipping them keeps an old line from ending the wait at once.
            var mark = on.Lines.Count;
            // The clock starts before the send, so the figure covers the socket, the game's
            // handling and the frame that shows the result.
            var clock = Stopwatch.StartNew();
            Send(describer, "{\"ask\":\"take\"}");
            while (!on.Lines.Skip(mark).Any(l => l.StartsWith("shown ", StringComparison.Ordinal) && l.Contains(PhoneJoin.OnAPhone, StringComparison.Ordinal)))
            {
                if (clock.Elapsed > Patience)
                {
                    throw new InvalidOperationException("The window never showed the words taken:\n" + on.Output);
                }
                // Polling once a millisecond keeps this loop from using a whole core beside the
                // measured game, at the price of about that much added to a sample.
                Thread.Sleep(1);
            }
            latency.Add(clock.Elapsed.TotalMilliseconds);
            // The latency is already recorded, so taking the words back costs the sample nothing.
            // It returns the board to its earlier note, without which the next "take" would change
            // nothing to wait for.
            mark = on.Lines.Count;
            phonePath.TapAt(TakeBack);
            if (!on.WaitFor(l => l.StartsWith("shown ", StringComparison.Ordinal) && l.Contains(PhoneJoin.Scan, StringComparison.Ordinal) && on.Lines.Count > mark, Patience))
            {
                throw new InvalidOperationException("The window's Take back did not take the words back.");
            }
            Thread.Sleep(200);
        }

        // The phone takes the words and then starts the turn itself, so the count is held on the
        // phone, where the phones-off run clicked the window's button.
        Send(describer, "{\"ask\":\"take\"}");
        Thread.Sleep(300);
        Send(describer, "{\"ask\":\"start\"}");
        if (!on.WaitFor(l => l.StartsWith("items ", StringComparison.Ordinal), Patience))
        {
            throw new InvalidOperationException("The turn never started from the phone.");
        }
        Thread.Sleep(1000);
        // The same settling second and the same 10 s as with phones off, so the two shares can be
        // set side by side.
        var count = on.CpuShare(10) * 100;
        return (latency, page, board, boardOff, count, countOff);
    }

    /// <summary>
    /// Waits for the menu's line first and only then looks for the window, by its exact title. Both
    /// launches start their walk here, and the caller disposes the path it gets.
    /// </summary>
    private static TurnPath Walk(XDisplay display, WatchedProcess game, string settings)
    {
        if (!game.WaitForLine("screen 0", Patience) || display.WaitForWindow("^Quibbix$", Patience) is not { } window)
        {
            throw new InvalidOperationException("The game showed no menu.");
        }
        return new TurnPath(display, game, window, System.IO.Path.Combine(settings, "quibbix", "packs"), new Quibbix.Platform.MemorySettingsStore());
    }

    private static ClientWebSocket Connect(string address)
    {
        var socket = new ClientWebSocket();
        var uri = new Uri(address);
        // A browser sends the page's origin when it opens a socket, but this client sends none
        // unless told to. Authority is host and port without the path, which is the form an origin
        // has.
        socket.Options.SetRequestHeader("Origin", $"http://{uri.Authority}");
        socket.ConnectAsync(new Uri(address.Replace("http://", "ws://", StringComparison.Ordinal) + "/live"), CancellationToken.None).GetAwaiter().GetResult();
        // What the server sends is read and dropped, as a page would read it.
        _ = Task.Run(async () =>
        {
            // A message longer than these 65,536 bytes arrives over several receives, which does
            // no harm as nothing is put together from them.
            var buffer = new byte[1 << 16];
            try
            {
                while (socket.State == WebSocketState.Open)
                {
                    await socket.ReceiveAsync(buffer, CancellationToken.None);
                }
            }
            catch (Exception e) when (e is WebSocketException or ObjectDisposedException or OperationCanceledException)
            {
            }
        });
        return socket;
    }

    /// <summary>
    /// Sends one whole text message and blocks until it is handed over, not until the game has
    /// acted on it; callers wait for a line or pause for that.
    /// </summary>
    private static void Send(ClientWebSocket socket, string text) =>
        socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None).GetAwaiter().GetResult();

    /// <summary>
    /// A new, empty folder under a random name, so settings saved by one launch cannot change the
    /// next.
    /// </summary>
    private static string Fresh(DirectoryInfo settings) => settings.CreateSubdirectory(Guid.NewGuid().ToString("N")).FullName;

    /// <summary>
    /// The fallback holds when the option is absent, stands last without a value, or is followed by
    /// something that is not a whole number.
    /// </summary>
    private static int Option(string[] args, string name, int fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], Invariant, out var value) ? value : fallback;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        // An odd count gives the middle value, an even one the mean of the middle two: 10, 20, 40,
        // 50 give 30. An empty list gives NaN instead of an index error.
        return sorted.Count == 0 ? double.NaN : sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[(sorted.Count / 2) - 1] + sorted[sorted.Count / 2]) / 2;
    }

    /// <summary>
    /// Expects a percentage, already multiplied by 100.
    /// </summary>
    private static string Pct(double v) => $"{v:0.0} %";

    private static string Met(bool met) => met ? "yes" : "**no**";
}
