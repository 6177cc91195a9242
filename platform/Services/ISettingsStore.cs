namespace Quibbix.Platform;

/// <summary>A key-value store of texts that outlives the run.</summary>
public interface ISettingsStore
{
    /// <summary>The text stored under <paramref name="key"/>, or the empty text for a key never written.</summary>
    string Get(string key);

    /// <summary>
    /// Stores <paramref name="value"/> under <paramref name="key"/>, replacing any earlier value; the empty
    /// text takes the key out, so it reads as one never written.
    /// </summary>
    void Set(string key, string value);
}
