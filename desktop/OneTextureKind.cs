using Raylib_cs;
using Image = Raylib_cs.Image;

namespace Quibbix.Desktop;

/// <summary>
/// Every texture the window draws is of one kind: four bytes a pixel, no side a power of two, one level,
/// sampled bilinear, and drawn at its own size. Software GL compiles its drawing anew for each kind of
/// texture it meets (format, power-of-two sides or not, mipmaps or none, filter), and with its shader cache
/// empty, as on the first start after install, each compile holds up the first frame. This kind is also the
/// cheapest to draw: mipmaps would make every pixel of every frame work out which level to sample.
/// </summary>
internal static class OneTextureKind
{
    public static bool IsPowerOfTwo(int side) => side > 0 && (side & (side - 1)) == 0;

    /// <summary>Uploads <paramref name="image"/>, four bytes a pixel, sampled bilinear.</summary>
    public static Texture2D Upload(Image image)
    {
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }
}
