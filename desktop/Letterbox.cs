using System.Numerics;
using Quibbix.Platform;

namespace Quibbix.Desktop;

/// <summary>
/// Where the design space sits in a window: one uniform scale, centred, with bars on the sides the
/// window has to spare. Design points have their origin at the centre and y pointing up; window points
/// are pixels from the top-left corner with y pointing down.
/// </summary>
public readonly record struct Letterbox
{
    public const float DesignWidth = DesignSpace.Width;
    public const float DesignHeight = DesignSpace.Height;

    public Letterbox(int windowWidth, int windowHeight)
    {
        // A minimised window reports 0×0; one pixel keeps the scale positive so mapping never divides by zero.
        WindowWidth = Math.Max(windowWidth, 1);
        WindowHeight = Math.Max(windowHeight, 1);
        Scale = MathF.Min(WindowWidth / DesignWidth, WindowHeight / DesignHeight);
    }

    public int WindowWidth { get; }

    public int WindowHeight { get; }

    /// <summary>Window pixels per design unit.</summary>
    public float Scale { get; }

    /// <summary>The design area's top-left corner in the window.</summary>
    public Vector2 Offset => new((WindowWidth - (DesignWidth * Scale)) / 2, (WindowHeight - (DesignHeight * Scale)) / 2);

    /// <summary>The design area's width and height in the window.</summary>
    public Vector2 ContentSize => new(DesignWidth * Scale, DesignHeight * Scale);

    public Vector2 ToWindow(Vector2 design) =>
        new((WindowWidth / 2f) + (design.X * Scale), (WindowHeight / 2f) - (design.Y * Scale));

    public Vector2 ToDesign(Vector2 window) =>
        new((window.X - (WindowWidth / 2f)) / Scale, ((WindowHeight / 2f) - window.Y) / Scale);
}
