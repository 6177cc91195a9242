namespace Quibbix.Platform;

/// <summary>The device's date and time, and the time zone that makes it local.</summary>
public interface IDateSource
{
    /// <summary>This moment, with the local offset.</summary>
    DateTimeOffset Now { get; }

    /// <summary>The local time zone, so that wall-clock times like "Friday at 19:00" survive daylight-saving changes.</summary>
    TimeZoneInfo Zone { get; }
}
