namespace Quibbix.Rules;

/// <summary>What reading a folder of packs gave: the offered packs, and each problem as a log line.</summary>
public sealed class PackShelf
{
    /// <summary>The offered packs in name order.</summary>
    public required List<PackReading> Packs { get; init; }

    /// <summary>Each problem as the line the log gets, in the order the files were chosen and read.</summary>
    public required List<string> Problems { get; init; }
}
