using System.Buffers.Binary;

namespace Quibbix.Desktop;

/// <summary>
/// Checks a TrueType or OpenType file before Raylib rasterises it: its font reader trusts every offset in
/// the file and crashes on a truncated or damaged one. Every table must lie inside the file and match the
/// checksum the font was written with.
/// </summary>
internal static class FontFile
{
    private const int HeaderSize = 12;
    private const int RecordSize = 16;

    // What the rasteriser reads to find, measure and draw a glyph.
    private static readonly string[] Needed = ["cmap", "head", "hhea", "hmtx", "maxp"];

    /// <summary>What is wrong with <paramref name="data"/> as a font; none when it is whole.</summary>
    public static string? Problem(ReadOnlySpan<byte> data)
    {
        if (data.Length < HeaderSize)
        {
            return "it is too short to be a font";
        }
        var version = BinaryPrimitives.ReadUInt32BigEndian(data);
        if (version is not (0x00010000 or 0x4F54544F or 0x74727565))
        {
            return "it is not a TrueType or OpenType font";
        }
        var count = BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
        if (count == 0 || HeaderSize + (count * RecordSize) > data.Length)
        {
            return "its table directory is cut short";
        }
        var found = new HashSet<string>(StringComparer.Ordinal);
        var outlines = false;
        for (var i = 0; i < count; i++)
        {
            var record = data.Slice(HeaderSize + (i * RecordSize), RecordSize);
            var tag = System.Text.Encoding.Latin1.GetString(record[..4]);
            var checksum = BinaryPrimitives.ReadUInt32BigEndian(record[4..]);
            var offset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            var length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            if (offset > (uint)data.Length || length > (uint)data.Length - offset)
            {
                return $"its '{tag}' table runs past the end of the file";
            }
            var table = data.Slice((int)offset, (int)length);
            var sum = Checksum(table);
            if (tag == "head" && length >= 12)
            {
                // The head table's checksum is taken with its whole-file adjustment counted as zero.
                sum -= BinaryPrimitives.ReadUInt32BigEndian(table[8..]);
            }
            if (sum != checksum)
            {
                return $"its '{tag}' table is damaged";
            }
            found.Add(tag);
            outlines |= tag is "glyf" or "CFF ";
        }
        var missing = Needed.FirstOrDefault(tag => !found.Contains(tag));
        if (missing is not null)
        {
            return $"it has no '{missing}' table";
        }
        if (!outlines || (found.Contains("glyf") && !found.Contains("loca")))
        {
            return "it has no glyph outlines";
        }
        return null;
    }

    // The sum of the table as big-endian 32-bit words, the last one padded with zeros.
    private static uint Checksum(ReadOnlySpan<byte> table)
    {
        uint sum = 0;
        var whole = table.Length & ~3;
        for (var at = 0; at < whole; at += 4)
        {
            sum += BinaryPrimitives.ReadUInt32BigEndian(table[at..]);
        }
        if (whole < table.Length)
        {
            Span<byte> last = stackalloc byte[4];
            last.Clear();
            table[whole..].CopyTo(last);
            sum += BinaryPrimitives.ReadUInt32BigEndian(last);
        }
        return sum;
    }
}
