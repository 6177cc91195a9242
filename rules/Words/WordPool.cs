using Quibbix.Platform;

namespace Quibbix.Rules;

/// <summary>
/// References to the bank's chosen entries in random order, less those drawn: what every turn draws
/// from. The bank is asked for at the moment it is needed, so a pile refilled later follows the choice
/// made since. With a history, every shuffle puts the entries never shown before those shown in earlier
/// turns, and every draw adds what it took to the history.
/// </summary>
public sealed class WordPool(IRandom random, Func<Bank> bank, IPlayHistory? history = null)
{
    private const int LowPile = 3;

    // For each list of entries, the history's change count its shown marks were last matched at; a list
    // missing, or matched at another count, is matched again when next chosen.
    private readonly Dictionary<List<CategoryItem>, int> marked = new(ReferenceEqualityComparer.Instance);

    /// <summary>The pool's entries; absent until built and after <see cref="Clear"/>.</summary>
    public List<CategoryItem>? Entries { get; set; }

    /// <summary>Every chosen entry of every difficulty, shuffled; a missing choice fails before the old pool is touched.</summary>
    public void Build()
    {
        var chosen = bank();
        Entries = Ordered(chosen.Chosen(), chosen);
    }

    /// <summary>
    /// The turn's words: refills every pile that holds fewer than three entries, then takes the mix of
    /// <paramref name="difficulty"/> (see <see cref="TurnDraw"/>) and removes what it took from the pool.
    /// </summary>
    /// <exception cref="InvalidOperationException">The pool has not been built.</exception>
    public List<CategoryItem> Pull(eGameDifficulty difficulty)
    {
        if (Entries is null)
        {
            throw new InvalidOperationException("There is no word pool to draw from: build it with GetRandomWords first.");
        }
        var (easy, medium, hard) = Piles();
        var easyLow = easy.Count < LowPile;
        var mediumLow = medium.Count < LowPile;
        var hardLow = hard.Count < LowPile;
        if (easyLow)
        {
            Refill(eGameDifficulty.Easy);
        }
        if (mediumLow)
        {
            Refill(eGameDifficulty.Medium);
        }
        if (hardLow)
        {
            Refill(eGameDifficulty.Hard);
        }
        if (easyLow || mediumLow || hardLow)
        {
            (easy, medium, hard) = Piles();
        }

        var drawn = TurnDraw.Take(difficulty, easy, medium, hard);
        RemoveDrawn(drawn);
        if (history is not null && drawn.Count > 0)
        {
            var before = history.Changes;
            history.Record(drawn.ConvertAll(entry => entry.key));
            foreach (var entry in drawn)
            {
                entry.shown = true;
            }
            // Lists current before the draw are current after it: the draw's entries are marked now.
            foreach (var (list, at) in marked)
            {
                if (at == before)
                {
                    marked[list] = history.Changes;
                }
            }
        }
        return drawn;
    }

    /// <summary>The chosen entries of <paramref name="difficulty"/>, shuffled.</summary>
    public List<CategoryItem> Fresh(eGameDifficulty difficulty)
    {
        var chosen = bank();
        return Ordered(chosen.Chosen(difficulty), chosen);
    }

    public void Clear() => Entries = null;

    /// <summary>Puts the pile of <paramref name="difficulty"/> back whole and reshuffles the pool.</summary>
    private void Refill(eGameDifficulty difficulty)
    {
        var refilled = Entries!.FindAll(item => item.difficulty != difficulty);
        refilled.AddRange(Fresh(difficulty));
        // The pool may hold entries set from outside the bank, whose marks nobody keeps: look each up.
        Entries = FreshFirst.Shuffle(random, refilled, history);
    }

    /// <summary>Fresh first, each group shuffled; with no history, or an empty one, the plain shuffle of <paramref name="list"/>.</summary>
    private List<CategoryItem> Ordered(List<CategoryItem> list, Bank chosen)
    {
        if (history is null || history.Count == 0)
        {
            return random.Shuffle(list);
        }
        MarkShown(chosen);
        return FreshFirst.ShuffleMarked(random, list);
    }

    /// <summary>
    /// Matches the entries of <paramref name="chosen"/> against the history only where the marks are not
    /// current, instead of every entry of every shuffle: a pool of packs holds hundreds of thousands, the
    /// draws keep the marks current, and the packs come marked from their reading.
    /// </summary>
    private void MarkShown(Bank chosen)
    {
        var now = history!.Changes;
        var packs = chosen.Packs;
        // Only the bank's entries and the packs now offered are kept track of.
        if (marked.Count > packs.Count + 1)
        {
            marked.Clear();
        }
        Keep(chosen.Entries, null, now, wanted: true);
        foreach (var pack in packs)
        {
            Keep(pack.Entries, pack, now, chosen.ChosenPacks?.Contains(pack.Name) == true);
        }
    }

    /// <summary>Matches <paramref name="entries"/> again when <paramref name="wanted"/> and not current, and notes how current they are.</summary>
    private void Keep(List<CategoryItem> entries, PackReading? pack, int now, bool wanted)
    {
        if (!marked.TryGetValue(entries, out var at))
        {
            at = pack is not null && ReferenceEquals(pack.MarkedBy, history) ? pack.MarkedAt : -1;
        }
        if (wanted && at != now)
        {
            Mark(entries);
            at = now;
        }
        marked[entries] = at;
    }

    private void Mark(List<CategoryItem> entries)
    {
        foreach (var entry in entries)
        {
            entry.shown = history!.WasShown(entry.key);
        }
    }

    /// <summary>
    /// The front of each pile, up to three entries: no draw takes more than three from a pile or asks of it
    /// more than whether it holds three, so the walk ends there instead of crossing a pool of packs.
    /// </summary>
    private (List<CategoryItem> Easy, List<CategoryItem> Medium, List<CategoryItem> Hard) Piles()
    {
        var piles = (Easy: new List<CategoryItem>(LowPile), Medium: new List<CategoryItem>(LowPile), Hard: new List<CategoryItem>(LowPile));
        foreach (var item in Entries!)
        {
            var pile = item.difficulty switch
            {
                eGameDifficulty.Easy => piles.Easy,
                eGameDifficulty.Medium => piles.Medium,
                eGameDifficulty.Hard => piles.Hard,
                _ => null,
            };
            if (pile is { Count: < LowPile })
            {
                pile.Add(item);
                if (piles.Easy.Count == LowPile && piles.Medium.Count == LowPile && piles.Hard.Count == LowPile)
                {
                    break;
                }
            }
        }
        return piles;
    }

    /// <summary>Takes <paramref name="drawn"/> out of the pool; the rest keeps its order.</summary>
    private void RemoveDrawn(List<CategoryItem> drawn)
    {
        // Drawn entries come from the front of the piles, so only the pool's front needs walking: the
        // rest moves up in one go, however many packs stand behind.
        var entries = Entries!;
        var kept = 0;
        var found = 0;
        var index = 0;
        for (; index < entries.Count && found < drawn.Count; index++)
        {
            var entry = entries[index];
            if (ContainsEntry(drawn, entry))
            {
                found++;
            }
            else
            {
                entries[kept++] = entry;
            }
        }
        entries.RemoveRange(kept, index - kept);
    }

    private static bool ContainsEntry(List<CategoryItem> items, CategoryItem entry)
    {
        foreach (var item in items)
        {
            if (ReferenceEquals(item, entry))
            {
                return true;
            }
        }
        return false;
    }
}
