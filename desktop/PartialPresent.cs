using System.Runtime.InteropServices;
using Raylib_cs;

namespace Quibbix.Desktop;

/// <summary>
/// Puts a frame on screen, whole or only a rectangle of it. Only a rectangle is possible where the back
/// buffer is known to keep the last frame: with software GL on GLX, where <c>glXCopySubBufferMESA</c>
/// copies a part of the back buffer to the window and leaves the back buffer as it was, and a swap is then
/// never made. Everywhere else (graphics cards, Windows, macOS, Wayland) every frame is drawn and swapped
/// whole, as Raylib does.
/// </summary>
internal sealed unsafe class PartialPresent
{
    private const int Extensions = 3;
    private const int Renderer = 0x1F01;

    private readonly nint display;
    private readonly nint drawable;
    private readonly delegate* unmanaged<nint, nint, int, int, int, int, void> copySubBuffer;

    private PartialPresent(nint display, nint drawable, nint copySubBuffer)
    {
        this.display = display;
        this.drawable = drawable;
        this.copySubBuffer = (delegate* unmanaged<nint, nint, int, int, int, int, void>)copySubBuffer;
    }

    /// <summary>
    /// Whether the back buffer holds the last frame presented, so a frame may draw only what changed. A
    /// swap leaves the back buffer undefined, so only copies keep this true.
    /// </summary>
    public bool HoldsLastFrame { get; private set; }

    /// <summary>The way to present for the window's current GL context; call once the window is open.</summary>
    public static PartialPresent ForCurrentContext()
    {
        try
        {
            if (OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libGL.so.1", out var gl))
            {
                return Probe(gl) ?? new PartialPresent(0, 0, 0);
            }
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
        }
        return new PartialPresent(0, 0, 0);
    }

    private static PartialPresent? Probe(nint gl)
    {
        if (!Has(gl, "glXGetCurrentContext", out var context) || !Has(gl, "glXGetCurrentDisplay", out var currentDisplay)
            || !Has(gl, "glXGetCurrentDrawable", out var currentDrawable) || !Has(gl, "glXGetClientString", out var clientString)
            || !Has(gl, "glXGetProcAddressARB", out var procAddress) || !Has(gl, "glGetString", out var getString))
        {
            return null;
        }
        if (((delegate* unmanaged<nint>)context)() == 0)
        {
            return null;
        }
        var display = ((delegate* unmanaged<nint>)currentDisplay)();
        var drawable = ((delegate* unmanaged<nint>)currentDrawable)();
        var extensions = Marshal.PtrToStringAnsi(((delegate* unmanaged<nint, int, nint>)clientString)(display, Extensions)) ?? "";
        var renderer = Marshal.PtrToStringAnsi(((delegate* unmanaged<int, nint>)getString)(Renderer)) ?? "";
        // A graphics card draws a whole frame in far less than software GL copies a part of one, and
        // a copy to the front may tear where a swap waits for the display: cards keep the swap.
        if (display == 0 || drawable == 0 || !IsSoftware(renderer) || !extensions.Split(' ').Contains("GLX_MESA_copy_sub_buffer"))
        {
            return null;
        }
        var name = "glXCopySubBufferMESA\0"u8;
        nint copy;
        fixed (byte* text = name)
        {
            copy = ((delegate* unmanaged<byte*, nint>)procAddress)(text);
        }
        return copy == 0 ? null : new PartialPresent(display, drawable, copy);
    }

    /// <summary>Mesa's renderers that draw on the CPU.</summary>
    internal static bool IsSoftware(string renderer) =>
        renderer.StartsWith("llvmpipe", StringComparison.Ordinal) || renderer.StartsWith("softpipe", StringComparison.Ordinal);

    private static bool Has(nint library, string name, out nint address) => NativeLibrary.TryGetExport(library, name, out address);

    /// <summary>
    /// Ends the frame begun with <c>BeginDrawing</c> and reads the input that came meanwhile. Copies only
    /// <paramref name="damage"/> (window pixels, from the top left) when given, else the whole window.
    /// <paramref name="swap"/> swaps instead, as while the window's size settles: only a swap makes
    /// software GL take the window's new size for its buffers.
    /// </summary>
    public void End(int width, int height, StillLayer.Area? damage, bool swap)
    {
        if (copySubBuffer == null || swap)
        {
            if (damage is not null)
            {
                throw new InvalidOperationException("Only a whole frame can be swapped.");
            }
            Raylib.EndDrawing();
            HoldsLastFrame = false;
            return;
        }
        if (damage is not null && !HoldsLastFrame)
        {
            throw new InvalidOperationException("A part of a frame was drawn over a back buffer that does not hold the last one.");
        }
        var (x, y, w, h) = damage ?? new StillLayer.Area(0, 0, width, height);
        Rlgl.DrawRenderBatchActive();
        if (w > 0 && h > 0)
        {
            // GL counts rows from the bottom.
            copySubBuffer(display, drawable, x, height - (y + h), w, h);
        }
        HoldsLastFrame = true;
        Raylib.PollInputEvents();
    }
}
