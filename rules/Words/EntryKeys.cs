using System.Globalization;

namespace Quibbix.Rules;

/// <summary>
/// Gives every entry of a list a key that stays the same across runs: where it comes from, its
/// difficulty and its word, and for the second and later entries alike in all three, their place among them.
/// </summary>
public static class EntryKeys
{
    private static readonly string[] Letters = ["E", "M", "H"];

    /// <summary>The source part of the bank's keys.</summary>
    public const string Bank = "bank";

    /// <summary>The source part of the keys of the pack named <paramref name="name"/>.</summary>
    public static string Pack(string name) => "pack\t" + name;

    /// <summary>Sets <see cref="CategoryItem.key"/> of each entry of <paramref name="entries"/>, from <paramref name="source"/>.</summary>
    public static void Assign(List<CategoryItem> entries, string source)
    {
        // A tab never stands in a word or a pack's name, so keys of different entries never meet.
        Dictionary<(eGameDifficulty, string), int>? seen = null;
        var alike = new HashSet<(eGameDifficulty, string)>(entries.Count);
        foreach (var entry in entries)
        {
            var key = string.Concat(source, "\t", Letters[(int)entry.difficulty], "\t", entry.word);
            if (!alike.Add((entry.difficulty, entry.word)))
            {
                seen ??= [];
                var count = seen.GetValueOrDefault((entry.difficulty, entry.word), 1) + 1;
                seen[(entry.difficulty, entry.word)] = count;
                key = string.Concat(key, "\t", count.ToString(CultureInfo.InvariantCulture));
            }
            entry.key = key;
        }
    }
}
