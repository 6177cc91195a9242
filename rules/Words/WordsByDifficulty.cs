namespace Quibbix.Rules;

/// <summary>The different words of some entries, as a player reads them, by difficulty.</summary>
public sealed class WordsByDifficulty(int enough = int.MaxValue)
{
    private readonly HashSet<string> easy = new(StringComparer.Ordinal);
    private readonly HashSet<string> medium = new(StringComparer.Ordinal);
    private readonly HashSet<string> hard = new(StringComparer.Ordinal);

    /// <summary>Adds the word of <paramref name="entry"/>; whether every difficulty now holds <c>enough</c> words, so more would change nothing asked.</summary>
    public bool Add(CategoryItem entry)
    {
        var words = entry.difficulty switch
        {
            eGameDifficulty.Easy => easy,
            eGameDifficulty.Medium => medium,
            eGameDifficulty.Hard => hard,
            _ => null,
        };
        if (words is not null && words.Count < enough)
        {
            words.Add(entry.Key);
        }
        return easy.Count >= enough && medium.Count >= enough && hard.Count >= enough;
    }

    public int Count(eGameDifficulty difficulty) => difficulty switch
    {
        eGameDifficulty.Easy => easy.Count,
        eGameDifficulty.Medium => medium.Count,
        eGameDifficulty.Hard => hard.Count,
        _ => 0,
    };

    /// <summary>How many turns at <paramref name="difficulty"/> these words fill without showing one twice.</summary>
    public int Turns(eGameDifficulty difficulty) => TurnDraw.Turns(difficulty, easy, medium, hard);

    public static WordsByDifficulty Of(IEnumerable<CategoryItem> entries)
    {
        var words = new WordsByDifficulty();
        foreach (var entry in entries)
        {
            words.Add(entry);
        }
        return words;
    }
}
