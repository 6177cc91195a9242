namespace Quibbix.Platform;

/// <summary>A local date and time that changes only when set.</summary>
public sealed class FixedDate(DateTime now) : IDateSource
{
    public DateTime Now { get; set; } = now;
}
