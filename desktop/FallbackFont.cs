using System.Buffers.Binary;
using Quibbix.Platform;
using Raylib_cs;

namespace Quibbix.Desktop;

/// <summary>
/// A second font for the characters the label font has no glyph for (Chinese, Japanese, Korean), read
/// from its file only when a text first needs it. Its glyphs join the label font's in one atlas, scaled
/// so both fonts' letters stand on one baseline at one size.
/// </summary>
internal sealed unsafe class FallbackFont
{
    public const string FileName = "NotoSansCJK-Bold-subset.otf";

    private readonly string path;
    private readonly ILog log;
    private readonly Lazy<Loaded?> loaded;

    public FallbackFont(string path, ILog log)
    {
        this.path = path;
        this.log = log;
        loaded = new Lazy<Loaded?>(Load);
    }

    /// <summary>
    /// What <see cref="Raylib.LoadFontData"/> gives for <paramref name="codepoints"/> from <paramref name="main"/>
    /// at <paramref name="pixelSize"/>, with the glyphs it lacks taken from this font: one array of as many
    /// glyphs, freed as Raylib frees its own.
    /// </summary>
    public GlyphInfo* LoadFontData(byte[] main, int pixelSize, int[] codepoints)
    {
        var mainGlyphs = MainGlyphs(main);
        var own = new List<int>(codepoints.Length);
        var lent = new List<int>();
        foreach (var codepoint in codepoints)
        {
            var rune = new System.Text.Rune(codepoint);
            (mainGlyphs.Has(rune) || loaded.Value is not { } fallback || !fallback.Glyphs.Has(rune) ? own : lent).Add(codepoint);
        }
        if (lent.Count == 0)
        {
            return Rasterise(main, pixelSize, codepoints);
        }
        var font = loaded.Value!;
        var mainMetrics = Metrics.Of(main);
        // Both fonts' em squares the same height on screen, and their baselines at one height.
        var scale = (float)pixelSize / (mainMetrics.Ascent - mainMetrics.Descent) * mainMetrics.UnitsPerEm / font.Metrics.UnitsPerEm;
        var lentSize = Math.Max(1, (int)MathF.Round(scale * (font.Metrics.Ascent - font.Metrics.Descent)));
        var lift = (int)MathF.Round(((float)pixelSize * mainMetrics.Ascent / (mainMetrics.Ascent - mainMetrics.Descent))
            - ((float)lentSize * font.Metrics.Ascent / (font.Metrics.Ascent - font.Metrics.Descent)));

        var ownGlyphs = own.Count == 0 ? null : Rasterise(main, pixelSize, [.. own]);
        var lentGlyphs = Rasterise(font.Data, lentSize, [.. lent]);
        if ((own.Count > 0 && ownGlyphs is null) || lentGlyphs is null)
        {
            Free(ownGlyphs, own.Count);
            Free(lentGlyphs, lent.Count);
            return Rasterise(main, pixelSize, codepoints);
        }
        var merged = (GlyphInfo*)Raylib.MemAlloc((uint)(codepoints.Length * sizeof(GlyphInfo)));
        for (var i = 0; i < own.Count; i++)
        {
            merged[i] = ownGlyphs![i];
        }
        for (var i = 0; i < lent.Count; i++)
        {
            var glyph = lentGlyphs[i];
            glyph.OffsetY += lift;
            merged[own.Count + i] = glyph;
        }
        // The glyphs' pictures now belong to the merged array.
        Raylib.MemFree(ownGlyphs);
        Raylib.MemFree(lentGlyphs);
        return merged;
    }

    private static GlyphInfo* Rasterise(byte[] data, int pixelSize, int[] codepoints)
    {
        fixed (byte* bytes = data)
        fixed (int* wanted = codepoints)
        {
            return Raylib.LoadFontData(bytes, data.Length, pixelSize, wanted, codepoints.Length, FontType.Default);
        }
    }

    private static void Free(GlyphInfo* glyphs, int count)
    {
        if (glyphs is not null)
        {
            Raylib.UnloadFontData(glyphs, count);
        }
    }

    private FontGlyphs? mainGlyphsRead;

    private FontGlyphs MainGlyphs(byte[] main) => mainGlyphsRead ??= FontGlyphs.FromBytes(main) ?? FontGlyphs.Ascii;

    private Loaded? Load()
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"fonts: {path} is missing; Chinese, Japanese and Korean letters cannot be drawn");
            return null;
        }
        if (FontFile.Problem(data) is { } problem || FontGlyphs.FromBytes(data) is not { } glyphs || Metrics.Of(data) is not { Ascent: > 0 } metrics)
        {
            log.Write($"fonts: {path} cannot be used; Chinese, Japanese and Korean letters cannot be drawn");
            return null;
        }
        return new Loaded(data, glyphs, metrics);
    }

    private sealed record Loaded(byte[] Data, FontGlyphs Glyphs, Metrics Metrics);

    /// <summary>The vertical measures Raylib's rasteriser sizes a font by, in font units.</summary>
    private readonly record struct Metrics(int UnitsPerEm, int Ascent, int Descent)
    {
        public static Metrics Of(ReadOnlySpan<byte> font)
        {
            var head = Table(font, "head"u8);
            var hhea = Table(font, "hhea"u8);
            if (head < 0 || hhea < 0)
            {
                return default;
            }
            return new Metrics(
                BinaryPrimitives.ReadUInt16BigEndian(font[(head + 18)..]),
                BinaryPrimitives.ReadInt16BigEndian(font[(hhea + 4)..]),
                BinaryPrimitives.ReadInt16BigEndian(font[(hhea + 6)..]));
        }

        private static int Table(ReadOnlySpan<byte> font, ReadOnlySpan<byte> tag)
        {
            var count = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
            for (var i = 0; i < count; i++)
            {
                var record = font.Slice(12 + (i * 16), 16);
                if (record[..4].SequenceEqual(tag))
                {
                    return (int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
                }
            }
            return -1;
        }
    }
}
