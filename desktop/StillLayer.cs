using System.Runtime.InteropServices;
using Quibbix.Platform;
using Raylib_cs;

namespace Quibbix.Desktop;

/// <summary>
/// The part of the picture that holds still while something moves, drawn once into a texture the size of
/// the window and copied to it every frame. Let go as soon as nothing moves, so a resting screen keeps
/// no second copy of the window.
/// </summary>
internal sealed class StillLayer : IDisposable
{
    private const int ReadFramebuffer = 0x8CA8;
    private const int DrawFramebuffer = 0x8CA9;
    private const int ColorBufferBit = 0x4000;

    private RenderTexture2D target;
    private Key? held;
    private double until;

    /// <summary>What the layer's picture depends on besides the clock: equal keys, equal pictures.</summary>
    public readonly record struct Key(long Changes, int Screen, Letterbox Box, Button? Hovered, Button? Pressed);

    /// <summary>Window pixels, from the top left, outside which every frame of this layer looks the same.</summary>
    public readonly record struct Area(int X, int Y, int Width, int Height);

    /// <summary>Where the objects drawn over the layer may draw while it holds.</summary>
    public Area Damage { get; private set; }

    /// <summary>Whether the layer holds <paramref name="key"/>'s picture and its objects' paths, followed to <paramref name="time"/>.</summary>
    public bool Holds(Key key, double time) => held == key && time < until;

    /// <summary>
    /// Draws <paramref name="draw"/> into the layer, which then holds <paramref name="key"/>'s picture until
    /// <paramref name="validUntil"/>; the objects drawn over it stay inside <paramref name="damage"/> till then.
    /// </summary>
    public void Render(Key key, Action draw, Area damage, double validUntil)
    {
        var (width, height) = (key.Box.WindowWidth, key.Box.WindowHeight);
        if (target.Id == 0 || target.Texture.Width != width || target.Texture.Height != height)
        {
            Release();
            target = Raylib.LoadRenderTexture(width, height);
        }
        Raylib.BeginTextureMode(target);
        draw();
        Raylib.EndTextureMode();
        held = key;
        until = validUntil;
        Damage = damage;
    }

    /// <summary>Copies the layer over the window, or over <paramref name="part"/> of it, pixel for pixel, replacing what was there.</summary>
    public void Present(Area? part = null)
    {
        var height = target.Texture.Height;
        var (x, y, w, h) = part ?? new Area(0, 0, target.Texture.Width, height);
        Rlgl.DrawRenderBatchActive();
        // A framebuffer copy, not a textured quad: software GL copies rows, where a quad is shaded pixel by pixel.
        Rlgl.BindFramebuffer(ReadFramebuffer, target.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        // GL counts rows from the bottom, in the layer as in the window.
        var bottom = height - (y + h);
        BlitFramebuffer(x, bottom, x + w, bottom + h, x, bottom, x + w, bottom + h, ColorBufferBit);
        Rlgl.DisableFramebuffer();
    }

    // Raylib-cs binds an older form of this call that takes no rectangles; the library's own takes them, and
    // though it names the third and fourth of each "width" and "height", GL reads them as the far corner.
    [DllImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    private static extern void BlitFramebuffer(int srcLeft, int srcBottom, int srcRight, int srcTop, int dstLeft, int dstBottom, int dstRight, int dstTop, int bufferMask);

    public void Release()
    {
        if (target.Id != 0)
        {
            Raylib.UnloadRenderTexture(target);
            target = default;
        }
        held = null;
    }

    public void Dispose() => Release();
}
