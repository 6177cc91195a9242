namespace Quibbix.Rules;

/// <summary>
/// One entry of the word bank. Entries are told apart by identity: two entries with the same word are
/// two different entries.
/// </summary>
public sealed class CategoryItem
{
    /// <summary>The word shown to the describer, exactly as stored.</summary>
    public required string word;

    /// <summary>One to three distinct categories; only membership counts. Empty for a pack's entry.</summary>
    public required List<eCategory> categories;

    public required eGameDifficulty difficulty;

    /// <summary>The name of the players' pack the entry comes from; none for the bank's own.</summary>
    public string? pack;

    /// <summary>Names the entry across runs, so the history can tell two entries of the same word apart.</summary>
    public string key = "";

    public override string ToString() => $"{word} ({difficulty})";
}
