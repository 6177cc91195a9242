using System.Text;
using Quibbix.Platform;
using Raylib_cs;

namespace Quibbix.Desktop;

/// <summary>
/// Reads the window's key and character queues once a frame and hands them to the runtime's focus. The
/// queues rather than key states: a tap that goes down and up between two frames leaves no trace in the
/// states, and with event waiting those frames can be far apart.
/// </summary>
internal sealed class KeyboardInput
{
    private static readonly Dictionary<KeyboardKey, Key> Keys = new()
    {
        [KeyboardKey.Tab] = Key.Tab,
        [KeyboardKey.Enter] = Key.Enter,
        [KeyboardKey.KpEnter] = Key.Enter,
        [KeyboardKey.Space] = Key.Space,
        [KeyboardKey.Escape] = Key.Escape,
        [KeyboardKey.Backspace] = Key.Backspace,
        [KeyboardKey.Up] = Key.Up,
        [KeyboardKey.Down] = Key.Down,
        [KeyboardKey.Left] = Key.Left,
        [KeyboardKey.Right] = Key.Right,
        [KeyboardKey.F2] = Key.F2,
        [KeyboardKey.Delete] = Key.Delete,
        [KeyboardKey.One] = Key.Digit1,
        [KeyboardKey.Two] = Key.Digit2,
        [KeyboardKey.Three] = Key.Digit3,
        [KeyboardKey.Four] = Key.Digit4,
        [KeyboardKey.Five] = Key.Digit5,
        [KeyboardKey.Kp1] = Key.Digit1,
        [KeyboardKey.Kp2] = Key.Digit2,
        [KeyboardKey.Kp3] = Key.Digit3,
        [KeyboardKey.Kp4] = Key.Digit4,
        [KeyboardKey.Kp5] = Key.Digit5,
        [KeyboardKey.P] = Key.P,
        [KeyboardKey.M] = Key.M,
    };

    // Modifiers seen going down and not yet seen up. A quick Shift+Tab can arrive over two polls, the
    // Shift in one and the Tab, already let go together with the Shift, in the next.
    private bool shiftHeld;
    private bool altHeld;
    private bool controlHeld;

    /// <summary>Whether the last <see cref="Update"/> found any press or typing, used or not.</summary>
    public bool Seen { get; private set; }

    /// <summary>
    /// Passes this frame's presses and typing to <paramref name="runtime"/>. Returns whether F11 or
    /// Alt+Enter asked for fullscreen; those keys reach nothing else.
    /// </summary>
    public bool Update(Runtime runtime)
    {
        var fullscreen = false;
        var alt = altHeld || IsDown(KeyboardKey.LeftAlt, KeyboardKey.RightAlt);
        var shift = shiftHeld || IsDown(KeyboardKey.LeftShift, KeyboardKey.RightShift);
        var control = controlHeld || IsDown(KeyboardKey.LeftControl, KeyboardKey.RightControl);
        var typed = new StringBuilder();
        Seen = false;
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            Seen = true;
            if (!control && !alt)
            {
                typed.Append(char.ConvertFromUtf32(c));
            }
        }
        if (typed.Length > 0)
        {
            runtime.Focus.Type(typed.ToString());
        }
        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
        {
            Seen = true;
            // A modifier tapped with the key may be up again by now; its own press in the queue still counts.
            alt |= key is KeyboardKey.LeftAlt or KeyboardKey.RightAlt;
            shift |= key is KeyboardKey.LeftShift or KeyboardKey.RightShift;
            control |= key is KeyboardKey.LeftControl or KeyboardKey.RightControl;
            if (key == KeyboardKey.F11 || (alt && key is KeyboardKey.Enter or KeyboardKey.KpEnter))
            {
                fullscreen = true;
            }
            else if (!alt && !control && Keys.TryGetValue(key, out var pressed))
            {
                runtime.Focus.Press(pressed, shift);
            }
        }
        // Held down, Backspace keeps erasing, as in any text field; the queue holds first presses only.
        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace))
        {
            Seen = true;
            runtime.Focus.Press(Key.Backspace);
        }
        shiftHeld = StillHeld(shift, KeyboardKey.LeftShift, KeyboardKey.RightShift);
        altHeld = StillHeld(alt, KeyboardKey.LeftAlt, KeyboardKey.RightAlt);
        controlHeld = StillHeld(control, KeyboardKey.LeftControl, KeyboardKey.RightControl);
        return fullscreen;
    }

    private static bool StillHeld(bool seen, KeyboardKey left, KeyboardKey right) =>
        seen && !(Raylib.IsKeyReleased(left) || Raylib.IsKeyReleased(right));

    private static bool IsDown(KeyboardKey left, KeyboardKey right) => Raylib.IsKeyDown(left) || Raylib.IsKeyDown(right);
}
