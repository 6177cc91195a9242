/*
 * Checks the choice of packs folder with a made-up environment and home, so the real ones play no
 * part.
 */
using Quibbix.Platform;

namespace Quibbix.Tests.Platform.Storage;

public sealed class PacksFolderTests
{
    [Theory]
    [InlineData("/data/share", "/data/share/quibbix/packs")]
    [InlineData(null, "/home/ann/.local/share/quibbix/packs")]
    [InlineData("", "/home/ann/.local/share/quibbix/packs")]
    [InlineData("relative/share", "/home/ann/.local/share/quibbix/packs")]
    public void Freedesktop_uses_an_absolute_XDG_DATA_HOME_and_otherwise_the_home_data_folder(string? dataHome, string expected)
    {
        // Answers null for other variable names, so a lookup under a wrong name would fail the
        // first row.
        string? Environment(string name) => name == "XDG_DATA_HOME" ? dataHome : null;

        Assert.Equal(expected, PacksFolder.Freedesktop(Environment, "/home/ann"));
    }
}
