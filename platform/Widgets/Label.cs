namespace Quibbix.Platform;

/// <summary>A text label, drawn centred in its object's rectangle unless aligned otherwise.</summary>
public sealed class Label : Part
{
    public string Text { get; set; } = "";

    /// <summary>Height of the text in design units.</summary>
    public float FontSize { get; set; } = 48;

    public Rgba Color { get; set; } = Rgba.White;

    public TextAlign Align { get; set; } = TextAlign.Center;
}
