using System.Runtime.InteropServices;
using Quibbix.Platform;

namespace Quibbix.Rules;

/// <summary>Putting lists in random order.</summary>
public static class Shuffling
{
    /// <summary>Shuffles <paramref name="list"/> in place, every order equally likely, and returns it.</summary>
    public static List<T> Shuffle<T>(this IRandom random, List<T> list)
    {
        random.Shuffle(CollectionsMarshal.AsSpan(list));
        return list;
    }

    /// <summary>Shuffles <paramref name="items"/> in place, drawing from <paramref name="random"/> as the list's shuffle does.</summary>
    internal static void Shuffle<T>(this IRandom random, Span<T> items)
    {
        // The game's own generator is called directly: a pool of packs makes hundreds of thousands of swaps.
        if (random is SystemRandom system)
        {
            for (var index = 0; index < items.Length; index++)
            {
                var j = system.Range(index, items.Length);
                (items[index], items[j]) = (items[j], items[index]);
            }
            return;
        }
        for (var index = 0; index < items.Length; index++)
        {
            var j = random.Range(index, items.Length);
            (items[index], items[j]) = (items[j], items[index]);
        }
    }
}
