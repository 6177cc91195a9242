namespace Quibbix.Platform;

/// <summary>The entries shown in earlier turns, kept across runs by their keys.</summary>
public interface IPlayHistory
{
    /// <summary>How many entries have been shown.</summary>
    int Count { get; }

    bool WasShown(string key);

    /// <summary>The keys shown now, in a copy that later changes leave alone, so another thread may read it.</summary>
    IReadOnlySet<string> Snapshot();

    /// <summary>Grows whenever the entries shown change, so what was worked out from them can be kept until then.</summary>
    int Changes { get; }

    /// <summary>Adds the entries of <paramref name="keys"/> and keeps them before returning.</summary>
    void Record(IReadOnlyList<string> keys);

    /// <summary>Forgets every entry, so all count as fresh again.</summary>
    void Forget();
}
