/*
 * Turns the embedded tab-separated table into word entries. The table's text is read from the
 * assembly once and kept, while each Build parses it anew and then runs EntryKeys.Assign over the
 * whole list, so no two callers share an entry. Parse takes its text as an argument and leaves
 * that last step to Build. The first malformed line ends the parse with an exception that gives
 * its number.
 */
using System.Reflection;

namespace Quibbix.Rules;

/// <summary>
/// Reads the word bank from its table, one entry a line: a difficulty letter (E, M, H), a TAB, the
/// categories separated by commas, a TAB, then the word up to the end of the line, taken exactly.
/// </summary>
internal static class WordBank
{
    private const string ResourceName = "Quibbix.Rules.WordBank.tsv";

    private static readonly Lazy<string> Table = new(ReadTable);

    /// <summary>A fresh list of fresh entries, in the table's order.</summary>
    public static List<CategoryItem> Build()
    {
        var entries = Parse(Table.Value);
        EntryKeys.Assign(entries);
        return entries;
    }

    public static List<CategoryItem> Parse(string table)
    {
        var entries = new List<CategoryItem>(640);
        var lineNumber = 0;
        foreach (var rawLine in table.AsSpan().EnumerateLines())
        {
            lineNumber++;
            // Empty lines, such as the one after a final line break, are skipped but still
            // counted, so error messages give the table's own line numbers.
            if (rawLine.IsEmpty)
            {
                continue;
            }
            entries.Add(ParseLine(rawLine, lineNumber));
        }
        return entries;
    }

    private static CategoryItem ParseLine(ReadOnlySpan<char> line, int lineNumber)
    {
        var firstTab = line.IndexOf('\t');
        var rest = firstTab < 0 ? [] : line[(firstTab + 1)..];
        var secondTab = rest.IndexOf('\t');
        // For "E", TAB, "Animals,Nature", TAB, "cat", firstTab is 1 and secondTab is 14 within
        // rest. Without a first tab rest is empty, so secondTab is -1 and fails here too. The last
        // test refuses an empty word.
        if (firstTab != 1 || secondTab <= 0 || secondTab == rest.Length - 1)
        {
            throw Bad(lineNumber, "expected <difficulty>TAB<categories>TAB<word>");
        }
        var difficulty = line[0] switch
        {
            'E' => eGameDifficulty.Easy,
            'M' => eGameDifficulty.Medium,
            'H' => eGameDifficulty.Hard,
            _ => throw Bad(lineNumber, $"unknown difficulty '{line[0]}'"),
        };
        var categories = new List<eCategory>(3);
        foreach (var range in rest[..secondTab].Split(','))
        {
            var name = rest[..secondTab][range];
            // TryParse also reads numbers, so "3" would pass as People without the digit test. An
            // empty name already fails TryParse, so name[0] is not reached.
            if (!Enum.TryParse<eCategory>(name, ignoreCase: false, out var category) || !Enum.IsDefined(category)
                || char.IsDigit(name[0]))
            {
                throw Bad(lineNumber, $"unknown category '{name}'");
            }
            categories.Add(category);
        }
        return new CategoryItem { word = rest[(secondTab + 1)..].ToString(), categories = categories, difficulty = difficulty };
    }

    private static InvalidDataException Bad(int lineNumber, string why) =>
        new($"Word bank line {lineNumber}: {why}.");

    private static string ReadTable()
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException($"The word bank resource '{ResourceName}' is missing.");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
