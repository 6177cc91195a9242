/*
 * Checks the raw texels that OneTextureKind.Widen and AddMipmaps produce, without opening a
 * window. One test widens random pictures and compares them level by level with their source; the
 * other works out by hand the means a small picture's levels must hold. Both walk the levels
 * through pointers, since an image keeps them one after another in a single block.
 */
using Quibbix.Desktop;
using Raylib_cs;

namespace Quibbix.Tests.Desktop;

public sealed unsafe class OneTextureKindTests
{
    // A picture drawn at 16 pixels or more samples the levels of 16 texels and up: there the widened
    // texture must hold the picture's own texels at their own places, or pictures would look shifted.
    [Theory]
    [InlineData(256, 256)]
    [InlineData(64, 100)]
    [InlineData(300, 32)]
    public void A_widened_picture_keeps_its_texels_on_every_level_down_to_16_and_repeats_its_edges(int width, int height)
    {
        var image = Raylib.GenImageColor(width, height, Color.Blank);
        var pixels = (uint*)image.Data;
        // Seeded by the size, so a failing case fails again with the same texels.
        var random = new Random(width * height);
        for (var i = 0; i < width * height; i++)
        {
            pixels[i] = (uint)random.Next();
        }
        Raylib.ImageMipmaps(ref image);
        var widened = OneTextureKind.Widen(image);
        try
        {
            Assert.False(OneTextureKind.IsPowerOfTwo(widened.Width));
            Assert.False(OneTextureKind.IsPowerOfTwo(widened.Height));
            // Taken only now, because making mipmaps may move the pixel data and leave the earlier
            // pointer stale.
            var from = (uint*)image.Data;
            var to = (uint*)widened.Data;
            // The shorter side sets the end: 300×32 is compared at 32 and at 16 texels, so on two
            // levels.
            for (var level = 0; Math.Min(width, height) >> level >= 16; level++)
            {
                var (sw, sh) = (width >> level, height >> level);
                var (w, h) = (Math.Max(1, widened.Width >> level), Math.Max(1, widened.Height >> level));
                // Cross-multiplied to avoid rounding: both images must shrink by the same factor
                // on a level, or texels would drift.
                Assert.Equal((sw * widened.Width, sh * widened.Height), (w * width, h * height));
                for (var y = 0; y < h; y++)
                {
                    for (var x = 0; x < w; x++)
                    {
                        // Past the picture's last column or row the index is clamped, so the added
                        // texels must repeat the edge.
                        Assert.Equal(from[(Math.Min(y, sh - 1) * sw) + Math.Min(x, sw - 1)], to[(y * w) + x]);
                    }
                }
                from += sw * sh;
                to += w * h;
            }
            // The last level must be a single texel, so the chain is complete.
            Assert.Equal(1, Math.Max(widened.Width, widened.Height) >> (widened.Mipmaps - 1));
        }
        finally
        {
            Raylib.UnloadImage(image);
            Raylib.UnloadImage(widened);
        }
    }

    [Fact]
    public void Each_mipmap_texel_is_the_mean_of_the_four_above_it_down_to_one_texel()
    {
        var image = Raylib.GenImageColor(5, 3, Color.Blank);
        var pixels = (byte*)image.Data;
        for (var i = 0; i < 5 * 3 * 4; i++)
        {
            // The largest value is 59 × 4 = 236, so no byte overflows.
            pixels[i] = (byte)(i * 4);
        }
        OneTextureKind.AddMipmaps(ref image);
        try
        {
            // 5×3, 2×1, 1×1.
            Assert.Equal(3, image.Mipmaps);
            var level1 = (byte*)image.Data + (5 * 3 * 4);
            // Texel (1, 0) of level 1 is the mean of texels (2..3, 0..1) of level 0; channel 0 of each is 4 × its byte offset.
            var expected = (byte)(((4 * 8) + (4 * 12) + (4 * 28) + (4 * 32) + 2) / 4);
            // (32 + 48 + 112 + 128 + 2) / 4 = 80; the 2 rounds to nearest.
            Assert.Equal(expected, level1[4]);
            var level2 = level1 + (2 * 1 * 4);
            // Level 1 has one row, so that row counts twice: texels 48 and 80 give (48 + 80 + 48 +
            // 80 + 2) / 4 = 64.
            Assert.Equal((byte)((level1[0] + level1[4] + level1[0] + level1[4] + 2) / 4), level2[0]);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
