using System.Globalization;

namespace Quibbix.Platform;

/// <summary>The kinds of setting the game stores, each with its own words for its values.</summary>
public static class SettingKinds
{
    /// <summary>
    /// A yes or no: only the exact opposite of <paramref name="usual"/> ("true" or "false") counts as set, and
    /// the usual value is stored as the key's absence. <paramref name="alsoReads"/> is the usual value's own
    /// word where stores written earlier may hold it.
    /// </summary>
    public static Setting<bool> Flag(string key, bool usual = false, bool alsoReads = false)
    {
        var set = usual ? "false" : SettingsFlags.True;
        var kept = usual ? SettingsFlags.True : "false";
        return new Setting<bool>(
            key,
            usual,
            $"\"{set}\" or nothing",
            text => text == set ? (true, !usual) : (alsoReads && text == kept, usual),
            value => value == usual ? "" : set);
    }

    /// <summary>
    /// A whole number that <paramref name="allows"/> takes, written as the game writes it: no sign, spaces or
    /// leading zeros. <paramref name="allowed"/> says which in words.
    /// </summary>
    public static Setting<int> Number(string key, int usual, Func<int, bool> allows, string allowed) =>
        new(
            key,
            usual,
            allowed,
            text => int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value)
                && value.ToString(CultureInfo.InvariantCulture) == text && allows(value) ? (true, value) : (false, usual),
            value => value.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// One of a few choices, each stored as its own word in <paramref name="choices"/>; the usual one is the
    /// key's absence, so a store that never saw the setting and one set back read alike.
    /// </summary>
    public static Setting<T> Choice<T>(string key, T usual, IReadOnlyList<(T Value, string Stored)> choices)
        where T : struct, Enum =>
        new(
            key,
            usual,
            string.Join(", ", choices.Where(c => !c.Value.Equals(usual)).Select(c => $"\"{c.Stored}\"")) + " or nothing",
            text => choices.FirstOrDefault(c => c.Stored == text && !c.Value.Equals(usual)) is { Stored: not null } found ? (true, found.Value) : (false, usual),
            value => value.Equals(usual) ? "" : choices.First(c => c.Value.Equals(value)).Stored);
}
