using System.Diagnostics;
using System.Runtime.Versioning;

namespace Quibbix.Tests.Desktop.Notifications;

/// <summary>
/// A real systemd user manager of the test's own: in a private mount namespace, with a tmpfs on
/// <c>/run/systemd</c> that tells it the machine runs systemd, and its own runtime, config, data, state and
/// home folders under <see cref="Root"/>, so nothing of the machine's or the player's is touched. Where it
/// can, it gets a cgroup subtree of its own, seen as the root through a cgroup namespace: managers that
/// shared one tree took each other's units (stopping a unit in one killed the same unit in another).
/// </summary>
[SupportedOSPlatform("linux")]
internal sealed class UserManager : IDisposable
{
    private const string CgroupRoot = "/sys/fs/cgroup";

    // Each writable hierarchy gets the subtree; inside, the subtree is bound over the hierarchy's mount, so
    // the manager's paths and the namespace's view agree.
    private const string Start = """
        set -e
        for h in $QUIBBIX_CGROUPS; do mkdir -p "$h/$QUIBBIX_CGROUP"; echo $$ > "$h/$QUIBBIX_CGROUP/cgroup.procs"; done
        exec unshare --cgroup --mount --propagation private sh -c '
          set -e
          for h in $QUIBBIX_CGROUPS; do mount --bind "$h/$QUIBBIX_CGROUP" "$h"; done
          mount -t tmpfs tmpfs /run/systemd && mkdir -p /run/systemd/system
          exec /lib/systemd/systemd --user'
        """;

    private static readonly Lazy<string?> unavailable = new(FindWhyUnavailable);

    private readonly Process process;

    private UserManager(string root, Process process)
    {
        Root = root;
        this.process = process;
    }

    public string Root { get; }

    /// <summary>The name of this manager's cgroup subtree in every hierarchy of <see cref="Hierarchies"/>.</summary>
    public string Cgroup { get; } = "quibbix-test-" + Guid.NewGuid().ToString("N");

    /// <summary>The cgroup hierarchies a manager tracks its units in: the v2 tree, and the named v1 one on hybrid machines.</summary>
    public static IReadOnlyList<string> Hierarchies { get; } = FindHierarchies();

    public string RuntimeFolder => Path.Combine(Root, "runtime");

    public string ConfigHome => Path.Combine(Root, "config");

    public string DataHome => Path.Combine(Root, "data");

    public string StateHome => Path.Combine(Root, "state");

    public string UnitFolder => Path.Combine(ConfigHome, "systemd", "user");

    public string StampFolder => Path.Combine(DataHome, "systemd", "timers");

    /// <summary>Why no user manager can run here, or null when one can.</summary>
    public static string? Unavailable => unavailable.Value;

    /// <summary>The variables a process needs to reach this manager and share its folders.</summary>
    public IReadOnlyDictionary<string, string> Environment => new Dictionary<string, string>
    {
        ["XDG_RUNTIME_DIR"] = RuntimeFolder,
        ["XDG_CONFIG_HOME"] = ConfigHome,
        ["XDG_DATA_HOME"] = DataHome,
        ["XDG_STATE_HOME"] = StateHome,
        ["HOME"] = Path.Combine(Root, "home"),
    };

    /// <summary>Starts a manager under <paramref name="root"/> and waits until it answers.</summary>
    public static UserManager Run(string root)
    {
        Assert.Null(Unavailable);
        var info = new ProcessStartInfo("unshare") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var argument in new[] { "--mount", "--propagation", "private", "sh", "-c", Start })
        {
            info.ArgumentList.Add(argument);
        }
        var manager = new UserManager(root, new Process { StartInfo = info });
        info.Environment["QUIBBIX_CGROUPS"] = string.Join(' ', Hierarchies);
        info.Environment["QUIBBIX_CGROUP"] = manager.Cgroup;
        foreach (var folder in new[] { manager.ConfigHome, manager.DataHome, manager.StateHome, manager.Environment["HOME"] })
        {
            Directory.CreateDirectory(folder);
        }
        // The machine's own session bus units would start a bus of their own and point services at it; the
        // tests give the manager theirs.
        Directory.CreateDirectory(manager.UnitFolder);
        foreach (var unit in new[] { "dbus.socket", "dbus.service" })
        {
            File.CreateSymbolicLink(Path.Combine(manager.UnitFolder, unit), "/dev/null");
        }
        Directory.CreateDirectory(manager.RuntimeFolder);
        File.SetUnixFileMode(manager.RuntimeFolder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        foreach (var (name, value) in manager.Environment)
        {
            info.Environment[name] = value;
        }
        info.Environment.Remove("DBUS_SESSION_BUS_ADDRESS");
        manager.process.Start();
        manager.process.BeginErrorReadLine();
        manager.process.BeginOutputReadLine();
        var answered = SpinWait.SpinUntil(() => manager.process.HasExited || manager.Systemctl("show-environment").Code == 0, TimeSpan.FromSeconds(30));
        Assert.True(answered && !manager.process.HasExited, "the user manager did not come up");
        return manager;
    }

