using System.Buffers.Binary;
using System.Text;

namespace Quibbix.Platform;

/// <summary>
/// The characters a TrueType font maps to a glyph, read from its character map (a format 12 table when
/// there is one, else format 4). Without a readable font, printable ASCII: what a built-in font draws.
/// Every text a player brings (a pack's words and name, a team's name) is held to what the fonts draw.
/// </summary>
public sealed class FontGlyphs : IGlyphs
{
    private const int FirstPrintable = 0x20;
    private const int LastPrintable = 0x7E;

    /// <summary>Inclusive ranges of characters that have a glyph, sorted and apart.</summary>
    private readonly (int First, int Last)[] ranges;

    private FontGlyphs((int First, int Last)[] ranges) => this.ranges = ranges;

    /// <summary>Every character: a platform with no font of its own to ask.</summary>
    public static IGlyphs Any { get; } = new AnyGlyph();

    public static FontGlyphs Ascii { get; } = new([(FirstPrintable, LastPrintable)]);

    /// <summary>
    /// The characters of the font at <paramref name="main"/> and, where it has none, of the font at
    /// <paramref name="fallback"/>, which is read only when a character at U+2000 or above is first asked about.
    /// </summary>
    public static IGlyphs FromFiles(string main, string fallback) =>
        new Either(FromFile(main), new Lazy<FontGlyphs>(() => FromFile(fallback)));

    /// <summary>The first character of <paramref name="text"/> that <paramref name="glyphs"/> cannot draw, or none.</summary>
    public static Rune? Undrawable(IGlyphs glyphs, ReadOnlySpan<char> text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            if (!glyphs.Has(rune))
            {
                return rune;
            }
        }
        return null;
    }

    /// <summary>
    /// How a character the fonts cannot draw is named, in the log, on screen and in a pack's check alike: by
    /// its code, since the fonts cannot show the character itself.
    /// </summary>
    public static string Describe(Rune character) => $"U+{character.Value:X4}, a letter the game's fonts cannot draw";

    /// <summary>The glyphs of the font at <paramref name="path"/>; printable ASCII when it is missing or unreadable.</summary>
    public static FontGlyphs FromFile(string path)
    {
        try
        {
            return FromBytes(File.ReadAllBytes(path)) ?? Ascii;
        }
        catch (IOException)
        {
            return Ascii;
        }
        catch (UnauthorizedAccessException)
        {
            return Ascii;
        }
    }

    /// <summary>The glyphs of a font file's bytes; none when they hold no character map this can read.</summary>
    public static FontGlyphs? FromBytes(ReadOnlySpan<byte> font)
    {
        try
        {
            var cmap = Table(font, "cmap");
            if (cmap < 0)
            {
                return null;
            }
            var best = -1;
            var bestFormat = 0;
            var count = U16(font, cmap + 2);
            for (var i = 0; i < count; i++)
            {
                var record = cmap + 4 + (i * 8);
                var platform = U16(font, record);
                var encoding = U16(font, record + 2);
                var at = cmap + (int)U32(font, record + 4);
                var format = U16(font, at);
                var unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
                if (unicode && format is 4 or 12 && format > bestFormat)
                {
                    (best, bestFormat) = (at, format);
                }
            }
            var found = bestFormat switch
            {
                12 => Format12(font, best),
                4 => Format4(font, best),
                _ => null,
            };
            return found is null ? null : new FontGlyphs(Merge(found));
        }
        catch (ArgumentOutOfRangeException)
        {
            return null;
        }
    }

    public bool Has(Rune character)
    {
        var value = character.Value;
        var low = 0;
        var high = ranges.Length - 1;
        while (low <= high)
        {
            var middle = (low + high) / 2;
            if (value < ranges[middle].First)
            {
                high = middle - 1;
            }
            else if (value > ranges[middle].Last)
            {
                low = middle + 1;
            }
            else
            {
                return true;
            }
        }
        return false;
    }

    private static int Table(ReadOnlySpan<byte> font, string tag)
    {
        var tables = U16(font, 4);
        for (var i = 0; i < tables; i++)
        {
            var record = 12 + (i * 16);
            if (Encoding.ASCII.GetString(font.Slice(record, 4)) == tag)
            {
                return (int)U32(font, record + 8);
            }
        }
        return -1;
    }

    private static List<(int, int)> Format12(ReadOnlySpan<byte> font, int at)
    {
        var found = new List<(int, int)>();
        var groups = U32(font, at + 12);
        for (var i = 0; i < groups; i++)
        {
            var group = at + 16 + (i * 12);
            var first = (int)U32(font, group);
            var last = (int)U32(font, group + 4);
            // Glyph 0 is the font's "missing" box: a group starting there leaves its first character out.
            if (U32(font, group + 8) == 0)
            {
                first++;
            }
            if (first <= last)
            {
                found.Add((first, last));
            }
        }
        return found;
    }

    private static List<(int, int)> Format4(ReadOnlySpan<byte> font, int at)
    {
        var found = new List<(int, int)>();
        var segments = U16(font, at + 6) / 2;
        var ends = at + 14;
        var starts = ends + (2 * segments) + 2;
        var deltas = starts + (2 * segments);
        var offsets = deltas + (2 * segments);
        for (var i = 0; i < segments; i++)
        {
            var first = U16(font, starts + (2 * i));
            var last = U16(font, ends + (2 * i));
            var delta = U16(font, deltas + (2 * i));
            var offsetAt = offsets + (2 * i);
            var offset = U16(font, offsetAt);
            for (var c = first; c <= last && c != 0xFFFF; c++)
            {
                var glyph = offset == 0 ? (c + delta) & 0xFFFF : Indexed(font, offsetAt + offset + (2 * (c - first)), delta);
                if (glyph != 0)
                {
                    found.Add((c, c));
                }
            }
        }
        return found;
    }

    private static int Indexed(ReadOnlySpan<byte> font, int at, int delta)
    {
        var glyph = U16(font, at);
        return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
    }

    private static (int, int)[] Merge(List<(int First, int Last)> found)
    {
        found.Sort();
        var merged = new List<(int First, int Last)>();
        foreach (var range in found)
        {
            if (merged.Count > 0 && range.First <= merged[^1].Last + 1)
            {
                merged[^1] = (merged[^1].First, Math.Max(merged[^1].Last, range.Last));
            }
            else
            {
                merged.Add(range);
            }
        }
        return [.. merged];
    }

    private static int U16(ReadOnlySpan<byte> font, int at) => BinaryPrimitives.ReadUInt16BigEndian(font.Slice(at, 2));

    private static uint U32(ReadOnlySpan<byte> font, int at) => BinaryPrimitives.ReadUInt32BigEndian(font.Slice(at, 4));

    /// <summary>A character drawn by the first font, or else by the second, which is read only when asked.</summary>
    private sealed class Either(IGlyphs first, Lazy<FontGlyphs> second) : IGlyphs
    {
        // Below this the first font draws every letter the game takes; nothing there needs the second file.
        private const int SecondFrom = 0x2000;

        public bool Has(Rune character) => first.Has(character) || (character.Value >= SecondFrom && second.Value.Has(character));
    }

    private sealed class AnyGlyph : IGlyphs
    {
        public bool Has(Rune character) => true;
    }
}
