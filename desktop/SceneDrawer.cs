using System.Numerics;
using Quibbix.Platform;
using Raylib_cs;
using Image = Quibbix.Platform.Image;

namespace Quibbix.Desktop;

/// <summary>Draws the shown objects of the runtime into the letterboxed design area.</summary>
internal sealed class SceneDrawer(FontCache fonts, PictureCache pictures, RoundedShapes shapes)
{
    private const float LineSpacing = 1.2f;
    private const float HoverLift = 0.16f;
    private const float PressedShade = 0.78f;
    private const float FocusGap = 12;
    private const float FocusWidth = 6;
    private const float DashLength = 18;

    private static readonly Color FocusOuter = new(255, 255, 255, 255);
    private static readonly Color FocusInner = new(10, 9, 22, 255);

    /// <summary>What the window shows around the design area.</summary>
    public static readonly Color Bars = new(10, 9, 22, 255);

    /// <summary>
    /// Draws the frame, bars included. While something moves, what stays still is drawn once into
    /// <paramref name="still"/> and copied each frame, and only the moving objects, with whatever they may
    /// overlap, are drawn again: software GL pays for every pixel of every shape it draws. With
    /// <paramref name="overLast"/>, the back buffer holds the last frame, and a frame of the same layer is
    /// drawn only where its objects move; that area is returned, none when the frame was drawn whole.
    /// </summary>
    public StillLayer.Area? Draw(Runtime runtime, Letterbox box, Button? hovered, Button? pressed, StillLayer? still, bool overLast = false)
    {
        var shown = runtime.ShownObjects().Where(Draws).ToList();
        var time = runtime.Time;
        if (still is null || !shown.Exists(o => Animated(o, time).Moving))
        {
            still?.Release();
            // Mid-resize, fonts are drawn at stand-in sizes, and the next frame is another picture.
            var drawn = still is null ? null : shown.ConvertAll(o => Describe(o, time, box, hovered, pressed));
            var changed = overLast && lastDrawn is not null && drawn is not null && runtime.CurrentScreen == lastScreen ? Changed(lastDrawn, drawn) : null;
            (lastDrawn, lastScreen) = (drawn, runtime.CurrentScreen);
            if (changed is not { } area)
            {
                Raylib.ClearBackground(Bars);
                DrawAll(shown, time, box, hovered, pressed, null);
                return null;
            }
            // Only what changed is drawn again, over the last frame: every object there, in the scene's order.
            var part = Pixels(area, box);
            if (part.Width > 0 && part.Height > 0)
            {
                Raylib.BeginScissorMode(part.X, part.Y, part.Width, part.Height);
                Raylib.ClearBackground(Bars);
                Raylib.EndScissorMode();
                var within = new Rectangle(part.X, part.Y, part.Width, part.Height);
                DrawAll(drawn!.Where(d => Raylib.CheckCollisionRecs(d.Bounds, within)).Select(d => d.Obj).ToList(), time, box, hovered, pressed, part);
            }
            return part;
        }
        lastDrawn = null;
        var key = new StillLayer.Key(runtime.Changes, runtime.CurrentScreen, box, hovered, pressed);
        if (!still.Holds(key, time))
        {
            var (behind, live, reach) = Split(shown, time, box);
            still.Render(key, () =>
            {
                Raylib.ClearBackground(Bars);
                DrawAll(behind, time, box, hovered, pressed, null);
            }, Pixels(reach, box), time + ReachSeconds);
            liveObjects = live;
            // The last frame was another picture.
            overLast = false;
        }
        StillLayer.Area? damage = overLast ? still.Damage : null;
        still.Present(damage);
        DrawAll(liveObjects.Where(o => o.IsShown).ToList(), time, box, hovered, pressed, damage);
        return damage;
    }

    private List<SceneObject> liveObjects = [];

    // What the last still frame drew, for drawing only what changes in the next one.
    private List<Painted>? lastDrawn;
    private int lastScreen = -1;

