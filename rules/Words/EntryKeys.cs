using Quibbix.Platform;

namespace Quibbix.Rules;

/// <summary>
/// Gives every entry the key the history knows it by: its word as a player reads it (see
/// <see cref="WordKey"/>), so a word counts as shown whichever entry or pack showed it.
/// </summary>
public static class EntryKeys
{
    /// <summary>Sets <see cref="CategoryItem.Key"/> of each entry of <paramref name="entries"/>.</summary>
    public static void Assign(List<CategoryItem> entries)
    {
        foreach (var entry in entries)
        {
            entry.Key = WordKey.Of(entry.word);
        }
    }
}
