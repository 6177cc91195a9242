using System.Numerics;
using Raylib_cs;

namespace Quibbix.Desktop;

/// <summary>
/// Rounded panels, circles and their outlines with smooth edges and no multisampling (which software GL
/// pays for on every pixel of every frame): each corner radius and outline width is rasterised once on
/// the CPU with exact edge coverage, then drawn nine-sliced, so corners map texel for pixel.
/// </summary>
internal sealed class RoundedShapes(bool clears = true) : IDisposable
{
    // Past this many shapes (a shape that grows walks through several), shapes unused in the last frame go.
    private const int MostShapes = 48;

    private readonly Dictionary<(int Radius, int Ring), Entry> shapes = [];
    private Texture2D? white;
    private long frame;
    private int screen = -1;
    private bool trimDue;

    /// <summary>
    /// The scissor the shapes are drawn under, in window pixels, with nothing turning or scaling them: an
    /// opaque fill on whole pixels then paints all but its corners with clears, which software GL does in a
    /// fraction of the time it takes to shade the same pixels, to the same colours. None, or made without
    /// <c>clears</c>: every pixel is shaded.
    /// </summary>
    public StillLayer.Area? Clip { get; set; }

    /// <summary>Whether the shapes are drawn turned, so their pixels are not the window's.</summary>
    public bool Turned { get; set; }

    /// <summary>A rounded rectangle filled with <paramref name="color"/>; <paramref name="radius"/> in pixels.</summary>
    public void Fill(Rectangle rect, float radius, Color color)
    {
        if (!FillSolid(rect, radius, color))
        {
            Draw(rect, radius, 0, color);
        }
    }


    /// <summary>An outline <paramref name="thickness"/> pixels wide inside the rounded rectangle's edge.</summary>
    public void Outline(Rectangle rect, float radius, float thickness, Color color) =>
        Draw(rect, radius, Math.Max(1, (int)MathF.Round(thickness)), color);

    /// <summary>Marks the frame as <paramref name="shownScreen"/>'s: on another screen's first frame, the shapes it does not draw go.</summary>
    public void BeginFrame(int shownScreen)
    {
        trimDue |= shownScreen != screen && screen != -1;
        screen = shownScreen;
    }

    public void EndFrame()
    {
        if (trimDue || shapes.Count > MostShapes)
        {
            var unloaded = false;
            foreach (var (key, entry) in shapes.ToArray())
            {
                if (entry.UsedInFrame != frame)
                {
                    Raylib.UnloadTexture(entry.Texture);
                    shapes.Remove(key);
                    unloaded = true;
                }
            }
            if (unloaded)
            {
                NativeHeap.GiveBackFreePages();
            }
            trimDue = false;
        }
        frame++;
    }

    public void Dispose()
    {
        if (white is { } served)
        {
            Raylib.UnloadTexture(served);
            white = null;
        }
        foreach (var entry in shapes.Values)
        {
            Raylib.UnloadTexture(entry.Texture);
        }
        shapes.Clear();
    }

    /// <summary>How much of the pixel centred at (<paramref name="x"/>, <paramref name="y"/>) a shape covers.</summary>
    internal static float Coverage(float x, float y, float half, int radius, int ring)
    {
        // Signed distance to the edge of a rounded square centred on the origin: negative inside.
        var qx = MathF.Abs(x) - half + radius;
        var qy = MathF.Abs(y) - half + radius;
        var outside = new Vector2(MathF.Max(qx, 0), MathF.Max(qy, 0)).Length();
        var distance = outside + MathF.Min(MathF.Max(qx, qy), 0) - radius;
        var cover = Math.Clamp(0.5f - distance, 0f, 1f);
        return ring > 0 ? cover * Math.Clamp(0.5f + distance + ring, 0f, 1f) : cover;
    }

    private void Draw(Rectangle rect, float radius, int ring, Color color)
    {
        var shortSide = MathF.Min(rect.Width, rect.Height);
        if (shortSide <= 0)
        {
            return;
        }
        var r = (int)MathF.Round(Math.Clamp(radius, 0, shortSide / 2));
        ring = Math.Min(ring, (int)MathF.Ceiling(shortSide / 2));
        var entry = Get(r, ring);
        var border = entry.Border;
        if (clears && !Turned && entry.Hollow && rect.Width > 2 * border && rect.Height > 2 * border)
        {
            // An outline's middle is wholly clear and would change no pixel: only its edges are drawn.
            var side = entry.Texture.Width;
            var (x, y, w, h) = (rect.X, rect.Y, rect.Width, rect.Height);
            float[] from = [0, border, side - border];
            float[] at = [x, x + border, x + w - border];
            float[] down = [y, y + border, y + h - border];
            float[] sizes = [border, side - (2 * border), border];
            float[] across = [border, w - (2 * border), border];
            float[] tall = [border, h - (2 * border), border];
            for (var row = 0; row < 3; row++)
            {
                for (var column = 0; column < 3; column++)
                {
                    if (row != 1 || column != 1)
                    {
                        Raylib.DrawTexturePro(entry.Texture, new Rectangle(from[column], from[row], sizes[column], sizes[row]),
                            new Rectangle(at[column], down[row], across[column], tall[row]), Vector2.Zero, 0, color);
                    }
                }
            }
            return;
        }
        var info = new NPatchInfo
        {
            Source = new Rectangle(0, 0, entry.Texture.Width, entry.Texture.Height),
            Left = border,
            Top = border,
            Right = border,
            Bottom = border,
            Layout = NPatchLayout.NinePatch,
        };
        Raylib.DrawTextureNPatch(entry.Texture, info, rect, Vector2.Zero, 0, color);
    }

