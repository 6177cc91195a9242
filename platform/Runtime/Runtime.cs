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
    private readonly ChangeCounts counts = new();
    private readonly SceneTree tree;
    private readonly Lifecycle lifecycle;
    private readonly CloseQuestion closeQuestion;
    private readonly IFocusSteps focus;
    private readonly Dictionary<Type, Part> shared = [];

    public Runtime(PlatformServices services, IReadOnlyList<Screen> screens)
    {
        Services = services;
        tree = new SceneTree(this, counts);
        lifecycle = new Lifecycle(this, tree, screens);
        Focus = new Focus(this);
        focus = Focus;
        closeQuestion = new CloseQuestion(this, tree, lifecycle, focus);
    }

    /// <summary>Which control the keys act on.</summary>
    public Focus Focus { get; }

    /// <summary>Whether the players have agreed to close the game; the backend ends the run when it sees it.</summary>
    public bool CloseApproved => closeQuestion.Approved;

    /// <summary>Whether the question before closing is on screen.</summary>
    public bool IsAskingToClose => closeQuestion.IsAsking;

    public PlatformServices Services { get; }

    /// <summary>How long a screen that has just appeared takes no key or click, unless the backend says otherwise.</summary>
    public const double DefaultSettleSeconds = 0.3;

    /// <summary>
    /// How long a screen that has just appeared takes no key or click: a hurried second press meant for the
    /// screen before, such as a double Enter at time-up, would otherwise skip the one that came.
    /// </summary>
    public double SettleSeconds { get; init; } = DefaultSettleSeconds;

    /// <summary>The line laid over the screen when a save fails; none leaves such failures to the log.</summary>
    public SaveNotice? SaveNotice { get; init; }

    /// <summary>Whether the screen shown replaced another less than <see cref="SettleSeconds"/> ago.</summary>
    public bool IsSettling => Services.Time.Seconds - lifecycle.ReplacedAt < SettleSeconds;

    /// <summary>When the window last lost the players' focus, on the clock; never, to begin with.</summary>
    public double FocusLostAt { get; private set; } = double.NegativeInfinity;

    /// <summary>The backend tells that the window went to the background.</summary>
    public void NoteFocusLost() => FocusLostAt = Services.Time.Seconds;

    /// <summary>Seconds since launch, read once at the start of each frame.</summary>
    public double Time => lifecycle.Time;

    /// <summary>The index of the screen shown; -1 before the first load.</summary>
    public int CurrentScreen => lifecycle.CurrentScreen;

    /// <summary>The index of the screen shown before this one; -1 when this is the first.</summary>
    public int PreviousScreen => lifecycle.PreviousScreen;

    public bool IsRunning { get; private set; } = true;

    /// <summary>Whether a screen load waits for the next frame.</summary>
    public bool IsLoadPending => lifecycle.IsLoadPending;

    /// <summary>The top-level objects, in drawing order.</summary>
    public IReadOnlyList<SceneObject> Roots => tree.Roots;

    /// <summary>
    /// Goes up whenever anything that is drawn changes: an object's place, size, shown flag or parent, a
    /// label's or image's looks, a part attached, an animation played, an edit, a dimmed control, the focus
    /// ring. Equal counts mean an equal picture, apart from animations that are running (<see cref="IsMoving"/>).
    /// </summary>
    public long Changes => counts.Picture;

    /// <summary>Whether an animation changes the picture now, so each frame looks different from the last.</summary>
    public bool IsMoving
    {
        get
        {
            foreach (var obj in tree.Shown())
            {
                if (obj.Find<IMoving>() is { } moving && moving.IsMoving(Time))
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
    public double NextFrameAt => Services.Phones is { Waiting: true } || (SaveNotice is not null && Services.Saves is { IsWaiting: true }) ? Time : lifecycle.NextFrameAt;

    /// <summary>
    /// Counts the changes that can change which controls are active: parts added, objects shown, hidden,
    /// moved under another parent or destroyed, click actions bound, hooked or unhooked.
    /// </summary>
    internal long ControlsVersion => counts.Controls;

    /// <summary>
    /// Asks for screen <paramref name="index"/>. The caller runs to its end; the new screen takes over at the
    /// next frame. A later request before that frame wins.
    /// </summary>
    public void LoadScreen(int index) => lifecycle.LoadScreen(index);

    /// <summary>One frame: apply a pending load, read the clock, run due start steps, then the frame steps.</summary>
    public void Frame()
    {
        ReadPhones();
        lifecycle.Frame(Services.Time.Seconds);
        ShowSaveTrouble();
        focus.RefreshIfChanged();
    }

    private void ShowSaveTrouble()
    {
        if (SaveNotice is { } declare && Services.Saves?.Take() is { } what)
        {
            declare(new ScreenBuilder(this), what);
            lifecycle.RunDueSteps();
        }
    }

    /// <summary>
    /// The window is asked to close. A screen that asks first shows its question, once; any other closes
    /// at once. Either way <see cref="CloseApproved"/> tells the backend when to stop.
    /// </summary>
    public void RequestClose() => closeQuestion.Request();

    /// <summary>
    /// A player's click on <paramref name="target"/>: reaches its button only when the object is alive and
    /// shown. Returns whether the click was handled.
    /// </summary>
    public bool Click(SceneObject target)
    {
        lifecycle.RunDueSteps();
        if (IsSettling || !target.IsAlive || !target.IsShown || target.Find<IClickable>() is not { } clickable)
        {
            return false;
        }
        focus.BeforeClick(target);
        clickable.Click();
        focus.Refresh();
        return true;
    }

    /// <summary>
    /// Hands each waiting phone message to the first shown part that listens, as a click between frames;
    /// the phone hears why when nothing took it.
    /// </summary>
    private void ReadPhones()
    {
        if (Services.Phones is not { } phones)
        {
            return;
        }
        while (phones.TryRead(out var message))
        {
            lifecycle.RunDueSteps();
            var listener = tree.Shown().Select(o => o.Find<IPhoneListener>()).FirstOrDefault(l => l is not null);
            var refusal = listener is null ? "The game is not playing a turn." : listener.OnPhone(message);
            if (refusal is not null)
            {
                phones.Refuse(message.Phone, refusal);
            }
            focus.Refresh();
        }
    }

    /// <summary>The topmost shown button under <paramref name="point"/> (design space), if any; while a modal scope is up, only one inside it.</summary>
    public Button? ButtonAt(Vector2 point) =>
        tree.TopmostAt<Button>(point) is { } button && (Scope() is not { } scope || scope.Holds(button.Obj)) ? button : null;

    /// <summary>The topmost shown modal scope, whose controls alone take input; none while no modal is up.</summary>
    public FocusScope? Scope() => tree.Shown().Select(o => o.Find<FocusScope>()).LastOrDefault(s => s is not null);

    /// <summary>Every shown object, parents before children, in drawing order.</summary>
    public IEnumerable<SceneObject> ShownObjects() => tree.Shown();

    /// <summary>The first live object named <paramref name="name"/>, searching depth first.</summary>
    public SceneObject? FindObject(string name) => tree.Find(name);

    /// <summary>
    /// A copy of <paramref name="template"/> at <paramref name="position"/> and <paramref name="rotation"/>,
    /// at the top level. Its creation steps run at once; it starts before the next frame or click.
    /// </summary>
    public SceneObject Copy(SceneObject template, Vector3 position, float rotation)
    {
        var copy = tree.Copy(template, position, rotation);
        lifecycle.RunCreationSteps();
        return copy;
    }

    /// <summary>A copy of the object that carries <paramref name="template"/>, and the same kind of part on it.</summary>
    public T Copy<T>(T template, Vector3 position, float rotation) where T : Part =>
        Copy(template.Obj, position, rotation).Get<T>();

    /// <summary>Destroys <paramref name="obj"/> with everything on it and below it.</summary>
    public void Destroy(SceneObject obj) => tree.Destroy(obj);

    /// <summary>Keeps <paramref name="obj"/> and everything on it across screen loads, at the top level.</summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        if (obj.Parent is not null)
        {
            tree.Reparent(obj, null);
        }
        obj.SurvivesLoads = true;
    }

    /// <summary>
    /// A lone object carrying <paramref name="part"/>, outside any screen: its creation and start steps run
    /// before this returns. Lets a service or widget be used on its own.
    /// </summary>
    public T Spawn<T>(T part, string? name = null) where T : Part
    {
        var obj = tree.Create(name ?? typeof(T).Name, null, default, default);
        obj.Add(part);
        lifecycle.RunDueSteps();
        return part;
    }

    /// <summary>The live part of kind <typeparamref name="T"/> that claimed this run's place for its kind, or none.</summary>
    public T? Shared<T>() where T : Part => shared.TryGetValue(typeof(T), out var part) && part.IsAlive ? (T)part : null;

    internal void Share<T>(T part) where T : Part => shared[typeof(T)] = part;

    public void Dispose()
    {
        if (!IsRunning)
        {
            return;
        }
        tree.DestroyRoots(_ => true);
        IsRunning = false;
    }

    internal SceneObject CreateObject(string name, SceneObject? parent, Vector3 position, Vector2 size) =>
        tree.Create(name, parent, position, size);

    internal SceneObject CreateFromRecipe(string name, SceneObject? parent, Action<SceneObject> recipe) =>
        tree.CreateFromRecipe(name, parent, recipe);

    internal void Reparent(SceneObject obj, SceneObject? parent) => tree.Reparent(obj, parent);

    internal void NoteControlsChanged() => counts.ControlsChanged();

    internal void NoteAdded(Part part)
    {
        counts.ControlsChanged();
        counts.PictureChanged();
        lifecycle.Added(part);
    }

    internal void NoteShown() => lifecycle.Shown();

    internal void NoteChanged() => counts.PictureChanged();

    /// <summary>Sets <paramref name="field"/>, counting a change only when the value differs.</summary>
    internal void NoteChange<T>(ref T field, T value) => counts.Set(ref field, value);
}
