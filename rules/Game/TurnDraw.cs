namespace Quibbix.Rules;

/// <summary>
/// The mix of one turn's words by difficulty. Easy: 3 easy + 2 medium; Medium: 1 easy + 3 medium + 1 hard;
/// Hard: 3 medium + 2 hard. Easy takes what the piles have; Medium and Hard take nothing unless their
/// whole mix is there. A turn never shows one word twice: entries whose words a player reads as the same
/// count once, and the draw passes over a repeat to the next entry of its pile.
/// </summary>
public static class TurnDraw
{
    public const int Size = 5;

    /// <summary>
    /// How many entries of each pile a draw may look at: a pile's own share, and past it as many as the
    /// other piles can take words it also holds.
    /// </summary>
    public const int Depth = Size;

    /// <summary>How many easy, medium and hard words a turn at <paramref name="difficulty"/> takes; none for an unknown value.</summary>
    public static (int Easy, int Medium, int Hard)? Mix(eGameDifficulty difficulty) => difficulty switch
    {
        eGameDifficulty.Easy => (3, 2, 0),
        eGameDifficulty.Medium => (1, 3, 1),
        eGameDifficulty.Hard => (0, 3, 2),
        _ => null,
    };

    /// <summary>
    /// The turn's entries, taken from the front of each pile, at most <see cref="Size"/> and no word
    /// twice; the piles hold no word twice themselves.
    /// </summary>
    public static List<CategoryItem> Take(eGameDifficulty difficulty, List<CategoryItem> easy, List<CategoryItem> medium, List<CategoryItem> hard)
    {
        var drawn = new List<CategoryItem>(Size);
        if (Mix(difficulty) is not { } mix)
        {
            return drawn;
        }
        List<CategoryItem>[] piles = [easy, medium, hard];
        int[] wanted = [mix.Easy, mix.Medium, mix.Hard];
        if (Pick(piles, wanted, 0, wanted[0], 0, drawn))
        {
            return drawn;
        }
        drawn.Clear();
        if (difficulty == eGameDifficulty.Easy)
        {
            for (var pile = 0; pile < piles.Length; pile++)
            {
                var taken = 0;
                foreach (var entry in piles[pile])
                {
                    if (taken < wanted[pile] && !HasWord(drawn, entry))
                    {
                        drawn.Add(entry);
                        taken++;
                    }
                }
            }
        }
        return drawn;
    }

    /// <summary>
    /// How many turns at <paramref name="difficulty"/> the easy, medium and hard words given, each set
    /// by its keys, fill without showing a word twice.
    /// </summary>
    /// <remarks>
    /// A turn's words are one for each place of its mix, each from its own difficulty. For k turns, every
    /// set of difficulties must hold at least k times as many words as their places ask for; and that is
    /// enough.
    /// </remarks>
    public static int Turns(eGameDifficulty difficulty, IReadOnlySet<string> easy, IReadOnlySet<string> medium, IReadOnlySet<string> hard)
    {
        if (Mix(difficulty) is not { } mix)
        {
            return 0;
        }
        (IReadOnlySet<string> Words, int Places)[] groups = [(easy, mix.Easy), (medium, mix.Medium), (hard, mix.Hard)];
        var turns = int.MaxValue;
        for (var subset = 1; subset < 8; subset++)
        {
            var places = 0;
            var union = new HashSet<string>(StringComparer.Ordinal);
            for (var group = 0; group < 3; group++)
            {
                if ((subset & (1 << group)) != 0 && groups[group].Places > 0)
                {
                    places += groups[group].Places;
                    union.UnionWith(groups[group].Words);
                }
            }
            if (places > 0)
            {
                turns = Math.Min(turns, union.Count / places);
            }
        }
        return turns;
    }

    // Tries the entries of each pile in order, so with no repeats this takes the front of every pile.
    private static bool Pick(List<CategoryItem>[] piles, int[] wanted, int pile, int left, int from, List<CategoryItem> drawn)
    {
        if (left == 0)
        {
            return pile + 1 == piles.Length || Pick(piles, wanted, pile + 1, wanted[pile + 1], 0, drawn);
        }
        for (var i = from; i < piles[pile].Count; i++)
        {
            var entry = piles[pile][i];
            if (HasWord(drawn, entry))
            {
                continue;
            }
            drawn.Add(entry);
            if (Pick(piles, wanted, pile, left - 1, i + 1, drawn))
            {
                return true;
            }
            drawn.RemoveAt(drawn.Count - 1);
        }
        return false;
    }

    /// <summary>Whether <paramref name="items"/> holds the word of <paramref name="entry"/>, as a player reads it.</summary>
    public static bool HasWord(List<CategoryItem> items, CategoryItem entry)
    {
        foreach (var item in items)
        {
            if (string.Equals(item.Key, entry.Key, StringComparison.Ordinal))
            {
                return true;
            }
        }
        return false;
    }
}
