using System.Globalization;

namespace Quibbix.Platform;

/// <summary>
/// One stored setting: its key, its value while the key is unset, the texts it reads and the text it writes
/// for a value. A text it does not read counts as unset; read with a log, it is said there first.
/// </summary>
/// <typeparam name="T">The value the game works with.</typeparam>
public sealed class Setting<T>
{
    private readonly Func<string, (bool Read, T Value)> parse;
    private readonly Func<T, string> write;

    internal Setting(string key, T usual, string allowed, Func<string, (bool Read, T Value)> parse, Func<T, string> write)
    {
        Key = key;
        Default = usual;
        Allowed = allowed;
        this.parse = parse;
        this.write = write;
    }

    public string Key { get; }

    /// <summary>The value while the key is unset or holds a text this setting does not read.</summary>
    public T Default { get; }

    /// <summary>The texts this setting reads, in words, for the log line about one it does not.</summary>
    public string Allowed { get; }

    /// <summary>The value in <paramref name="store"/>; a text it does not read is written to <paramref name="log"/>, when given, and gives <see cref="Default"/>.</summary>
    public T Read(ISettingsStore store, ILog? log = null)
    {
        var text = store.Get(Key);
        if (text.Length == 0)
        {
            return Default;
        }
        var (read, value) = parse(text);
        if (read)
        {
            return value;
        }
        if (log is not null)
        {
            var shown = text.Length > 40 ? text[..40] + "…" : text;
            log.Write($"house rules: \"{Key}\" holds \"{shown}\", not {Allowed}; keeping {string.Format(CultureInfo.InvariantCulture, "{0}", Default)}");
        }
        return Default;
    }

    /// <summary>Stores <paramref name="value"/>; the default is stored as the key's absence, so it reads as never written.</summary>
    public void Write(ISettingsStore store, T value) => store.Set(Key, write(value));
}
