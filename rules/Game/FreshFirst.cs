using System.Runtime.InteropServices;
using Quibbix.Platform;

namespace Quibbix.Rules;

/// <summary>Shuffles entries so those never shown come before those shown in earlier turns.</summary>
public static class FreshFirst
{
    /// <summary>
    /// Puts the entries of <paramref name="list"/> that <paramref name="history"/> has not seen first and
    /// those it has seen after them, each group in random order. With no history, or an empty one, this
    /// is the plain shuffle of the very list given.
    /// </summary>
    public static List<CategoryItem> Shuffle(IRandom random, List<CategoryItem> list, IPlayHistory? history)
    {
        if (history is null || history.Count == 0)
        {
            return random.Shuffle(list);
        }
        // Split before shuffling: walking the entries in their stored order is far kinder to the cache
        // than walking them shuffled, which counts with hundreds of thousands of pack entries.
        var fresh = new List<CategoryItem>(list.Count);
        var shown = new List<CategoryItem>();
        foreach (var entry in CollectionsMarshal.AsSpan(list))
        {
            (history.WasShown(entry.Key) ? shown : fresh).Add(entry);
        }
        random.Shuffle(fresh);
        fresh.AddRange(random.Shuffle(shown));
        return fresh;
    }
}
