namespace Quibbix.Platform;

/// <summary>
/// The start step: runs once, after every creation step of the screen, when the carrier is first shown,
/// before its first frame and before any click can reach it.
/// </summary>
public interface IOnStart
{
    void OnStart();
}
