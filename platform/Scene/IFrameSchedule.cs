namespace Quibbix.Platform;

/// <summary>
/// A frame step that knows when it next has work: a backend may skip frames until then, as long as
/// nothing else happens. Without it, a shown frame step counts as wanting every frame.
/// </summary>
public interface IFrameSchedule
{
    /// <summary>The clock time of the next frame that does something; infinity when only input can give it work.</summary>
    double NextFrameAt { get; }
}