    private bool FillSolid(Rectangle rect, float radius, Color color)
    {
        if (!clears || Turned || Clip is not { } clip || color.A != 255 || !Whole(rect.X) || !Whole(rect.Y) || !Whole(rect.Width) || !Whole(rect.Height))
        {
            return false;
        }
        var (x, y, w, h) = ((int)rect.X, (int)rect.Y, (int)rect.Width, (int)rect.Height);
        var r = (int)MathF.Round(Math.Clamp(radius, 0, MathF.Min(w, h) / 2f));
        var entry = Get(r, 0);
        var b = entry.Border;
        if (w <= 2 * b || h <= 2 * b)
        {
            return false;
        }
        // The texture's pixels between its corners are wholly covered, and an opaque colour over them
        // replaces what is below: a clear of the same colour gives the same pixels.
        Span<StillLayer.Area> solid = [new(x + b, y, w - (2 * b), h), new(x, y + b, b, h - (2 * b)), new(x + w - b, y + b, b, h - (2 * b))];
        foreach (var area in solid)
        {
            var left = Math.Max(area.X, clip.X);
            var top = Math.Max(area.Y, clip.Y);
            var right = Math.Min(area.X + area.Width, clip.X + clip.Width);
            var bottom = Math.Min(area.Y + area.Height, clip.Y + clip.Height);
            if (right > left && bottom > top)
            {
                Raylib.BeginScissorMode(left, top, right - left, bottom - top);
                Raylib.ClearBackground(color);
            }
        }
        Raylib.BeginScissorMode(clip.X, clip.Y, clip.Width, clip.Height);
        var far = entry.Texture.Width - b;
        foreach (var (sx, sy, dx, dy) in new[] { (0, 0, x, y), (far, 0, x + w - b, y), (0, far, x, y + h - b), (far, far, x + w - b, y + h - b) })
        {
            Raylib.DrawTexturePro(entry.Texture, new Rectangle(sx, sy, b, b), new Rectangle(dx, dy, b, b), Vector2.Zero, 0, color);
        }
        return true;
    }

    private static bool Whole(float value) => value == MathF.Round(value);

    private Entry Get(int radius, int ring)
    {
        if (!shapes.TryGetValue((radius, ring), out var entry))
        {
            entry = Make(radius, ring);
            shapes[(radius, ring)] = entry;
        }
        entry.UsedInFrame = frame;
        return entry;
    }

    /// <summary>
    /// Lets Raylib's own rectangles and lines draw with a white texture of the one kind every texture here
    /// is (see <see cref="OneTextureKind"/>), instead of its 1×1 one; they sample its middle texel.
    /// </summary>
    public unsafe void ServeRaylibShapes()
    {
        white ??= Upload(White(3), 3);
        Raylib.SetShapesTexture(white.Value, new Rectangle(1, 1, 1, 1));
    }

    /// <summary>
    /// A white square whose alpha is the shape's coverage, with two straight pixels in the middle of
    /// each side (three where two would make the side a power of two): the nine-slice stretches those,
    /// and they are the same all along.
    /// </summary>
    private static unsafe Entry Make(int radius, int ring)
    {
        var border = Math.Max(Math.Max(radius, ring), 1);
        var side = (2 * border) + 2;
        side += OneTextureKind.IsPowerOfTwo(side) ? 1 : 0;
        var half = side / 2f;
        var pixels = White(side);
        for (var y = 0; y < side; y++)
        {
            for (var x = 0; x < side; x++)
            {
                pixels[((((y * side) + x) * 4)) + 3] = (byte)MathF.Round(255 * Coverage(x + 0.5f - half, y + 0.5f - half, half, radius, ring));
            }
        }
        var hollow = true;
        for (var y = border; y < side - border; y++)
        {
            for (var x = border; x < side - border; x++)
            {
                hollow &= pixels[((((y * side) + x) * 4)) + 3] == 0;
            }
        }
        return new Entry(Upload(pixels, side), border, hollow);
    }

    /// <summary>An opaque white square <paramref name="side"/> pixels wide, in Raylib's memory.</summary>
    private static unsafe byte* White(int side)
    {
        var pixels = (byte*)Raylib.MemAlloc((uint)(side * side * 4));
        new Span<byte>(pixels, side * side * 4).Fill(255);
        return pixels;
    }

    private static unsafe Texture2D Upload(byte* pixels, int side)
    {
        var image = new Raylib_cs.Image { Data = pixels, Width = side, Height = side, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var texture = OneTextureKind.Upload(image);
        Raylib.UnloadImage(image);
        return texture;
    }

    private sealed class Entry(Texture2D texture, int border, bool hollow)
    {
        public Texture2D Texture { get; } = texture;

        public int Border { get; } = border;

        /// <summary>Whether the pixels the nine-slice stretches over the middle are wholly clear.</summary>
        public bool Hollow { get; } = hollow;

        public long UsedInFrame { get; set; }
    }
}
