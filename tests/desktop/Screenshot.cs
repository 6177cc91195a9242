/*
 * Runs xwd on one window, turns its dump into packed RGB bytes, answers colour questions about
 * them and can write them out as a PNG. Take starts the tool and hands its output to FromXwd,
 * which checks the format and converts each pixel through Channel. The result is three bytes per
 * pixel, rows from the top, without padding; At, DistinctColours and SavePng rely on that layout.
 * SavePng assembles the PNG itself from Chunk and Crc32.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;
using Quibbix.Platform;

namespace Quibbix.Tests.Desktop;

/// <summary>
/// A picture of a window as the X server holds it, taken with xwd, and saved as PNG for a person to look at.
/// </summary>
internal sealed class Screenshot
{
    private readonly byte[] rgb;

    private Screenshot(int width, int height, byte[] rgb)
    {
        Width = width;
        Height = height;
        this.rgb = rgb;
    }

    public int Width { get; }

    public int Height { get; }

    public static Screenshot Take(string display, string window)
    {
        var info = new ProcessStartInfo("xwd") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.Environment["DISPLAY"] = display;
        foreach (var argument in new[] { "-silent", "-id", window })
        {
            info.ArgumentList.Add(argument);
        }
        using var xwd = Process.Start(info)!;
        using var bytes = new MemoryStream();
        // Both pipes are read while xwd still runs; a picture can be larger than a pipe holds, so
        // waiting for the exit first could leave both sides stuck.
        var copy = xwd.StandardOutput.BaseStream.CopyToAsync(bytes);
        var error = xwd.StandardError.ReadToEndAsync();
        Assert.True(copy.Wait(TimeSpan.FromSeconds(20)) && xwd.WaitForExit(20_000), "xwd did not finish.");
        Assert.True(xwd.ExitCode == 0, $"xwd failed: {error.Result}");
        return FromXwd(bytes.ToArray());
    }

    /// <summary>Reads the true-colour ZPixmap dumps that xwd writes for a 24-bit display.</summary>
    public static Screenshot FromXwd(byte[] file)
    {
        // Header fields are 32-bit and big-endian whatever the pixel order is; lsbFirst applies to
        // the pixels only.
        uint Field(int index) => BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(index * 4));
        var headerSize = (int)Field(0);
        var width = (int)Field(4);
        var height = (int)Field(5);
        var lsbFirst = Field(7) == 0;
        var bitsPerPixel = (int)Field(11);
        var bytesPerLine = (int)Field(12);
        var (redMask, greenMask, blueMask) = (Field(14), Field(15), Field(16));
        var colours = (int)Field(19);
        Assert.True(Field(2) == 2 && bitsPerPixel == 32, $"xwd wrote a {bitsPerPixel}-bit format-{Field(2)} picture; only 32-bit ZPixmap is read.");

        // The header size already includes the window name, and 12-byte colour entries follow it:
        // 107 header bytes and 256 entries put the first pixel at 107 + 3072 = 3179.
        var pixels = headerSize + (colours * 12);
        var rgb = new byte[width * height * 3];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // Rows are stepped by bytesPerLine, since a row may be padded beyond width * 4.
                var at = file.AsSpan(pixels + (y * bytesPerLine) + (x * 4), 4);
                var value = lsbFirst ? BinaryPrimitives.ReadUInt32LittleEndian(at) : BinaryPrimitives.ReadUInt32BigEndian(at);
                var o = ((y * width) + x) * 3;
                rgb[o] = Channel(value, redMask);
                rgb[o + 1] = Channel(value, greenMask);
                rgb[o + 2] = Channel(value, blueMask);
            }
        }
        return new Screenshot(width, height, rgb);
    }

    public Rgba At(System.Numerics.Vector2 point) => At((int)point.X, (int)point.Y);

    public Rgba At(int x, int y)
    {
        // A point outside the picture takes the nearest edge pixel; an empty picture has none, and
        // Math.Clamp throws.
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        var o = ((y * Width) + x) * 3;
        return new Rgba(rgb[o], rgb[o + 1], rgb[o + 2]);
    }

    /// <summary>How many different colours the picture holds, counted up to <paramref name="enough"/>.</summary>
    public int DistinctColours(int enough = 64)
    {
        var seen = new HashSet<int>();
        // Only every seventh pixel is sampled, so the result can be lower than the true count.
        for (var o = 0; o < rgb.Length && seen.Count < enough; o += 3 * 7)
        {
            seen.Add((rgb[o] << 16) | (rgb[o + 1] << 8) | rgb[o + 2]);
        }
        return seen.Count;
    }

    /// <summary>
    /// The bound is inclusive and per channel: at 14, a 100 matches 114 but not 115.
    /// </summary>
    public static bool Near(Rgba actual, Rgba expected, int tolerance = 14) =>
        Math.Abs(actual.R - expected.R) <= tolerance
        && Math.Abs(actual.G - expected.G) <= tolerance
        && Math.Abs(actual.B - expected.B) <= tolerance;

    public void SavePng(string path)
    {
        using var file = File.Create(path);
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), Height);
        header[8] = 8; // bits per channel
        header[9] = 2; // RGB
        Chunk(file, "IHDR", header);

        using var packed = new MemoryStream();
        // The block ends before packed is read, because disposing zlib writes the last compressed
        // bytes and the checksum.
        using (var zlib = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true))
        {
            for (var y = 0; y < Height; y++)
            {
                zlib.WriteByte(0); // no filter
                zlib.Write(rgb, y * Width * 3, Width * 3);
            }
        }
        Chunk(file, "IDAT", packed.ToArray());
        Chunk(file, "IEND", []);
    }

    private static byte Channel(uint value, uint mask)
    {
        if (mask == 0)
        {
            return 0;
        }
        // With mask 0xF800 the shift is 11 and max is 31, so a raw 16 becomes 16 * 255 / 31 = 131
        // and a raw 31 becomes 255.
        var shift = System.Numerics.BitOperations.TrailingZeroCount(mask);
        var max = mask >> shift;
        return (byte)(((value & mask) >> shift) * 255 / max);
    }

    private static void Chunk(Stream file, string type, byte[] data)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        for (var i = 0; i < 4; i++)
        {
            head[4 + i] = (byte)type[i];
        }
        file.Write(head);
        file.Write(data);
        // The checksum covers type and data but not the length; it starts at all ones, runs on
        // across both and is inverted at the end.
        var crc = Crc32(head.AsSpan(4), 0xFFFFFFFF);
        crc = Crc32(data, crc) ^ 0xFFFFFFFF;
        var tail = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        file.Write(tail);
    }

    private static uint Crc32(ReadOnlySpan<byte> bytes, uint crc)
    {
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
            }
        }
        return crc;
    }
}
