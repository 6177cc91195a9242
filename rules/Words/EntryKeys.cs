namespace Quibbix.Rules;

/// <summary>
/// Gives every entry of a list a key that stays the same across runs: where it comes from, its
/// difficulty and its word, and for the second and later entries alike in all three, their place among them.
/// </summary>
public static class EntryKeys
{
    /// <summary>The source part of the bank's keys.</summary>
    public const string Bank = "bank";

    /// <summary>The source part of the keys of the pack named <paramref name="name"/>.</summary>
    public static string Pack(string name) => "pack\t" + name;

    /// <summary>Sets <see cref="CategoryItem.key"/> of each entry of <paramref name="entries"/>, from <paramref name="source"/>.</summary>
    public static void Assign(List<CategoryItem> entries, string source)
    {
        // A tab never stands in a word or a pack's name, so keys of different entries never meet.
        var seen = new Dictionary<string, int>(entries.Count, StringComparer.Ordinal);
        foreach (var entry in entries)
        {
            var key = $"{source}\t{Letter(entry.difficulty)}\t{entry.word}";
            var count = seen.GetValueOrDefault(key) + 1;
            seen[key] = count;
            entry.key = count == 1 ? key : $"{key}\t{count}";
        }
    }

    private static char Letter(eGameDifficulty difficulty) => difficulty switch
    {
        eGameDifficulty.Easy => 'E',
        eGameDifficulty.Medium => 'M',
        _ => 'H',
    };
}
