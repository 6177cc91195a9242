namespace Quibbix.Platform;

/// <summary>A history that lasts only as long as the run.</summary>
public sealed class MemoryPlayHistory : IPlayHistory
{
    private readonly HashSet<string> shown = new(StringComparer.Ordinal);

    public int Count => shown.Count;

    public bool WasShown(string key) => shown.Contains(key);

    public void Record(IReadOnlyList<string> keys) => shown.UnionWith(keys);

    public void Forget() => shown.Clear();
}
