using System.Globalization;

namespace Quibbix.Platform;

/// <summary>
/// Something attached to a <see cref="SceneObject"/>: a widget, a controller or a service.
/// A part opts into the runtime's steps by implementing <see cref="IOnCreate"/>, <see cref="IOnStart"/>
/// or <see cref="IOnFrame"/>; the runtime alone decides when they run.
/// </summary>
public abstract class Part
{
    /// <summary>The object that carries this part; set when the part is attached.</summary>
    public SceneObject Obj { get; internal set; } = null!;

    /// <summary>The runtime the carrier lives in.</summary>
    public Runtime Runtime =>
        Obj?.Runtime ?? throw new InvalidOperationException($"This {GetType().Name} is not attached to an object yet.");

    /// <summary>Whether the part is attached to an object that has not been destroyed.</summary>
    public bool IsAlive => Obj is not null && Obj.IsAlive;

    internal bool Created { get; set; }

    internal bool Started { get; set; }

    /// <summary>True when <paramref name="part"/> designates a live part; a destroyed one counts as none.</summary>
    public static bool IsLive(Part? part) => part is not null && part.IsAlive;

    protected void Log(string line) => Runtime.Services.Log.Write(line);

    protected void Log(int number) => Log(number.ToString(CultureInfo.InvariantCulture));

    protected void Log(double number) => Log(number.ToString(CultureInfo.InvariantCulture));

    protected void Log(bool value) => Log(value ? "True" : "False");

    /// <summary>Sets a drawn property, counting the change in the runtime once attached.</summary>
    private protected void SetDrawn<T>(ref T field, T value)
    {
        if (Obj is null)
        {
            field = value;
            return;
        }
        Obj.Runtime.NoteChange(ref field, value);
    }

    /// <summary>
    /// The shared-instance rule, in a creation step: when a live part of kind <typeparamref name="T"/> has
    /// claimed this run's place, destroys this part's carrier and leaves <paramref name="instance"/> as it
    /// is; otherwise this part takes the place, is set in <paramref name="instance"/> and survives every
    /// screen load.
    /// </summary>
    /// <returns>Whether this part took the place.</returns>
    protected bool ClaimShared<T>(ref T? instance) where T : Part
    {
        var current = Runtime.Shared<T>();
        if (current is not null && current != this)
        {
            Runtime.Destroy(Obj);
            return false;
        }
        var self = (T)this;
        Runtime.Share(self);
        instance = self;
        Runtime.KeepAcrossLoads(Obj);
        return true;
    }

    /// <summary>Asks for screen <paramref name="index"/>; it takes over at the next frame.</summary>
    protected void LoadScreen(int index) => Runtime.LoadScreen(index);
}
