/*
 * Checks where the game's folders lie, in two ways. The Freedesktop rule is called directly with a
 * fake environment lookup and home. The full set of folders is read from a child process, because
 * HOME has to be in place when the process starts; the child prints one folder a line, and the
 * test compares those lines with paths built from the expected home.
 */
using System.Diagnostics;
using Quibbix.Platform;
using Quibbix.Tests.Desktop;
using Quibbix.Tests.Platform.Storage;

namespace Quibbix.Tests.Platform.Settings;

public class SettingsFolderTests
{
    /// <summary>
    /// A trailing slash is not doubled in the result, and a relative value is treated like a
    /// missing one.
    /// </summary>
    [Theory]
    [InlineData("/data/cfg", "/data/cfg/quibbix")]
    [InlineData("/data/cfg/", "/data/cfg/quibbix")]
    [InlineData(null, "/home/ann/.config/quibbix")]
    [InlineData("", "/home/ann/.config/quibbix")]
    [InlineData("relative/cfg", "/home/ann/.config/quibbix")]
    public void Freedesktop_uses_an_absolute_XDG_CONFIG_HOME_and_otherwise_the_home_config(string? configHome, string expected)
    {
        string? Environment(string name) => name == "XDG_CONFIG_HOME" ? configHome : null;

        Assert.Equal(expected, SettingsFolder.Freedesktop(Environment, "/home/ann"));
    }

    [Theory]
    [InlineData("/data/cfg", "/data/cfg/quibbix")]
    [InlineData(null, null)]
    [InlineData("relative/cfg", null)]
    public void Without_a_home_only_an_absolute_XDG_CONFIG_HOME_gives_a_folder(string? configHome, string? expected)
    {
        // With no home to fall back on, a relative or missing value has to give null and not a
        // path under the working folder.
        string? Environment(string name) => name == "XDG_CONFIG_HOME" ? configHome : null;

        Assert.Equal(expected, SettingsFolder.Freedesktop(Environment, null));
    }

    // Each row: HOME as the game is started with it, and where the settings, packs, schedule and timers go; never a folder relative to the working one.
    [Theory]
    [InlineData("a folder that exists", "it")]
    [InlineData("/missing", "none")]
    [InlineData("relative", "none")]
    [InlineData("a file", "none")]
    [InlineData("", "the password database's")]
    public void Only_a_home_that_exists_holds_the_files_and_without_HOME_the_password_database_says_where(string home, string where)
    {
        using var existing = new TempFolder();
        var file = Path.Combine(existing.Path, "file");
        File.WriteAllText(file, "");
        var info = GameProcess.Command();
        // The arguments that came with the command give way to the test assembly and the argument
        // that makes it print its folders.
        info.ArgumentList.Clear();
        info.ArgumentList.Add(typeof(StoreLoop).Assembly.Location);
        info.ArgumentList.Add(StoreLoop.Folders);
        info.WorkingDirectory = existing.Path;
        info.Environment["HOME"] = home switch
        {
            "a folder that exists" => existing.Path,
            "a file" => file,
            _ => home,
        };
        // Values inherited from the machine running the tests could move the folders away from
        // HOME, so they are taken out of the child's environment.
        foreach (var variable in new[] { "XDG_CONFIG_HOME", "XDG_DATA_HOME", "XDG_STATE_HOME" })
        {
            info.Environment.Remove(variable);
        }

        using var child = Process.Start(info)!;
        // Output is drained before the wait: a child blocked on a full pipe would never exit.
        var lines = child.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        child.WaitForExit();

        var expected = where switch
        {
            "it" => existing.Path,
            "none" => null,
            _ => PasswordHome(),
        };
        // A refused home gives "none" on all six lines, not only on the first one for the home
        // itself.
        Assert.Equal(
            expected is null
                ? Enumerable.Repeat("none", 6)
                : [
                    expected,
                    Path.Combine(expected, ".config", "quibbix"),
                    Path.Combine(expected, ".local", "share", "quibbix", "packs"),
                    Path.Combine(expected, ".local", "state", "quibbix"),
                    Path.Combine(expected, ".config", "systemd", "user"),
                    Path.Combine(expected, ".local", "share", "systemd", "timers"),
                ],
            lines);
        // The child's working folder is this one too, so a folder made under HOME or relative to
        // the working folder would show up beside the one file.
        Assert.Equal([file], Directory.EnumerateFileSystemEntries(existing.Path));
    }

    private static string PasswordHome()
    {
        using var getent = Process.Start(new ProcessStartInfo("getent", ["passwd", System.Environment.UserName]) { RedirectStandardOutput = true })!;
        var entry = getent.StandardOutput.ReadToEnd().Trim();
        getent.WaitForExit();
        // Fields are split at colons and empty ones are kept, so the home is at index 5:
        // "ann:x:1000:1000::/home/ann:/bin/sh" gives "/home/ann".
        return entry.Split(':')[5];
    }

    private sealed class TempFolder : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("quibbix-home-").FullName;

        public void Dispose() => Directory.Delete(Path, recursive: true);
    }
}
