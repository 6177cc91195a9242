using System.Numerics;

namespace Quibbix.Platform;

/// <summary>
/// The space every screen is laid out in, in design units with the origin at its centre; a window
/// scales it to fit.
/// </summary>
public static class DesignSpace
{
    public const float Width = 1920;
    public const float Height = 1080;

    public static Vector2 Size => new(Width, Height);
}
