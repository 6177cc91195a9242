using Quibbix.Platform;
using Raylib_cs;
using Image = Raylib_cs.Image;

namespace Quibbix.Desktop;

/// <summary>
/// Picture textures, loaded on first use; a missing file is remembered as missing. Decoding needs no
/// window, so pictures known ahead can be decoded on another thread with <see cref="Prepare"/> before the
/// window's thread first asks for them; only the upload waits for it.
/// </summary>
internal sealed class PictureCache(string folder, ILog log) : IDisposable
{
    private readonly Dictionary<string, PictureTexture?> textures = [];

    // The frame each loaded picture was last drawn in: on another screen's first frame, those it does not draw go.
    private readonly Dictionary<string, long> drawnIn = [];
    private long frame;
    private int screen = -1;
    private bool trimDue;

    // Decoded, with their mipmaps, but not yet uploaded; none for a file that could not be read.
    private readonly Dictionary<string, Decoded?> decoded = [];

    public PictureTexture? Get(Picture picture)
    {
        if (!textures.TryGetValue(picture.Name, out var texture))
        {
            texture = Load(picture.Name);
            textures[picture.Name] = texture;
        }
        drawnIn[picture.Name] = frame;
        return texture;
    }

    public void BeginFrame(int shownScreen)
    {
        trimDue |= shownScreen != screen && screen != -1;
        screen = shownScreen;
    }

    /// <summary>On another screen's first frame, lets go of the pictures it did not draw; a missing one stays known as missing.</summary>
    public void EndFrame()
    {
        if (trimDue)
        {
            var unloaded = false;
            foreach (var (name, texture) in textures.ToArray())
            {
                if (texture is { } loaded && drawnIn.GetValueOrDefault(name, -1) != frame)
                {
                    Raylib.UnloadTexture(loaded.Texture);
                    textures.Remove(name);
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

    /// <summary>Decodes <paramref name="pictures"/> ahead of their first use: safe on any thread while the window's thread does not use this cache yet.</summary>
    public void Prepare(IEnumerable<Picture> pictures)
    {
        foreach (var picture in pictures)
        {
            if (!decoded.ContainsKey(picture.Name))
            {
                decoded[picture.Name] = Decode(picture.Name);
            }
        }
    }

    public void Dispose()
    {
        foreach (var texture in textures.Values)
        {
            if (texture is { } loaded)
            {
                Raylib.UnloadTexture(loaded.Texture);
            }
        }
        textures.Clear();
        foreach (var image in decoded.Values)
        {
            if (image is { } unused)
            {
                Raylib.UnloadImage(unused.Widened);
            }
        }
        decoded.Clear();
    }

    private PictureTexture? Load(string name)
    {
        if (!decoded.Remove(name, out var image))
        {
            image = Decode(name);
        }
        if (image is not { } pixels)
        {
            return null;
        }
        var texture = OneTextureKind.Upload(pixels.Widened);
        Raylib.UnloadImage(pixels.Widened);
        if (!Raylib.IsTextureValid(texture))
        {
            log.Write($"pictures: could not load {File(name)}");
            return null;
        }
        return new PictureTexture(texture, new Rectangle(0, 0, pixels.Width, pixels.Height));
    }

    private Decoded? Decode(string name)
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
        // Pictures are mostly drawn smaller than their files; mipmaps keep them from shimmering. Made on
        // the CPU: the GPU's first mipmap generation compiles a shader, which costs software GL a frame or five.
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.ImageMipmaps(ref image);
        var widened = OneTextureKind.Widen(image);
        Raylib.UnloadImage(image);
        return new Decoded(widened, image.Width, image.Height);
    }

    /// <summary>A picture of <paramref name="Width"/>×<paramref name="Height"/> on its widened image.</summary>
    private readonly record struct Decoded(Image Widened, int Width, int Height);

    private string File(string name) => Path.Combine(folder, name + ".png");
}
