using Quibbix.Platform;
using Raylib_cs;
using Image = Raylib_cs.Image;

namespace Quibbix.Desktop;

/// <summary>
/// Picture textures at each pixel size drawn, made on the CPU from the picture's mipmaps as trilinear
/// filtering would sample them, so that the window draws every picture at its own size, as it draws every
/// texture (see <see cref="OneTextureKind"/>). A file is read on first use; a missing one is remembered as
/// missing. Reading needs no window, so pictures known ahead can be decoded on another thread with
/// <see cref="Prepare"/> before the window's thread first asks for them.
/// </summary>
internal sealed unsafe class PictureCache(string folder, ILog log) : IDisposable
{
    // Past this many sizes (a picture that grows walks through several), sizes unused in the last frame go.
    private const int MostSizes = 48;

    private readonly Dictionary<(string Name, int Width, int Height), Sized> sized = [];

    // Decoded, with their mipmaps; none for a file that could not be read.
    private readonly Dictionary<string, Image?> decoded = [];
    private long frame;
    private int screen = -1;
    private bool trimDue;

    /// <summary>The picture at <paramref name="width"/>×<paramref name="height"/> pixels; none when its file cannot be read.</summary>
    public PictureTexture? Get(Picture picture, int width, int height)
    {
        if (width < 1 || height < 1)
        {
            return null;
        }
        var key = (picture.Name, width, height);
        if (!sized.TryGetValue(key, out var entry))
        {
            entry = new Sized(Load(picture.Name, width, height));
            sized[key] = entry;
        }
        entry.UsedInFrame = frame;
        return entry.Texture is { } texture ? new PictureTexture(texture, new Rectangle(0, 0, width, height)) : null;
    }

    /// <summary>Decodes <paramref name="pictures"/> ahead of their first use: safe on any thread while the window's thread does not use this cache yet.</summary>
    public void Prepare(IEnumerable<Picture> pictures)
    {
        foreach (var picture in pictures)
        {
            Decoded(picture.Name);
        }
    }

    /// <summary>Marks the frame as <paramref name="shownScreen"/>'s: on another screen's first frame, the pictures it does not draw go.</summary>
    public void BeginFrame(int shownScreen)
    {
        trimDue |= shownScreen != screen && screen != -1;
        screen = shownScreen;
    }

    public void EndFrame()
    {
        if (trimDue || sized.Count > MostSizes)
        {
            var drawn = new HashSet<string>();
            foreach (var (key, entry) in sized.ToArray())
            {
                if (entry.UsedInFrame == frame)
                {
                    drawn.Add(key.Name);
                    continue;
                }
                if (entry.Texture is { } texture)
                {
                    Raylib.UnloadTexture(texture);
                }
                sized.Remove(key);
            }
            if (trimDue)
            {
                // Read again from the file if a later screen draws it; a missing file stays known as missing.
                foreach (var (name, image) in decoded.ToArray())
                {
                    if (image is { } pixels && !drawn.Contains(name))
                    {
                        Raylib.UnloadImage(pixels);
                        decoded.Remove(name);
                    }
                }
                NativeHeap.GiveBackFreePages();
            }
            trimDue = false;
        }
        frame++;
    }

    public void Dispose()
    {
        foreach (var entry in sized.Values)
        {
            if (entry.Texture is { } texture)
            {
                Raylib.UnloadTexture(texture);
            }
        }
        sized.Clear();
        foreach (var image in decoded.Values)
        {
            if (image is { } unused)
            {
                Raylib.UnloadImage(unused);
            }
        }
        decoded.Clear();
    }

