using Quibbix.Desktop.Notifications;

namespace Quibbix.Tests.Desktop.Notifications;

/// <summary>Games a click on a reminder started, found by the runtime folder only the test gave them.</summary>
internal static class RunningGames
{
    /// <summary>The games, not deliveries, started with <paramref name="runtime"/> as their runtime folder: only those this test started.</summary>
    public static List<int> With(string runtime)
    {
        var found = new List<int>();
        foreach (var entry in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(entry), out var pid))
            {
                continue;
            }
            try
            {
                var command = File.ReadAllText(Path.Combine(entry, "cmdline"));
                var environment = File.ReadAllText(Path.Combine(entry, "environ")).Split('\0');
                if (command.Contains("Quibbix", StringComparison.Ordinal) && !command.Contains(DesktopNotifications.DeliverOption, StringComparison.Ordinal)
                    && environment.Contains("XDG_RUNTIME_DIR=" + runtime))
                {
                    found.Add(pid);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Gone meanwhile, or not ours to read.
            }
        }
        return found;
    }

    /// <summary>Ends the games <see cref="With"/> finds, by their ids.</summary>
    public static void End(string runtime)
    {
        foreach (var pid in With(runtime))
        {
            try
            {
                using var game = System.Diagnostics.Process.GetProcessById(pid);
                game.Kill();
                game.WaitForExit(10_000);
            }
            catch (ArgumentException)
            {
                // Ended meanwhile.
            }
        }
    }
}
