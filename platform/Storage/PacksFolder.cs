namespace Quibbix.Platform;

/// <summary>Where the players put their own word packs on this machine.</summary>
public static class PacksFolder
{
    /// <summary>The <c>packs</c> folder in the per-user data folder for the current operating system; none without a home.</summary>
    public static string? Default()
    {
        if (OperatingSystem.IsWindows())
        {
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Quibbix", "packs");
        }

        var home = HomeFolder.Find();
        if (OperatingSystem.IsMacOS())
        {
            return home is null ? null : Path.Combine(home, "Library", "Application Support", "Quibbix", "packs");
        }

        return Freedesktop(Environment.GetEnvironmentVariable, home);
    }

    /// <summary>The folder on Linux and the BSDs, given the environment and the home folder if there is one.</summary>
    internal static string? Freedesktop(Func<string, string?> environment, string? home) =>
        (XdgFolder.FromVariable(environment, "XDG_DATA_HOME") ?? (home is null ? null : Path.Combine(home, ".local", "share"))) is { } root
            ? Path.Combine(root, "quibbix", "packs")
            : null;
}
