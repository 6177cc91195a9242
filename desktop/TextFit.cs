namespace Quibbix.Desktop;

/// <summary>
/// How a text goes into its box: the largest size up to the one asked for at which every line fits the
/// width; and for a text that may wrap, two lines instead, broken where that keeps the type largest, when
/// one line would need much smaller type: at a space or after a hyphen, or inside a word that has neither.
/// </summary>
internal static class TextFit
{
    public const int Smallest = 8;

    /// <summary>Below this share of the size asked for, one line gives way to two.</summary>
    public const float WrapBelow = 0.6f;

    /// <summary>The share of the box's height two lines may take: glyphs reach above and below their size.</summary>
    public const float TwoLinesHeight = 0.85f;

    /// <summary>
    /// The lines of <paramref name="text"/> and their size in pixels, at most <paramref name="pixels"/>, in a box of
    /// <paramref name="width"/> by <paramref name="height"/>; <paramref name="measure"/> gives a line's width at a size,
    /// and <paramref name="lineStep"/> how far apart lines stand, as a share of the size.
    /// </summary>
    public static (string[] Lines, int Pixels) Fit(string text, int pixels, float width, float height, bool wrap, float lineStep, Func<string, int, float> measure)
    {
        var (lines, size) = Sized(text, pixels, width, height, wrap, lineStep, measure);
        Cut(lines, size, width, measure);
        return (lines, size);
    }

    /// <summary>
    /// As <see cref="Fit(string, int, float, float, bool, float, Func{string, int, float})"/>, tried on the font at hand, then
    /// checked on the font of the size chosen, <paramref name="atSize"/>: glyph widths are rounded at each size, so a
    /// small size may measure wider than the font at hand said, and the lines are made smaller or cut again to fit.
    /// </summary>
    public static (string[] Lines, int Pixels) Fit(string text, int pixels, float width, float height, bool wrap, float lineStep,
        Func<string, int, float> measure, Func<int, Func<string, int, float>> atSize)
    {
        var (lines, size) = Fit(text, pixels, width, height, wrap, lineStep, measure);
        var exact = atSize(size);
        var widest = Widest(lines, size, exact);
        if (widest > width && size > Smallest)
        {
            size = Math.Max(Smallest, (int)MathF.Floor(size * width / widest));
            exact = atSize(size);
        }
        Cut(lines, size, width, exact);
        return (lines, size);
    }

    /// <summary>Even the smallest type may be too wide in a small window: a line then ends early, marked, rather than run over.</summary>
    private static void Cut(string[] lines, int size, float width, Func<string, int, float> measure)
    {
        for (var i = 0; i < lines.Length; i++)
        {
            while (lines[i].Length > 1 && measure(lines[i], size) > width)
            {
                lines[i] = lines[i].TrimEnd('…')[..^1].TrimEnd() + "…";
            }
        }
    }

    private static (string[] Lines, int Pixels) Sized(string text, int pixels, float width, float height, bool wrap, float lineStep, Func<string, int, float> measure)
    {
        var lines = text.ReplaceLineEndings("\n").Split('\n');
        var single = Largest(lines, pixels, width, measure);
        if (!wrap || lines.Length != 1 || lines[0].Length < 2 || single >= pixels * WrapBelow)
        {
            return (lines, single);
        }
        var best = (Lines: lines, Pixels: single);
        var line = lines[0];
        // Two lines must stand in the box's height too.
        var tallest = (int)MathF.Floor(height * TwoLinesHeight / (1 + lineStep));
        // At a space or after a hyphen; a word with neither breaks between any two letters.
        var anywhere = !line.AsSpan(1, line.Length - 2).ContainsAny(' ', '-');
        for (var i = 1; i < line.Length; i++)
        {
            var at = line[i] == ' ' || line[i - 1] == '-' || (anywhere && !char.IsLowSurrogate(line[i]) && !char.IsControl(line[i])) ? i : -1;
            if (at < 0)
            {
                continue;
            }
            string[] two = [line[..at].TrimEnd(), line[at..].TrimStart()];
            if (two[0].Length == 0 || two[1].Length == 0)
            {
                continue;
            }
            var size = Largest(two, Math.Min(pixels, tallest), width, measure);
            // At the smallest size, the split that runs over least.
            if (size > best.Pixels || (size == best.Pixels && Widest(two, size, measure) < Widest(best.Lines, size, measure)))
            {
                best = (two, size);
            }
        }
        return best;
    }

    private static float Widest(string[] lines, int pixels, Func<string, int, float> measure) => lines.Max(line => measure(line, pixels));

    /// <summary>The largest size up to <paramref name="pixels"/> at which every one of <paramref name="lines"/> fits <paramref name="width"/>.</summary>
    private static int Largest(string[] lines, int pixels, float width, Func<string, int, float> measure)
    {
        // A font's widths grow almost in step with its size, so a few corrections land on the size.
        for (var attempt = 0; attempt < 4 && pixels > Smallest; attempt++)
        {
            var widest = lines.Max(line => measure(line, pixels));
            if (widest <= width)
            {
                break;
            }
            pixels = Math.Max(Smallest, (int)MathF.Floor(pixels * width / widest));
        }
        return pixels;
    }
}
