/*
 * Open takes the display named by DISPLAY, or starts an Xvfb and learns its number from the server
 * itself. The window calls then go through Xdotool, which runs one xdotool process per call
 * against that display and waits for it to exit. Dispose stops only a server that Open started, so
 * a desktop's display is left running.
 */
using System.Diagnostics;
using System.Globalization;

namespace Quibbix.Bench;

/// <summary>The X display every program of one bench run shares: the desktop's, or a private Xvfb where there is none.</summary>
internal sealed class BenchDisplay : IDisposable
{
    /// <summary>
    /// Null when the display is the desktop's; otherwise this object owns the process and must stop
    /// it.
    /// </summary>
    private readonly Process? server;

    private BenchDisplay(string name, Process? server)
    {
        Name = name;
        this.server = server;
    }

    public string Name { get; }

    public bool IsPrivate => server is not null;

    public static BenchDisplay Open()
    {
        if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } desktop)
        {
            return new BenchDisplay(desktop, null);
        }
        var info = new ProcessStartInfo("/bin/sh") { UseShellExecute = false, RedirectStandardOutput = true };
        info.ArgumentList.Add("-c");
        // File descriptor 3 is pointed at the pipe before standard output goes to /dev/null, so
        // the display number is all that reaches the reader. With exec the shell becomes Xvfb, so
        // killing this process kills the server and not just a shell around it.
        info.ArgumentList.Add("exec Xvfb -displayfd 3 -screen 0 1600x900x24 -nolisten tcp 3>&1 >/dev/null 2>&1");
        var server = Process.Start(info)!;
        var read = server.StandardOutput.ReadLineAsync();
        // A server that exits early closes the pipe and gives a null line, which fails the parse
        // just as a 20-second silence fails the wait. A reported 99 becomes ":99".
        if (read.Wait(TimeSpan.FromSeconds(20)) && int.TryParse(read.Result, NumberStyles.None, CultureInfo.InvariantCulture, out var number))
        {
            return new BenchDisplay($":{number}", server);
        }
        server.Kill();
        throw new InvalidOperationException("Xvfb did not report a display number.");
    }

    /// <summary>The first visible window titled <paramref name="title"/>; none on timeout.</summary>
    public string? WaitForWindow(string title, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline)
        {
            // The pattern is anchored at both ends, so a window whose title merely contains the
            // text does not match.
            var (code, output) = Xdotool("search", "--onlyvisible", "--name", $"^{title}$");
            if (code == 0 && output.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() is { } id)
            {
                return id.Trim();
            }
            Thread.Sleep(50);
        }
        return null;
    }

    public (int Width, int Height) WindowSize(string window)
    {
        var (_, output) = Xdotool("getwindowgeometry", "--shell", window);
        // The tool prints lines such as WIDTH=1280; lines without an equals sign are dropped
        // before the dictionary is built.
        var values = output.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(line => line.Split('=', 2))
            .Where(pair => pair.Length == 2)
            .ToDictionary(pair => pair[0], pair => pair[1]);
        return (int.Parse(values["WIDTH"], CultureInfo.InvariantCulture), int.Parse(values["HEIGHT"], CultureInfo.InvariantCulture));
    }

    /// <summary>A player's click: the button is held a little, because the window reads it once a frame.</summary>
    public void Click(string window, int x, int y) =>
        Xdotool("mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture),
            "mousedown", "1", "sleep", "0.06", "mouseup", "1");

    public (int ExitCode, string Output) Xdotool(params string[] arguments)
    {
        var info = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.Environment["DISPLAY"] = Name;
        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }
        using var tool = Process.Start(info)!;
        // Both pipes are read while the tool runs, since a full one would block it and WaitForExit
        // would never return.
        var output = tool.StandardOutput.ReadToEndAsync();
        _ = tool.StandardError.ReadToEndAsync();
        tool.WaitForExit();
        return (tool.ExitCode, output.Result);
    }

    public void Dispose()
    {
        if (server is { HasExited: false })
        {
            server.Kill();
            server.WaitForExit(10_000);
        }
        server?.Dispose();
    }
}
