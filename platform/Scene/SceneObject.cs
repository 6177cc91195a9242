using System.Numerics;

namespace Quibbix.Platform;

/// <summary>
/// A node of the scene: a name, a parent and children, a place relative to the parent (y points up,
/// rotation in degrees counter-clockwise), a size, a shown flag, and the parts attached to it.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> children = [];
    private readonly List<Part> parts = [];
    private bool shownSelf = true;
    private Vector3 position;
    private float rotation;
    private Vector2 size;

    internal SceneObject(Runtime runtime, string name, Action<SceneObject>? recipe)
    {
        Runtime = runtime;
        Name = name;
        Recipe = recipe;
    }

    public string Name { get; }

    public Runtime Runtime { get; }

    public SceneObject? Parent { get; private set; }

    public IReadOnlyList<SceneObject> Children => children;

    /// <summary>Every part on the object, for tools and tests that look over a scene without knowing its kinds.</summary>
    public IReadOnlyList<Part> Parts => parts;

    /// <summary>Position relative to the parent, in design units.</summary>
    public Vector3 Position
    {
        get => position;
        set => Runtime.NoteChange(ref position, value);
    }

    /// <summary>Rotation relative to the parent, in degrees.</summary>
    public float Rotation
    {
        get => rotation;
        set => Runtime.NoteChange(ref rotation, value);
    }

    /// <summary>Width and height in design units; the object is centred on its position.</summary>
    public Vector2 Size
    {
        get => size;
        set => Runtime.NoteChange(ref size, value);
    }

    /// <summary>Whether this object itself is marked shown, whatever its ancestors are.</summary>
    public bool IsShownSelf => shownSelf;

    /// <summary>Shown and every ancestor shown: drawn and clickable.</summary>
    public bool IsShown
    {
        get
        {
            for (var o = this; o is not null; o = o.Parent)
            {
                if (!o.shownSelf)
                {
                    return false;
                }
            }
            return true;
        }
    }

    public bool IsAlive => !IsDestroyed && Runtime.IsRunning;

    /// <summary>Whether the object and everything on it stay when another screen is loaded.</summary>
    public bool SurvivesLoads { get; internal set; }

    internal bool IsDestroyed { get; set; }

    /// <summary>How the object was declared; a copy runs it again.</summary>
    internal Action<SceneObject>? Recipe { get; }

    /// <summary>
    /// True when <paramref name="obj"/> designates a live object; a destroyed one counts as none. Only tests
    /// call it today; it stays beside <see cref="Part.IsLive"/> so a field holding an object is checked alike.
    /// </summary>
    public static bool IsLive(SceneObject? obj) => obj is not null && obj.IsAlive;

    public void Show() => SetShown(true);

    public void Hide() => SetShown(false);

    public void SetShown(bool shown)
    {
        if (shownSelf == shown)
        {
            return;
        }
        shownSelf = shown;
        Runtime.NoteControlsChanged();
        Runtime.NoteChanged();
        if (shown)
        {
            Runtime.NoteShown();
        }
    }

    /// <summary>Attaches <paramref name="part"/> to this object.</summary>
    public T Add<T>(T part) where T : Part
    {
        if (part.Obj is not null)
        {
            throw new InvalidOperationException($"The part is already attached to '{part.Obj.Name}'.");
        }
        part.Obj = this;
        parts.Add(part);
        Runtime.NoteAdded(part);
        return part;
    }

    /// <summary>A new child of this object, at <paramref name="position"/> relative to it.</summary>
    public SceneObject Child(string name, Vector3 position = default, Vector2 size = default) =>
        Runtime.CreateObject(name, this, position, size);

    /// <summary>The first part of kind <typeparamref name="T"/> on this object itself.</summary>
    public T? Find<T>() where T : class
    {
        foreach (var part in parts)
        {
            if (part is T found)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>The first part of kind <typeparamref name="T"/> on this object, else below it, depth first.</summary>
    public T? FindBelow<T>() where T : class
    {
        if (Find<T>() is { } own)
        {
            return own;
        }
        foreach (var child in children)
        {
            if (child.FindBelow<T>() is { } found)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>The part of kind <typeparamref name="T"/> on this object; the screen's data must supply it.</summary>
    public T Get<T>() where T : class =>
        Find<T>() ?? throw new InvalidOperationException($"'{Name}' carries no {typeof(T).Name}.");

    /// <summary>
    /// Puts this object under <paramref name="parent"/> (none: at the top level); its position and rotation
    /// are kept as they are and from then on count relative to the new parent.
    /// </summary>
    public void AttachTo(SceneObject? parent)
    {
        for (var o = parent; o is not null; o = o.Parent)
        {
            if (o == this)
            {
                throw new InvalidOperationException($"'{Name}' cannot be attached below itself.");
            }
        }
        Runtime.Reparent(this, parent);
    }

    internal void SetParent(SceneObject? parent) => Parent = parent;

    internal List<SceneObject> ChildList => children;

    /// <summary>Position of the centre in design space, rotations of the ancestors applied.</summary>
    public Vector2 WorldPosition
    {
        get
        {
            var local = new Vector2(Position.X, Position.Y);
            return Parent is null ? local : Parent.WorldPosition + Rotate(local, Parent.WorldRotation);
        }
    }

    /// <summary>Rotation in design space, in degrees.</summary>
    public float WorldRotation => Parent is null ? Rotation : Parent.WorldRotation + Rotation;

    /// <summary>Whether <paramref name="point"/> in design space lies on this object's rectangle.</summary>
    public bool Contains(Vector2 point)
    {
        var local = Rotate(point - WorldPosition, -WorldRotation);
        return MathF.Abs(local.X) <= Size.X / 2 && MathF.Abs(local.Y) <= Size.Y / 2;
    }

    private static Vector2 Rotate(Vector2 v, float degrees)
    {
        if (degrees == 0)
        {
            return v;
        }
        var (sin, cos) = MathF.SinCos(degrees * MathF.PI / 180f);
        return new Vector2((v.X * cos) - (v.Y * sin), (v.X * sin) + (v.Y * cos));
    }

    public override string ToString() => Name;
}
