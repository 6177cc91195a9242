using Quibbix.Platform;

namespace Quibbix.Rules;

/// <summary>Putting lists in random order.</summary>
public static class Shuffling
{
    /// <summary>Shuffles <paramref name="list"/> in place, every order equally likely, and returns it.</summary>
    public static List<T> Shuffle<T>(this IRandom random, List<T> list)
    {
        for (var index = 0; index < list.Count; index++)
        {
            var kept = list[index];
            var j = random.Range(index, list.Count);
            list[index] = list[j];
            list[j] = kept;
        }
        return list;
    }
}
