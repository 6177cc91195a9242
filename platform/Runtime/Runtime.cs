using System.Numerics;

namespace Quibbix.Platform;

/// <summary>
/// Owns the scene and the only call order the game relies on. When a screen is loaded, all of its objects
/// are constructed, then every creation step runs, then the start step of every shown object; after that
/// each frame runs the frame steps of the shown objects, with clicks handled between frames. An object
/// that is hidden at load starts when it is first shown, before its first frame step and before any
/// click can reach it. A screen load asked for by a handler takes effect at the next frame.
/// </summary>
public sealed class Runtime : IDisposable
{
    private readonly IReadOnlyList<Screen> screens;
    private readonly List<SceneObject> roots = [];
    private readonly List<Part> uncreated = [];
    private readonly List<Part> unstarted = [];
    private readonly List<Part> framed = [];
    private int? pendingLoad;
    private bool startsDue;
    private bool building;
    private List<SceneObject> closeDialog = [];

    public Runtime(PlatformServices services, IReadOnlyList<Screen> screens)
    {
        Services = services;
        this.screens = screens;
        Focus = new Focus(this);
    }

    /// <summary>Which control the keys act on.</summary>
    public Focus Focus { get; }

    /// <summary>Whether the players have agreed to close the game; the backend ends the run when it sees it.</summary>
    public bool CloseApproved { get; private set; }

    /// <summary>Whether the question before closing is on screen.</summary>
    public bool IsAskingToClose => closeDialog.Exists(o => o.IsAlive);

    public PlatformServices Services { get; }

    /// <summary>Seconds since launch, read once at the start of each frame.</summary>
    public double Time { get; private set; }

    /// <summary>The index of the screen shown; -1 before the first load.</summary>
    public int CurrentScreen { get; private set; } = -1;

    /// <summary>How many frames have run.</summary>
    public long FrameCount { get; private set; }

    public bool IsRunning { get; private set; } = true;

    /// <summary>Whether a screen load waits for the next frame.</summary>
    public bool IsLoadPending => pendingLoad is not null;

    /// <summary>The top-level objects, in drawing order.</summary>
    public IReadOnlyList<SceneObject> Roots => roots;

    public int ScreenCount => screens.Count;

    /// <summary>
    /// Goes up whenever anything that is drawn changes: an object's place, size, shown flag or parent, a
    /// label's or image's looks, a part attached, an animation played. Equal counts mean an equal picture,
    /// apart from animations that are running (<see cref="IsMoving"/>).
    /// </summary>
    public long Changes { get; private set; }

