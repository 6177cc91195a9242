using System.Diagnostics;
using Quibbix.TestSupport;

namespace Quibbix.Tests.Desktop.Notifications;

/// <summary>
/// The real dunst notification server on a virtual display and a given bus, with what it shows read from
/// <c>dunst -print</c>, one block of fields per notification.
/// </summary>
internal sealed class Dunst : IDisposable
{
    private readonly XDisplay display;
    private readonly Process process;
    private readonly List<Dictionary<string, string>> shown = [];
    private Dictionary<string, string>? reading;
    private string? lastKey;

    private Dunst(XDisplay display, Process process)
    {
        this.display = display;
        this.process = process;
    }

    /// <summary>The virtual display dunst shows on.</summary>
    public string DisplayName => display.Name;

    /// <summary>Why dunst cannot run here, or null.</summary>
    public static string? Unavailable => XDisplay.MissingTools("dunst", "dunstctl", "Xvfb") is { Count: > 0 } missing ? "missing " + string.Join(", ", missing) : null;

    /// <summary>The notifications shown so far, each as dunst printed its fields (quotes taken off).</summary>
    public IReadOnlyList<IReadOnlyDictionary<string, string>> Shown
    {
        get
        {
            lock (shown)
            {
                return [.. shown];
            }
        }
    }

    public static Dunst Start(string busAddress)
    {
        var display = XDisplay.StartVirtual(800, 600);
        var info = new ProcessStartInfo("dunst") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add("-print");
        info.Environment["DISPLAY"] = display.Name;
        info.Environment["DBUS_SESSION_BUS_ADDRESS"] = busAddress;
        var dunst = new Dunst(display, new Process { StartInfo = info });
        dunst.process.OutputDataReceived += (_, e) => dunst.Read(e.Data);
        dunst.process.ErrorDataReceived += (_, _) => { };
        dunst.process.Start();
        dunst.process.BeginOutputReadLine();
        dunst.process.BeginErrorReadLine();
        return dunst;
    }

    /// <summary>Runs <c>dunstctl</c> on this server, as a player's click or key would: <c>action 0</c> is a click on the newest.</summary>
    public int Control(string busAddress, params string[] arguments)
    {
        var info = new ProcessStartInfo("dunstctl") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }
        info.Environment["DISPLAY"] = display.Name;
        info.Environment["DBUS_SESSION_BUS_ADDRESS"] = busAddress;
        using var run = Process.Start(info)!;
        run.StandardOutput.ReadToEnd();
        run.WaitForExit();
        return run.ExitCode;
    }

    private void Read(string? line)
    {
        if (line is null)
        {
            return;
        }
        lock (shown)
        {
            var trimmed = line.Trim();
            if (trimmed == "{" && reading is null)
            {
                reading = [];
                return;
            }
            if (reading is null)
            {
                return;
            }
            if (line == "}")
            {
                shown.Add(reading);
                reading = null;
                return;
            }
            var colon = trimmed.IndexOf(':', StringComparison.Ordinal);
            if (colon > 0 && !trimmed.StartsWith('"') && char.IsLetter(trimmed[0]))
            {
                lastKey = trimmed[..colon];
                reading[lastKey] = trimmed[(colon + 1)..].Trim().Trim('\'');
            }
            else if (lastKey is not null)
            {
                // Continued values, such as the lines of the actions block.
                reading[lastKey] += "\n" + trimmed;
            }
        }
    }

    public void Dispose()
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill();
                process.WaitForExit(10_000);
            }
        }
        finally
        {
            process.Dispose();
            display.Dispose();
        }
    }
}
