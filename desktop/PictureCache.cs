using Quibbix.Platform;
using Raylib_cs;

namespace Quibbix.Desktop;

/// <summary>Picture textures, loaded on first use; a missing file is remembered as missing.</summary>
internal sealed class PictureCache(string folder, ILog log) : IDisposable
{
    private readonly Dictionary<string, Texture2D?> textures = [];

    public Texture2D? Get(Picture picture)
    {
        if (!textures.TryGetValue(picture.Name, out var texture))
        {
            texture = Load(picture.Name);
            textures[picture.Name] = texture;
        }
        return texture;
    }

    public void Dispose()
    {
        foreach (var texture in textures.Values)
        {
            if (texture is { } loaded)
            {
                Raylib.UnloadTexture(loaded);
            }
        }
        textures.Clear();
    }

    private Texture2D? Load(string name)
    {
        var file = Path.Combine(folder, name + ".png");
        if (!File.Exists(file))
        {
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
        Raylib.ImageMipmaps(ref image);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        if (!Raylib.IsTextureValid(texture))
        {
            log.Write($"pictures: could not load {file}");
            return null;
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        return texture;
    }
}
