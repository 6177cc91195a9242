using Quibbix.Platform;
using Raylib_cs;
using Image = Raylib_cs.Image;

namespace Quibbix.Desktop;

/// <summary>
/// The label font, rasterised at each pixel size actually drawn (an atlas scaled up or down looks soft),
/// each size holding only the characters drawn at it: the counter's large sizes hold ten digits, not a
/// whole alphabet. While the window is being resized, or a size is passing in an animation, the nearest
/// loaded size stands in, so no atlas is rasterised every frame; once the size settles the exact sizes
/// load, and on the first frame of another screen the sizes it does not draw go.
/// Rasterising needs no window, so sizes known ahead can be made on another thread with
/// <see cref="Prepare"/> before the window's thread first asks for them; only the upload waits for it.
/// </summary>
internal sealed unsafe class FontCache : IDisposable
{
    // Raylib's own spacing between glyphs in an atlas it makes from a TrueType file.
    internal const int GlyphPadding = 4;

    // Past this many sizes (a pulsing label walks through several), sizes unused in the last frame go.
    private const int MostSizes = 32;

    // A size stands in for another only this close (a share of it): much smaller, an atlas drawn larger looks soft.
    private const int StandInShare = 6;

    private readonly string path;
    private readonly ILog log;
    private readonly byte[]? file;
    private readonly Dictionary<int, Entry> sizes = [];
    private readonly Dictionary<int, Rasterised> prepared = [];
    private long frame;
    private bool resizing;
    private bool trimDue;
    private readonly FallbackFont? fallback;
    private int screen = -1;

    public FontCache(string path, ILog log, FallbackFont? fallback = null)
    {
        this.path = path;
        this.log = log;
        this.fallback = fallback;
        file = Read(path, log);
    }

    /// <summary>The sizes loaded now, for the window's tests and the bench.</summary>
    internal IReadOnlyCollection<int> LoadedSizes => sizes.Keys;

    /// <summary>The bytes of the atlases loaded now, as uploaded.</summary>
    internal long AtlasBytes => sizes.Values.Sum(e => (long)e.Font.Texture.Width * e.Font.Texture.Height * 4);

    public void BeginFrame(bool isResizing, int shownScreen = -1)
    {
        trimDue |= (resizing && !isResizing) || (shownScreen != screen && screen != -1);
        resizing = isResizing;
        screen = shownScreen;
    }

    /// <summary>
    /// Rasterises the atlases of <paramref name="labels"/>' sizes, each covering the texts drawn at it, without
    /// touching the window: safe on any thread while the window's thread does not use this cache yet.
    /// </summary>
    public void Prepare(IEnumerable<(int Size, string Text)> labels)
    {
        if (file is null)
        {
            return;
        }
        var wanted = new Dictionary<int, SortedSet<int>>();
        foreach (var (size, text) in labels)
        {
            if (size > 0)
            {
                var set = wanted.TryGetValue(size, out var known) ? known : wanted[size] = [];
                Add(set, text);
            }
        }
        foreach (var (size, set) in wanted)
        {
            if (prepared.Remove(size, out var old))
            {
                set.UnionWith(old.Codepoints);
                old.Free();
            }
            if (Rasterise(size, set) is { } atlas)
            {
                prepared[size] = atlas;
            }
        }
    }

    /// <summary>
    /// The font at <paramref name="pixelSize"/> with every character of <paramref name="text"/>; not
    /// <paramref name="exact"/> (or while resizing), the nearest size already loaded that has them stands in
    /// rather than rasterising a new atlas.
    /// </summary>
    public Font Get(int pixelSize, string text, bool exact = true)
    {
        if (file is null)
        {
            return Raylib.GetFontDefault();
        }
        if (!sizes.TryGetValue(pixelSize, out var entry) || !entry.Covers(text))
        {
            var stand = resizing || !exact ? Nearest(pixelSize, text) : null;
            entry = stand ?? Load(pixelSize, text, entry);
        }
        entry.UsedInFrame = frame;
        return entry.Font;
    }

