using System.Numerics;
using Quibbix.Platform;

namespace Quibbix.Screens;

/// <summary>Small builders for the widgets the screens' data declare.</summary>
internal static class Ui
{
    private const float BackWidth = 240;
    private const float BackHeight = 100;
    private const float BackMargin = 40;

    /// <summary>A screen's top-level object, filling the design space with the backdrop.</summary>
    public static SceneObject Root(ScreenBuilder screen, string name)
    {
        var root = screen.Object(name, default, DesignSpace.Size);
        root.Add(new Image { Tint = Theme.Backdrop, Roundness = 0 });
        return root;
    }

    public static SceneObject Panel(SceneObject parent, string name, float x, float y, float width, float height, Rgba color)
    {
        var panel = parent.Child(name, new Vector3(x, y, 0), new Vector2(width, height));
        panel.Add(new Image { Tint = color });
        return panel;
    }

    public static Label Text(SceneObject parent, string name, float x, float y, float width, float height, string text, float size, Rgba? color = null)
    {
        var obj = parent.Child(name, new Vector3(x, y, 0), new Vector2(width, height));
        return obj.Add(new Label { Text = text, FontSize = size, Color = color ?? Theme.Text });
    }

    /// <summary>A panel with a centred caption and a button; <paramref name="onClick"/> is its bound action.</summary>
    public static Button Button(SceneObject parent, string name, float x, float y, float width, float height, string caption, Rgba color, Action? onClick = null)
    {
        var obj = Panel(parent, name, x, y, width, height, color);
        obj.Add(new Label { Text = caption, FontSize = Theme.ButtonTextSize, Color = Theme.DarkText });
        var button = obj.Add(new Button());
        if (onClick is not null)
        {
            button.Bind(onClick);
        }
        return button;
    }

    /// <summary>The way back to the screen before, in the top left corner; the keys reach it last.</summary>
    public static Button BackButton(ScreenBuilder screen, Action back)
    {
        var at = new Vector3((BackWidth / 2) + BackMargin - (DesignSpace.Size.X / 2), (DesignSpace.Size.Y / 2) - (BackHeight / 2) - BackMargin, 0);
        var obj = screen.Object("BackButton", at, new Vector2(BackWidth, BackHeight));
        obj.Add(new Image { Tint = Theme.SoftText });
        obj.Add(new Label { Text = "Back", FontSize = Theme.ButtonTextSize, Color = Theme.DarkText });
        return obj.Add(new Button { TabOrder = Platform.Button.Last }).Bind(back);
    }

    /// <summary>A clickable card whose own image is the background that the toggle looks animate.</summary>
    public static Image ToggleCard(SceneObject parent, string name, float x, float y, float width, float height)
    {
        var card = Panel(parent, name, x, y, width, height, Theme.Card);
        card.Add(Theme.ToggleAnimator());
        card.Add(new Button());
        return card.Get<Image>();
    }
}
