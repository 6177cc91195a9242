using Quibbix.Platform;

namespace Quibbix.Screens;

/// <summary>The question asked when the window is closed during a game.</summary>
internal static class LeaveDialog
{
    public static void Build(ScreenBuilder screen, Action leave, Action stay)
    {
        var layer = Modal.Layer(screen, "LeaveDialog");
        // Stay comes first, so it is the control the keys start on, and Esc gives it too.
        Modal.Prompt(layer, "LeaveCard", "Leave this game?", null,
            [new("StayButton", "Stay", Theme.CardOn, stay, Key.Escape), new("LeaveButton", "Leave", Theme.Accent, leave)], titleName: "Question");
    }
}
