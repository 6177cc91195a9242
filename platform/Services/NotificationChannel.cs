namespace Quibbix.Platform;

/// <summary>
/// A channel registered with the notification service before notifications are scheduled on it.
/// Importance follows the usual scale: none 0, low 2, default 3, high 4.
/// </summary>
public sealed record NotificationChannel(
    string Id,
    string Name,
    string Description,
    int Importance,
    bool CanBypassDoNotDisturb = false,
    bool ShowsBadge = false,
    bool EnablesLights = false,
    bool EnablesVibration = false,
    IReadOnlyList<long>? VibrationPattern = null,
    int LockScreenVisibility = 0)
{
    public const int ImportanceNone = 0;
    public const int ImportanceLow = 2;
    public const int ImportanceDefault = 3;
    public const int ImportanceHigh = 4;

    /// <summary>Fails with a clear message unless the id, name and description all hold text.</summary>
    public void Validate()
    {
        Require(Id, "an id");
        Require(Name, "a name");
        Require(Description, "a description");
    }

    private void Require(string? value, string what)
    {
        if (string.IsNullOrWhiteSpace(value))
        {
            throw new ArgumentException($"A notification channel needs {what}; channel '{Id}' has none.");
        }
    }
}
