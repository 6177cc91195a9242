using System.Diagnostics;
using System.Globalization;

namespace Quibbix.TestSupport;

/// <summary>An X display to run windows on: a private Xvfb started here, or one that already exists; and the xdotool calls made on it.</summary>
public sealed class XDisplay : IDisposable
{
    /// <summary>How long one Xvfb start or one xdotool call may take before it counts as hung.</summary>
    public static readonly TimeSpan ToolTimeout = TimeSpan.FromSeconds(20);

    private readonly Process? server;

    private XDisplay(string name, Process? server)
    {
        Name = name;
        this.server = server;
    }

    /// <summary>The value for DISPLAY, such as ":3".</summary>
    public string Name { get; }

    /// <summary>True when this display is a private Xvfb that <see cref="Dispose"/> ends.</summary>
    public bool IsVirtual => server is not null;

    /// <summary>Those of <paramref name="tools"/> that are not on PATH.</summary>
    public static IReadOnlyList<string> MissingTools(params string[] tools) =>
        [.. tools.Where(tool => !(Environment.GetEnvironmentVariable("PATH") ?? "")
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(folder => File.Exists(Path.Combine(folder, tool))))];

    /// <summary>
    /// Starts a private Xvfb of one screen of the given size, on a display number it picks itself;
    /// <paramref name="options"/> go to Xvfb as they are.
    /// </summary>
    public static XDisplay StartVirtual(int width, int height, string options = "")
    {
        // Xvfb writes the number it chose to descriptor 3, led here into standard output.
        var info = new ProcessStartInfo("/bin/sh") { UseShellExecute = false, RedirectStandardOutput = true };
        info.ArgumentList.Add("-c");
        info.ArgumentList.Add(string.Create(CultureInfo.InvariantCulture, $"exec Xvfb -displayfd 3 -screen 0 {width}x{height}x24 -nolisten tcp {options} 3>&1 >/dev/null 2>&1"));
        var server = Process.Start(info)!;
        var read = server.StandardOutput.ReadLineAsync();
        if (read.Wait(ToolTimeout) && int.TryParse(read.Result, NumberStyles.None, CultureInfo.InvariantCulture, out var number))
        {
            return new XDisplay(string.Create(CultureInfo.InvariantCulture, $":{number}"), server);
        }
        server.Kill();
        server.Dispose();
        throw new InvalidOperationException("Xvfb did not report a display number.");
    }

    /// <summary>A display that is already served, such as the desktop's; left running on dispose.</summary>
    public static XDisplay Existing(string name) => new(name, null);

    /// <summary>The id of the first visible window whose name matches the regular expression <paramref name="name"/>; none on timeout.</summary>
    public string? WaitForWindow(string name, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline)
        {
            var (code, output) = Xdotool("search", "--onlyvisible", "--name", name);
            var id = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (code == 0 && id is not null)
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
        var values = output.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(line => line.Split('=', 2))
            .Where(pair => pair.Length == 2)
            .ToDictionary(pair => pair[0], pair => pair[1]);
        return (int.Parse(values["WIDTH"], CultureInfo.InvariantCulture), int.Parse(values["HEIGHT"], CultureInfo.InvariantCulture));
    }

    /// <summary>Runs xdotool on this display; throws <see cref="TimeoutException"/> when it hangs.</summary>
    public (int ExitCode, string Output) Xdotool(params string[] arguments)
    {
        var info = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.Environment["DISPLAY"] = Name;
        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }
        using var tool = Process.Start(info)!;
        var output = tool.StandardOutput.ReadToEndAsync();
        _ = tool.StandardError.ReadToEndAsync();
        if (!tool.WaitForExit(ToolTimeout))
        {
            tool.Kill();
            throw new TimeoutException($"xdotool {string.Join(' ', arguments)} did not finish.");
        }
        return (tool.ExitCode, output.Result);
    }

    public void Dispose()
    {
        if (server is null)
        {
            return;
        }
        try
        {
            if (!server.HasExited)
            {
                server.Kill();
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
