/*
 * Checks which addresses DesktopWebOpener opens, how it starts the opener and how it reports
 * failure through Result and the log. Some tests pass Record or a throwing delegate in place of
 * the process start, so nothing is run. The others go through real processes: Opener writes a fake
 * xdg-open script and puts it on PATH, which must happen before Open is called. Those then poll
 * with WaitFor, because Result stays null until the outcome is known. PATH belongs to the whole
 * process, so Dispose puts it back.
 */
using System.ComponentModel;
using System.Diagnostics;
using Quibbix.Desktop;

namespace Quibbix.Tests.Desktop;

public sealed class DesktopWebOpenerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the folder, the log and the list of starts
    /// begin empty every time.
    /// </summary>
    private readonly string bin = Directory.CreateTempSubdirectory("quibbix-opener-").FullName;
    private readonly string? path = Environment.GetEnvironmentVariable("PATH");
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
        // Result is read straight away, so a refusal has to be settled by the time Open returns.
        Assert.False(new DesktopWebOpener(log, Record).Open(url).Result);

        Assert.Empty(started);
        var line = Assert.Single(log.Lines);
        Assert.Contains("refused", line);
    }

    [Theory]
    [InlineData("https://example.org/rate", "https://example.org/rate")]
    [InlineData("HTTP://Example.org/a b?q=\"x\" --new-window", "http://example.org/a%20b?q=%22x%22%20--new-window")]
    public void Hands_the_escaped_address_as_one_argument_without_a_shell(string url, string argument)
    {
        Assert.True(new DesktopWebOpener(log, Record).Open(url).Result);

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
        // Stands in for the exception Process.Start throws when the program does not exist.
        var opener = new DesktopWebOpener(log, _ => throw new Win32Exception(2, "No such file or directory"));

        Assert.False(opener.Open("https://example.org/").Result);

        var line = Assert.Single(log.Lines);
        Assert.Contains("could not open https://example.org/", line);
    }

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("PATH", path);
        Directory.Delete(bin, recursive: true);
    }

    [Fact]
    public void A_real_opener_on_the_path_gets_the_address_as_its_one_argument()
    {
        // The script writes its argument count, then the arguments one per line. An address split
        // at its spaces would give a count above 1.
        var record = Opener("printf '%s\\n' \"$#\" \"$@\" > \"$0.args\"");

        var opening = new DesktopWebOpener(log).Open("https://example.org/a b?q=\"x\" --new-window");

        // The shell creates the file before printf fills it, so existence alone is not enough;
        // both lines must be there.
        Assert.True(WaitFor(() => File.Exists(record) && File.ReadAllLines(record).Length == 2), "The opener never ran.");
        Assert.True(WaitFor(() => opening.Result is not null));
        Assert.True(opening.Result);
        Assert.Equal(["1", "https://example.org/a%20b?q=%22x%22%20--new-window"], File.ReadAllLines(record));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Without_an_opener_on_the_path_opening_is_logged_and_nothing_throws()
    {
        // The folder is still empty and is now the whole PATH, so no installed xdg-open can be
        // found.
        Environment.SetEnvironmentVariable("PATH", bin);

        Assert.False(new DesktopWebOpener(log).Open("https://example.org/").Result);

        Assert.Contains("could not open https://example.org/", Assert.Single(log.Lines));
    }

    [Fact]
    public void An_opener_that_never_ends_is_not_waited_for()
    {
        // The opener says it has started, then hangs; opening must come back while it still hangs.
        var record = Opener("echo $$ > \"$0.args\"; exec sleep 60");

        var opening = new DesktopWebOpener(log).Open("https://example.org/");

        Assert.True(WaitFor(() => File.Exists(record) && File.ReadAllText(record).Trim().Length > 0), "The opener never ran.");
        // exec keeps the shell's process id, so the number written by echo $$ is that of the
        // running sleep.
        using var hanging = Process.GetProcessById(int.Parse(File.ReadAllText(record).Trim(), System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(WaitFor(() => opening.Result is not null));
        Assert.True(opening.Result);
        // Shows that Result became true while the opener was still running; the kill comes
        // afterwards so that no sleep is left behind.
        Assert.False(hanging.HasExited);
        hanging.Kill();
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void An_opener_that_gives_up_at_once_has_not_opened_the_page()
    {
        Opener("echo 'xdg-open: no method available for opening' >&2; exit 3");

        var opening = new DesktopWebOpener(log).Open("https://example.org/");

        Assert.True(WaitFor(() => opening.Result is not null));
        Assert.False(opening.Result);
        Assert.Contains("could not open https://example.org/ with xdg-open: it gave up with exit code 3", Assert.Single(log.Lines));
    }

    /// <summary>
    /// Returns null, as Process.Start may when no new process was started; Open must count that as
    /// success.
    /// </summary>
    private Process? Record(ProcessStartInfo info)
    {
        started.Add(info);
        return null;
    }

    /// <summary>Puts an xdg-open running <paramref name="body"/> first on PATH; returns the file it may write.</summary>
    private string Opener(string body)
    {
        var script = Path.Combine(bin, "xdg-open");
        File.WriteAllText(script, $"#!/bin/sh\n{body}\n");
        // Without the execute bit the script could not be started; Windows has no such mode to
        // set.
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        // Coming first, the script wins over an installed xdg-open, while the old PATH behind it
        // still lets the script find sleep.
        Environment.SetEnvironmentVariable("PATH", bin + Path.PathSeparator + path);
        return script + ".args";
    }

    /// <summary>
    /// Polls every 20 ms for up to 20 seconds and returns false on timeout, leaving the caller to
    /// word the failure.
    /// </summary>
    private static bool WaitFor(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                return false;
            }
            Thread.Sleep(20);
        }
        return true;
    }
}
