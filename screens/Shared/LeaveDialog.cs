using Quibbix.Platform;

namespace Quibbix.Screens;

/// <summary>The question asked when the window is closed during a game.</summary>
internal static class LeaveDialog
{
    public static void Build(ScreenBuilder screen, Action leave, Action stay)
    {
        var layer = Modal.Layer(screen, "LeaveDialog");
        // Stay comes first, so it is the control the keys start on.
        Modal.Prompt(layer, "LeaveCard", "Leave this game?", null,
            [new("StayButton", "Stay", Theme.CardOn, stay), new("LeaveButton", "Leave", Theme.Accent, leave)], titleName: "Question");
    }
}
