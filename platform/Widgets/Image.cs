namespace Quibbix.Platform;

/// <summary>
/// A rectangle filling its object: the picture when one is set, tinted by <see cref="Tint"/>; a plain
/// rounded panel of that colour otherwise. An <see cref="Animator"/> on the same object overrides the look.
/// </summary>
public sealed class Image : Part
{
    private Picture? picture;
    private Rgba tint = Rgba.White;
    private float roundness = 0.3f;
    private float outline;
    private Rgba outlineColor = Rgba.White;
    private bool dashed;

    public Picture? Picture
    {
        get => picture;
        set => SetDrawn(ref picture, value);
    }

    public Rgba Tint
    {
        get => tint;
        set => SetDrawn(ref tint, value);
    }

    /// <summary>Corner roundness of a plain panel, 0 (square) to 1 (fully round ends).</summary>
    public float Roundness
    {
        get => roundness;
        set => SetDrawn(ref roundness, value);
    }

    /// <summary>Width of an outline in design units; 0 for none.</summary>
    public float Outline
    {
        get => outline;
        set => SetDrawn(ref outline, value);
    }

    public Rgba OutlineColor
    {
        get => outlineColor;
        set => SetDrawn(ref outlineColor, value);
    }

    /// <summary>Draws the outline as dashes: a place for something still to be added.</summary>
    public bool Dashed
    {
        get => dashed;
        set => SetDrawn(ref dashed, value);
    }
}
