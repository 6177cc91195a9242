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

    /// <summary>What the layer's picture depends on besides the clock: equal keys, equal pictures.</summary>
    public readonly record struct Key(long Changes, int Screen, Letterbox Box, Button? Hovered, Button? Pressed);

    public bool Holds(Key key) => held == key;

    /// <summary>Draws <paramref name="draw"/> into the layer, which then holds <paramref name="key"/>'s picture.</summary>
    public void Render(Key key, Action draw)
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
    }

    /// <summary>Copies the layer over the whole window, pixel for pixel, replacing what was there.</summary>
    public void Present()
    {
        var (width, height) = (target.Texture.Width, target.Texture.Height);
        Rlgl.DrawRenderBatchActive();
        // A framebuffer copy, not a textured quad: software GL copies rows, where a quad is shaded pixel by pixel.
        Rlgl.BindFramebuffer(ReadFramebuffer, target.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        BlitFramebuffer(0, 0, width, height, 0, 0, width, height, ColorBufferBit);
        Rlgl.DisableFramebuffer();
    }

    // Raylib-cs binds an older form of this call that takes no rectangles; the library's own takes them.
    [DllImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    private static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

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
