/*
 * Starts a user manager in each of two separate folders, runs a unit of the same name in both and
 * stops it in the first. The second must still report the unit active, so a command may reach only
 * the manager whose variables it was given. Both managers are disposed when the test method
 * returns, before Dispose releases the folders they were given.
 */
using System.Runtime.Versioning;

namespace Quibbix.Tests.Desktop.Notifications;

/// <summary>Two test user managers on one machine, as two test runs side by side start them.</summary>
[SupportedOSPlatform("linux")]
[Trait("Category", "Systemd")]
public sealed class UserManagerIsolationTests : IDisposable
{
    private readonly ReminderFolder first = new();
    private readonly ReminderFolder second = new();

    public void Dispose()
    {
        first.Dispose();
        second.Dispose();
    }

    [UserManagerFact]
    public void Stopping_a_unit_in_one_manager_leaves_the_same_unit_of_another_running()
    {
        using var one = UserManager.Run(first.Root);
        using var other = UserManager.Run(second.Root);
        // The same unit name in both, as the reminders' units of two runs have.
        foreach (var manager in new[] { one, other })
        {
            var (code, output) = Run(manager, "systemd-run", "--user", "--unit=quibbix-shared", "--quiet", "sleep", "300");
            Assert.True(code == 0, output);
        }

        Assert.Equal(0, one.Systemctl("stop", "quibbix-shared.service").Code);

        Assert.Equal("active", other.Property("quibbix-shared.service", "ActiveState"));
    }

    private static (int Code, string Output) Run(UserManager manager, string command, params string[] arguments)
    {
        var info = new System.Diagnostics.ProcessStartInfo(command) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }
        foreach (var (name, value) in manager.Environment)
        {
            info.Environment[name] = value;
        }
        // An inherited session bus address could lead the command to the manager of whoever runs
        // the tests. It is removed after the copy above, so it is gone wherever it came from.
        info.Environment.Remove("DBUS_SESSION_BUS_ADDRESS");
        using var run = System.Diagnostics.Process.Start(info)!;
        // Reading errors in the background keeps a full error pipe from blocking the command while
        // standard output is read to its end.
        var error = run.StandardError.ReadToEndAsync();
        var output = run.StandardOutput.ReadToEnd();
        run.WaitForExit();
        return (run.ExitCode, output + error.GetAwaiter().GetResult());
    }
}
