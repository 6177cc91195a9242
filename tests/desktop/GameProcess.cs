using System.Diagnostics;

namespace Quibbix.Tests.Desktop;

/// <summary>The real game, started from the test output folder, with its standard error kept line by line.</summary>
internal sealed class GameProcess : IDisposable
{
    private readonly Process process;
    private readonly List<string> lines = [];
    private bool errorClosed;

    private GameProcess(Process process) => this.process = process;

    /// <summary>
    /// How the game is started, from the test output folder or from a copy of it in <paramref name="folder"/>;
    /// the caller adjusts the environment before <see cref="Start"/>.
    /// </summary>
    public static ProcessStartInfo Command(string? folder = null)
    {
        folder ??= AppContext.BaseDirectory;
        var game = Path.Combine(folder, "Quibbix.dll");
        Assert.True(File.Exists(game), $"{game} is missing: the tests reference the desktop project, so building them builds it.");
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            WorkingDirectory = folder,
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        info.ArgumentList.Add(game);
        // A game started by a test keeps its settings, reminders and timers out of the real home folder;
        // a test that cares where they go sets its own.
        var home = Path.Combine(folder, "game-home");
        info.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
        info.Environment["XDG_STATE_HOME"] = Path.Combine(home, "state");
        return info;
    }

    public static GameProcess Start(ProcessStartInfo info)
    {
        var process = new Process { StartInfo = info };
        var game = new GameProcess(process);
        process.ErrorDataReceived += (_, e) => game.Receive(e.Data);
        process.OutputDataReceived += (_, _) => { };
        process.Start();
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        return game;
    }

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (lines)
            {
                return [.. lines];
            }
        }
    }

    /// <summary>Everything the game wrote to standard error so far, for failure messages.</summary>
    public string Output => string.Join(Environment.NewLine, Lines);

    public int Id => process.Id;

    public int? ExitCode => process.HasExited ? process.ExitCode : null;

    /// <summary>Waits for a standard error line equal to <paramref name="line"/>; false on timeout or exit.</summary>
    public bool WaitForLine(string line, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (lines)
        {
            while (!lines.Contains(line))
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

    /// <summary>Waits for the game to end by itself, its output read to the end; false on timeout.</summary>
    public bool WaitForExit(TimeSpan timeout)
    {
        if (!process.WaitForExit(timeout))
        {
            return false;
        }
        process.WaitForExit();
        return true;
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
                lines.Add(line);
            }
            Monitor.PulseAll(lines);
        }
    }
}
