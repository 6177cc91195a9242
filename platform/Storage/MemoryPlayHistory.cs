namespace Quibbix.Platform;

/// <summary>A history that lasts only as long as the run.</summary>
public sealed class MemoryPlayHistory : IPlayHistory
{
    private readonly HashSet<string> shown = new(StringComparer.Ordinal);

    // Guards the set against a copy made on another thread; only the thread that asks changes it.
    private readonly Lock gate = new();

    public int Count => shown.Count;

    public bool WasShown(string key) => shown.Contains(key);

    public (IReadOnlySet<string> Shown, int Changes) Snapshot()
    {
        lock (gate)
        {
            return (new HashSet<string>(shown, shown.Comparer), Changes);
        }
    }

    public int Changes { get; private set; }

    public void Record(IReadOnlyList<string> keys)
    {
        lock (gate)
        {
            var before = shown.Count;
            shown.UnionWith(keys);
            if (shown.Count != before)
            {
                Changes++;
            }
        }
    }

    public void Forget()
    {
        lock (gate)
        {
            shown.Clear();
            Changes++;
        }
    }
}
