namespace Quibbix.Platform;

/// <summary>What stood at a path that was read with a bound.</summary>
public enum BoundedReadKind
{
    /// <summary>Nothing: the file does not exist.</summary>
    Missing,

    /// <summary>A file within the bound, read whole.</summary>
    File,

    /// <summary>More than the bound: the game never wrote it.</summary>
    TooLarge,

    /// <summary>A pipe or another thing that is not a file.</summary>
    NotAFile,
}
