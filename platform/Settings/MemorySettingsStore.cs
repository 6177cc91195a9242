namespace Quibbix.Platform;

/// <summary>Settings that last as long as the process: for the headless runtime and tests.</summary>
public sealed class MemorySettingsStore : ISettingsStore
{
    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);

    public MemorySettingsStore() { }

    /// <summary>A store that starts with <paramref name="initial"/>; a repeated key keeps its last value.</summary>
    public MemorySettingsStore(IEnumerable<KeyValuePair<string, string>> initial)
    {
        foreach (var (key, value) in initial)
        {
            Set(key, value);
        }
    }

    public string Get(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.GetValueOrDefault(key, "");
    }

    public void Set(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        if (value.Length == 0)
        {
            values.Remove(key);
            return;
        }
        values[key] = value;
    }
}
