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

    /// <summary>A pipe, a device or another thing that is not a regular file.</summary>
    NotAFile,

    /// <summary>A link to <c>/dev/null</c>: someone asked for nothing to be kept.</summary>
    NullDevice,
}
