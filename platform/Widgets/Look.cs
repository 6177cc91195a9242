namespace Quibbix.Platform;

/// <summary>How an animated object looks: the tint of its own image, and a scale for it and everything below it.</summary>
public readonly record struct Look(Rgba Tint, float Scale = 1f)
{
    public static Look Lerp(Look from, Look to, float t) =>
        new(Rgba.Lerp(from.Tint, to.Tint, t), from.Scale + ((to.Scale - from.Scale) * t));
}