    /// <summary>
    /// <paramref name="image"/> (with its mipmaps) drawn into <paramref name="width"/>×<paramref name="height"/>
    /// pixels as trilinear filtering samples it at each pixel's centre, in Raylib's memory; a side that would
    /// be a power of two gets one more column or row, repeating the last, which is not drawn.
    /// </summary>
    internal static Image Resample(Image image, int width, int height)
    {
        var (wide, high) = (width + (OneTextureKind.IsPowerOfTwo(width) ? 1 : 0), height + (OneTextureKind.IsPowerOfTwo(height) ? 1 : 0));
        var data = (byte*)Raylib.MemAlloc((uint)(wide * high * 4));
        var lod = Lod(MathF.Max((float)image.Width / width, (float)image.Height / height));
        var last = image.Mipmaps - 1;
        var level = lod <= 0 ? 0 : Math.Min((int)MathF.Floor(lod), last);
        var between = lod <= 0 || level == last ? 0f : lod - level;
        Span<float> near = stackalloc float[4];
        Span<float> far = stackalloc float[4];
        for (var y = 0; y < high; y++)
        {
            var v = (Math.Min(y, height - 1) + 0.5f) / height;
            for (var x = 0; x < wide; x++)
            {
                var u = (Math.Min(x, width - 1) + 0.5f) / width;
                Bilinear(image, level, u, v, near);
                if (between > 0)
                {
                    Bilinear(image, level + 1, u, v, far);
                }
                for (var c = 0; c < 4; c++)
                {
                    var value = between > 0 ? near[c] + ((far[c] - near[c]) * between) : near[c];
                    data[(((y * wide) + x) * 4) + c] = (byte)Math.Clamp(MathF.Round(value), 0, 255);
                }
            }
        }
        return new Image { Data = data, Width = wide, Height = high, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>
    /// The level of detail at which software GL (llvmpipe) samples texels <paramref name="step"/> apart: half
    /// the log of their squared distance, by its fast log, which counts a number's mantissa as linear.
    /// </summary>
    private static float Lod(float step)
    {
        var squared = step * step;
        var exponent = MathF.ILogB(squared);
        return (exponent + ((squared / MathF.ScaleB(1, exponent)) - 1)) / 2;
    }

    /// <summary>Level <paramref name="level"/> of <paramref name="image"/> sampled bilinear at (<paramref name="u"/>, <paramref name="v"/>), its edges wrapping as Raylib's textures do.</summary>
    private static void Bilinear(Image image, int level, float u, float v, Span<float> into)
    {
        var pixels = (byte*)image.Data;
        var (w, h) = (image.Width, image.Height);
        for (var l = 0; l < level; l++)
        {
            pixels += w * h * 4;
            (w, h) = (Math.Max(1, w / 2), Math.Max(1, h / 2));
        }
        var (sx, sy) = ((u * w) - 0.5f, (v * h) - 0.5f);
        var (x0, y0) = ((int)MathF.Floor(sx), (int)MathF.Floor(sy));
        var (fx, fy) = (sx - x0, sy - y0);
        var (xa, xb) = (Wrap(x0, w), Wrap(x0 + 1, w));
        var (ya, yb) = (Wrap(y0, h), Wrap(y0 + 1, h));
        for (var c = 0; c < 4; c++)
        {
            float At(int x, int y) => pixels[(((y * w) + x) * 4) + c];
            var top = At(xa, ya) + ((At(xb, ya) - At(xa, ya)) * fx);
            var bottom = At(xa, yb) + ((At(xb, yb) - At(xa, yb)) * fx);
            into[c] = top + ((bottom - top) * fy);
        }
    }

    private static int Wrap(int at, int side) => ((at % side) + side) % side;

    private Texture2D? Load(string name, int width, int height)
    {
        if (Decoded(name) is not { } image)
        {
            return null;
        }
        var resampled = Resample(image, width, height);
        var texture = OneTextureKind.Upload(resampled);
        Raylib.UnloadImage(resampled);
        if (!Raylib.IsTextureValid(texture))
        {
            log.Write($"pictures: could not load {File(name)}");
            return null;
        }
        return texture;
    }

    private Image? Decoded(string name)
    {
        if (!decoded.TryGetValue(name, out var image))
        {
            image = Decode(name);
            decoded[name] = image;
        }
        return image;
    }

    private Image? Decode(string name)
    {
        var file = File(name);
        if (!System.IO.File.Exists(file))
        {
            // Said as a damaged one is: a missing picture leaves a gap on screen that someone will ask about.
            log.Write($"pictures: could not load {file}: there is no such file");
            return null;
        }
        var image = Raylib.LoadImage(file);
        if (!Raylib.IsImageValid(image))
        {
            log.Write($"pictures: could not load {file}");
            return null;
        }
        // Pictures are mostly drawn smaller than their files; sampled from mipmaps they do not shimmer.
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.ImageMipmaps(ref image);
        return image;
    }

    private string File(string name) => Path.Combine(folder, name + ".png");

    private sealed class Sized(Texture2D? texture)
    {
        public Texture2D? Texture { get; } = texture;

        public long UsedInFrame { get; set; }
    }
}
