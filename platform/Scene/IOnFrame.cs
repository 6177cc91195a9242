namespace Quibbix.Platform;

/// <summary>The per-frame step of a shown, started part.</summary>
public interface IOnFrame
{
    void OnFrame();
}
