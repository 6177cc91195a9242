using System.ComponentModel;
using System.Diagnostics;
using Quibbix.Desktop;
using Quibbix.Platform;

namespace Quibbix.Tests.Desktop;

public sealed class DesktopWebOpenerTests
{
    private readonly RecordingLog log = new();
    private readonly List<ProcessStartInfo> started = [];

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("javascript:alert(1)")]
    [InlineData("mailto:team@example.org")]
    [InlineData("ftp://example.org/words.txt")]
    [InlineData("http:relative")]
    [InlineData("not an address")]
    [InlineData("")]
    public void Refuses_anything_but_web_addresses_and_logs_it(string url)
    {
        new DesktopWebOpener(log, started.Add).Open(url);

        Assert.Empty(started);
        var line = Assert.Single(log.Lines);
        Assert.Contains("refused", line);
    }

    [Theory]
    [InlineData("https://example.org/rate", "https://example.org/rate")]
    [InlineData("HTTP://Example.org/a b?q=\"x\" --new-window", "http://example.org/a%20b?q=%22x%22%20--new-window")]
    public void Hands_the_escaped_address_as_one_argument_without_a_shell(string url, string argument)
    {
        new DesktopWebOpener(log, started.Add).Open(url);

        var info = Assert.Single(started);
        Assert.False(info.UseShellExecute);
        Assert.Equal([argument], info.ArgumentList);
        if (OperatingSystem.IsLinux())
        {
            Assert.Equal("xdg-open", info.FileName);
        }
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_missing_opener_is_logged_and_never_reaches_the_game()
    {
        var opener = new DesktopWebOpener(log, _ => throw new Win32Exception(2, "No such file or directory"));

        opener.Open("https://example.org/");

        var line = Assert.Single(log.Lines);
        Assert.Contains("could not open https://example.org/", line);
    }
}
