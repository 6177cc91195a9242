using Quibbix.Platform;

namespace Quibbix.Rules;

/// <summary>Orders a shuffled list of entries so those never shown come before those shown in earlier turns.</summary>
public static class FreshFirst
{
    /// <summary>
    /// Moves the entries of <paramref name="list"/> that <paramref name="history"/> has seen behind the
    /// others, each group keeping its order, and returns the same list. With no history it changes nothing.
    /// </summary>
    public static List<CategoryItem> Order(List<CategoryItem> list, IPlayHistory? history)
    {
        if (history is null || history.Count == 0)
        {
            return list;
        }
        var shown = new List<CategoryItem>();
        var kept = 0;
        for (var i = 0; i < list.Count; i++)
        {
            var entry = list[i];
            if (history.WasShown(entry.key))
            {
                shown.Add(entry);
            }
            else
            {
                list[kept++] = entry;
            }
        }
        foreach (var entry in shown)
        {
            list[kept++] = entry;
        }
        return list;
    }
}
