using Quibbix.Platform;

namespace Quibbix.Rules;

/// <summary>What a pack's file gave: its usable entries and what was wrong with the rest.</summary>
public sealed class PackReading
{
    /// <summary>The pack's name, the file's name without its extension.</summary>
    public required string Name { get; init; }

    /// <summary>The usable entries in the file's order, each keyed for the history.</summary>
    public required List<CategoryItem> Entries { get; init; }

    /// <summary>
    /// Each problem once, in the file's order, up to <see cref="PackReader.MaxProblemsKept"/>; a problem
    /// with the name comes first.
    /// </summary>
    public required List<PackProblem> Problems { get; init; }

    /// <summary>How many bad lines came after the problems kept.</summary>
    public int MoreProblems { get; init; }

    /// <summary>Whether the name holds a letter the game's fonts cannot draw.</summary>
    public bool UndrawableName { get; init; }

    /// <summary>Whether the pack can be played: a good name and at least one usable entry.</summary>
    public bool Offered => Entries.Count > 0 && !UndrawableName && PackReader.NameProblem(Name) is null;

    /// <summary>The history the entries were matched against away from the frames, if any.</summary>
    internal IPlayHistory? MarkedBy { get; private set; }

    /// <summary>The change count of <see cref="MarkedBy"/> that <see cref="Shown"/> reflects.</summary>
    internal int MarkedAt { get; private set; }

    /// <summary>Whether each entry, by place, had been shown when matched.</summary>
    internal bool[]? Shown { get; private set; }

    /// <summary>The hash of each entry's key, by place, made where the entries were matched, away from the frames.</summary>
    internal int[]? KeyHashes { get; private set; }

    /// <summary>Matches each entry against <paramref name="shown"/>, a copy of <paramref name="history"/> at <paramref name="changes"/>.</summary>
    internal void MarkShown(IReadOnlySet<string> shown, IPlayHistory history, int changes)
    {
        var marks = new bool[Entries.Count];
        if (shown.Count > 0)
        {
            for (var i = 0; i < marks.Length; i++)
            {
                marks[i] = shown.Contains(Entries[i].Key);
            }
        }
        (Shown, MarkedBy, MarkedAt) = (marks, history, changes);
        KeyHashes = WordPool.KeyHashes(Entries);
    }

    public int Count(eGameDifficulty difficulty) => Entries.Count(entry => entry.difficulty == difficulty);
}
