using Quibbix.Platform;

namespace Quibbix.Desktop;

/// <summary>The machine's clock and time zone.</summary>
internal sealed class SystemDate : IDateSource
{
    public DateTimeOffset Now => DateTimeOffset.Now;

    public TimeZoneInfo Zone => TimeZoneInfo.Local;
}
