namespace Quibbix.Platform;

/// <summary>Reads a yes-or-no setting: only the exact text "true" counts as set.</summary>
public static class SettingsFlags
{
    public const string True = "true";

    public static bool IsSet(this ISettingsStore store, string key) => string.Equals(store.Get(key), True, StringComparison.Ordinal);
}
