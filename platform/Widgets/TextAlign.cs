namespace Quibbix.Platform;

/// <summary>Where a label's text sits across its rectangle.</summary>
public enum TextAlign
{
    Center,
    Left,
    Right,
}