    /// <summary>Runs <c>systemctl --user</c> against this manager.</summary>
    public (int Code, string Output) Systemctl(params string[] arguments)
    {
        var info = new ProcessStartInfo("systemctl") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        info.ArgumentList.Add("--user");
        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }
        foreach (var (name, value) in Environment)
        {
            info.Environment[name] = value;
        }
        info.Environment.Remove("DBUS_SESSION_BUS_ADDRESS");
        info.Environment["TZ"] = "UTC";
        using var run = Process.Start(info)!;
        var error = run.StandardError.ReadToEndAsync();
        var output = run.StandardOutput.ReadToEnd();
        run.WaitForExit();
        return (run.ExitCode, output + error.GetAwaiter().GetResult());
    }

    /// <summary>One property of a unit, as <c>systemctl show</c> gives it.</summary>
    public string Property(string unit, string name) => Systemctl("show", "--value", "-p", name, unit).Output.Trim();

    /// <summary>A stand-in <c>systemctl</c> for code running in the test process: the real one, aimed at this manager.</summary>
    public string SystemctlCommand()
    {
        var path = Path.Combine(Root, "systemctl");
        File.WriteAllText(path, $"#!/bin/sh\nexport XDG_RUNTIME_DIR='{RuntimeFolder}' XDG_CONFIG_HOME='{ConfigHome}' XDG_DATA_HOME='{DataHome}'\nunset DBUS_SESSION_BUS_ADDRESS\nexec systemctl \"$@\"\n");
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    public void Dispose()
    {
        try
        {
            if (!process.HasExited)
            {
                // SIGTERM: the manager stops its units first, as at logout.
                using var kill = Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
                kill.WaitForExit();
                if (!process.WaitForExit(20_000))
                {
                    process.Kill();
                    process.WaitForExit(10_000);
                }
            }
        }
        finally
        {
            process.Dispose();
            RemoveCgroups();
        }
    }

    private void RemoveCgroups()
    {
        foreach (var hierarchy in Hierarchies)
        {
            var subtree = new DirectoryInfo(Path.Combine(hierarchy, Cgroup));
            if (!subtree.Exists)
            {
                continue;
            }
            // cgroup folders go leaf first, and only once their processes have ended.
            foreach (var folder in subtree.EnumerateDirectories("*", SearchOption.AllDirectories).OrderByDescending(d => d.FullName.Length).Append(subtree))
            {
                SpinWait.SpinUntil(() =>
                {
                    try
                    {
                        folder.Delete();
                        return true;
                    }
                    catch (IOException)
                    {
                        return false;
                    }
                }, TimeSpan.FromSeconds(5));
            }
        }
    }

    private static List<string> FindHierarchies()
    {
        // A tmpfs at the root with hierarchies below is the hybrid layout; a cgroup2 root is the unified one.
        List<string> found = [];
        foreach (var candidate in new[] { CgroupRoot, Path.Combine(CgroupRoot, "unified"), Path.Combine(CgroupRoot, "systemd") })
        {
            if (File.Exists(Path.Combine(candidate, "cgroup.procs")))
            {
                found.Add(candidate);
            }
        }
        return found;
    }

    private static string? FindWhyUnavailable()
    {
        if (!OperatingSystem.IsLinux())
        {
            return "a systemd user manager runs only on Linux";
        }
        if (!File.Exists("/lib/systemd/systemd"))
        {
            return "systemd is not installed (/lib/systemd/systemd is missing)";
        }
        try
        {
            var info = new ProcessStartInfo("unshare") { UseShellExecute = false, RedirectStandardError = true };
            foreach (var argument in new[] { "--mount", "--propagation", "private", "sh", "-c", "mount -t tmpfs tmpfs /run/systemd" })
            {
                info.ArgumentList.Add(argument);
            }
            using var probe = Process.Start(info)!;
            var error = probe.StandardError.ReadToEnd();
            probe.WaitForExit();
            return probe.ExitCode == 0 ? null : $"no private mount namespace here (unshare --mount: {error.Trim()})";
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return $"unshare cannot run: {e.Message}";
        }
    }
}
