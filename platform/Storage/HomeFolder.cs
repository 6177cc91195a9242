using System.Runtime.InteropServices;

namespace Quibbix.Platform;

/// <summary>The user's home folder, only when it exists: a folder relative to wherever the game was started is never one.</summary>
public static partial class HomeFolder
{
    /// <summary>
    /// <c>$HOME</c> when it names a folder that exists, else the home the password database gives the user
    /// when that exists; none when neither does.
    /// </summary>
    public static string? Find()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        if (IsFolder(home))
        {
            return home;
        }
        return FromPasswordDatabase() is { } listed && IsFolder(listed) ? listed : null;
    }

    private static bool IsFolder(string? path) => !string.IsNullOrEmpty(path) && Path.IsPathRooted(path) && Directory.Exists(path);

    // struct passwd on 64-bit glibc and musl: name, password, uid and gid, gecos, then the home folder.
    private const int LinuxHomeOffset = 32;

    private static string? FromPasswordDatabase()
    {
        if (!OperatingSystem.IsLinux() || !Environment.Is64BitProcess)
        {
            return null;
        }
        try
        {
            var entry = getpwuid(getuid());
            return entry == 0 ? null : Marshal.PtrToStringUTF8(Marshal.ReadIntPtr(entry, LinuxHomeOffset));
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return null;
        }
    }

    [LibraryImport("libc")]
    private static partial uint getuid();

    [LibraryImport("libc")]
    private static partial nint getpwuid(uint uid);
}
