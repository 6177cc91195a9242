using Quibbix.Platform;

namespace Quibbix.Desktop;

/// <summary>
/// Turns the pointer's button into clicks: a click is a press and a release over the same button, so
/// sliding off a button before letting go cancels it, as players expect.
/// </summary>
public sealed class ClickTracker
{
    private bool wasDown;

    /// <summary>The button the pointer went down on while it is still held; none otherwise.</summary>
    public Button? Pressed { get; private set; }

    /// <summary>
    /// One frame of the pointer: the topmost button under it and whether its button is held. Returns the
    /// button to click, if this frame completes a click.
    /// </summary>
    public Button? Update(Button? under, bool down)
    {
        Button? clicked = null;
        if (down && !wasDown)
        {
            Pressed = under;
        }
        else if (!down && wasDown)
        {
            clicked = Pressed is not null && ReferenceEquals(Pressed, under) ? Pressed : null;
            Pressed = null;
        }
        wasDown = down;
        return clicked;
    }
}
