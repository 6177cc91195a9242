using Quibbix.Platform;
using Raylib_cs;

namespace Quibbix.Desktop;

/// <summary>
/// The label font, rasterised at each pixel size actually drawn: an atlas scaled up or down looks soft.
/// While the window is being resized the nearest loaded size stands in, so dragging a corner does not
/// rasterise a new atlas every frame; once the size settles, the exact sizes load and unused ones go.
/// </summary>
internal sealed class FontCache : IDisposable
{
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
    private int[] codepointList;
    private long frame;
    private bool resizing;
    private bool trimDue;

    public FontCache(string path, ILog log)
    {
        this.path = path;
        this.log = log;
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
        var added = false;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value >= 32 && codepoints.Add(rune.Value))
            {
                added = true;
            }
        }
        if (!added)
        {
            return;
        }
        codepointList = [.. codepoints];
        // Text already queued this frame still points at the old atlases.
        Rlgl.DrawRenderBatchActive();
        UnloadAll();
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
        var font = Raylib.LoadFontFromMemory(".ttf", file!, pixelSize, codepointList, codepointList.Length);
        if (!Raylib.IsFontValid(font))
        {
            log.Write($"fonts: could not load {path} at {pixelSize} px");
            return new Entry(Raylib.GetFontDefault());
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        var entry = new Entry(font);
        sizes[pixelSize] = entry;
        return entry;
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
        foreach (var entry in sizes.Values)
        {
            Raylib.UnloadFont(entry.Font);
        }
        sizes.Clear();
    }

    private sealed class Entry(Font font)
    {
        public Font Font { get; } = font;

        public long UsedInFrame { get; set; }
    }
}
