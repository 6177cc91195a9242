namespace Quibbix.Platform;

/// <summary>Where the players put their own word packs on this machine.</summary>
public static class PacksFolder
{
    /// <summary>The <c>packs</c> folder in the per-user data folder for the current operating system.</summary>
    public static string Default()
    {
        if (OperatingSystem.IsWindows())
        {
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Quibbix", "packs");
        }

        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
        {
            return Path.Combine(home, "Library", "Application Support", "Quibbix", "packs");
        }

        return Freedesktop(Environment.GetEnvironmentVariable, home);
    }

    /// <summary>The folder on Linux and the BSDs, given the environment and the home folder.</summary>
    internal static string Freedesktop(Func<string, string?> environment, string home) =>
        Path.Combine(XdgFolder.FromVariableOr(environment, "XDG_DATA_HOME", Path.Combine(home, ".local", "share")), "quibbix", "packs");
}
