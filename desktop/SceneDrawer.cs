using System.Numerics;
using Quibbix.Platform;
using Raylib_cs;
using Image = Quibbix.Platform.Image;

namespace Quibbix.Desktop;

/// <summary>Draws the shown objects of the runtime into the letterboxed design area.</summary>
internal sealed class SceneDrawer(FontCache fonts, PictureCache pictures)
{
    private const float LineSpacing = 1.2f;
    private const float HoverLift = 0.16f;
    private const float PressedShade = 0.78f;

    public void Draw(Runtime runtime, Letterbox box, Button? hovered, Button? pressed)
    {
        var offset = box.Offset;
        var content = box.ContentSize;
        // Keeps anything placed past the design edges out of the bars.
        Raylib.BeginScissorMode(
            (int)MathF.Round(offset.X), (int)MathF.Round(offset.Y), (int)MathF.Round(content.X), (int)MathF.Round(content.Y));
        foreach (var obj in runtime.ShownObjects())
        {
            DrawObject(obj, runtime.Time, box, hovered, pressed);
        }
        Raylib.EndScissorMode();
    }

    private void DrawObject(SceneObject obj, double time, Letterbox box, Button? hovered, Button? pressed)
    {
        var image = obj.Find<Image>();
        var label = obj.Find<Label>();
        if (image is null && label is null)
        {
            return;
        }

        var look = obj.Find<Animator>()?.Evaluate(time);
        var (position, grow) = Animated(obj, time);
        var scale = box.Scale * grow;
        var size = obj.Size * scale;
        var centre = box.ToWindow(position);
        // Design rotation is counter-clockwise with y up; the window's y points down, so the sign flips.
        var turn = -obj.WorldRotation;
        var turned = MathF.Abs(turn) > 0.001f;
        if (turned)
        {
            Rlgl.PushMatrix();
            Rlgl.Translatef(centre.X, centre.Y, 0);
            Rlgl.Rotatef(turn, 0, 0, 1);
            centre = Vector2.Zero;
        }

        var rect = new Rectangle(centre.X - (size.X / 2), centre.Y - (size.Y / 2), size.X, size.Y);
        if (!turned)
        {
            rect = Snap(rect);
        }
        if (image is not null)
        {
            var tint = look?.Tint ?? image.Tint;
            if (obj.Find<Button>() is { } button)
            {
                tint = ButtonTint(tint, button, hovered, pressed);
            }
            DrawImage(image, rect, tint, scale);
        }
        if (label is not null)
        {
            DrawLabel(label, rect, scale, snap: !turned);
        }

        if (turned)
        {
            Rlgl.PopMatrix();
        }
    }

    /// <summary>
    /// Where an object stands and how much larger it is drawn while animators on it or above it scale:
    /// an animator grows its object and everything on it around the object's centre.
    /// </summary>
    private static (Vector2 Position, float Scale) Animated(SceneObject obj, double time)
    {
        var position = obj.WorldPosition;
        var scale = 1f;
        for (var o = obj; o is not null; o = o.Parent)
        {
            if (o.Find<Animator>() is { } animator && animator.Evaluate(time).Scale is var grow && grow != 1f)
            {
                var pivot = o.WorldPosition;
                position = pivot + ((position - pivot) * grow);
                scale *= grow;
            }
        }
        return (position, scale);
    }

    private static Rgba ButtonTint(Rgba tint, Button button, Button? hovered, Button? pressed)
    {
        if (!ReferenceEquals(button, hovered))
        {
            return tint;
        }
        if (ReferenceEquals(button, pressed))
        {
            return new Rgba(Shade(tint.R), Shade(tint.G), Shade(tint.B), tint.A);
        }
        // Another button is held: this one stays still until the press is let go.
        return pressed is null ? Rgba.Lerp(tint, Rgba.White with { A = tint.A }, HoverLift) : tint;
    }

    private static byte Shade(byte channel) => (byte)MathF.Round(channel * PressedShade);