    /// <summary>
    /// Asks for screen <paramref name="index"/>. The caller runs to its end; the new screen takes over at the
    /// next frame. A later request before that frame wins.
    /// </summary>
    public void LoadScreen(int index)
    {
        if (index < 0 || index >= screens.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"There are screens 0 to {screens.Count - 1}.");
        }
        pendingLoad = index;
    }

    /// <summary>One frame: apply a pending load, read the clock, run due start steps, then the frame steps.</summary>
    public void Frame()
    {
        Time = Services.Time.Seconds;
        if (pendingLoad is int index)
        {
            pendingLoad = null;
            Load(index);
        }
        RunDueSteps();
        var count = framed.Count;
        for (var i = 0; i < count; i++)
        {
            var part = framed[i];
            RunDueSteps();
            if (part.IsAlive && part.Started && part.Obj.IsShown)
            {
                ((IOnFrame)part).OnFrame();
            }
        }
        framed.RemoveAll(p => !p.IsAlive);
        FrameCount++;
        Focus.RefreshIfChanged();
    }

    /// <summary>
    /// The window is asked to close. A screen that asks first shows its question, once; any other closes
    /// at once. Either way <see cref="CloseApproved"/> tells the backend when to stop.
    /// </summary>
    public void RequestClose()
    {
        if (CurrentScreen < 0 || screens[CurrentScreen].AskBeforeClosing is not { } ask)
        {
            CloseApproved = true;
            return;
        }
        if (IsAskingToClose)
        {
            return;
        }
        var before = new HashSet<SceneObject>(roots);
        var focused = Focus.Current;
        ask(new ScreenBuilder(this), () => CloseApproved = true, () =>
        {
            foreach (var obj in closeDialog)
            {
                Destroy(obj);
            }
            closeDialog = [];
            Focus.Refresh();
            Focus.Set(focused);
        });
        closeDialog = roots.Where(r => !before.Contains(r)).ToList();
        RunDueSteps();
        Focus.Refresh();
    }

    /// <summary>
    /// A player's click on <paramref name="target"/>: reaches its button only when the object is alive and
    /// shown. Returns whether the click was handled.
    /// </summary>
    public bool Click(SceneObject target)
    {
        RunDueSteps();
        if (!target.IsAlive || !target.IsShown || target.Find<Button>() is not { } button)
        {
            return false;
        }
        Focus.BeforeClick(target);
        button.Click();
        Focus.Refresh();
        return true;
    }

    /// <summary>The topmost shown button under <paramref name="point"/> (design space), if any.</summary>
    public Button? ButtonAt(Vector2 point)
    {
        Button? hit = null;
        foreach (var obj in ShownObjects())
        {
            if (obj.Find<Button>() is { } button && obj.Contains(point))
            {
                hit = button;
            }
        }
        return hit;
    }

    /// <summary>Every shown object, parents before children, in drawing order.</summary>
    public IEnumerable<SceneObject> ShownObjects()
    {
        var stack = new Stack<SceneObject>();
        for (var i = roots.Count - 1; i >= 0; i--)
        {
            stack.Push(roots[i]);
        }
        while (stack.Count > 0)
        {
            var obj = stack.Pop();
            if (!obj.IsShownSelf)
            {
                continue;
            }
            yield return obj;
            for (var i = obj.ChildList.Count - 1; i >= 0; i--)
            {
                stack.Push(obj.ChildList[i]);
            }
        }
    }

    /// <summary>The first live object named <paramref name="name"/>, searching depth first.</summary>
    public SceneObject? FindObject(string name)
    {
        var stack = new Stack<SceneObject>(Enumerable.Reverse(roots));
        while (stack.Count > 0)
        {
            var obj = stack.Pop();
            if (obj.Name == name)
            {
                return obj;
            }
            for (var i = obj.ChildList.Count - 1; i >= 0; i--)
            {
                stack.Push(obj.ChildList[i]);
            }
        }
        return null;
    }

    /// <summary>Whether an animation changes the picture now, so each frame looks different from the last.</summary>
    public bool IsMoving
    {
        get
        {
            foreach (var obj in ShownObjects())
            {
                if (obj.Find<Animator>() is { } animator && animator.IsMoving(Time))
                {
                    return true;
                }
            }
            return false;
        }
    }

    /// <summary>
    /// The clock time at which the next frame has work to do without input: now when a load or a start
    /// step waits, or a shown frame step cannot say; the earliest time a frame step asks for; infinity
    /// when only input can change anything.
    /// </summary>
    public double NextFrameAt
    {
        get
        {
            if (pendingLoad is not null || startsDue)
            {
                return Time;
            }
            var next = double.PositiveInfinity;
            foreach (var part in framed)
            {
                if (part.IsAlive && part.Obj.IsShown)
                {
                    next = Math.Min(next, part is IFrameSchedule schedule ? schedule.NextFrameAt : Time);
                }
            }
            return next;
        }
    }

    /// <summary>
    /// A copy of <paramref name="template"/> at <paramref name="position"/> and <paramref name="rotation"/>,
    /// at the top level. Its creation steps run at once; it starts before the next frame or click.
    /// </summary>
    public SceneObject Copy(SceneObject template, Vector3 position, float rotation)
    {
        var recipe = template.Recipe
            ?? throw new InvalidOperationException($"'{template.Name}' was not declared as a template.");
        var copy = CreateFromRecipe(template.Name, null, recipe);
        copy.Position = position;
        copy.Rotation = rotation;
        RunCreationSteps();
        return copy;
    }

    /// <summary>A copy of the object that carries <paramref name="template"/>, and the same kind of part on it.</summary>
    public T Copy<T>(T template, Vector3 position, float rotation) where T : Part =>
        Copy(template.Obj, position, rotation).Get<T>();

    /// <summary>Destroys <paramref name="obj"/> with everything on it and below it.</summary>
    public void Destroy(SceneObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }
        ControlsVersion++;
        Detach(obj);
        MarkDestroyed(obj);
        Changes++;
    }

    /// <summary>Keeps <paramref name="obj"/> and everything on it across screen loads, at the top level.</summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        if (obj.Parent is not null)
        {
            Reparent(obj, null);
        }
        obj.SurvivesLoads = true;
    }

    /// <summary>
    /// A lone object carrying <paramref name="part"/>, outside any screen: its creation and start steps run
    /// before this returns. Lets a service or widget be used on its own.
    /// </summary>
    public T Spawn<T>(T part, string? name = null) where T : Part
    {
        var obj = CreateObject(name ?? typeof(T).Name, null, default, default);
        obj.Add(part);
        RunDueSteps();
        return part;
    }

    public void Dispose()
    {
        if (!IsRunning)
        {
            return;
        }
        foreach (var root in roots.ToArray())
        {
            Destroy(root);
        }
        IsRunning = false;
    }

    internal SceneObject CreateObject(string name, SceneObject? parent, Vector3 position, Vector2 size) =>
        Place(new SceneObject(this, name, null), parent, position, size);

    internal SceneObject CreateFromRecipe(string name, SceneObject? parent, Action<SceneObject> recipe)
    {
        var obj = Place(new SceneObject(this, name, recipe), parent, default, default);
        recipe(obj);
        return obj;
    }

    /// <summary>
    /// Counts the changes that can change which controls are active: parts added, objects shown, hidden,
    /// moved under another parent or destroyed, click actions bound, hooked or unhooked.
    /// </summary>
    internal long ControlsVersion { get; private set; }

    internal void NoteControlsChanged() => ControlsVersion++;

    internal void NoteAdded(Part part)
    {
        ControlsVersion++;
        Changes++;
        uncreated.Add(part);
        unstarted.Add(part);
        if (part is IOnFrame)
        {
            framed.Add(part);
        }
        startsDue = true;
    }

    internal void NoteShown() => startsDue = true;

    internal void NoteChanged() => Changes++;

    /// <summary>Sets <paramref name="field"/>, counting a change only when the value differs.</summary>
    internal void NoteChange<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }
        field = value;
        Changes++;
    }

    internal void Reparent(SceneObject obj, SceneObject? parent)
    {
        ControlsVersion++;
        Detach(obj);
        obj.SetParent(parent);
        (parent?.ChildList ?? roots).Add(obj);
        obj.SurvivesLoads = obj.SurvivesLoads && parent is null;
        Changes++;
    }

    private SceneObject Place(SceneObject obj, SceneObject? parent, Vector3 position, Vector2 size)
    {
        obj.Position = position;
        obj.Size = size;
        obj.SetParent(parent);
        (parent?.ChildList ?? roots).Add(obj);
        Changes++;
        return obj;
    }

    private void Load(int index)
    {
        foreach (var root in roots.ToArray())
        {
            if (!root.SurvivesLoads)
            {
                Destroy(root);
            }
        }
        CurrentScreen = index;
        building = true;
        try
        {
            screens[index].Build(new ScreenBuilder(this));
        }
        finally
        {
            building = false;
        }
        RunDueSteps();
    }

    /// <summary>Creation steps of every new part, then start steps of every new part that is shown.</summary>
    private void RunDueSteps()
    {
        if (building || !startsDue)
        {
            return;
        }
        RunCreationSteps();
        startsDue = false;
        var progressed = true;
        while (progressed)
        {
            progressed = false;
            for (var i = 0; i < unstarted.Count; i++)
            {
                var part = unstarted[i];
                if (!part.IsAlive)
                {
                    unstarted.RemoveAt(i--);
                }
                else if (part.Obj.IsShown)
                {
                    unstarted.RemoveAt(i--);
                    part.Started = true;
                    (part as IOnStart)?.OnStart();
                    RunCreationSteps();
                    progressed = true;
                }
            }
        }
    }

    private void RunCreationSteps()
    {
        if (building)
        {
            return;
        }
        while (uncreated.Count > 0)
        {
            var batch = uncreated.ToArray();
            uncreated.Clear();
            foreach (var part in batch)
            {
                if (part.IsAlive && !part.Created)
                {
                    part.Created = true;
                    (part as IOnCreate)?.OnCreate();
                }
            }
        }
    }

    private void Detach(SceneObject obj)
    {
        (obj.Parent?.ChildList ?? roots).Remove(obj);
        obj.SetParent(null);
    }

    private static void MarkDestroyed(SceneObject obj)
    {
        obj.IsDestroyed = true;
        foreach (var child in obj.ChildList)
        {
            MarkDestroyed(child);
        }
    }
}
