using System.Collections.Concurrent;
using System.Diagnostics;
using Quibbix.TestSupport;

namespace Quibbix.Tests.Desktop;

/// <summary>The real game, started from the test output folder, with its standard error kept line by line.</summary>
internal sealed class GameProcess : IDisposable
{
    // Homes outlive their process, since a test may read what the game left there; they go when the run ends.
    private static readonly ConcurrentBag<PrivateHome> Homes = Sweep();

    private readonly WatchedProcess process;

    private GameProcess(WatchedProcess process) => this.process = process;

    /// <summary>
    /// How the game is started, from the test output folder or from a copy of it in <paramref name="folder"/>,
    /// in a home of its own that no other run shares and with no session bus; the caller adjusts the
    /// environment before <see cref="Start"/>.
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
        var home = new PrivateHome("quibbix-game-");
        Homes.Add(home);
        return home.Apply(info);
    }

    public static GameProcess Start(ProcessStartInfo info) => new(WatchedProcess.Start(info));

    public IReadOnlyList<string> Lines => process.Lines;

    /// <summary>Everything the game wrote to standard error so far, for failure messages.</summary>
    public string Output => process.Output;

    public int Id => process.Id;

    public int? ExitCode => process.ExitCode;

    /// <summary>Waits for a standard error line equal to <paramref name="line"/>; false on timeout or exit.</summary>
    public bool WaitForLine(string line, TimeSpan timeout) => process.WaitForLine(line, timeout);

    /// <summary>Waits for the game to end by itself, its output read to the end; false on timeout.</summary>
    public bool WaitForExit(TimeSpan timeout) => process.WaitForExit(timeout);

    public void Dispose() => process.Dispose();

    private static ConcurrentBag<PrivateHome> Sweep()
    {
        var homes = new ConcurrentBag<PrivateHome>();
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            foreach (var home in homes)
            {
                home.Dispose();
            }
        };
        return homes;
    }
}
