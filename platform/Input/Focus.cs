using System.Numerics;

namespace Quibbix.Platform;

/// <summary>
/// Which control the keys act on. The active controls are the shown buttons that would run something
/// and are the topmost button at their own centre, so nothing hidden or covered can be reached, and
/// inside the topmost modal scope while one is up; Tab walks them by their tab order, then in drawing
/// order, the arrows by where they stand. When controls become active (a new
/// screen, a panel over it, a control that starts to work), the focus moves to the main one among them,
/// else to the first that takes the focus on arrival.
/// Every activation is a <see cref="Runtime.Click"/> on the control's object, as a pointer's would be.
/// </summary>
public sealed class Focus : IFocusSteps
{
    private readonly Runtime runtime;
    private readonly List<Button> active = [];
    private readonly List<Button> reachable = [];
    private readonly HashSet<Button> wasActive = [];
    private readonly List<Button> buttons = [];
    private long seenVersion = -1;
    private Button? current;
    private bool ringShown;

    internal Focus(Runtime runtime) => this.runtime = runtime;

    /// <summary>The focused control, if any; always one of <see cref="Controls"/>.</summary>
    public Button? Current
    {
        get => current;
        private set
        {
            if (current == value)
            {
                return;
            }
            current = value;
            // The ring is the only thing the focus draws: while it is hidden, the focus moves unseen.
            if (ringShown)
            {
                runtime.NoteChanged();
            }
        }
    }

    /// <summary>Whether the ring is drawn: from the first key that uses the focus until the pointer clicks.</summary>
    public bool RingShown
    {
        get => ringShown;
        private set => runtime.NoteChange(ref ringShown, value);
    }

    /// <summary>The text entry that takes typing, if one is being edited; public so tests can see where typing goes.</summary>
    public TextEntry? Editing { get; private set; }

    /// <summary>The active controls, in Tab's order, as of the last refresh; public so tests can see what the keys can reach.</summary>
    public IReadOnlyList<Button> Controls => active;

    /// <summary>One key press. Returns whether it did anything.</summary>
    public bool Press(Key key, bool shift = false)
    {
        // The window hands over every key queued since the last frame at once. After one of them has
        // asked for another screen the rest were aimed at the screen that is going: a hurried double
        // Enter would otherwise go on twice, registering the teams twice or starting a turn of a game
        // that was just cleared.
        if (runtime.IsLoadPending || runtime.IsSettling)
        {
            return false;
        }
        Refresh();
        var intent = KeyBindings.For(key, shift);
        var done = Editing is { } entry ? Edit(entry, intent) : Act(key, intent);
        Refresh();
        return done;
    }

    /// <summary>Typed text; it reaches only a text entry being edited.</summary>
    public void Type(string text) => Editing?.Type(text);

    /// <summary>Moves the focus to <paramref name="control"/> when it is active.</summary>
    public void Set(Button? control)
    {
        Refresh();
        if (control is not null && active.Contains(control))
        {
            Current = control;
        }
    }

    /// <summary>The pointer clicked <paramref name="control"/>: the ring hides and the focus follows the pointer.</summary>
    public void PointerUsed(Button? control)
    {
        RingShown = false;
        Set(control);
    }

    /// <summary>Refreshes only when the scene has changed in a way that can change the active controls: frames stay free.</summary>
    void IFocusSteps.RefreshIfChanged()
    {
        if (runtime.ControlsVersion != seenVersion)
        {
            Refresh();
        }
    }

    /// <summary>Recomputes the active controls; the runtime calls it after every click, key press and changed frame.</summary>
    public void Refresh()
    {
        seenVersion = runtime.ControlsVersion;
        buttons.Clear();
        var scope = runtime.Scope();
        foreach (var obj in runtime.ShownObjects())
        {
            if (obj.Find<Button>() is { } button && (scope is null || scope.Holds(obj)))
            {
                buttons.Add(button);
            }
        }
        active.Clear();
        reachable.Clear();
        foreach (var button in buttons)
        {
            if (button.HasActions && button.IsAlive && IsTopmostAtCentre(button, buttons))
            {
                reachable.Add(button);
                if (button.TakesFocus)
                {
                    active.Add(button);
                }
            }
        }
        if (active.Exists(b => b.TabOrder != 0))
        {
            List<Button> ordered = [.. active.OrderBy(b => b.TabOrder)];
            active.Clear();
            active.AddRange(ordered);
        }

        var arrived = active.Find(b => b.IsMain && !wasActive.Contains(b))
            ?? active.Find(b => b.FocusOnArrival && !wasActive.Contains(b));
        if (arrived is not null)
        {
            Current = arrived;
        }
        else if (Current is not null && !active.Contains(Current))
        {
            Current = null;
        }
        wasActive.Clear();
        wasActive.UnionWith(active);
        if (Editing is { } entry)
        {
            if (!(entry.IsAlive && entry.Obj.IsShown))
            {
                Editing = null;
            }
            else if (entry.Obj.Find<Button>() is { } own && !active.Contains(own))
            {
                // Covered, by the question before closing for one: typing must not reach what cannot be seen.
                Finish(entry);
            }
        }
    }

