namespace Quibbix.Platform;

/// <summary>A text label, drawn centred in its object's rectangle unless aligned otherwise.</summary>
public sealed class Label : Part
{
    private string text = "";
    private float fontSize = 48;
    private Rgba color = Rgba.White;
    private TextAlign align = TextAlign.Center;
    private float padding;
    private bool wrap;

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

    /// <summary>Room kept free at the left and at the right of the object, in design units: the text never reaches into it.</summary>
    public float Padding
    {
        get => padding;
        set => SetDrawn(ref padding, value);
    }

    /// <summary>
    /// Whether a text too wide for one line may go on two, broken at a space or after a hyphen, when that
    /// keeps it larger than one line would; otherwise it only gets smaller.
    /// </summary>
    public bool Wrap
    {
        get => wrap;
        set => SetDrawn(ref wrap, value);
    }
}
