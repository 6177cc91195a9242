namespace Quibbix.Rules;

/// <summary>What a pack's file gave: its usable entries and what was wrong with the rest.</summary>
public sealed class PackReading
{
    /// <summary>The pack's name, the file's name without its extension.</summary>
    public required string Name { get; init; }

    /// <summary>The usable entries in the file's order, each keyed for the history.</summary>
    public required List<CategoryItem> Entries { get; init; }

    /// <summary>Each problem once, in the file's order; a problem with the name comes first.</summary>
    public required List<PackProblem> Problems { get; init; }

    /// <summary>Whether the pack can be played: a good name and at least one usable entry.</summary>
    public bool Offered => Entries.Count > 0 && PackReader.NameProblem(Name) is null;

    public int Count(eGameDifficulty difficulty) => Entries.Count(entry => entry.difficulty == difficulty);
}
