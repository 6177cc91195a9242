namespace Quibbix.Platform;

/// <summary>A local notification, shown at <paramref name="FireTime"/> whether or not the game runs.</summary>
public sealed record Notification(string Title, string Text, DateTimeOffset FireTime);
