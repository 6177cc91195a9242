using Quibbix.Platform;

namespace Quibbix.Screens;

/// <summary>
/// A card over a dimmed screen. The dim layer is a focus scope: while it shows, only the card's controls
/// take keys and clicks; hiding the layer takes the card with it.
/// </summary>
internal static class Modal
{
    public const byte DimAlpha = 170;

    private const float Edge = 6;
    private const float PromptWidth = 1000;
    private const float PromptHeight = 520;
    private const float PromptWithTextHeight = 620;
    private const float TitleHeight = 120;
    private const float TitleY = 120;
    private const float TitleOverTextY = 190;
    private const float TextY = 60;
    private const float TextHeight = 150;
    private const float ChoicesY = -110;
    private const float ChoicesUnderTextY = -160;
    private const float ChoiceSpacing = 500;
    private const float ChoiceWidth = 400;
    private const float ChoiceHeight = 130;

    /// <summary>A dim layer inside <paramref name="parent"/>, drawn over the parent's earlier children.</summary>
    public static SceneObject Layer(SceneObject parent, string name, byte dimAlpha = DimAlpha) =>
        Dim(parent.Child(name, default, DesignSpace.Size), dimAlpha);

    /// <summary>A dim layer of its own on <paramref name="screen"/>, over everything declared before it.</summary>
    public static SceneObject Layer(ScreenBuilder screen, string name, byte dimAlpha = DimAlpha) =>
        Dim(screen.Object(name, default, DesignSpace.Size), dimAlpha);

    /// <summary>The card in the middle of <paramref name="layer"/>, with the highlighted edge.</summary>
    public static SceneObject Card(SceneObject layer, string name, float width, float height)
    {
        var card = Ui.Panel(layer, name, 0, 0, width, height, Theme.Card);
        var image = card.Get<Image>();
        image.Outline = Edge;
        image.OutlineColor = Theme.Highlight;
        return card;
    }

    /// <summary>
    /// A card with a title, an optional line or two of text and a row of buttons. The first choice is the
    /// control the keys start on, so put the safe answer first.
    /// </summary>
    public static SceneObject Prompt(SceneObject layer, string cardName, string title, string? text, IReadOnlyList<ModalChoice> choices, string titleName = "Title")
    {
        var card = Card(layer, cardName, PromptWidth, text is null ? PromptHeight : PromptWithTextHeight);
        Ui.Text(card, titleName, 0, text is null ? TitleY : TitleOverTextY, PromptWidth, TitleHeight, title, Theme.HeadingSize);
        if (text is not null)
        {
            Ui.Text(card, "Text", 0, TextY, PromptWidth, TextHeight, text, Theme.BodySize * 0.8f, Theme.SoftText);
        }
        var y = text is null ? ChoicesY : ChoicesUnderTextY;
        for (var i = 0; i < choices.Count; i++)
        {
            var choice = choices[i];
            var x = (i - ((choices.Count - 1) / 2f)) * ChoiceSpacing;
            Ui.Button(card, choice.Name, x, y, ChoiceWidth, ChoiceHeight, choice.Caption, choice.Color, choice.Act).Shortcut = choice.Shortcut;
        }
        return card;
    }

    private static SceneObject Dim(SceneObject layer, byte alpha)
    {
        layer.Add(new Image { Tint = Rgba.Hex(0x000000, alpha), Roundness = 0 });
        layer.Add(new FocusScope());
        return layer;
    }
}
