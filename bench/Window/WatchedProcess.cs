using System.Diagnostics;
using System.Globalization;

namespace Quibbix.Bench;

/// <summary>A program under measurement: its standard error kept line by line with the time each came, its CPU and memory read from /proc.</summary>
internal sealed class WatchedProcess : IDisposable
{
    private static readonly double TicksPerSecond = 100; // USER_HZ on Linux

    private readonly Process process;
    private readonly List<(double At, string Line)> lines = [];
    private readonly Stopwatch clock;

    private WatchedProcess(Process process, Stopwatch clock)
    {
        this.process = process;
        this.clock = clock;
    }

    /// <summary>Seconds from the spawn to the exit, once exited.</summary>
    public double? ExitedAfter { get; private set; }

    public int Id => process.Id;

    public static WatchedProcess Start(string program, string display, string settings, params string[] arguments)
    {
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            WorkingDirectory = Path.GetDirectoryName(program)!,
        };
        info.Environment["DISPLAY"] = display;
        info.Environment.Remove("WAYLAND_DISPLAY");
        info.Environment["XDG_CONFIG_HOME"] = settings;
        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }
        var process = new Process { StartInfo = info, EnableRaisingEvents = true };
        var clock = Stopwatch.StartNew();
        var watched = new WatchedProcess(process, clock);
        process.ErrorDataReceived += (_, e) => watched.Receive(e.Data);
        process.OutputDataReceived += (_, _) => { };
        process.Exited += (_, _) => watched.ExitedAfter = clock.Elapsed.TotalSeconds;
        process.Start();
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        return watched;
    }

    public List<(double At, string Line)> Lines
    {
        get
        {
            lock (lines)
            {
                return [.. lines];
            }
        }
    }

    /// <summary>Waits for a line that <paramref name="match"/> accepts; false on timeout or exit.</summary>
    public bool WaitFor(Func<string, bool> match, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (lines)
        {
            while (!lines.Exists(l => match(l.Line)))
            {
                var left = deadline - DateTime.UtcNow;
                if (process.HasExited || left <= TimeSpan.Zero)
                {
                    return false;
                }
                Monitor.Wait(lines, left < TimeSpan.FromMilliseconds(200) ? left : TimeSpan.FromMilliseconds(200));
            }
            return true;
        }
    }

    public bool WaitForLine(string line, TimeSpan timeout) => WaitFor(l => l == line, timeout);

    public bool WaitForExit(TimeSpan timeout) => process.WaitForExit(timeout);

    /// <summary>CPU seconds used so far, every thread counted (the software renderer's among them).</summary>
    public double CpuSeconds()
    {
        var stat = File.ReadAllText($"/proc/{process.Id}/stat");
        // The name in brackets may hold spaces; the fields after it are plain.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        var user = long.Parse(fields[11], CultureInfo.InvariantCulture);
        var system = long.Parse(fields[12], CultureInfo.InvariantCulture);
        return (user + system) / TicksPerSecond;
    }

    /// <summary>CPU use over the next <paramref name="seconds"/>, as a share of one core.</summary>
    public double CpuShare(double seconds)
    {
        var cpu = CpuSeconds();
        var wall = Stopwatch.StartNew();
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        return (CpuSeconds() - cpu) / wall.Elapsed.TotalSeconds;
    }

    /// <summary>The peak resident memory so far, in megabytes.</summary>
    public double PeakMegabytes()
    {
        foreach (var line in File.ReadLines($"/proc/{process.Id}/status"))
        {
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
            {
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
            }
        }
        return double.NaN;
    }

    public void Dispose()
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException)
        {
            // It ended between the check and the kill.
        }
        process.Dispose();
    }

    private void Receive(string? line)
    {
        if (line is null)
        {
            return;
        }
        lock (lines)
        {
            lines.Add((clock.Elapsed.TotalSeconds, line));
            Monitor.PulseAll(lines);
        }
    }
}
