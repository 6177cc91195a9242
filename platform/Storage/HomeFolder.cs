namespace Quibbix.Platform;

/// <summary>The user's home folder, only when it exists: a folder relative to wherever the game was started is never one.</summary>
public static class HomeFolder
{
    /// <summary>
    /// <c>$HOME</c> when it names a folder that exists, or without <c>HOME</c> the home the password database
    /// gives the user; none otherwise. A <c>HOME</c> set to somewhere that is not a folder is taken as meant:
    /// sandboxes set <c>HOME=/nonexistent</c> so that nothing is kept, so nothing is written elsewhere.
    /// </summary>
    public static string? Find()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        return !string.IsNullOrEmpty(home) && Path.IsPathRooted(home) && Directory.Exists(home) ? home : null;
    }
}
