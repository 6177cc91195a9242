namespace Quibbix.Platform;

/// <summary>What a key press asks for, before anything on screen is considered.</summary>
public enum Intent
{
    None,
    FocusNext,
    FocusPrevious,
    FocusUp,
    FocusDown,
    FocusLeft,
    FocusRight,
    Activate,
    Confirm,
    Rename,
    Cancel,
    Erase,
    Shortcut,
    Remove,
}