    private void DrawAll(List<SceneObject> objects, double time, Letterbox box, Button? hovered, Button? pressed, StillLayer.Area? within)
    {
        var offset = box.Offset;
        var content = box.ContentSize;
        // Keeps anything placed past the design edges out of the bars.
        var (left, top) = ((int)MathF.Round(offset.X), (int)MathF.Round(offset.Y));
        var (right, bottom) = (left + (int)MathF.Round(content.X), top + (int)MathF.Round(content.Y));
        if (within is { } area)
        {
            (left, top) = (Math.Max(left, area.X), Math.Max(top, area.Y));
            (right, bottom) = (Math.Min(right, area.X + area.Width), Math.Min(bottom, area.Y + area.Height));
            if (right <= left || bottom <= top)
            {
                return;
            }
        }
        Raylib.BeginScissorMode(left, top, right - left, bottom - top);
        shapes.Clip = new StillLayer.Area(left, top, right - left, bottom - top);
        foreach (var obj in objects)
        {
            DrawObject(obj, time, box, hovered, pressed);
        }
        shapes.Clip = null;
        Raylib.EndScissorMode();
    }

    /// <summary>Whole window pixels around <paramref name="area"/>, inside the window.</summary>
    private static StillLayer.Area Pixels(Rectangle area, Letterbox box)
    {
        var left = Math.Clamp((int)MathF.Floor(area.X), 0, box.WindowWidth);
        var top = Math.Clamp((int)MathF.Floor(area.Y), 0, box.WindowHeight);
        var right = Math.Clamp((int)MathF.Ceiling(area.X + area.Width), left, box.WindowWidth);
        var bottom = Math.Clamp((int)MathF.Ceiling(area.Y + area.Height), top, box.WindowHeight);
        return new StillLayer.Area(left, top, right - left, bottom - top);
    }

    private static bool Draws(SceneObject obj) => obj.Find<Image>() is not null || obj.Find<Label>() is not null || obj.Find<CodeGrid>() is not null;

    /// <summary>
    /// Parts the shown objects into those that look the same until the scene next changes, and the rest:
    /// the moving ones, and every still one drawn after a moving one where that one may yet reach, so the
    /// order in which overlapping pixels are painted stays the scene's; and where the live ones draw until
    /// the moving ones come to rest.
    /// </summary>
    internal static (List<SceneObject> Still, List<SceneObject> Live, Rectangle Reach) Split(List<SceneObject> shown, double time, Letterbox box)
    {
        var still = new List<SceneObject>();
        var live = new List<SceneObject>();
        var reach = new List<Rectangle>();
        foreach (var obj in shown)
        {
            if (Animated(obj, time).Moving)
            {
                live.Add(obj);
                reach.Add(Reach(obj, time, box));
                continue;
            }
            var bounds = Bounds(obj, time, box);
            if (reach.Exists(r => Raylib.CheckCollisionRecs(r, bounds)))
            {
                live.Add(obj);
                reach.Add(bounds);
            }
            else
            {
                still.Add(obj);
            }
        }
        return (still, live, reach.Aggregate(Union));
    }

    // How far ahead a moving object's path is followed, and how finely.
    private const double ReachSeconds = 10;
    private const double ReachStep = 1.0 / 30;

    /// <summary>Every place a moving object is drawn from now until it comes to rest.</summary>
    private static Rectangle Reach(SceneObject obj, double time, Letterbox box)
    {
        var all = Bounds(obj, time, box);
        for (var t = time + ReachStep; t < time + ReachSeconds; t += ReachStep)
        {
            all = Union(all, Bounds(obj, t, box));
            if (!Animated(obj, t).Moving)
            {
                break;
            }
        }
        return all;
    }

