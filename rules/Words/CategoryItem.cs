using Quibbix.Platform;

namespace Quibbix.Rules;

/// <summary>
/// One entry of the word bank. Entries are told apart by identity: two entries with the same word are
/// two different entries, though one turn never shows both and the history counts them as one word.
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

    /// <summary>The word as a player reads it, which the history and the turn's draw compare by.</summary>
    public string Key
    {
        get => field ??= WordKey.Of(word);
        set;
    }

    public override string ToString() => $"{word} ({difficulty})";
}
