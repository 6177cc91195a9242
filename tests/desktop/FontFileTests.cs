/*
 * Checks that FontFile.Problem returns null for the shipped fonts and a fitting reason for damaged
 * ones. Each row of Damage names a kind of damage, which the test applies to a copy of the bold
 * font before looking for the expected words in the answer. The helpers below find their way
 * through the TrueType table directory to place the damage precisely.
 */
using Quibbix.Desktop;

namespace Quibbix.Tests.Desktop;

public sealed class FontFileTests
{
    private static readonly byte[] Bold = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "DejaVuSans-Bold.ttf"));

    [Fact]
    public void The_shipped_fonts_are_whole()
    {
        Assert.Null(FontFile.Problem(Bold));
        Assert.Null(FontFile.Problem(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "DejaVuSans.ttf"))));
        Assert.Null(FontFile.Problem(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "assets", "fonts", FallbackFont.FileName))));
        Assert.True(File.Exists(Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "LICENSE-NotoSansCJK.txt")));
    }

    /// <summary>
    /// The first string is a key into the switch of the test below, so a new row needs an arm there
    /// too, or it ends in ArgumentOutOfRangeException.
    /// </summary>
    public static TheoryData<string, string> Damage => new()
    {
        { "empty", "too short" },
        { "cut to 1 %", "runs past the end" },
        { "cut to 10 %", "runs past the end" },
        { "cut to 50 %", "runs past the end" },
        { "cut by 4 KB", "runs past the end" },
        { "one glyph byte changed", "'glyf' table is damaged" },
        { "the directory's first offset pointed past the end", "runs past the end" },
        { "no tables", "cut short" },
        { "a PNG", "not a TrueType" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_font_is_refused_with_its_reason(string damage, string reason)
    {
        // Bold is shared by all rows and two of the helpers write in place, so the damage must go
        // into a copy.
        var bytes = (byte[])Bold.Clone();
        bytes = damage switch
        {
            "empty" => [],
            "cut to 1 %" => bytes[..(bytes.Length / 100)],
            "cut to 10 %" => bytes[..(bytes.Length / 10)],
            "cut to 50 %" => bytes[..(bytes.Length / 2)],
            "cut by 4 KB" => bytes[..^4096],
            "one glyph byte changed" => Changed(bytes, GlyphByte(bytes)),
            "the directory's first offset pointed past the end" => WithFirstOffset(bytes, (uint)bytes.Length + 16),
            "no tables" => [0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0],
            "a PNG" => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "assets", "pictures", "animals.png")),
            _ => throw new ArgumentOutOfRangeException(nameof(damage)),
        };

        Assert.Contains(reason, FontFile.Problem(bytes), StringComparison.Ordinal);
    }

    private static byte[] Changed(byte[] bytes, int at)
    {
        // Flipping one bit is sure to change the byte, while lengths and offsets stay right; the
        // table's contents alone give the damage away.
        bytes[at] ^= 0x01;
        return bytes;
    }

    // A byte in the middle of the glyph outlines, found through the table directory.
    private static int GlyphByte(byte[] bytes)
    {
        // The number of tables is a big-endian 16-bit value at byte 4.
        var count = (bytes[4] << 8) | bytes[5];
        for (var i = 0; i < count; i++)
        {
            // Records of 16 bytes follow a 12-byte header, so record 2 starts at 44. Within a
            // record the tag is at 0, the offset at 8 and the length at 12.
            var record = 12 + (i * 16);
            if (System.Text.Encoding.ASCII.GetString(bytes, record, 4) == "glyf")
            {
                var offset = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(record + 8));
                var length = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(record + 12));
                // Half the length lands well inside the table, clear of its neighbours: offset
                // 1000 and length 600 give byte 1300.
                return offset + (length / 2);
            }
        }
        throw new InvalidOperationException("The font has no glyf table.");
    }

    private static byte[] WithFirstOffset(byte[] bytes, uint offset)
    {
        // Byte 20 is the offset field of the first record; the checksum and length beside it are
        // left alone.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(12 + 8), offset);
        return bytes;
    }
}