    /// <summary>A box around all an object draws at <paramref name="time"/>, with room for smoothed edges, a text taller than its object, and a turn.</summary>
    private static Rectangle Bounds(SceneObject obj, double time, Letterbox box)
    {
        var (position, grow, _) = Animated(obj, time);
        var scale = box.Scale * grow;
        var size = obj.Size * scale;
        if (obj.Find<Label>() is { } label)
        {
            var pixels = label.FontSize * scale;
            var lines = label.Text.Count(c => c == '\n') + 2;
            size = new Vector2(size.X + pixels, MathF.Max(size.Y, pixels * LineSpacing * lines));
        }
        if (MathF.Abs(obj.WorldRotation) > 0.001f)
        {
            var across = size.Length();
            size = new Vector2(across, across);
        }
        var centre = box.ToWindow(position);
        const float Margin = 4;
        return new Rectangle(centre.X - (size.X / 2) - Margin, centre.Y - (size.Y / 2) - Margin, size.X + (2 * Margin), size.Y + (2 * Margin));
    }

    private static Rectangle Union(Rectangle a, Rectangle b)
    {
        var left = MathF.Min(a.X, b.X);
        var top = MathF.Min(a.Y, b.Y);
        return new Rectangle(left, top, MathF.Max(a.X + a.Width, b.X + b.Width) - left, MathF.Max(a.Y + a.Height, b.Y + b.Height) - top);
    }

    private void DrawObject(SceneObject obj, double time, Letterbox box, Button? hovered, Button? pressed)
    {
        var image = obj.Find<Image>();
        var label = obj.Find<Label>();
        if (obj.Find<CodeGrid>() is { Code: { } code })
        {
            DrawCode(code, box.ToWindow(obj.WorldPosition), obj.Size * box.Scale);
        }
        if (image is null && label is null)
        {
            return;
        }

        var look = Appearance.LookOf(obj, time);
        var button = obj.Find<Button>();
        var (position, grow, moving) = Animated(obj, time);
        var scale = box.Scale * grow;
        var size = obj.Size * scale;
        var centre = box.ToWindow(position);
        // Design rotation is counter-clockwise with y up; the window's y points down, so the sign flips.
        var turn = -obj.WorldRotation;
        var turned = MathF.Abs(turn) > 0.001f;
        if (turned)
        {
            // Turned, a shape's pixels are not the window's: every one is shaded as the slices give it.
            shapes.Turned = true;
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
            DrawImage(image, rect, Tint(image, look, button, hovered, pressed), scale);
        }
        if (label is not null)
        {
            DrawLabel(label, Text(obj, label), Appearance.Ink(label, time), rect, scale, snap: !turned, settled: !moving);
        }
        if (look is { Checked: true } marked)
        {
            DrawCheck(rect, obj.Size, scale, marked);
        }

        if (turned)
        {
            Rlgl.PopMatrix();
            shapes.Turned = false;
        }
    }

    private static Rgba Tint(Image image, Look? look, Button? button, Button? hovered, Button? pressed)
    {
        var tint = look?.Tint ?? image.Tint;
        return button is not null && !button.Dimmed ? ButtonTint(tint, button, hovered, pressed) : tint;
    }

    private static string Text(SceneObject obj, Label label)
    {
        // The entry may sit on the control around the label, which has room of its own.
        var entry = obj.Find<TextEntry>() is { } own && own.Target == label ? own
            : obj.Parent?.Find<TextEntry>() is { } around && around.Target == label ? around : null;
        return entry is { IsEditing: true } ? (entry.WholeSelected ? $"[{entry.Draft}]" : entry.Draft + "|") : label.Text;
    }

    /// <summary>Everything <see cref="DrawObject"/> draws an object from: equal looks, equal pixels.</summary>
    private readonly record struct Painted(
        SceneObject Obj, Rectangle Bounds, Vector2 Position, float Scale, Vector2 Size, float Rotation, Look? Look,
        Rgba? Tint, Picture? Picture, float Roundness, float Outline, Rgba OutlineColor, bool Dashed,
        string? Text, Rgba Ink, float FontSize, float Padding, TextAlign Align, bool Wrap, PhoneCode? Code);

