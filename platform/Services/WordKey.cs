using System.Globalization;
using System.Resources;
using System.Text;

namespace Quibbix.Platform;

/// <summary>
/// A word as a player reads it: "Café" typed with one accented letter or with a letter and an accent,
/// "CAFÉ" and "café" are one word. Case goes, then every character is written in its fully decomposed
/// compatibility form with stacked marks in one order. The game runs without the system's Unicode
/// library, so the decompositions come with it.
/// </summary>
public static class WordKey
{
    private const string ResourceName = "Quibbix.Platform.Services.WordFold.txt";

    private const int HangulFirst = 0xAC00;
    private const int HangulLast = 0xD7A3;

    private static readonly Lazy<Fold> Table = new(ReadFold);

    /// <summary>The key of <paramref name="word"/>: equal for two words a player reads as the same.</summary>
    public static string Of(string word)
    {
        if (Ascii.IsValid(word))
        {
            return word.ToLowerInvariant();
        }
        var fold = Table.Value;
        var runes = new List<Rune>(word.Length);
        foreach (var rune in word.EnumerateRunes())
        {
            Decompose(rune, fold, runes);
        }
        for (var i = 0; i < runes.Count; i++)
        {
            runes[i] = Rune.ToLowerInvariant(runes[i]);
        }
        OrderMarks(runes, fold);
        var key = new StringBuilder(word.Length + 4);
        foreach (var rune in runes)
        {
            key.Append(rune.ToString());
        }
        return key.ToString();
    }

    /// <summary>
    /// The key of a word stored by an earlier version, which named an entry by its source, difficulty
    /// and word with tabs between; a key of today is returned as it is.
    /// </summary>
    public static string FromStored(string stored)
    {
        if (!stored.Contains('\t', StringComparison.Ordinal))
        {
            return stored;
        }
        var fields = stored.Split('\t');
        var word = fields[0] == "pack" ? 3 : 2;
        return fields.Length > word ? Of(fields[word]) : stored;
    }

    private static void Decompose(Rune rune, Fold fold, List<Rune> into)
    {
        var value = rune.Value;
        if (value is >= HangulFirst and <= HangulLast)
        {
            // The formula of the Unicode standard: a leading consonant, a vowel and maybe a final consonant.
            var index = value - HangulFirst;
            into.Add(new Rune(0x1100 + (index / 588)));
            into.Add(new Rune(0x1161 + (index % 588 / 28)));
            if (index % 28 != 0)
            {
                into.Add(new Rune(0x11A7 + (index % 28)));
            }
            return;
        }
        if (fold.Decompositions.TryGetValue(value, out var parts))
        {
            foreach (var part in parts)
            {
                into.Add(new Rune(part));
            }
            return;
        }
        into.Add(rune);
    }

    // Marks of different classes may stand in either order and mean the same; of one class, the order counts.
    private static void OrderMarks(List<Rune> runes, Fold fold)
    {
        for (var i = 1; i < runes.Count; i++)
        {
            var mark = runes[i];
            var rank = fold.Classes.GetValueOrDefault(mark.Value);
            if (rank == 0)
            {
                continue;
            }
            var j = i;
            while (j > 0 && fold.Classes.GetValueOrDefault(runes[j - 1].Value) > rank)
            {
                runes[j] = runes[j - 1];
                j--;
            }
            runes[j] = mark;
        }
    }

    private static Fold ReadFold()
    {
        using var stream = typeof(WordKey).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new MissingManifestResourceException(ResourceName);
        using var reader = new StreamReader(stream, Encoding.ASCII);
        var fold = new Fold();
        while (reader.ReadLine() is { } line)
        {
            var fields = line.Split(' ');
            var code = int.Parse(fields[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            if (fields[1].StartsWith('='))
            {
                fold.Classes[code] = int.Parse(fields[1].AsSpan(1), CultureInfo.InvariantCulture);
            }
            else
            {
                fold.Decompositions[code] = [.. fields.Skip(1).Select(part => int.Parse(part, NumberStyles.HexNumber, CultureInfo.InvariantCulture))];
            }
        }
        return fold;
    }

    private sealed class Fold
    {
        public Dictionary<int, int[]> Decompositions { get; } = new(6000);

        public Dictionary<int, int> Classes { get; } = new(1000);
    }
}
