namespace Quibbix.Platform;

/// <summary>The one table from keys to intents; every way of pressing a key goes through it.</summary>
public static class KeyBindings
{
    private static readonly Dictionary<(Key Key, bool Shift), Intent> Table = new()
    {
        [(Key.Tab, false)] = Intent.FocusNext,
        [(Key.Tab, true)] = Intent.FocusPrevious,
        [(Key.Up, false)] = Intent.FocusUp,
        [(Key.Down, false)] = Intent.FocusDown,
        [(Key.Left, false)] = Intent.FocusLeft,
        [(Key.Right, false)] = Intent.FocusRight,
        [(Key.Enter, false)] = Intent.Confirm,
        [(Key.Space, false)] = Intent.Activate,
        [(Key.F2, false)] = Intent.Rename,
        [(Key.Escape, false)] = Intent.Cancel,
        [(Key.Backspace, false)] = Intent.Erase,
        [(Key.Delete, false)] = Intent.Remove,
        [(Key.Digit1, false)] = Intent.Shortcut,
        [(Key.Digit2, false)] = Intent.Shortcut,
        [(Key.Digit3, false)] = Intent.Shortcut,
        [(Key.Digit4, false)] = Intent.Shortcut,
        [(Key.Digit5, false)] = Intent.Shortcut,
        [(Key.P, false)] = Intent.Shortcut,
        [(Key.M, false)] = Intent.Shortcut,
    };

    /// <summary>The intent of <paramref name="key"/>; with Shift held, the plain key's intent unless Shift changes it.</summary>
    public static Intent For(Key key, bool shift) =>
        Table.TryGetValue((key, shift), out var intent) ? intent
        : shift && Table.TryGetValue((key, false), out var plain) ? plain
        : Intent.None;
}
