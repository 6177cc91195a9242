using Quibbix.Platform;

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
}
