using System.Numerics;

namespace Quibbix.Platform;

/// <summary>
/// The colours an object shows at a moment, before any pointer feedback: the backend draws these and
/// the tests read them, so what is checked is what is drawn.
/// </summary>
public static class Appearance
{
    private const float MarkRadius = 20;
    private const float MarkInset = 10;

    /// <summary>
    /// Where a checked object of <paramref name="size"/> carries its mark: the centre, from the object's
    /// centre with y up, and the radius, in design units. Text on the object keeps clear of it.
    /// </summary>
    public static (Vector2 Centre, float Radius) CheckMark(Vector2 size) =>
        (new Vector2((size.X / 2) - MarkRadius - MarkInset, (size.Y / 2) - MarkRadius - MarkInset), MarkRadius);

    /// <summary>The look a dimmed button or a playing animator gives <paramref name="obj"/>, if any.</summary>
    public static Look? LookOf(SceneObject obj, double time) =>
        obj.Find<Button>() is { Dimmed: true, DimmedLook: { } dimmed } ? dimmed : obj.Find<Animator>()?.Evaluate(time);

    /// <summary>The colour <paramref name="image"/> is filled with.</summary>
    public static Rgba Fill(Image image, double time) => LookOf(image.Obj, time)?.Tint ?? image.Tint;

    /// <summary>The colour <paramref name="label"/> is written in: the ink of the nearest look on it or above it, else its own.</summary>
    public static Rgba Ink(Label label, double time)
    {
        for (var o = label.Obj; o is not null; o = o.Parent)
        {
            if (LookOf(o, time)?.Ink is { } ink)
            {
                return ink;
            }
        }
        return label.Color;
    }
}