    internal void BeginEditing(TextEntry entry)
    {
        if (Editing is { } other && other != entry)
        {
            other.Cancel();
        }
        Editing = entry;
    }

    internal void EndEditing(TextEntry entry)
    {
        if (Editing == entry)
        {
            Editing = null;
        }
    }

    /// <summary>A click elsewhere ends an edit: the draft stays if it may, else it is dropped.</summary>
    void IFocusSteps.BeforeClick(SceneObject target)
    {
        if (Editing is { } entry && entry.Obj != target)
        {
            Finish(entry);
        }
    }

    Action IFocusSteps.KeepCurrent()
    {
        var kept = Current;
        return () =>
        {
            Refresh();
            Set(kept);
        };
    }

    private static void Finish(TextEntry entry)
    {
        if (!entry.Commit())
        {
            entry.Cancel();
        }
    }

    private bool Edit(TextEntry entry, Intent intent)
    {
        switch (intent)
        {
            case Intent.Confirm:
                entry.Commit();
                return true;
            case Intent.Cancel:
                entry.Cancel();
                return true;
            case Intent.Erase:
                entry.Erase();
                return true;
            default:
                // Space and digits arrive as typed text.
                return false;
        }
    }

    private bool Act(Key key, Intent intent)
    {
        switch (intent)
        {
            case Intent.FocusNext:
                return Step(+1);
            case Intent.FocusPrevious:
                return Step(-1);
            case Intent.FocusUp:
                return Towards(new Vector2(0, 1));
            case Intent.FocusDown:
                return Towards(new Vector2(0, -1));
            case Intent.FocusLeft:
                return Towards(new Vector2(-1, 0));
            case Intent.FocusRight:
                return Towards(new Vector2(1, 0));
            case Intent.Activate or Intent.Confirm:
                if (Current is null)
                {
                    return false;
                }
                RingShown = true;
                return runtime.Click(Current.Obj);
            case Intent.Rename:
                if (Current?.Obj.Find<TextEntry>() is not { } entry)
                {
                    return false;
                }
                RingShown = true;
                entry.Begin();
                return true;
            case Intent.Remove:
                if (Current is null || RemoverOf(Current, key) is not { } remover)
                {
                    return false;
                }
                RingShown = true;
                return runtime.Click(remover.Obj);
            case Intent.Shortcut or Intent.Cancel:
                // A shortcut leaves the focus where it is: at time-up a last tick by its digit must not
                // take the ring off the circle, or the Enter that follows would untick the word again.
                return reachable.Find(b => b.Answers(key)) is { } target && runtime.Click(target.Obj);
            default:
                return false;
        }
    }

    /// <summary>The control on <paramref name="control"/>, or that control itself, whose shortcut the key is: Delete presses a team's own remove control.</summary>
    private Button? RemoverOf(Button control, Key key)
    {
        if (control.Answers(key))
        {
            return control;
        }
        foreach (var child in control.Obj.Children)
        {
            if (child.Find<Button>() is { } button && button.Answers(key) && reachable.Contains(button))
            {
                return button;
            }
        }
        return null;
    }

    private bool Step(int by)
    {
        if (active.Count == 0)
        {
            return false;
        }
        if (ShowRingWhereItIs())
        {
            return true;
        }
        RingShown = true;
        var at = Current is null ? (by > 0 ? -1 : 0) : active.IndexOf(Current);
        Current = active[((at + by) % active.Count + active.Count) % active.Count];
        return true;
    }

    /// <summary>
    /// The first key that moves the focus only shows where it is, so the players see the control the
    /// keys start on before any key passes it by.
    /// </summary>
    private bool ShowRingWhereItIs()
    {
        if (RingShown || Current is null)
        {
            return false;
        }
        RingShown = true;
        return true;
    }

    /// <summary>The nearest control whose centre lies that way, preferring ones in line with the focused one.</summary>
    private bool Towards(Vector2 direction)
    {
        if (active.Count == 0)
        {
            return false;
        }
        if (ShowRingWhereItIs())
        {
            return true;
        }
        RingShown = true;
        if (Current is null)
        {
            Current = active[0];
            return true;
        }
        var from = Current.Obj.WorldPosition;
        Button? best = null;
        var bestScore = float.MaxValue;
        foreach (var candidate in active)
        {
            var offset = candidate.Obj.WorldPosition - from;
            var along = Vector2.Dot(offset, direction);
            if (candidate == Current || along <= 1f)
            {
                continue;
            }
            var across = MathF.Abs((offset.X * direction.Y) - (offset.Y * direction.X));
            var score = along + (2 * across);
            if (score < bestScore)
            {
                best = candidate;
                bestScore = score;
            }
        }
        if (best is null)
        {
            return false;
        }
        Current = best;
        return true;
    }

    private static bool IsTopmostAtCentre(Button button, List<Button> inDrawingOrder)
    {
        var centre = button.Obj.WorldPosition;
        for (var i = inDrawingOrder.Count - 1; i >= 0; i--)
        {
            if (inDrawingOrder[i].Obj.Contains(centre))
            {
                return inDrawingOrder[i] == button;
            }
        }
        return false;
    }
}
