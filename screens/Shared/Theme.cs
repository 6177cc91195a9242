using Quibbix.Platform;

namespace Quibbix.Screens;

/// <summary>The game's colours and type sizes, shared by every screen.</summary>
internal static class Theme
{
    public static readonly Rgba Backdrop = Rgba.Hex(0x1E1B3A);
    public static readonly Rgba Card = Rgba.Hex(0x2E2A57);
    public static readonly Rgba CardOn = Rgba.Hex(0x3BC9A9);
    public static readonly Rgba Accent = Rgba.Hex(0xFF6B5B);
    public static readonly Rgba Highlight = Rgba.Hex(0xFFC857);
    public static readonly Rgba Text = Rgba.Hex(0xFFFFFF);
    public static readonly Rgba SoftText = Rgba.Hex(0xB9B4E0);
    public static readonly Rgba DarkText = Rgba.Hex(0x1E1B3A);

    /// <summary>A control that would do nothing now: the plain card with quiet text.</summary>
    public static readonly Look Dimmed = new(Card, 1f, SoftText);

    /// <summary>Something chosen: the chosen colour, dark text on it and a check mark.</summary>
    public static readonly Look Chosen = new(CardOn, 1f, DarkText, Checked: true);

    public const float TitleSize = 120;
    public const float HeadingSize = 72;
    public const float ButtonTextSize = 56;
    public const float BodySize = 44;

    /// <summary>The two looks of a toggle: resting and chosen.</summary>
    public static Animator ToggleAnimator() =>
        new Animator(new Look(Card))
            .State(AllButton.SelectState, new AnimationState(Chosen with { Scale = 1.04f }, 0.18f))
            .State(AllButton.DeselectState, new AnimationState(new Look(Card, 1f), 0.18f));
}
