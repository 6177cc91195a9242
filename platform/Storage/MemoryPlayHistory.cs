namespace Quibbix.Platform;

/// <summary>A history that lasts only as long as the run.</summary>
public sealed class MemoryPlayHistory : IPlayHistory
{
    private readonly HashSet<string> shown = new(StringComparer.Ordinal);

    public int Count => shown.Count;

    public bool WasShown(string key) => shown.Contains(key);

    public IReadOnlySet<string> Snapshot() => new HashSet<string>(shown, shown.Comparer);

    public int Changes { get; private set; }

    public void Record(IReadOnlyList<string> keys)
    {
        var before = shown.Count;
        shown.UnionWith(keys);
        if (shown.Count != before)
        {
            Changes++;
        }
    }

    public void Forget()
    {
        shown.Clear();
        Changes++;
    }
}
