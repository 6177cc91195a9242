namespace Quibbix.Tests.Desktop.Notifications;

/// <summary>A test against a real systemd user manager, skipped with the reason when none can run here.</summary>
[AttributeUsage(AttributeTargets.Method)]
internal sealed class UserManagerFactAttribute : FactAttribute
{
    public UserManagerFactAttribute()
    {
        if (OperatingSystem.IsLinux() && UserManager.Unavailable is { } why)
        {
            Skip = why;
        }
        else if (!OperatingSystem.IsLinux())
        {
            Skip = "a systemd user manager runs only on Linux";
        }
    }
}
