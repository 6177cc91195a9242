namespace Quibbix.Platform;

/// <summary>Where the game keeps its settings on this machine.</summary>
public static class SettingsFolder
{
    /// <summary>The per-user configuration folder for the current operating system; none without a home to keep it in.</summary>
    public static string? Default()
    {
        if (OperatingSystem.IsWindows())
        {
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Quibbix");
        }

        var home = HomeFolder.Find();
        if (OperatingSystem.IsMacOS())
        {
            return home is null ? null : Path.Combine(home, "Library", "Application Support", "Quibbix");
        }

        return Freedesktop(Environment.GetEnvironmentVariable, home);
    }

    /// <summary>The folder on Linux and the BSDs, given the environment and the home folder if there is one.</summary>
    internal static string? Freedesktop(Func<string, string?> environment, string? home)
    {
        var root = XdgFolder.FromVariable(environment, "XDG_CONFIG_HOME") ?? (home is null ? null : Path.Combine(home, ".config"));
        return root is null ? null : Path.Combine(root, "quibbix");
    }
}
