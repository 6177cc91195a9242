using System.ComponentModel;
using System.Diagnostics;
using Quibbix.Platform;

namespace Quibbix.Desktop;

/// <summary>
/// Hands web addresses to the system's opener. Only http and https get through: anything else could
/// make the opener run a local file or another program.
/// </summary>
public sealed class DesktopWebOpener : IWebOpener
{
    private readonly ILog log;
    private readonly Action<ProcessStartInfo> start;

    public DesktopWebOpener(ILog log)
        : this(log, Launch)
    {
    }

    /// <summary>An opener that hands the prepared command to <paramref name="start"/> instead of starting it.</summary>
    public DesktopWebOpener(ILog log, Action<ProcessStartInfo> start)
    {
        this.log = log;
        this.start = start;
    }

    public bool Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || string.IsNullOrEmpty(uri.Host))
        {
            log.Write($"web: refused to open '{url}': only http and https addresses are opened");
            return false;
        }

        var info = new ProcessStartInfo(OpenerProgram()) { UseShellExecute = false };
        // The escaped form never carries spaces or quotes the opener could read as more arguments.
        info.ArgumentList.Add(uri.AbsoluteUri);
        try
        {
            start(info);
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            log.Write($"web: could not open {uri.AbsoluteUri} with {info.FileName}: {e.Message}");
            return false;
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

    // Never waited for: the browser may run for hours, and the game must not stall on it.
    private static void Launch(ProcessStartInfo info) => Process.Start(info)?.Dispose();
}
