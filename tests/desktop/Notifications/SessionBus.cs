using System.Diagnostics;

namespace Quibbix.Tests.Desktop.Notifications;

/// <summary>A private session bus from the real <c>dbus-daemon</c>, stopped again on dispose.</summary>
internal sealed class SessionBus : IDisposable
{
    // The session bus of the system's own configuration looks in the service folders and starts an
    // installed notification server on demand; this one starts nothing, so a test's server is the only one.
    private const string Configuration = """
        <!DOCTYPE busconfig PUBLIC "-//freedesktop//DTD D-Bus Bus Configuration 1.0//EN"
         "http://www.freedesktop.org/standards/dbus/1.0/busconfig.dtd">
        <busconfig>
          <type>session</type>
          <listen>unix:tmpdir=/tmp</listen>
          <auth>EXTERNAL</auth>
          SERVICEDIR
          <policy context="default">
            <allow send_destination="*" eavesdrop="true"/>
            <allow eavesdrop="true"/>
            <allow own="*"/>
          </policy>
        </busconfig>
        """;

    private readonly int pid;
    private readonly string configuration;
    private bool stopped;

    private SessionBus(string address, int pid, string configuration)
    {
        Address = address;
        this.pid = pid;
        this.configuration = configuration;
    }

    public string Address { get; }

    /// <summary>
    /// Starts a bus; with <paramref name="activatable"/>, one that starts that command on demand for
    /// <c>org.freedesktop.Notifications</c>, as a desktop's bus does with its notification server.
    /// </summary>
    public static SessionBus Start(string? activatable = null)
    {
        var info = new ProcessStartInfo("dbus-daemon")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        var configuration = Path.Combine(Path.GetTempPath(), $"quibbix-bus-{Guid.NewGuid():N}.conf");
        var services = "";
        if (activatable is not null)
        {
            var folder = configuration + ".services";
            Directory.CreateDirectory(folder);
            File.WriteAllText(Path.Combine(folder, "org.freedesktop.Notifications.service"), $"[D-BUS Service]\nName=org.freedesktop.Notifications\nExec={activatable}\n");
            services = $"<servicedir>{folder}</servicedir>";
        }
        File.WriteAllText(configuration, Configuration.Replace("SERVICEDIR", services, StringComparison.Ordinal));
        foreach (var argument in new[] { "--config-file=" + configuration, "--print-address=1", "--print-pid=1", "--fork", "--nosyslog" })
        {
            info.ArgumentList.Add(argument);
        }
        using var starter = Process.Start(info)!;
        var address = starter.StandardOutput.ReadLine();
        var pid = starter.StandardOutput.ReadLine();
        Assert.True(starter.WaitForExit(10_000), "dbus-daemon did not fork");
        Assert.False(string.IsNullOrEmpty(address), "dbus-daemon printed no address: " + starter.StandardError.ReadToEnd());
        return new SessionBus(address!, int.Parse(pid!, System.Globalization.CultureInfo.InvariantCulture), configuration);
    }

    /// <summary>Ends the daemon now, as a crashed or logged-out session would.</summary>
    public void Stop()
    {
        if (stopped)
        {
            return;
        }
        stopped = true;
        File.Delete(configuration);
        if (Directory.Exists(configuration + ".services"))
        {
            Directory.Delete(configuration + ".services", recursive: true);
        }
        try
        {
            using var daemon = Process.GetProcessById(pid);
            daemon.Kill();
            // Not our child, so WaitForExit would only poll slowly; read its state instead (gone, or a zombie).
            SpinWait.SpinUntil(Ended, 10_000);
        }
        catch (ArgumentException)
        {
            // Already gone.
        }
    }

    public void Dispose() => Stop();

    private bool Ended()
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            return stat[(stat.LastIndexOf(')') + 2)..].StartsWith('Z');
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }
}