    private static Painted Describe(SceneObject obj, double time, Letterbox box, Button? hovered, Button? pressed)
    {
        var image = obj.Find<Image>();
        var label = obj.Find<Label>();
        var look = Appearance.LookOf(obj, time);
        var (position, grow, _) = Animated(obj, time);
        return new Painted(
            obj, Bounds(obj, time, box), position, grow, obj.Size, obj.WorldRotation, look,
            image is null ? null : Tint(image, look, obj.Find<Button>(), hovered, pressed), image?.Picture,
            image?.Roundness ?? 0, image?.Outline ?? 0, image?.OutlineColor ?? default, image?.Dashed ?? false,
            label is null ? null : Text(obj, label), label is null ? default : Appearance.Ink(label, time),
            label?.FontSize ?? 0, label?.Padding ?? 0, label?.Align ?? default, label?.Wrap ?? false, obj.Find<CodeGrid>()?.Code);
    }

    /// <summary>
    /// Where <paramref name="now"/> draws other pixels than <paramref name="last"/>, the same objects in the
    /// same order; none when the objects differ, an empty area when nothing changed.
    /// </summary>
    private static Rectangle? Changed(List<Painted> last, List<Painted> now)
    {
        if (last.Count != now.Count)
        {
            return null;
        }
        Rectangle? changed = null;
        for (var i = 0; i < now.Count; i++)
        {
            if (!ReferenceEquals(last[i].Obj, now[i].Obj))
            {
                return null;
            }
            if (!last[i].Equals(now[i]))
            {
                var both = Union(last[i].Bounds, now[i].Bounds);
                changed = changed is { } c ? Union(c, both) : both;
            }
        }
        return changed ?? default(Rectangle);
    }

