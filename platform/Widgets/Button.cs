namespace Quibbix.Platform;

/// <summary>
/// A clickable part. A click runs the actions bound in the screen's data first, then the handlers hooked
/// at run time, in the order of hooking. A handler is an object with one of its operations (a delegate's
/// target and method), so it is unhooked by naming the same pair; hooked twice, it runs twice.
/// </summary>
public sealed class Button : Part, IClickable
{
    private readonly List<Action> bound = [];
    private readonly List<Action> hooked = [];
    private bool dimmed;
    private Look? dimmedLook;

    /// <summary>Binds <paramref name="action"/> as part of the screen's data.</summary>
    public Button Bind(Action action)
    {
        bound.Add(action);
        Changed();
        return this;
    }

    /// <summary>Whether a click would run anything: a dead button takes no focus and shows no hover.</summary>
    public bool HasActions => bound.Count > 0 || hooked.Count > 0;

    /// <summary>A key that clicks this button directly while it can be reached, Esc included.</summary>
    public Key? Shortcut { get; set; }

    /// <summary>A second key for the same click, as P resumes the turn that P paused.</summary>
    public Key? OtherShortcut { get; set; }

    /// <summary>Whether <paramref name="key"/> is one of this button's own keys.</summary>
    public bool Answers(Key key) => Shortcut == key || OtherShortcut == key;

    /// <summary>Where Tab reaches the control that comes last, after every other, whatever is declared after it.</summary>
    public const int Last = int.MaxValue;

    /// <summary>
    /// Where Tab reaches the control, where that is not the drawing order: lower first, and controls of one
    /// order in drawing order. 0 for all unless a screen says otherwise.
    /// </summary>
    public int TabOrder { get; set; }

    /// <summary>The screen's main control: when it arrives with others, the keys start here rather than on the first drawn.</summary>
    public bool IsMain { get; set; }

    /// <summary>
    /// Whether the focus moves here when the control starts to work. The turn's words say no: Enter must
    /// only ever act on a word the describer moved to, never on one the screen chose.
    /// </summary>
    public bool FocusOnArrival { get; set; } = true;

    /// <summary>Whether Tab, the arrows and a new screen can put the focus here; a control reached by its own key alone says no.</summary>
    public bool TakesFocus { get; set; } = true;

    /// <summary>
    /// Drawn as a control that would do nothing now; its click runs as always. The screen sets it whenever
    /// what it depends on changes.
    /// </summary>
    public bool Dimmed
    {
        get => dimmed;
        set => SetDrawn(ref dimmed, value);
    }

    /// <summary>How a dimmed button looks; the backend dims by its own rule without one.</summary>
    public Look? DimmedLook
    {
        get => dimmedLook;
        set => SetDrawn(ref dimmedLook, value);
    }

    /// <summary>Hooks <paramref name="handler"/> to the click, after every handler hooked before.</summary>
    public void Hook(Action handler)
    {
        hooked.Add(handler);
        Changed();
    }

    /// <summary>Unhooks every hook of <paramref name="handler"/>; nothing happens when it is not hooked.</summary>
    public void Unhook(Action handler)
    {
        if (hooked.RemoveAll(h => h.Equals(handler)) > 0)
        {
            Changed();
        }
    }

    /// <summary>
    /// Runs the click as if the button had been clicked. The handlers of this click are fixed when it
    /// starts: one unhooked on the way still runs this time, and one hooked on the way waits for the next.
    /// </summary>
    public void Click()
    {
        foreach (var action in bound.ToArray())
        {
            action();
        }
        foreach (var handler in hooked.ToArray())
        {
            handler();
        }
    }

    private void Changed()
    {
        if (Obj is not null)
        {
            Obj.Runtime.NoteControlsChanged();
        }
    }
}
