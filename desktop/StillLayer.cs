using System.Numerics;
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
        var texture = target.Texture;
        // A copy, not a blend: the layer's alpha is not the window's, and the copy makes clearing needless.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        // Render textures are stored bottom row first.
        Raylib.DrawTextureRec(texture, new Rectangle(0, 0, texture.Width, -texture.Height), Vector2.Zero, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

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