    /// <summary>
    /// Where an object stands and how much larger it is drawn while animators on it or above it scale:
    /// an animator grows its object and everything on it around the object's centre. Moving: one of them
    /// is still changing, so the size drawn now is passing.
    /// </summary>
    public static (Vector2 Position, float Scale, bool Moving) Animated(SceneObject obj, double time)
    {
        var position = obj.WorldPosition;
        var scale = 1f;
        var moving = false;
        for (var o = obj; o is not null; o = o.Parent)
        {
            if (o.Find<Animator>() is not { } animator)
            {
                continue;
            }
            moving |= animator.IsMoving(time);
            if (animator.Evaluate(time).Scale is var grow && grow != 1f)
            {
                var pivot = o.WorldPosition;
                position = pivot + ((position - pivot) * grow);
                scale *= grow;
            }
        }
        return (position, scale, moving);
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

    /// <summary>Whole pixels per module, so a camera sees sharp square modules at any window size.</summary>
    private static void DrawCode(PhoneCode code, Vector2 centre, Vector2 size)
    {
        var modules = code.Size + (2 * CodeGrid.Margin);
        var pixel = Math.Max(1, (int)(Math.Min(size.X, size.Y) / modules));
        var side = pixel * modules;
        var left = (int)(centre.X - (side / 2f));
        var top = (int)(centre.Y - (side / 2f));
        Raylib.DrawRectangle(left, top, side, side, Color.White);
        var origin = CodeGrid.Margin * pixel;
        for (var row = 0; row < code.Size; row++)
        {
            for (var column = 0; column < code.Size; column++)
            {
                if (code.IsDark(row, column))
                {
                    Raylib.DrawRectangle(left + origin + (column * pixel), top + origin + (row * pixel), pixel, pixel, Color.Black);
                }
            }
        }
    }

    private void DrawImage(Image image, Rectangle rect, Rgba tint, float scale)
    {
        var roundness = Math.Clamp(image.Roundness, 0f, 1f);
        if (image.Picture is { } picture && pictures.Get(picture, (int)MathF.Round(rect.Width), (int)MathF.Round(rect.Height)) is { } drawn)
        {
            Raylib.DrawTexturePro(drawn.Texture, drawn.Source, rect, Vector2.Zero, 0, ToColor(tint));
        }
        else if (roundness > 0)
        {
            shapes.Fill(rect, Radius(rect, roundness), ToColor(tint));
        }
        else
        {
            Raylib.DrawRectangleRec(rect, ToColor(tint));
        }

        if (image.Outline > 0)
        {
            var thickness = MathF.Max(1, MathF.Round(image.Outline * scale));
            if (image.Dashed)
            {
                DrawDashes(rect, roundness, thickness, DashLength * scale, ToColor(image.OutlineColor));
            }
            else
            {
                DrawOutline(rect, roundness, thickness, ToColor(image.OutlineColor));
            }
        }
    }

    /// <summary>An outline inside the rectangle, following its rounded corners.</summary>
    private void DrawOutline(Rectangle rect, float roundness, float thickness, Color color)
    {
        if (roundness > 0)
        {
            shapes.Outline(rect, Radius(rect, roundness), thickness, color);
        }
        else
        {
            Raylib.DrawRectangleLinesEx(rect, thickness, color);
        }
    }

    /// <summary>A dashed edge along the straight sides, inside the rectangle; the rounded corners stay open.</summary>
    private static void DrawDashes(Rectangle rect, float roundness, float thickness, float dash, Color color)
    {
        var radius = roundness * MathF.Min(rect.Width, rect.Height) / 2;
        var half = thickness / 2;
        var left = rect.X + half;
        var right = rect.X + rect.Width - half;
        var top = rect.Y + half;
        var bottom = rect.Y + rect.Height - half;
        DashLine(new Vector2(left + radius, top), new Vector2(right - radius, top), thickness, dash, color);
        DashLine(new Vector2(left + radius, bottom), new Vector2(right - radius, bottom), thickness, dash, color);
        DashLine(new Vector2(left, top + radius), new Vector2(left, bottom - radius), thickness, dash, color);
        DashLine(new Vector2(right, top + radius), new Vector2(right, bottom - radius), thickness, dash, color);
    }

    private static void DashLine(Vector2 from, Vector2 to, float thickness, float dash, Color color)
    {
        var length = Vector2.Distance(from, to);
        if (length <= 0 || dash <= 0)
        {
            return;
        }
        // Whole dash-and-gap pairs, centred, so both ends of a side look alike.
        var pairs = Math.Max(1, (int)MathF.Floor((length + dash) / (2 * dash)));
        var step = (to - from) / length;
        var start = (length - ((2 * pairs) - 1) * dash) / 2;
        for (var i = 0; i < pairs; i++)
        {
            var a = from + (step * (start + (2 * i * dash)));
            DrawLine(a, a + (step * dash), thickness, color);
        }
    }

    /// <summary>
    /// The band Raylib's DrawLineEx covers, drawn as a turned rectangle: Raylib draws its lines as triangles,
    /// a second drawing pipeline for software GL to compile on a first start, and rectangles as the quads
    /// everything else is.
    /// </summary>
    private static void DrawLine(Vector2 from, Vector2 to, float thickness, Color color)
    {
        var along = to - from;
        var length = along.Length();
        if (length <= 0 || thickness <= 0)
        {
            return;
        }
        var degrees = MathF.Atan2(along.Y, along.X) * 180 / MathF.PI;
        Raylib.DrawRectanglePro(new Rectangle(from.X, from.Y, length, thickness), new Vector2(0, thickness / 2), degrees, color);
    }

    private static float Radius(Rectangle rect, float roundness) => roundness * MathF.Min(rect.Width, rect.Height) / 2;

    /// <summary>Edges on whole pixels, so straight sides stay sharp instead of bleeding into a half-lit row.</summary>
    private static Rectangle Snap(Rectangle rect)
    {
        var left = MathF.Round(rect.X);
        var top = MathF.Round(rect.Y);
        return new Rectangle(left, top, MathF.Round(rect.X + rect.Width) - left, MathF.Round(rect.Y + rect.Height) - top);
    }

    /// <summary>A check mark in the top right corner: chosen is told by a mark, not by colour alone.</summary>
    private void DrawCheck(Rectangle rect, Vector2 designSize, float scale, Look look)
    {
        var (at, markRadius) = Appearance.CheckMark(designSize);
        var radius = markRadius * scale;
        var centre = new Vector2(rect.X + (rect.Width / 2) + (at.X * scale), rect.Y + (rect.Height / 2) - (at.Y * scale));
        var ink = ToColor(look.Ink ?? Rgba.Black);
        shapes.Fill(Disc(centre, radius), radius, ink);
        var thick = MathF.Max(2, radius * 0.28f);
        var a = centre + (new Vector2(-0.5f, 0.02f) * radius);
        var b = centre + (new Vector2(-0.12f, 0.4f) * radius);
        var c = centre + (new Vector2(0.52f, -0.38f) * radius);
        var tick = ToColor(look.Tint);
        DrawLine(a, b, thick, tick);
        DrawLine(b, c, thick, tick);
        shapes.Fill(Disc(b, thick / 2), thick / 2, tick);
    }

    private static Rectangle Disc(Vector2 centre, float radius) => new(centre.X - radius, centre.Y - radius, 2 * radius, 2 * radius);

    /// <summary>Where the ring around the focused control is drawn; none before the keys have been used.</summary>
    public static Rectangle? FocusRing(Runtime runtime, Letterbox box)
    {
        if (!runtime.Focus.RingShown || runtime.Focus.Current is not { } focused || !focused.Obj.IsShown)
        {
            return null;
        }
        var obj = focused.Obj;
        var (position, grow, _) = Animated(obj, runtime.Time);
        var scale = box.Scale * grow;
        var size = (obj.Size * scale) + (new Vector2(2 * FocusGap) * box.Scale);
        var centre = box.ToWindow(position);
        return Snap(new Rectangle(centre.X - (size.X / 2), centre.Y - (size.Y / 2), size.X, size.Y));
    }

    /// <summary>The ring around the focused control, once the keys have been used; only inside <paramref name="within"/> when given.</summary>
    public void DrawFocus(Runtime runtime, Letterbox box, StillLayer.Area? within = null)
    {
        if (FocusRing(runtime, box) is not { } rect)
        {
            return;
        }
        if (within is { } area)
        {
            Raylib.BeginScissorMode(area.X, area.Y, area.Width, area.Height);
        }
        var roundness = Math.Clamp(runtime.Focus.Current!.Obj.Find<Image>()?.Roundness ?? 0.3f, 0.2f, 1f);
        var width = MathF.Max(2, MathF.Round(FocusWidth * box.Scale));
        DrawOutline(rect, roundness, width, FocusOuter);
        var inner = new Rectangle(rect.X + width, rect.Y + width, rect.Width - (2 * width), rect.Height - (2 * width));
        DrawOutline(inner, roundness, MathF.Max(1, width / 3), FocusInner);
        if (within is not null)
        {
            Raylib.EndScissorMode();
        }
    }

    private void DrawLabel(Label label, string text, Rgba ink, Rectangle rect, float scale, bool snap, bool settled)
    {
        if (string.IsNullOrEmpty(text))
        {
            return;
        }
        var pixels = (int)MathF.Round(label.FontSize * scale);
        if (pixels < 1)
        {
            return;
        }
        if (label.Padding > 0)
        {
            var padding = MathF.Min(label.Padding * scale, rect.Width / 2);
            rect = new Rectangle(rect.X + padding, rect.Y, rect.Width - (2 * padding), rect.Height);
        }
        var drawn = Drawn(text);
        // Sizes are tried on the atlas at hand, scaled, so trying them loads none.
        var asked = fonts.Get(pixels, drawn, exact: settled);
        // A size that changes every frame takes the nearest atlas; the one it comes to rest at loads exactly.
        (var lines, pixels) = TextFit.Fit(text, pixels, rect.Width, rect.Height, label.Wrap, LineSpacing,
            (line, size) => Raylib.MeasureTextEx(asked, line, size, 0).X,
            at =>
            {
                var exact = fonts.Get(at, drawn, exact: settled);
                return (line, size) => Raylib.MeasureTextEx(exact, line, size, 0).X;
            });
        var font = fonts.Get(pixels, drawn, exact: settled);
        var color = ToColor(ink);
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

    /// <summary>The characters drawing <paramref name="text"/> may need: a line cut short ends in an ellipsis, which the text itself may not hold.</summary>
    internal static string Drawn(string text) => text + "…";

    private static Color ToColor(Rgba c) => new(c.R, c.G, c.B, c.A);
}
