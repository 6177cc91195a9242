namespace Quibbix.Platform;

/// <summary>
/// How an animated object looks: the tint of its own image, a scale for it and everything below it, the
/// colour of the text on it (none: each label keeps its own), and whether it carries a check mark.
/// </summary>
public readonly record struct Look(Rgba Tint, float Scale = 1f, Rgba? Ink = null, bool Checked = false)
{
    /// <summary>Colours and scale blend; the ink and the mark switch halfway, so text never sits on a colour between.</summary>
    public static Look Lerp(Look from, Look to, float t) =>
        new(Rgba.Lerp(from.Tint, to.Tint, t), from.Scale + ((to.Scale - from.Scale) * t), t < 0.5f ? from.Ink : to.Ink, t < 0.5f ? from.Checked : to.Checked);
}
