using System.ComponentModel;
using System.Diagnostics;
using Quibbix.Platform;

namespace Quibbix.Desktop;

/// <summary>
/// Hands web addresses to the system's opener. Only http and https get through: anything else could
/// make the opener run a local file or another program. An opener that gives up within
/// <see cref="Patience"/> ("no method available") has not opened the page; one still running then is
/// taken to have, and is never waited for longer.
/// </summary>
public sealed class DesktopWebOpener : IWebOpener
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(2);

    private readonly ILog log;
    private readonly Func<ProcessStartInfo, Process?> start;

    public DesktopWebOpener(ILog log)
        : this(log, Process.Start)
    {
    }

    /// <summary>An opener that hands the prepared command to <paramref name="start"/>, which starts it or not.</summary>
    public DesktopWebOpener(ILog log, Func<ProcessStartInfo, Process?> start)
    {
        this.log = log;
        this.start = start;
    }

    public WebOpening Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || string.IsNullOrEmpty(uri.Host))
        {
            log.Write($"web: refused to open '{url}': only http and https addresses are opened");
            return WebOpening.NotOpened();
        }

        var info = new ProcessStartInfo(OpenerProgram()) { UseShellExecute = false };
        // The escaped form never carries spaces or quotes the opener could read as more arguments.
        info.ArgumentList.Add(uri.AbsoluteUri);
        Process? process;
        try
        {
            process = start(info);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            log.Write($"web: could not open {uri.AbsoluteUri} with {info.FileName}: {e.Message}");
            return WebOpening.NotOpened();
        }
        // Explorer answers 1 for an address it opened, so its exit says nothing.
        if (process is null || OperatingSystem.IsWindows())
        {
            process?.Dispose();
            return WebOpening.Opened();
        }
        var opening = new WebOpening();
        _ = Watch(process, opening, $"web: could not open {uri.AbsoluteUri} with {info.FileName}");
        return opening;
    }

    private async Task Watch(Process process, WebOpening opening, string failed)
    {
        using (process)
        {
            using var patience = new CancellationTokenSource(Patience);
            try
            {
                await process.WaitForExitAsync(patience.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                opening.Settle(true);
                return;
            }
            if (process.ExitCode == 0)
            {
                opening.Settle(true);
                return;
            }
            log.Write($"{failed}: it gave up with exit code {process.ExitCode}");
            opening.Settle(false);
        }
    }

    private static string OpenerProgram()
    {
        if (OperatingSystem.IsWindows())
        {
            return "explorer";
        }
        return OperatingSystem.IsMacOS() ? "open" : "xdg-open";
    }
}
