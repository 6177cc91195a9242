using Quibbix.Platform;
using Raylib_cs;
using Image = Raylib_cs.Image;

namespace Quibbix.Desktop;

/// <summary>
/// The label font, rasterised at each pixel size actually drawn: an atlas scaled up or down looks soft.
/// While the window is being resized the nearest loaded size stands in, so dragging a corner does not
/// rasterise a new atlas every frame; once the size settles, the exact sizes load and unused ones go.
/// Rasterising needs no window, so sizes known ahead can be made on another thread with
/// <see cref="Prepare"/> before the window's thread first asks for them; only the upload waits for it.
/// </summary>
internal sealed unsafe class FontCache : IDisposable
{
    // Raylib's own spacing between glyphs in an atlas it makes from a TrueType file.
    private const int GlyphPadding = 4;

    // Past this many sizes (a pulsing label walks through several), sizes unused in the last frame go.
    private const int MostSizes = 32;

    private static readonly int[] Extras =
    [
        '“', '”', '‘', '’', '…', '×', '•', 'é', 'è', 'à', 'ü', 'ö', 'ä', 'ñ', 'ç', '–', '—', '°',
    ];

    private readonly string path;
    private readonly ILog log;
    private readonly byte[]? file;
    private readonly HashSet<int> codepoints = [.. Enumerable.Range(32, 126 - 32 + 1), .. Extras];
    private readonly Dictionary<int, Entry> sizes = [];
    private readonly Dictionary<int, Rasterised> prepared = [];
    private int[] codepointList;
    private long frame;
    private bool resizing;
    private bool trimDue;

    private readonly FallbackFont? fallback;

    public FontCache(string path, ILog log, FallbackFont? fallback = null)
    {
        this.path = path;
        this.log = log;
        this.fallback = fallback;
        codepointList = [.. codepoints];
        file = Read(path, log);
    }

    public void BeginFrame(bool isResizing)
    {
        trimDue |= resizing && !isResizing;
        resizing = isResizing;
    }

    /// <summary>Makes sure every character of <paramref name="text"/> is in the atlases.</summary>
    public void Cover(string text)
    {
        if (!Include(text))
        {
            return;
        }
        // Text already queued this frame still points at the old atlases.
        Rlgl.DrawRenderBatchActive();
        UnloadAll();
    }

    /// <summary>
    /// Rasterises the atlases of <paramref name="pixelSizes"/>, covering <paramref name="texts"/> too, without
    /// touching the window: safe on any thread while the window's thread does not use this cache yet.
    /// </summary>
    public void Prepare(IEnumerable<int> pixelSizes, IEnumerable<string> texts)
    {
        var added = false;
        foreach (var text in texts)
        {
            added |= Include(text);
        }
        if (added)
        {
            FreePrepared();
        }
        if (file is null)
        {
            return;
        }
        foreach (var size in pixelSizes)
        {
            if (size > 0 && !prepared.ContainsKey(size) && Rasterise(size) is { } atlas)
            {
                prepared[size] = atlas;
            }
        }
    }

    /// <summary>
    /// The font at <paramref name="pixelSize"/>; not <paramref name="exact"/> (or while resizing), the
    /// nearest size already loaded stands in rather than rasterising a new atlas.
    /// </summary>
    public Font Get(int pixelSize, bool exact = true)
    {
        if (file is null)
        {
            return Raylib.GetFontDefault();
        }
        if (!sizes.TryGetValue(pixelSize, out var entry))
        {
            entry = (resizing || !exact) && Nearest(pixelSize) is { } stand ? stand : Load(pixelSize);
        }
        entry.UsedInFrame = frame;
        return entry.Font;
    }

    public void EndFrame()
    {
        if (!resizing && (trimDue || sizes.Count > MostSizes))
        {
            foreach (var (size, entry) in sizes.ToArray())
            {
                if (entry.UsedInFrame != frame)
                {
                    Raylib.UnloadFont(entry.Font);
                    sizes.Remove(size);
                }
            }
            trimDue = false;
        }
        frame++;
    }

    public void Dispose() => UnloadAll();

    private bool Include(string text)
    {
        var added = false;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value >= 32 && codepoints.Add(rune.Value))
            {
                added = true;
            }
        }
        if (added)
        {
            codepointList = [.. codepoints];
        }
        return added;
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

    private Entry Load(int pixelSize)
    {
        if (!prepared.Remove(pixelSize, out var atlas))
        {
            atlas = Rasterise(pixelSize);
        }
        var font = atlas is null ? default : Upload(atlas, pixelSize);
        if (!Raylib.IsFontValid(font))
        {
            log.Write($"fonts: could not load {path} at {pixelSize} px");
            if (font.Glyphs is not null)
            {
                Raylib.UnloadFont(font);
            }
            return new Entry(Raylib.GetFontDefault());
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        var entry = new Entry(font);
        sizes[pixelSize] = entry;
        return entry;
    }

    /// <summary>What Raylib's own TrueType loading does before the upload, with no window needed.</summary>
    private Rasterised? Rasterise(int pixelSize)
    {
        var count = codepointList.Length;
        fixed (byte* data = file)
        fixed (int* wanted = codepointList)
        {
            var glyphs = fallback is not null
                ? fallback.LoadFontData(file!, pixelSize, codepointList)
                : Raylib.LoadFontData(data, file!.Length, pixelSize, wanted, count, FontType.Default);
            if (glyphs is null)
            {
                return null;
            }
            Rectangle* recs;
            var image = Raylib.GenImageFontAtlas(glyphs, &recs, count, pixelSize, GlyphPadding, 0);
            return new Rasterised(glyphs, recs, count, image);
        }
    }

    private static Font Upload(Rasterised atlas, int pixelSize)
    {
        var texture = Raylib.LoadTextureFromImage(atlas.Image);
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

    private void FreePrepared()
    {
        foreach (var atlas in prepared.Values)
        {
            Raylib.UnloadImage(atlas.Image);
            Raylib.UnloadFontData(atlas.Glyphs, atlas.Count);
            Raylib.MemFree(atlas.Recs);
        }
        prepared.Clear();
    }

    private Entry? Nearest(int pixelSize)
    {
        Entry? best = null;
        var bestGap = int.MaxValue;
        foreach (var (size, entry) in sizes)
        {
            var gap = Math.Abs(size - pixelSize);
            if (gap < bestGap)
            {
                best = entry;
                bestGap = gap;
            }
        }
        return best;
    }

    private void UnloadAll()
    {
        FreePrepared();
        foreach (var entry in sizes.Values)
        {
            Raylib.UnloadFont(entry.Font);
        }
        sizes.Clear();
    }

    /// <summary>An atlas made but not uploaded: the glyphs and places of <paramref name="count"/> characters, and the atlas picture.</summary>
    private sealed class Rasterised(GlyphInfo* glyphs, Rectangle* recs, int count, Image image)
    {
        public GlyphInfo* Glyphs { get; } = glyphs;

        public Rectangle* Recs { get; } = recs;

        public int Count { get; } = count;

        public Image Image { get; } = image;
    }

    private sealed class Entry(Font font)
    {
        public Font Font { get; } = font;

        public long UsedInFrame { get; set; }
    }
}
