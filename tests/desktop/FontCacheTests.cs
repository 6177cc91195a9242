/*
 * Checks the glyph atlas built by FontCache.Pack against the glyph images Raylib rasterises from
 * the shipped font. For each row it loads the glyphs, packs them, then compares sizes, borders,
 * mutual distance and pixels. The buffers are unmanaged, so the test frees them itself.
 */
using Quibbix.Desktop;
using Raylib_cs;

namespace Quibbix.Tests.Desktop;

public sealed unsafe class FontCacheTests
{
    private static readonly byte[] Bold = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "assets", "fonts", DesktopWindow.FontFile));

    // A few large glyphs are what Raylib's own packing left out; a whole alphabet at a small size is the usual case.
    [Theory]
    [InlineData(140, "0123456789")]
    [InlineData(133, "3")]
    [InlineData(133, "30")]
    [InlineData(80, "Quibbix")]
    [InlineData(21, " !\"#$%&'()*+,-./0123456789:;<=>?@ABCDEFGHIJKLMNOPQRSTUVWXYZ[\\]^_`abcdefghijklmnopqrstuvwxyz{|}~éñ…")]
    public void Every_glyph_gets_its_own_padded_place_on_the_atlas_with_its_pixels(int size, string text)
    {
        // Runes rather than chars, so a character outside the basic plane stays one codepoint;
        // duplicates go, since a repeated glyph would need no second place.
        int[] codepoints = [.. text.EnumerateRunes().Select(r => r.Value).Distinct()];
        fixed (byte* data = Bold)
        fixed (int* wanted = codepoints)
        {
            var glyphs = Raylib.LoadFontData(data, Bold.Length, size, wanted, codepoints.Length, FontType.Default);
            Assert.True(glyphs is not null);
            var atlas = FontCache.Pack(glyphs, codepoints.Length, out var recs);
            try
            {
                const int Pad = FontCache.GlyphPadding;
                var pixels = (byte*)atlas.Data;
                for (var g = 0; g < codepoints.Length; g++)
                {
                    var place = recs[g];
                    var glyph = glyphs[g].Image;
                    Assert.Equal((glyph.Width, glyph.Height), ((int)place.Width, (int)place.Height));
                    Assert.True(place.X >= Pad && place.Y >= Pad && place.X + place.Width + Pad <= atlas.Width && place.Y + place.Height + Pad <= atlas.Height,
                        $"'{char.ConvertFromUtf32(codepoints[g])}' at {place.X},{place.Y} {place.Width}×{place.Height} leaves the {atlas.Width}×{atlas.Height} atlas's padding");
                    // Looking back at earlier glyphs alone covers each pair once.
                    for (var other = 0; other < g; other++)
                    {
                        var o = recs[other];
                        // Both glyphs own a border, so the gap must be twice Pad, and one free
                        // side is enough. If Pad were 4, a glyph 10 wide at X 4 would push its
                        // right neighbour to X 22 or beyond.
                        var apart = place.X >= o.X + o.Width + (2 * Pad) || o.X >= place.X + place.Width + (2 * Pad)
                            || place.Y >= o.Y + o.Height + (2 * Pad) || o.Y >= place.Y + place.Height + (2 * Pad);
                        Assert.True(apart, $"'{char.ConvertFromUtf32(codepoints[g])}' and '{char.ConvertFromUtf32(codepoints[other])}' share padding");
                    }
                    var source = (byte*)glyph.Data;
                    for (var y = 0; y < glyph.Height; y++)
                    {
                        for (var x = 0; x < glyph.Width; x++)
                        {
                            // The atlas has four bytes per pixel, the glyph image one. In an atlas
                            // 256 wide, pixel (1, 2) of a glyph placed at (4, 4) starts at ((6 *
                            // 256) + 5) * 4 = 6164, with its alpha at 6167.
                            var at = ((((int)place.Y + y) * atlas.Width) + (int)place.X + x) * 4;
                            Assert.Equal(source[(y * glyph.Width) + x], pixels[at + 3]);
                            // The first channel stays 255 even where alpha is 0; the glyph's shape
                            // lives in alpha alone.
                            Assert.Equal(255, pixels[at]);
                        }
                    }
                }
            }
            finally
            {
                // In a finally block because the garbage collector does not know these buffers and
                // a failed assertion would leak them.
                Raylib.UnloadImage(atlas);
                Raylib.MemFree(recs);
                Raylib.UnloadFontData(glyphs, codepoints.Length);
            }
        }
    }
}
