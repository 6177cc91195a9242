using System.Numerics;
using Raylib_cs;

namespace Quibbix.Desktop;

/// <summary>
/// Rounded panels, circles and their outlines with smooth edges and no multisampling (which software GL
/// pays for on every pixel of every frame): each corner radius and outline width is rasterised once on
/// the CPU with exact edge coverage, then drawn nine-sliced, so corners map texel for pixel.
/// </summary>
internal sealed class RoundedShapes : IDisposable
{
    // Past this many shapes (a shape that grows walks through several), shapes unused in the last frame go.
    private const int MostShapes = 48;

    private readonly Dictionary<(int Radius, int Ring), Entry> shapes = [];
    private Texture2D? white;
    private long frame;
    private int screen = -1;
    private bool trimDue;

    /// <summary>A rounded rectangle filled with <paramref name="color"/>; <paramref name="radius"/> in pixels.</summary>
    public void Fill(Rectangle rect, float radius, Color color) => Draw(rect, radius, 0, color);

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
        return new Entry(Upload(pixels, side), border);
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

    private sealed class Entry(Texture2D texture, int border)
    {
        public Texture2D Texture { get; } = texture;

        public int Border { get; } = border;

        public long UsedInFrame { get; set; }
    }
}
