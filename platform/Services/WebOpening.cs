namespace Quibbix.Platform;

/// <summary>
/// An address handed to an opener, and whether it opened: known at once when no opener could start,
/// a moment later when one started and may still give up. An opener's answer may come from another
/// thread; the game reads it between frames.
/// </summary>
public sealed class WebOpening
{
    private const int Unknown = 0;
    private const int Yes = 1;
    private const int No = 2;

    private volatile int state;

    public WebOpening()
    {
    }

    private WebOpening(int state) => this.state = state;

    public static WebOpening Opened() => new(Yes);

    public static WebOpening NotOpened() => new(No);

    /// <summary>True when opened, false when not, none while the opener has yet to say.</summary>
    public bool? Result => state switch
    {
        Yes => true,
        No => false,
        _ => null,
    };

    /// <summary>Gives the answer; only the first counts.</summary>
    public void Settle(bool opened) => Interlocked.CompareExchange(ref state, opened ? Yes : No, Unknown);
}
