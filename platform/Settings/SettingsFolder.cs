namespace Quibbix.Platform;

/// <summary>Where the game keeps its settings on this machine.</summary>
public static class SettingsFolder
{
    /// <summary>The per-user configuration folder for the current operating system.</summary>
    public static string Default()
    {
        if (OperatingSystem.IsWindows())
        {
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Quibbix");
        }

        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
        {
            return Path.Combine(home, "Library", "Application Support", "Quibbix");
        }

        return Freedesktop(Environment.GetEnvironmentVariable, home);
    }

    /// <summary>The folder on Linux and the BSDs, given the environment and the home folder.</summary>
    internal static string Freedesktop(Func<string, string?> environment, string home)
    {
        var root = XdgFolder.FromVariableOr(environment, "XDG_CONFIG_HOME", Path.Combine(home, ".config"));
        return Path.Combine(root, "quibbix");
    }
}
