/*
 * Checks which characters FontGlyphs reports as drawable, both for a real font file and for fonts
 * that cannot be read. FromFile falls back to printable ASCII when the file is missing, while
 * FromBytes returns null for bytes it cannot use.
 */
using System.Text;
using Quibbix.Platform;

namespace Quibbix.Tests.Platform.Services;

public sealed class FontGlyphsTests
{
    private static readonly string Fonts = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");

    [Theory]
    [InlineData("A", true)]
    [InlineData(" ", true)]
    [InlineData("é", true)]
    [InlineData("Ω", true)]
    [InlineData("Ж", true)]
    [InlineData("€", true)]
    [InlineData("🦉", false)]
    [InlineData("日", false)]
    [InlineData("\uE000", false)] // private use
    public void The_game_font_knows_which_characters_it_draws(string character, bool drawn) =>
        Assert.Equal(drawn, FontGlyphs.FromFile(Path.Combine(Fonts, "DejaVuSans-Bold.ttf")).Has(Rune.GetRuneAt(character, 0)));

    [Fact]
    public void Without_a_readable_font_only_printable_ascii_is_drawn()
    {
        var missing = FontGlyphs.FromFile(Path.Combine(Fonts, "none.ttf"));
        Assert.True(missing.Has(new Rune('~')));
        Assert.False(missing.Has(new Rune('é')));

        Assert.Null(FontGlyphs.FromBytes(new byte[40]));
        // Cut after 4000 bytes, the data begins like a real font but ends too early.
        Assert.Null(FontGlyphs.FromBytes(File.ReadAllBytes(Path.Combine(Fonts, "DejaVuSans-Bold.ttf")).AsSpan(0, 4000)));
    }
}
