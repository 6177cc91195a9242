using Quibbix.Desktop;

namespace Quibbix.Tests.Desktop;

public sealed class TextFitTests
{
    // Every letter as wide as 0.6 of the size, a W 0.9: about what the game's bold font measures.
    private static float Measure(string line, int size) => line.Sum(c => c == 'W' ? 0.9f : 0.6f) * size;

    [Theory]
    [InlineData("Short", 56, 780, 124, true, "Short", 56)] // room enough: as asked
    [InlineData("The Hitchhiker's Guide to the Galaxy", 56, 780, 124, true, "The Hitchhiker's Guide to the Galaxy", 36)] // a little smaller, still one line
    [InlineData("The Hitchhiker's Guide to the Galaxy", 56, 780, 124, false, "The Hitchhiker's Guide to the Galaxy", 36)]
    [InlineData("WWWWWWWWWWWWWWWWWWWW WWWWWWWWWWWWWWWWWWW", 56, 780, 124, true, "WWWWWWWWWWWWWWWWWWWW|WWWWWWWWWWWWWWWWWWW", 43)] // two lines, larger than one
    [InlineData("WWWWWWWWWWWWWWWWWWWW WWWWWWWWWWWWWWWWWWW", 56, 780, 124, false, "WWWWWWWWWWWWWWWWWWWW WWWWWWWWWWWWWWWWWWW", 21)] // a text that may not wrap only shrinks
    [InlineData("WWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWW", 56, 780, 124, true, "WWWWWWWWWWWWWWWWWWWW|WWWWWWWWWWWWWWWWWWWW", 43)] // no space: broken inside the word
    [InlineData("Long words for a night of guessing games", 35, 147, 110, true, "Long words for a night|of guessing games", 11)]
    [InlineData("WWWWWWWWWWWWWWWWWWWW WWWWWWWWWWWWWWWWWWW", 56, 780, 60, true, "WWWWWWWWWWWWWWWWWWWW|WWWWWWWWWWWWWWWWWWW", 23)] // two lines must stand in the height too
    [InlineData("Long words for a night of guessing games", 15, 57, 46, true, "Long words…|of guessin…", 8)] // too long even at the smallest size: cut, and marked
    public void A_text_shrinks_first_and_goes_on_two_lines_only_when_one_would_be_much_smaller(
        string text, int pixels, float width, float height, bool wrap, string lines, int size)
    {
        var (fitted, fittedSize) = TextFit.Fit(text, pixels, width, height, wrap, 1.2f, Measure);

        Assert.Equal(lines.Split('|'), fitted);
        Assert.Equal(size, fittedSize);
        Assert.All(fitted, line => Assert.True(Measure(line, fittedSize) <= width, $"'{line}' is wider than {width} at {fittedSize}"));
    }
}
