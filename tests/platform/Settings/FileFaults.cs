using System.Diagnostics;

namespace Quibbix.Tests.Platform.Settings;

/// <summary>
/// Files and folders that refuse access. Permission bits do not stop root, who runs CI here, so for root
/// a folder is made immutable and an unreadable file is a link to a file whose reading fails.
/// </summary>
internal static class FileFaults
{
    private static bool IsRoot => Environment.UserName == "root";

    /// <summary>Makes reading <paramref name="path"/> fail, for whoever runs the test.</summary>
    public static void MakeUnreadable(string path)
    {
        if (IsRoot)
        {
            // Reading a process's own memory from offset 0 fails with an I/O error, even for root.
            File.Delete(path);
            File.CreateSymbolicLink(path, "/proc/self/mem");
        }
        else if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
        {
            File.SetUnixFileMode(path, UnixFileMode.None);
        }
    }

    /// <summary>What stands at <paramref name="path"/> now, to tell whether anything replaced it.</summary>
    public static string Describe(string path)
    {
        var info = new FileInfo(path);
        return info.LinkTarget is { } target ? $"link to {target}" : $"{info.Length} bytes, {info.LastWriteTimeUtc:O}";
    }

    /// <summary>Nothing can be made, renamed or removed in <paramref name="folder"/> until the result is disposed.</summary>
    public static IDisposable ReadOnly(string folder)
    {
        if (IsRoot)
        {
            Attributes("+i", folder);
            return new Undo(() => Attributes("-i", folder));
        }
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            return new Undo(() => { });
        }
        var mode = File.GetUnixFileMode(folder);
        File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        return new Undo(() =>
        {
            if (!OperatingSystem.IsWindows())
            {
                File.SetUnixFileMode(folder, mode);
            }
        });
    }

    private static void Attributes(string change, string folder)
    {
        var info = new ProcessStartInfo("chattr") { UseShellExecute = false, RedirectStandardError = true };
        info.ArgumentList.Add(change);
        info.ArgumentList.Add(folder);
        using var chattr = Process.Start(info)!;
        var error = chattr.StandardError.ReadToEnd();
        chattr.WaitForExit();
        Assert.True(chattr.ExitCode == 0, $"chattr {change} {folder} failed: {error}");
    }

    private sealed class Undo(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }
}
