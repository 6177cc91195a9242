namespace Quibbix.Platform;

/// <summary>A text label, drawn centred in its object's rectangle unless aligned otherwise.</summary>
public sealed class Label : Part
{
    private string text = "";
    private float fontSize = 48;
    private Rgba color = Rgba.White;
    private TextAlign align = TextAlign.Center;

    public string Text
    {
        get => text;
        set => SetDrawn(ref text, value);
    }

    /// <summary>Height of the text in design units.</summary>
    public float FontSize
    {
        get => fontSize;
        set => SetDrawn(ref fontSize, value);
    }

    public Rgba Color
    {
        get => color;
        set => SetDrawn(ref color, value);
    }

    public TextAlign Align
    {
        get => align;
        set => SetDrawn(ref align, value);
    }
}
