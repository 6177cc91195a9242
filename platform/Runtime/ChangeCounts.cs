namespace Quibbix.Platform;

/// <summary>
/// The two counts the window and the focus read to skip work: one for anything drawn, one for what can
/// change which controls are active. Every drawn property reaches them through here, from its own setter.
/// </summary>
internal sealed class ChangeCounts
{
    public long Picture { get; private set; }

    public long Controls { get; private set; }

    public void PictureChanged() => Picture++;

    public void ControlsChanged() => Controls++;

    /// <summary>Sets <paramref name="field"/>, counting a change of the picture only when the value differs.</summary>
    public void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }
        field = value;
        Picture++;
    }
}
