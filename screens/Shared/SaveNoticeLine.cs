using System.Numerics;
using Quibbix.Platform;

namespace Quibbix.Screens;

/// <summary>A small line along the bottom of the screen saying what the game cannot keep; play goes on under it.</summary>
internal static class SaveNoticeLine
{
    private const float Height = 44;
    private const float Margin = 10;
    private const float FontSize = 26;

    public const string SettingsText = "Settings cannot be saved here, so changes last until Quibbix closes.";
    public const string HistoryText = "Played words cannot be saved here, so they may come up again next time.";

    public static void Build(ScreenBuilder screen, Unsaved what)
    {
        var at = new Vector3(0, Margin + (Height / 2) - (DesignSpace.Size.Y / 2), 0);
        var line = screen.Object("SaveNotice", at, new Vector2(DesignSpace.Size.X - (2 * Margin), Height));
        line.Add(new Label
        {
            Text = what == Unsaved.Settings ? SettingsText : HistoryText,
            FontSize = FontSize,
            Color = Theme.Highlight,
        });
    }
}
