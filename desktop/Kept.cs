using Quibbix.Desktop.Notifications;
using Quibbix.Platform;

namespace Quibbix.Desktop;

/// <summary>
/// The settings and the history in their files, or for this run only when there is no home to keep them
/// in: a folder relative to wherever the game was started would scatter them.
/// </summary>
internal static class Kept
{
    public static ISettingsStore Settings(ILog log, SaveTrouble? trouble = null)
    {
        if (SettingsFolder.Default() is { } folder)
        {
            return new FileSettingsStore(folder, log) { Trouble = trouble };
        }
        log.Write($"settings: {NoHome()}, so settings last for this run only");
        return new MemorySettingsStore();
    }

    public static IPlayHistory History(ILog log, SaveTrouble? trouble = null)
    {
        Func<string, string?> environment = Environment.GetEnvironmentVariable;
        if (ReminderSchedule.DefaultFolder(environment) is { } folder)
        {
            return new FilePlayHistory(folder, log) { Trouble = trouble };
        }
        log.Write($"history: {NoHome()}, so every word counts as fresh at every start");
        return new MemoryPlayHistory();
    }

    public static string NoHome() =>
        Environment.GetEnvironmentVariable("HOME") is { Length: > 0 } home
            ? $"the home folder {home} does not exist"
            : "there is no home folder";
}
