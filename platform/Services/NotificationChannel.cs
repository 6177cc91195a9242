namespace Quibbix.Platform;

/// <summary>A channel registered with the notification service before notifications are scheduled on it.</summary>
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
    int LockScreenVisibility = 0);
