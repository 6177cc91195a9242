namespace Quibbix.Rules;

/// <summary>
/// One entry of the word bank. Entries are told apart by identity: two entries with the same word are
/// two different entries.
/// </summary>
public sealed class CategoryItem
{
    /// <summary>The word shown to the describer, exactly as stored.</summary>
    public required string word;

    /// <summary>One to three distinct categories; only membership counts.</summary>
    public required List<eCategory> categories;

    public required eGameDifficulty difficulty;

    public override string ToString() => $"{word} ({difficulty})";
}
