/*
 * Runs a private Xvfb server for a test and drives windows on it through xdotool. Start launches
 * the server and learns its display number, which becomes Name; Xdotool passes that name to each
 * call, and WaitForWindow and WindowSize read their answers from its output. The instance owns the
 * server process, so it must be disposed to end it.
 */
using System.Diagnostics;
using System.Globalization;

namespace Quibbix.Tests.Desktop;

/// <summary>A private X display of its own (Xvfb) and the xdotool calls the window tests make on it.</summary>
internal sealed class VirtualDisplay : IDisposable
{
    private static readonly TimeSpan ToolTimeout = TimeSpan.FromSeconds(20);

    private readonly Process server;

    private VirtualDisplay(Process server, string name)
    {
        this.server = server;
        Name = name;
    }

    /// <summary>The value for DISPLAY, such as ":3".</summary>
    public string Name { get; }

    public static void RequireTools()
    {
        foreach (var tool in new[] { "Xvfb", "xdotool" })
        {
            // Looks through the folders of PATH as a shell would, so a missing tool fails with an
            // install hint instead of a start error later.
            var found = (Environment.GetEnvironmentVariable("PATH") ?? "")
                .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
                .Any(folder => File.Exists(Path.Combine(folder, tool)));
            Assert.True(found, $"The window tests need {tool}: install xvfb and xdotool (apt-get install -y xvfb xdotool; scripts/test does it).");
        }
    }

    /// <summary>A display of <paramref name="width"/> by <paramref name="height"/>; <paramref name="options"/> go to Xvfb as they are.</summary>
    public static VirtualDisplay Start(int width, int height, string options = "")
    {
        // Xvfb picks a free display number itself and writes it to descriptor 3, led here into standard output.
        var info = new ProcessStartInfo("/bin/sh") { UseShellExecute = false, RedirectStandardOutput = true };
        info.ArgumentList.Add("-c");
        // Redirections apply from left to right: descriptor 3 takes the pipe first, and only then
        // is standard output sent to /dev/null. With exec the shell becomes Xvfb, so killing this
        // process ends the server itself.
        info.ArgumentList.Add($"exec Xvfb -displayfd 3 -screen 0 {width}x{height}x24 -nolisten tcp {options} 3>&1 >/dev/null 2>&1");
        var server = Process.Start(info)!;
        var read = server.StandardOutput.ReadLineAsync();
        // A server that ends early gives a null line, which fails to parse just as a silent one
        // runs out of time; a reported 3 becomes ":3".
        if (read.Wait(ToolTimeout) && int.TryParse(read.Result, NumberStyles.None, CultureInfo.InvariantCulture, out var number))
        {
            return new VirtualDisplay(server, $":{number}");
        }
        server.Kill();
        server.Dispose();
        throw new InvalidOperationException("Xvfb did not report a display number.");
    }

    /// <summary>The id of the first visible window titled <paramref name="title"/>; none on timeout.</summary>
    public string? WaitForWindow(string title, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline)
        {
            // xdotool treats the name as a pattern, so a title that merely contains it matches as
            // well.
            var (code, output) = Xdotool("search", "--onlyvisible", "--name", title);
            var id = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (code == 0 && id is not null)
            {
                return id.Trim();
            }
            Thread.Sleep(100);
        }
        return null;
    }

    public (int Width, int Height) WindowSize(string window)
    {
        var (_, output) = Xdotool("getwindowgeometry", "--shell", window);
        // The --shell form prints lines such as WIDTH=1280, which become dictionary entries; if
        // the window is gone, the lookups below throw.
        var values = output.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(line => line.Split('=', 2))
            .Where(pair => pair.Length == 2)
            .ToDictionary(pair => pair[0], pair => int.Parse(pair[1], CultureInfo.InvariantCulture));
        return (values["WIDTH"], values["HEIGHT"]);
    }

    public (int ExitCode, string Output) Xdotool(params string[] arguments)
    {
        var info = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.Environment["DISPLAY"] = Name;
        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }
        using var tool = Process.Start(info)!;
        // Both pipes are drained during the run so that xdotool cannot block on a full one; the
        // error text is dropped.
        var output = tool.StandardOutput.ReadToEndAsync();
        _ = tool.StandardError.ReadToEndAsync();
        if (!tool.WaitForExit(ToolTimeout))
        {
            tool.Kill();
            Assert.Fail($"xdotool {string.Join(' ', arguments)} did not finish.");
        }
        return (tool.ExitCode, output.Result);
    }

    public void Dispose()
    {
        try
        {
            if (!server.HasExited)
            {
                server.Kill();
                // Waits for the end, ten seconds at most, so the display is normally gone when
                // Dispose returns.
                server.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException)
        {
            // It ended between the check and the kill.
        }
        server.Dispose();
    }
}
