using System.Diagnostics;

namespace Quibbix.TestSupport;

/// <summary>
/// A temporary home folder for one started program, with its own config, data, state, cache and runtime
/// folders and a bin folder that goes first on PATH, so nothing it stores reaches the real home and
/// nothing of the real desktop's session reaches it. Deleted on dispose.
/// </summary>
public sealed class PrivateHome : IDisposable
{
    public PrivateHome(string prefix = "quibbix-home-")
    {
        Path = Directory.CreateTempSubdirectory(prefix).FullName;
        Directory.CreateDirectory(Config);
        Directory.CreateDirectory(Bin);
        // Private to its owner, as the XDG rules ask of a runtime folder; systemctl --user finds no manager there.
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(Runtime);
        }
        else
        {
            Directory.CreateDirectory(Runtime, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    public string Path { get; }

    public string Config => System.IO.Path.Combine(Path, "config");

    public string Data => System.IO.Path.Combine(Path, "data");

    public string State => System.IO.Path.Combine(Path, "state");

    public string Cache => System.IO.Path.Combine(Path, "cache");

    public string Runtime => System.IO.Path.Combine(Path, "runtime");

    public string Bin => System.IO.Path.Combine(Path, "bin");

    /// <summary>
    /// Points <paramref name="info"/> at this home alone: HOME, every XDG folder, <see cref="Bin"/> first on PATH,
    /// and no session bus, so a desktop's notification server never hears from it. Set a bus afterwards to give it one.
    /// </summary>
    public ProcessStartInfo Apply(ProcessStartInfo info)
    {
        var environment = info.Environment;
        environment["HOME"] = Path;
        environment["XDG_CONFIG_HOME"] = Config;
        environment["XDG_DATA_HOME"] = Data;
        environment["XDG_STATE_HOME"] = State;
        environment["XDG_CACHE_HOME"] = Cache;
        environment["XDG_RUNTIME_DIR"] = Runtime;
        environment["PATH"] = Bin + System.IO.Path.PathSeparator + Environment.GetEnvironmentVariable("PATH");
        environment.Remove("DBUS_SESSION_BUS_ADDRESS");
        return info;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A process started here may still hold a file; the temporary folder goes with the machine.
        }
    }
}