    private void DrawImage(Image image, Rectangle rect, Rgba tint, float scale)
    {
        var roundness = Math.Clamp(image.Roundness, 0f, 1f);
        if (image.Picture is { } picture && pictures.Get(picture) is { } texture)
        {
            var source = new Rectangle(0, 0, texture.Width, texture.Height);
            Raylib.DrawTexturePro(texture, source, rect, Vector2.Zero, 0, ToColor(tint));
        }
        else if (roundness > 0)
        {
            Raylib.DrawRectangleRounded(rect, roundness, CornerSegments(rect, roundness), ToColor(tint));
        }
        else
        {
            Raylib.DrawRectangleRec(rect, ToColor(tint));
        }

        if (image.Outline > 0)
        {
            DrawOutline(rect, roundness, MathF.Max(1, MathF.Round(image.Outline * scale)), ToColor(image.OutlineColor));
        }
    }

    /// <summary>An outline inside the rectangle, following its rounded corners.</summary>
    private static void DrawOutline(Rectangle rect, float roundness, float thickness, Color color)
    {
        var shortSide = MathF.Min(rect.Width, rect.Height);
        thickness = MathF.Min(thickness, shortSide / 2);
        var radius = roundness * shortSide / 2;
        // Raylib strokes rounded rectangles outside their edge, so stroke an inset one.
        var inner = new Rectangle(rect.X + thickness, rect.Y + thickness, rect.Width - (2 * thickness), rect.Height - (2 * thickness));
        var innerShort = MathF.Min(inner.Width, inner.Height);
        var innerRadius = radius - thickness;
        if (innerRadius <= 0 || innerShort <= 0)
        {
            Raylib.DrawRectangleLinesEx(rect, thickness, color);
            return;
        }
        var innerRoundness = MathF.Min(2 * innerRadius / innerShort, 1f);
        Raylib.DrawRectangleRoundedLinesEx(inner, innerRoundness, CornerSegments(inner, innerRoundness), thickness, color);
    }

    /// <summary>Enough segments per corner for a smooth curve: Raylib's own count leaves small corners faceted.</summary>
    private static int CornerSegments(Rectangle rect, float roundness)
    {
        var radius = roundness * MathF.Min(rect.Width, rect.Height) / 2;
        return Math.Clamp((int)MathF.Ceiling(radius * MathF.PI / 4), 4, 64);
    }

    /// <summary>Edges on whole pixels, so straight sides stay sharp instead of bleeding into a half-lit row.</summary>
    private static Rectangle Snap(Rectangle rect)
    {
        var left = MathF.Round(rect.X);
        var top = MathF.Round(rect.Y);
        return new Rectangle(left, top, MathF.Round(rect.X + rect.Width) - left, MathF.Round(rect.Y + rect.Height) - top);
    }

    private void DrawLabel(Label label, Rectangle rect, float scale, bool snap)
    {
        if (string.IsNullOrEmpty(label.Text))
        {
            return;
        }
        var pixels = (int)MathF.Round(label.FontSize * scale);
        if (pixels < 1)
        {
            return;
        }
        fonts.Cover(label.Text);
        var font = fonts.Get(pixels);
        var color = ToColor(label.Color);
        var lines = label.Text.ReplaceLineEndings("\n").Split('\n');
        var step = pixels * LineSpacing;
        var y = rect.Y + ((rect.Height - (pixels + ((lines.Length - 1) * step))) / 2);
        foreach (var line in lines)
        {
            var width = Raylib.MeasureTextEx(font, line, pixels, 0).X;
            var x = label.Align switch
            {
                TextAlign.Left => rect.X,
                TextAlign.Right => rect.X + rect.Width - width,
                _ => rect.X + ((rect.Width - width) / 2),
            };
            // Glyphs rasterised at this exact size stay crisp only on whole pixels.
            var at = snap ? new Vector2(MathF.Round(x), MathF.Round(y)) : new Vector2(x, y);
            Raylib.DrawTextEx(font, line, at, pixels, 0, color);
            y += step;
        }
    }

    private static Color ToColor(Rgba c) => new(c.R, c.G, c.B, c.A);
}
