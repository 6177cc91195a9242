namespace Quibbix.Platform;

/// <summary>
/// A rectangle filling its object: the picture when one is set, tinted by <see cref="Tint"/>; a plain
/// rounded panel of that colour otherwise. An <see cref="Animator"/> on the same object overrides the look.
/// </summary>
public sealed class Image : Part
{
    public Picture? Picture { get; set; }

    public Rgba Tint { get; set; } = Rgba.White;

    /// <summary>Corner roundness of a plain panel, 0 (square) to 1 (fully round ends).</summary>
    public float Roundness { get; set; } = 0.3f;

    /// <summary>Width of an outline in design units; 0 for none.</summary>
    public float Outline { get; set; }

    public Rgba OutlineColor { get; set; } = Rgba.White;

    /// <summary>Draws the outline as dashes: a place for something still to be added.</summary>
    public bool Dashed { get; set; }
}
