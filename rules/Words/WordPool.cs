using System.Numerics;
using System.Runtime.InteropServices;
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

    // A pool larger than this is put in order only as far as the draws reach: a pool of packs holds
    // hundreds of thousands of entries, and a turn takes five from the front.
    private const int OrderedAsDrawn = 4096;

    // For each list of entries, its shown marks by place and the history's change count they were last
    // matched at; a list missing, or matched at another count, is matched again when next chosen.
    private readonly Dictionary<List<CategoryItem>, Marks> marked = new(ReferenceEqualityComparer.Instance);

    private List<CategoryItem>? entries;

    // entries[..settled] stand in their final order; the rest waits to be shuffled in two groups: the
    // fresh ones up to freshEnd, then the shown ones.
    private int settled;
    private int freshEnd;

    /// <summary>The pool's entries; absent until built and after <see cref="Clear"/>.</summary>
    public List<CategoryItem>? Entries
    {
        get
        {
            Settle(int.MaxValue);
            return entries;
        }
        set
        {
            entries = value;
            settled = freshEnd = value?.Count ?? 0;
        }
    }

    /// <summary>Every chosen entry of every difficulty, shuffled; a missing choice fails before the old pool is touched.</summary>
    public void Build()
    {
        var (list, fresh) = Gathered(bank(), null);
        entries = list;
        (settled, freshEnd) = (0, fresh);
        if (list.Count <= OrderedAsDrawn)
        {
            Settle(int.MaxValue);
        }
    }

    /// <summary>
    /// The turn's words: refills every pile that holds fewer than three entries, then takes the mix of
    /// <paramref name="difficulty"/> (see <see cref="TurnDraw"/>) and removes what it took from the pool.
    /// </summary>
    /// <exception cref="InvalidOperationException">The pool has not been built.</exception>
    public List<CategoryItem> Pull(eGameDifficulty difficulty)
    {
        if (entries is null)
        {
            throw new InvalidOperationException("There is no word pool to draw from: build it with GetRandomWords first.");
        }
        var (easy, medium, hard, repeats) = Piles();
        var easyLow = easy.Count < LowPile;
        var mediumLow = medium.Count < LowPile;
        var hardLow = hard.Count < LowPile;
        if (easyLow)
        {
            fillPile(eGameDifficulty.Easy);
        }
        if (mediumLow)
        {
            fillPile(eGameDifficulty.Medium);
        }
        if (hardLow)
        {
            fillPile(eGameDifficulty.Hard);
        }
        if (easyLow || mediumLow || hardLow)
        {
            (easy, medium, hard, repeats) = Piles();
        }

        var drawn = TurnDraw.Take(difficulty, easy, medium, hard);
        if (drawn.Count < TurnDraw.Size && repeats)
        {
            // Piles that each hold three words may still share them: with every pile whole again, the
            // turn has all the different words there are.
            fillPile(eGameDifficulty.Easy);
            fillPile(eGameDifficulty.Medium);
            fillPile(eGameDifficulty.Hard);
            (easy, medium, hard, _) = Piles();
            drawn = TurnDraw.Take(difficulty, easy, medium, hard);
        }
        RemoveDrawn(drawn);
        if (history is not null && drawn.Count > 0)
        {
            var before = history.Changes;
            history.Record(drawn.ConvertAll(entry => entry.Key));
            MarkDrawn(drawn, before, history.Changes);
        }
        return drawn;
    }

    /// <summary>The chosen entries of <paramref name="difficulty"/>, shuffled.</summary>
    public List<CategoryItem> Fresh(eGameDifficulty difficulty)
    {
        var (list, fresh) = Gathered(bank(), difficulty);
        var items = CollectionsMarshal.AsSpan(list);
        random.Shuffle(items[..fresh]);
        random.Shuffle(items[fresh..]);
        return list;
    }

    public void Clear() => Entries = null;

    /// <summary>Puts the pile of <paramref name="difficulty"/> back whole and reshuffles the pool.</summary>
    private void fillPile(eGameDifficulty difficulty)
    {
        var refilled = Entries!.FindAll(item => item.difficulty != difficulty);
        refilled.AddRange(Fresh(difficulty));
        // The pool may hold entries set from outside the bank, whose marks nobody keeps: look each up.
        Entries = FreshFirst.Shuffle(random, refilled, history);
    }

    /// <summary>
    /// The chosen entries, all or of <paramref name="difficulty"/>, in the bank's order then the packs',
    /// with those never shown moved before the rest, and how many those are. With no history, or an
    /// empty one, all count as never shown.
    /// </summary>
    private (List<CategoryItem> List, int Fresh) Gathered(Bank chosen, eGameDifficulty? difficulty)
    {
        if (history is null || history.Count == 0)
        {
            var all = chosen.Chosen(difficulty);
            return (all, all.Count);
        }
        var categories = chosen.ChosenCategories;
        MarkShown(chosen);
        var list = new List<CategoryItem>(chosen.Capacity(difficulty));
        var shown = new List<CategoryItem>();
        var bankMarks = marked[chosen.Entries].Shown;
        for (var i = 0; i < chosen.Entries.Count; i++)
        {
            var item = chosen.Entries[i];
            if ((difficulty is null || item.difficulty == difficulty) && Bank.IsIn(item, categories))
            {
                (bankMarks[i] ? shown : list).Add(item);
            }
        }
        foreach (var pack in chosen.Packs)
        {
            if (!chosen.IsChosen(pack))
            {
                continue;
            }
            // Marks and entries are read side by side in their stored order; the entries themselves
            // are not touched, which counts with hundreds of thousands of them.
            var marks = marked[pack.Entries].Shown;
            var items = CollectionsMarshal.AsSpan(pack.Entries);
            for (var i = 0; i < items.Length; i++)
            {
                if (difficulty is null || items[i].difficulty == difficulty)
                {
                    (marks[i] ? shown : list).Add(items[i]);
                }
            }
        }
        var fresh = list.Count;
        list.AddRange(shown);
        return (list, fresh);
    }

    /// <summary>
    /// Matches the entries of <paramref name="chosen"/> against the history only where the marks are not
    /// current, instead of every entry of every shuffle: the draws keep the marks current, and the packs
    /// come marked from their reading.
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
            Keep(pack.Entries, pack, now, chosen.IsChosen(pack));
        }
    }

    /// <summary>Matches <paramref name="list"/> again when <paramref name="wanted"/> and not current.</summary>
    private void Keep(List<CategoryItem> list, PackReading? pack, int now, bool wanted)
    {
        if (!marked.TryGetValue(list, out var marks))
        {
            marks = pack is { Shown: { } read } && ReferenceEquals(pack.MarkedBy, history) && read.Length == list.Count
                ? new Marks((bool[])read.Clone(), pack.MarkedAt, pack) { Hashes = pack.KeyHashes }
                : new Marks(new bool[list.Count], -1, pack);
            marked[list] = marks;
        }
        if (!wanted || (marks.At == now && marks.Shown.Length == list.Count))
        {
            return;
        }
        if (marks.Shown.Length != list.Count)
        {
            marks.Shown = new bool[list.Count];
        }
        for (var i = 0; i < list.Count; i++)
        {
            marks.Shown[i] = history!.WasShown(list[i].Key);
        }
        marks.At = now;
    }

    /// <summary>Marks the words of <paramref name="drawn"/> shown in every list that was current before the draw recorded them.</summary>
    private void MarkDrawn(List<CategoryItem> drawn, int before, int after)
    {
        var drawnHashes = drawn.ConvertAll(entry => entry.Key.GetHashCode(StringComparison.Ordinal));
        var wantedHashes = drawnHashes.Distinct().Select(hash => new Vector<int>(hash)).ToArray();
        foreach (var (list, marks) in marked)
        {
            if (marks.At != before)
            {
                continue;
            }
            // The history counts words, so the same word in another entry or pack is shown now too. The
            // words' hashes, side by side in memory, are compared with every drawn hash at once, a vector
            // at a time, in one pass: an entry by entry walk over them cost milliseconds a turn.
            var items = CollectionsMarshal.AsSpan(list);
            var hashes = marks.Hashes is { } known && known.Length == items.Length ? known : marks.Hashes = KeyHashes(list);
            var searched = hashes.AsSpan(0, Math.Min(items.Length, marks.Shown.Length));
            var i = 0;
            if (Vector.IsHardwareAccelerated)
            {
                var lanes = Vector<int>.Count;
                for (; i + lanes <= searched.Length; i += lanes)
                {
                    var block = new Vector<int>(searched[i..]);
                    var hit = Vector<int>.Zero;
                    foreach (var wanted in wantedHashes)
                    {
                        hit |= Vector.Equals(block, wanted);
                    }
                    if (hit != Vector<int>.Zero)
                    {
                        for (var lane = i; lane < i + lanes; lane++)
                        {
                            MarkIfDrawn(drawn, drawnHashes, marks, items, searched, lane);
                        }
                    }
                }
            }
            for (; i < searched.Length; i++)
            {
                MarkIfDrawn(drawn, drawnHashes, marks, items, searched, i);
            }
            marks.At = after;
        }
    }

    private static void MarkIfDrawn(List<CategoryItem> drawn, List<int> drawnHashes, Marks marks, Span<CategoryItem> items, Span<int> hashes, int i)
    {
        if (!marks.Shown[i] && drawnHashes.Contains(hashes[i]) && TurnDraw.HasWord(drawn, items[i]))
        {
            marks.Shown[i] = true;
        }
    }

    /// <summary>Puts the pool in its final order up to <paramref name="count"/> entries, one shuffle step at a time.</summary>
    private void Settle(int count)
    {
        if (entries is null)
        {
            return;
        }
        var items = CollectionsMarshal.AsSpan(entries);
        var end = Math.Min(count, items.Length);
        // The steps are those of shuffling each group whole, so a pool settled at once comes out the same.
        for (; settled < end; settled++)
        {
            var (from, to) = settled < freshEnd ? (0, freshEnd) : (freshEnd, items.Length);
            var j = from + random.Range(settled - from, to - from);
            (items[settled], items[j]) = (items[j], items[settled]);
        }
    }

    /// <summary>
    /// The front of each pile, its first <see cref="TurnDraw.Depth"/> words, an entry whose word the pile
    /// already holds passed over: no draw looks further, or asks of a pile more than whether it holds
    /// three words, so the walk ends there instead of crossing a pool of packs. And whether a word stood
    /// there twice, in one pile or two.
    /// </summary>
    private (List<CategoryItem> Easy, List<CategoryItem> Medium, List<CategoryItem> Hard, bool Repeats) Piles()
    {
        const int Depth = TurnDraw.Depth;
        var piles = (Easy: new List<CategoryItem>(Depth), Medium: new List<CategoryItem>(Depth), Hard: new List<CategoryItem>(Depth));
        var repeats = false;
        for (var index = 0; index < entries!.Count; index++)
        {
            Settle(index + 1);
            var item = entries[index];
            var pile = item.difficulty switch
            {
                eGameDifficulty.Easy => piles.Easy,
                eGameDifficulty.Medium => piles.Medium,
                eGameDifficulty.Hard => piles.Hard,
                _ => null,
            };
            if (pile is { Count: < Depth })
            {
                if (TurnDraw.HasWord(piles.Easy, item) || TurnDraw.HasWord(piles.Medium, item) || TurnDraw.HasWord(piles.Hard, item))
                {
                    repeats = true;
                    if (TurnDraw.HasWord(pile, item))
                    {
                        continue;
                    }
                }
                pile.Add(item);
                if (piles.Easy.Count == Depth && piles.Medium.Count == Depth && piles.Hard.Count == Depth)
                {
                    break;
                }
            }
        }
        return (piles.Easy, piles.Medium, piles.Hard, repeats);
    }

    /// <summary>Takes <paramref name="drawn"/> out of the pool; the rest keeps its order.</summary>
    private void RemoveDrawn(List<CategoryItem> drawn)
    {
        // Drawn entries come from the front of the piles, so only the pool's front needs walking: the
        // rest moves up in one go, however many packs stand behind.
        var entries = this.entries!;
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
        // Only settled entries are drawn, so the groups still to shuffle just move up.
        var removed = index - kept;
        settled -= removed;
        freshEnd = Math.Max(freshEnd - removed, 0);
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

    /// <summary>The shown marks of one list by place, and the history's change count they match.</summary>
    private sealed class Marks(bool[] shown, int at, PackReading? pack)
    {
        public bool[] Shown { get; set; } = shown;

        public int At { get; set; } = at;

        /// <summary>The pack the list belongs to; none for the bank's.</summary>
        public PackReading? Pack { get; } = pack;

        /// <summary>The hash of each entry's key, by place; made when first needed.</summary>
        public int[]? Hashes { get; set; }
    }

    /// <summary>The hash of the key of each entry of <paramref name="list"/>, by place.</summary>
    internal static int[] KeyHashes(List<CategoryItem> list)
    {
        var hashes = new int[list.Count];
        for (var i = 0; i < hashes.Length; i++)
        {
            hashes[i] = list[i].Key.GetHashCode(StringComparison.Ordinal);
        }
        return hashes;
    }
}
