using System.Runtime.InteropServices;

namespace Quibbix.Desktop;

/// <summary>
/// Asks the X server for a connection before Raylib does: Raylib's window library speaks only X11 on
/// Linux and crashes when it cannot connect, whether DISPLAY is wrong or the session is Wayland alone.
/// </summary>
internal static unsafe class X11Display
{
    /// <summary>Whether the display named by DISPLAY answers; none when Xlib itself is not installed.</summary>
    public static bool? CanConnect()
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var xlib)
            || !NativeLibrary.TryGetExport(xlib, "XOpenDisplay", out var open))
        {
            return null;
        }
        var display = ((delegate* unmanaged<nint, nint>)open)(0);
        if (display == 0)
        {
            return false;
        }
        // Left open on success: closing it made the window's own connection, opened right after, tens of
        // milliseconds slower to start. The process ends with the window anyway.
        return true;
    }
}
