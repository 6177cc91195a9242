using System.Diagnostics;
using System.Globalization;

namespace Quibbix.TestSupport;

/// <summary>
/// A program started for a test or a measurement: its standard error kept line by line with the time each
/// line came, its standard output drained, its CPU and memory read from /proc. Dispose kills it and its children.
/// </summary>
public sealed class WatchedProcess : IDisposable
{
    private const double TicksPerSecond = 100; // USER_HZ on Linux

    private readonly Process process;
    private readonly Stopwatch clock;
    private readonly List<(double At, string Line)> lines = [];
    private bool errorClosed;

    private WatchedProcess(Process process, Stopwatch clock)
    {
        this.process = process;
        this.clock = clock;
    }

    /// <summary>Starts <paramref name="info"/> with both output streams redirected here.</summary>
    public static WatchedProcess Start(ProcessStartInfo info)
    {
        info.UseShellExecute = false;
        info.RedirectStandardError = true;
        info.RedirectStandardOutput = true;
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

    public int Id => process.Id;

    public int? ExitCode => process.HasExited ? process.ExitCode : null;

    /// <summary>Seconds from the start to the exit, once exited.</summary>
    public double? ExitedAfter { get; private set; }

    /// <summary>The standard error lines so far.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (lines)
            {
                return [.. lines.Select(l => l.Line)];
            }
        }
    }

    /// <summary>The standard error lines so far, each with the seconds from the start to its arrival.</summary>
    public IReadOnlyList<(double At, string Line)> TimedLines
    {
        get
        {
            lock (lines)
            {
                return [.. lines];
            }
        }
    }

    /// <summary>Everything written to standard error so far, for failure messages.</summary>
    public string Output => string.Join(Environment.NewLine, Lines);

    /// <summary>Waits for a standard error line that <paramref name="match"/> accepts; false on timeout or once standard error has closed.</summary>
    public bool WaitFor(Func<string, bool> match, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (lines)
        {
            while (!lines.Exists(l => match(l.Line)))
            {
                var left = deadline - DateTime.UtcNow;
                if (errorClosed || left <= TimeSpan.Zero)
                {
                    return false;
                }
                Monitor.Wait(lines, left);
            }
            return true;
        }
    }

    /// <summary>Waits for a standard error line equal to <paramref name="line"/>; false on timeout or exit.</summary>
    public bool WaitForLine(string line, TimeSpan timeout) => WaitFor(l => l == line, timeout);

    /// <summary>Waits for the program to end by itself, its output read to the end; false on timeout.</summary>
    public bool WaitForExit(TimeSpan timeout)
    {
        if (!process.WaitForExit(timeout))
        {
            return false;
        }
        process.WaitForExit();
        return true;
    }

    /// <summary>CPU seconds used so far, every thread counted.</summary>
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
    public double PeakMegabytes() => StatusMegabytes("VmHWM:");

    /// <summary>The resident memory now, in megabytes.</summary>
    public double ResidentMegabytes() => StatusMegabytes("VmRSS:");

    private double StatusMegabytes(string field)
    {
        foreach (var line in File.ReadLines($"/proc/{process.Id}/status"))
        {
            if (line.StartsWith(field, StringComparison.Ordinal))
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
        lock (lines)
        {
            if (line is null)
            {
                errorClosed = true;
            }
            else
            {
                lines.Add((clock.Elapsed.TotalSeconds, line));
            }
            Monitor.PulseAll(lines);
        }
    }
}
