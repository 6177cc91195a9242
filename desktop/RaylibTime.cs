using Quibbix.Platform;
using Raylib_cs;

namespace Quibbix.Desktop;

/// <summary>The window's clock: seconds since the window opened.</summary>
internal sealed class RaylibTime : ITimeSource
{
    public double Seconds => Raylib.GetTime();
}