    public void EndFrame()
    {
        if (!resizing && (trimDue || sizes.Count > MostSizes))
        {
            var unloaded = false;
            foreach (var (size, entry) in sizes.ToArray())
            {
                if (entry.UsedInFrame != frame)
                {
                    Raylib.UnloadFont(entry.Font);
                    sizes.Remove(size);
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
        foreach (var atlas in prepared.Values)
        {
            atlas.Free();
        }
        prepared.Clear();
        foreach (var entry in sizes.Values)
        {
            Raylib.UnloadFont(entry.Font);
        }
        sizes.Clear();
    }

    private static void Add(SortedSet<int> set, string text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value >= 32)
            {
                set.Add(rune.Value);
            }
        }
    }

    // Read once: every size rasterises from the same bytes. A file the rasteriser cannot read safely is
    // treated as missing.
    private static byte[]? Read(string path, ILog log)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"fonts: {path} is missing; drawing with Raylib's built-in font");
            return null;
        }
        if (FontFile.Problem(data) is { } problem)
        {
            log.Write($"fonts: {path} cannot be used ({problem}); drawing with Raylib's built-in font");
            return null;
        }
        return data;
    }

    /// <summary>Loads <paramref name="pixelSize"/> with <paramref name="text"/>'s characters added to those of <paramref name="old"/>, which it replaces.</summary>
    private Entry Load(int pixelSize, string text, Entry? old)
    {
        var wanted = new SortedSet<int>();
        Add(wanted, text);
        if (old is not null)
        {
            wanted.UnionWith(old.Codepoints);
            // Text already queued this frame still points at the old atlas.
            Rlgl.DrawRenderBatchActive();
            Raylib.UnloadFont(old.Font);
            sizes.Remove(pixelSize);
        }
        if (prepared.Remove(pixelSize, out var atlas) && !atlas.Codepoints.IsSupersetOf(wanted))
        {
            wanted.UnionWith(atlas.Codepoints);
            atlas.Free();
            atlas = null;
        }
        atlas ??= Rasterise(pixelSize, wanted);
        var font = atlas is null ? default : Upload(atlas, pixelSize);
        if (!Raylib.IsFontValid(font))
        {
            log.Write($"fonts: could not load {path} at {pixelSize} px");
            if (font.Glyphs is not null)
            {
                Raylib.UnloadFont(font);
            }
            return new Entry(Raylib.GetFontDefault(), wanted);
        }
        var entry = new Entry(font, atlas!.Codepoints);
        sizes[pixelSize] = entry;
        return entry;
    }

    /// <summary>What Raylib's own TrueType loading does before the upload, with no window needed.</summary>
    private Rasterised? Rasterise(int pixelSize, SortedSet<int> codepoints)
    {
        // A text of no drawable character still gets an atlas, of the space alone.
        int[] list = codepoints.Count > 0 ? [.. codepoints] : [' '];
        fixed (byte* data = file)
        fixed (int* wanted = list)
        {
            var glyphs = fallback is not null
                ? fallback.LoadFontData(file!, pixelSize, list)
                : Raylib.LoadFontData(data, file!.Length, pixelSize, wanted, list.Length, FontType.Default);
            if (glyphs is null)
            {
                return null;
            }
            var image = Pack(glyphs, list.Length, out var recs);
            return new Rasterised(glyphs, recs, list.Length, image, [.. list]);
        }
    }

    /// <summary>
    /// The glyphs in rows on the smallest atlas they fit, padded as Raylib's own packing pads them. Raylib's
    /// own packing guesses a square from the glyphs' total width, which for a few large glyphs can come out
    /// too small and leave glyphs out.
    /// </summary>
    internal static Image Pack(GlyphInfo* glyphs, int count, out Rectangle* recs)
    {
        var width = 64;
        while (Rows(glyphs, count, width, null) > width && width < 16384)
        {
            width *= 2;
        }
        // Sides that are not powers of two, as every texture's are (see OneTextureKind).
        width += 4;
        var height = Rows(glyphs, count, width, null);
        height += OneTextureKind.IsPowerOfTwo(height) ? 1 : 0;
        recs = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
        Rows(glyphs, count, width, recs);
        // Raylib's memory, as Raylib frees it; white everywhere, the glyphs' coverage as alpha.
        var data = (byte*)Raylib.MemAlloc((uint)(width * height * 4));
        for (var i = 0; i < width * height; i++)
        {
            data[4 * i] = data[(4 * i) + 1] = data[(4 * i) + 2] = 255;
        }
        for (var g = 0; g < count; g++)
        {
            var glyph = glyphs[g].Image;
            var pixels = (byte*)glyph.Data;
            var (left, top) = ((int)recs[g].X, (int)recs[g].Y);
            for (var y = 0; y < glyph.Height && pixels is not null; y++)
            {
                for (var x = 0; x < glyph.Width; x++)
                {
                    data[((((top + y) * width) + left + x) * 4) + 3] = pixels[(y * glyph.Width) + x];
                }
            }
        }
        return new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>The height the glyphs take in rows <paramref name="width"/> wide; with <paramref name="recs"/>, where each goes.</summary>
    private static int Rows(GlyphInfo* glyphs, int count, int width, Rectangle* recs)
    {
        var (x, y, row) = (GlyphPadding, GlyphPadding, 0);
        for (var g = 0; g < count; g++)
        {
            var (w, h) = (glyphs[g].Image.Width, glyphs[g].Image.Height);
            if (x + w + GlyphPadding > width && x > GlyphPadding)
            {
                (x, y, row) = (GlyphPadding, y + row + (2 * GlyphPadding), 0);
            }
            if (recs is not null)
            {
                recs[g] = new Rectangle(x, y, w, h);
            }
            x += w + (2 * GlyphPadding);
            row = Math.Max(row, h);
        }
        return y + row + GlyphPadding;
    }

    private static Font Upload(Rasterised atlas, int pixelSize)
    {
        var texture = OneTextureKind.Upload(atlas.Image);
        Raylib.UnloadImage(atlas.Image);
        return new Font
        {
            BaseSize = pixelSize,
            GlyphCount = atlas.Count,
            GlyphPadding = GlyphPadding,
            Texture = texture,
            Recs = atlas.Recs,
            Glyphs = atlas.Glyphs,
        };
    }

    private Entry? Nearest(int pixelSize, string text)
    {
        Entry? best = null;
        var bestGap = int.MaxValue;
        foreach (var (size, entry) in sizes)
        {
            var gap = Math.Abs(size - pixelSize);
            if (gap < bestGap && gap <= Math.Max(2, pixelSize / StandInShare) && entry.Covers(text))
            {
                best = entry;
                bestGap = gap;
            }
        }
        return best;
    }

    /// <summary>An atlas made but not uploaded: the glyphs and places of <paramref name="count"/> characters, and the atlas picture.</summary>
    private sealed class Rasterised(GlyphInfo* glyphs, Rectangle* recs, int count, Image image, SortedSet<int> codepoints)
    {
        public GlyphInfo* Glyphs { get; } = glyphs;

        public Rectangle* Recs { get; } = recs;

        public int Count { get; } = count;

        public Image Image { get; } = image;

        public SortedSet<int> Codepoints { get; } = codepoints;

        public void Free()
        {
            Raylib.UnloadImage(Image);
            Raylib.UnloadFontData(Glyphs, Count);
            Raylib.MemFree(Recs);
        }
    }

    private sealed class Entry(Font font, SortedSet<int> codepoints)
    {
        public Font Font { get; } = font;

        public SortedSet<int> Codepoints { get; } = codepoints;

        public long UsedInFrame { get; set; }

        public bool Covers(string text)
        {
            foreach (var rune in text.EnumerateRunes())
            {
                if (rune.Value >= 32 && !Codepoints.Contains(rune.Value))
                {
                    return false;
                }
            }
            return true;
        }
    }
}
