using System.Runtime.InteropServices;

namespace Quibbix.Desktop;

/// <summary>Whether the native raylib library the window is drawn with can be loaded.</summary>
internal static class RaylibLibrary
{
    public const string Missing = "Quibbix cannot start: its graphics library (libraylib) is missing or cannot be loaded beside the game; install the game again.";

    /// <summary>True when the library loads as the window's first call would load it.</summary>
    public static bool IsPresent()
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var handle))
        {
            return false;
        }
        // Loaded once per process either way: keeping the handle costs nothing.
        return handle != 0;
    }
}
