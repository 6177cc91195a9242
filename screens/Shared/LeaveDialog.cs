using Quibbix.Platform;

namespace Quibbix.Screens;

/// <summary>The question asked when the window is closed during a game.</summary>
internal static class LeaveDialog
{
    private const float CardWidth = 1000;
    private const float CardHeight = 520;
    private const float QuestionY = 120;
    private const float ButtonsY = -110;
    private const float ButtonSpacing = 250;
    private const float ButtonWidth = 400;
    private const float ButtonHeight = 130;

    public static void Build(ScreenBuilder screen, Action leave, Action stay)
    {
        // Dims the game and swallows clicks, so only the question can be answered.
        var dim = screen.Object("LeaveDialog", default, DesignSpace.Size);
        dim.Add(new Image { Tint = Rgba.Hex(0x000000, 170), Roundness = 0 });
        dim.Add(new Button());
        var card = Ui.Panel(dim, "LeaveCard", 0, 0, CardWidth, CardHeight, Theme.Card);
        card.Get<Image>().Outline = 6;
        card.Get<Image>().OutlineColor = Theme.Highlight;
        Ui.Text(card, "Question", 0, QuestionY, CardWidth, 120, "Leave this game?", Theme.HeadingSize);
        // Stay comes first, so it is the control the keys start on.
        Ui.Button(card, "StayButton", -ButtonSpacing, ButtonsY, ButtonWidth, ButtonHeight, "Stay", Theme.CardOn, stay);
        Ui.Button(card, "LeaveButton", ButtonSpacing, ButtonsY, ButtonWidth, ButtonHeight, "Leave", Theme.Accent, leave);
    }
}
