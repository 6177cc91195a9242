using Quibbix.Platform;

namespace Quibbix.Desktop;

/// <summary>The machine's local date and time.</summary>
internal sealed class SystemDate : IDateSource
{
    public DateTime Now => DateTime.Now;
}
