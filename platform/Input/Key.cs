namespace Quibbix.Platform;

/// <summary>The keys the game listens to, whatever the backend calls them.</summary>
public enum Key
{
    Tab,
    Enter,
    Space,
    Escape,
    Backspace,
    Up,
    Down,
    Left,
    Right,
    F2,
    Delete,
    Digit1,
    Digit2,
    Digit3,
    Digit4,
    Digit5,
    P,
    M,
}
