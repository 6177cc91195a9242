namespace Quibbix.Platform;

/// <summary>The device's local date and time.</summary>
public interface IDateSource
{
    DateTime Now { get; }
}
