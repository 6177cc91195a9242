namespace Quibbix.Platform;

/// <summary>What the runtime's clicks, frames and close question ask of the keyboard focus.</summary>
internal interface IFocusSteps
{
    /// <summary>A click is about to reach <paramref name="target"/>: an edit elsewhere ends first.</summary>
    void BeforeClick(SceneObject target);

    /// <summary>Recounts the active controls after anything that may have changed them.</summary>
    void Refresh();

    /// <summary>Recounts the active controls only when the scene changed in a way that can change them.</summary>
    void RefreshIfChanged();

    /// <summary>A way back to the control focused now, for when whatever comes over it has gone.</summary>
    Action KeepCurrent();
}
