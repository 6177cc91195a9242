namespace Quibbix.Platform;

/// <summary>The entries shown in earlier turns, kept across runs by their keys.</summary>
public interface IPlayHistory
{
    /// <summary>How many entries have been shown.</summary>
    int Count { get; }

    bool WasShown(string key);

    /// <summary>
    /// The keys shown now, in a copy that later changes leave alone, and the <see cref="Changes"/> it reflects.
    /// Safe to call from any thread, so the copy can be made away from the frames.
    /// </summary>
    (IReadOnlySet<string> Shown, int Changes) Snapshot();

    /// <summary>Grows whenever the entries shown change, so what was worked out from them can be kept until then.</summary>
    int Changes { get; }

    /// <summary>Adds the entries of <paramref name="keys"/>; a history kept on disk writes them away from the caller's thread.</summary>
    void Record(IReadOnlyList<string> keys);

    /// <summary>Forgets every entry, so all count as fresh again.</summary>
    void Forget();
}
