namespace Quibbix.Platform;

/// <summary>A local notification delivered at <paramref name="FireTime"/> whether or not the game runs.</summary>
public sealed record Notification(string Title, string Text, DateTime FireTime);
