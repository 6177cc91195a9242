namespace Quibbix.Rules;

/// <summary>The word bank and the players' choice of categories, which admits the entries a game plays with.</summary>
public sealed class Bank(List<CategoryItem> entries, List<eCategory>? categories = null)
{
    private List<PackReading> packs = [];
    private Func<List<PackReading>>? arriving;

    /// <summary>Every entry, in the bank's order; the pool and every draw refer to these.</summary>
    public List<CategoryItem> Entries { get; set; } = entries;

    /// <summary>The chosen categories; absent until first chosen.</summary>
    public List<eCategory>? Categories { get; set; } = categories;

    /// <summary>The players' own packs, each a category of its own beside the nine; waits for packs still arriving.</summary>
    public List<PackReading> Packs
    {
        get
        {
            if (arriving is { } arrival)
            {
                arriving = null;
                packs = arrival();
            }
            return packs;
        }
        set
        {
            arriving = null;
            packs = value;
        }
    }

    /// <summary>Whether the packs are still to be taken from <see cref="Arriving"/>.</summary>
    public bool PacksArriving => arriving is not null;

    /// <summary>Packs being read elsewhere: the first look at <see cref="Packs"/> takes what <paramref name="arrival"/> gives, waiting for it if need be.</summary>
    public void Arriving(Func<List<PackReading>> arrival) => arriving = arrival;

    /// <summary>The names of the chosen packs; absent or empty when none is chosen.</summary>
    public List<string>? ChosenPacks { get; set; }

    /// <summary>
    /// The entries in a chosen category, in the bank's order, then those of the chosen packs in the packs'
    /// order: all of them, or those of <paramref name="difficulty"/>.
    /// </summary>
    /// <exception cref="InvalidOperationException">No categories have been chosen.</exception>
    public List<CategoryItem> Chosen(eGameDifficulty? difficulty = null)
    {
        var categories = ChosenCategories;
        var chosen = new List<CategoryItem>(Capacity(difficulty));
        foreach (var item in Entries)
        {
            if ((difficulty is null || item.difficulty == difficulty) && IsIn(item, categories))
            {
                chosen.Add(item);
            }
        }
        if (ChosenPacks is { Count: > 0 } packs)
        {
            foreach (var pack in Packs)
            {
                if (packs.Contains(pack.Name))
                {
                    chosen.AddRange(difficulty is null ? pack.Entries : pack.Entries.FindAll(item => item.difficulty == difficulty));
                }
            }
        }
        return chosen;
    }

    /// <summary>
    /// How many turns at <paramref name="difficulty"/> the chosen entries fill without showing a word
    /// twice, counted no further than <paramref name="upTo"/>: a look that needs only to know whether one
    /// turn fills stops after a few words of each difficulty, however large the packs.
    /// </summary>
    /// <exception cref="InvalidOperationException">No categories have been chosen.</exception>
    public int Turns(eGameDifficulty difficulty, int upTo = int.MaxValue)
    {
        var categories = ChosenCategories;
        var enough = upTo > int.MaxValue / TurnDraw.Size ? int.MaxValue : upTo * TurnDraw.Size;
        var words = new WordsByDifficulty(enough);
        foreach (var item in Entries)
        {
            if (IsIn(item, categories) && words.Add(item))
            {
                return Math.Min(words.Turns(difficulty), upTo);
            }
        }
        foreach (var pack in Packs)
        {
            if (IsChosen(pack) && pack.Entries.Any(words.Add))
            {
                break;
            }
        }
        return Math.Min(words.Turns(difficulty), upTo);
    }

    /// <summary>The chosen categories.</summary>
    /// <exception cref="InvalidOperationException">No categories have been chosen.</exception>
    internal List<eCategory> ChosenCategories =>
        Categories ?? throw new InvalidOperationException("No categories have been chosen: the word pool cannot be built.");

    /// <summary>Whether <paramref name="pack"/> is among the chosen.</summary>
    internal bool IsChosen(PackReading pack) => ChosenPacks is { Count: > 0 } packs && packs.Contains(pack.Name);

    /// <summary>Room for every chosen entry of <paramref name="difficulty"/>, or of all when none: enough, not exact.</summary>
    internal int Capacity(eGameDifficulty? difficulty)
    {
        var capacity = Entries.Count;
        if (difficulty is null && ChosenPacks is { Count: > 0 })
        {
            foreach (var pack in Packs)
            {
                capacity += pack.Entries.Count;
            }
        }
        return capacity;
    }

    internal static bool IsIn(CategoryItem item, List<eCategory> categories)
    {
        foreach (var category in item.categories)
        {
            if (categories.Contains(category))
            {
                return true;
            }
        }
        return false;
    }
}
