using Quibbix.Desktop;
using Raylib_cs;

namespace Quibbix.Tests.Desktop;

public sealed unsafe class PictureCacheTests
{
    // Each level of the fixture is one grey (level L is 40 × L), so a resampled texel tells which levels
    // were blended and by how much: trilinear filtering between the two levels around software GL's level
    // of detail, the largest level alone when the picture is drawn larger than its file.
    [Theory]
    [InlineData(64, 64, 0)]      // drawn at its own size: level 0
    [InlineData(100, 100, 0)]    // drawn larger: level 0
    [InlineData(32, 32, 40)]     // half: level 1 exactly
    [InlineData(46, 46, 19)]     // 1.39 texels a pixel: levels 0 and 1, by half the fast log of 1.94 texels squared, 0.47
    [InlineData(10, 10, 106)]    // 6.4 texels a pixel: levels 2 and 3, by 0.64
    [InlineData(32, 8, 120)]     // the steeper side decides: 8 texels a pixel, level 3
    [InlineData(1, 1, 240)]      // beyond the smallest level: the smallest
    public void A_picture_is_resampled_from_the_levels_trilinear_filtering_would_sample(int width, int height, int grey)
    {
        var image = Raylib.GenImageColor(64, 64, Color.Blank);
        Raylib.ImageMipmaps(ref image);
        var level = (byte*)image.Data;
        for (var (l, side) = (0, 64); l < image.Mipmaps; (l, side) = (l + 1, Math.Max(1, side / 2)))
        {
            new Span<byte>(level, side * side * 4).Fill((byte)(40 * l));
            level += side * side * 4;
        }
        var resampled = PictureCache.Resample(image, width, height);
        try
        {
            // A side that is a power of two gets one more texel, not drawn, so that every texture is of one kind.
            Assert.Equal((width + (OneTextureKind.IsPowerOfTwo(width) ? 1 : 0), height + (OneTextureKind.IsPowerOfTwo(height) ? 1 : 0)), (resampled.Width, resampled.Height));
            var pixels = (byte*)resampled.Data;
            for (var i = 0; i < resampled.Width * resampled.Height * 4; i++)
            {
                Assert.InRange(pixels[i], grey - 1, grey + 1);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
            Raylib.UnloadImage(resampled);
        }
    }
}
