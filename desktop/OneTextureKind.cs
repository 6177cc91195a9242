using Raylib_cs;
using Image = Raylib_cs.Image;

namespace Quibbix.Desktop;

/// <summary>
/// Every texture the window draws is of one kind: four bytes a pixel, no side a power of two, a whole chain
/// of mipmaps, sampled trilinear. Software GL compiles its drawing anew for each kind of texture it meets
/// (format, power-of-two sides or not, mipmaps or none, filter), and with its shader cache empty, as on the
/// first start after install, each compile holds up the first frame. A texture drawn at its own size samples
/// its largest level alone, so text and shapes look as they would without mipmaps.
/// </summary>
internal static unsafe class OneTextureKind
{
    public static bool IsPowerOfTwo(int side) => side > 0 && (side & (side - 1)) == 0;

    /// <summary>The bytes of a <paramref name="width"/>×<paramref name="height"/> texture of this kind, every level counted.</summary>
    public static long Bytes(int width, int height)
    {
        long bytes = 0;
        for (var level = 0; level < Levels(width, height); level++)
        {
            bytes += (long)Side(width, level) * Side(height, level) * 4;
        }
        return bytes;
    }

    /// <summary>
    /// Fills in the levels below the first of <paramref name="image"/>, four bytes a pixel in Raylib's memory,
    /// each texel the mean of the four above it.
    /// </summary>
    public static void AddMipmaps(ref Image image)
    {
        var (width, height) = (image.Width, image.Height);
        var levels = Levels(width, height);
        var data = (byte*)Raylib.MemRealloc(image.Data, (uint)Bytes(width, height));
        var above = data;
        for (var level = 1; level < levels; level++)
        {
            var (aw, ah) = (Side(width, level - 1), Side(height, level - 1));
            var (w, h) = (Side(width, level), Side(height, level));
            var below = above + (aw * ah * 4);
            for (var y = 0; y < h; y++)
            {
                var (y0, y1) = (Math.Min(2 * y, ah - 1), Math.Min((2 * y) + 1, ah - 1));
                for (var x = 0; x < w; x++)
                {
                    var (x0, x1) = (Math.Min(2 * x, aw - 1), Math.Min((2 * x) + 1, aw - 1));
                    for (var c = 0; c < 4; c++)
                    {
                        var sum = above[(((y0 * aw) + x0) * 4) + c] + above[(((y0 * aw) + x1) * 4) + c]
                            + above[(((y1 * aw) + x0) * 4) + c] + above[(((y1 * aw) + x1) * 4) + c];
                        below[(((y * w) + x) * 4) + c] = (byte)((sum + 2) / 4);
                    }
                }
            }
            above = below;
        }
        image.Data = data;
        image.Mipmaps = levels;
    }

    /// <summary>
    /// <paramref name="image"/>, with its whole chain of mipmaps, on a texture whose power-of-two sides are
    /// made longer by a sixteenth, each level's last column and row repeated into the room added: down to a
    /// level of 16 texels the image keeps its texels and their places, so it samples as before where it is
    /// drawn (from the image's own corner, <paramref name="image"/>'s size) at 16 pixels or more.
    /// </summary>
    public static Image Widen(Image image)
    {
        var width = IsPowerOfTwo(image.Width) ? image.Width + Math.Max(1, image.Width / 16) : image.Width;
        var height = IsPowerOfTwo(image.Height) ? image.Height + Math.Max(1, image.Height / 16) : image.Height;
        var levels = Levels(width, height);
        var data = (byte*)Raylib.MemAlloc((uint)Bytes(width, height));
        var from = (byte*)image.Data;
        var to = data;
        for (var level = 0; level < levels; level++)
        {
            var source = Math.Min(level, image.Mipmaps - 1);
            var (sw, sh) = (Side(image.Width, source), Side(image.Height, source));
            var (w, h) = (Side(width, level), Side(height, level));
            for (var y = 0; y < h; y++)
            {
                var row = from + (Math.Min(y, sh - 1) * sw * 4);
                for (var x = 0; x < w; x++)
                {
                    *(uint*)(to + (((y * w) + x) * 4)) = *(uint*)(row + (Math.Min(x, sw - 1) * 4));
                }
            }
            to += w * h * 4;
            if (level < image.Mipmaps - 1)
            {
                from += sw * sh * 4;
            }
        }
        return new Image { Data = data, Width = width, Height = height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>Uploads <paramref name="image"/> with its mipmaps, sampled trilinear.</summary>
    public static Texture2D Upload(Image image)
    {
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        return texture;
    }

    private static int Levels(int width, int height)
    {
        var levels = 1;
        for (var side = Math.Max(width, height); side > 1; side /= 2)
        {
            levels++;
        }
        return levels;
    }

    private static int Side(int side, int level) => Math.Max(1, side >> level);
}
