using Quibbix.Platform;

namespace Quibbix.Headless;

/// <summary>A date and time that change only when set, in a zone of the test's choosing.</summary>
public sealed class FixedDate(DateTimeOffset now, TimeZoneInfo? zone = null) : IDateSource
{
    public DateTimeOffset Now { get; set; } = now;

    public TimeZoneInfo Zone { get; set; } = zone ?? TimeZoneInfo.Utc;

    /// <summary>Sets <see cref="Now"/> to the wall-clock time <paramref name="local"/> in <see cref="Zone"/>.</summary>
    public void SetLocal(DateTime local) =>
        Now = new DateTimeOffset(DateTime.SpecifyKind(local, DateTimeKind.Unspecified), Zone.GetUtcOffset(DateTime.SpecifyKind(local, DateTimeKind.Unspecified)));
}
