using System.Numerics;
using Raylib_cs;

namespace Quibbix.Desktop;

/// <summary>Switches between the window and borderless fullscreen, putting the window back where it was.</summary>
internal sealed class BorderlessToggle
{
    private Vector2 position;
    private int width;
    private int height;

    public void Toggle()
    {
        if (!Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
        {
            position = Raylib.GetWindowPosition();
            width = Raylib.GetScreenWidth();
            height = Raylib.GetScreenHeight();
            Raylib.ToggleBorderlessWindowed();
            return;
        }
        Raylib.ToggleBorderlessWindowed();
        // Raylib's own memory of the window misses moves made by the window manager, so restore ours;
        // size first, or some window managers clamp the position to the old size.
        Raylib.SetWindowSize(width, height);
        Raylib.SetWindowPosition((int)position.X, (int)position.Y);
    }
}
