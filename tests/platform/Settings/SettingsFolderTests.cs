using System.Diagnostics;
using Quibbix.Platform;
using Quibbix.Tests.Desktop;
using Quibbix.Tests.Platform.Storage;

namespace Quibbix.Tests.Platform.Settings;

public class SettingsFolderTests
{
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
        string? Environment(string name) => name == "XDG_CONFIG_HOME" ? configHome : null;

        Assert.Equal(expected, SettingsFolder.Freedesktop(Environment, null));
    }

    // Each row: HOME as the game is started with it; a home that does not exist falls back to the user's own.
    [Theory]
    [InlineData("a folder that exists")]
    [InlineData("/missing")]
    [InlineData("")]
    [InlineData("relative")]
    public void A_home_that_does_not_exist_gives_the_home_of_the_password_database_never_a_relative_folder(string home)
    {
        using var existing = new TempFolder();
        var info = GameProcess.Command();
        info.ArgumentList.Clear();
        info.ArgumentList.Add(typeof(StoreLoop).Assembly.Location);
        info.ArgumentList.Add(StoreLoop.Folders);
        info.WorkingDirectory = existing.Path;
        info.Environment["HOME"] = home == "a folder that exists" ? existing.Path : home;
        foreach (var variable in new[] { "XDG_CONFIG_HOME", "XDG_DATA_HOME", "XDG_STATE_HOME" })
        {
            info.Environment.Remove(variable);
        }

        using var child = Process.Start(info)!;
        var lines = child.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        child.WaitForExit();

        var expected = home == "a folder that exists" ? existing.Path : PasswordHome();
        Assert.Equal([expected, Path.Combine(expected, ".config", "quibbix"), Path.Combine(expected, ".local", "share", "quibbix", "packs")], lines);
        Assert.Empty(Directory.EnumerateFileSystemEntries(existing.Path));
    }

    private static string PasswordHome()
    {
        using var getent = Process.Start(new ProcessStartInfo("getent", ["passwd", System.Environment.UserName]) { RedirectStandardOutput = true })!;
        var entry = getent.StandardOutput.ReadToEnd().Trim();
        getent.WaitForExit();
        return entry.Split(':')[5];
    }

    private sealed class TempFolder : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("quibbix-home-").FullName;

        public void Dispose() => Directory.Delete(Path, recursive: true);
    }
}
