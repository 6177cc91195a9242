using System.Numerics;

namespace Quibbix.Platform;

/// <summary>Declares the objects of a screen as it is loaded.</summary>
public sealed class ScreenBuilder
{
    private readonly Runtime runtime;

    internal ScreenBuilder(Runtime runtime) => this.runtime = runtime;

    /// <summary>Phones that can join now, if any: a screen declares what they need only while they can.</summary>
    public IPhones? Phones => runtime.Services.Phones is { IsOn: true } phones ? phones : null;

    /// <summary>The phones this backend can serve, on or off; none where it has no network.</summary>
    public IPhones? PhoneService => runtime.Services.Phones;

    /// <summary>The runtime the screen is loaded into, for what the builder shows from the run's state.</summary>
    public Runtime Runtime => runtime;

    /// <summary>A top-level object of the screen.</summary>
    public SceneObject Object(string name, Vector3 position = default, Vector2 size = default) =>
        runtime.CreateObject(name, null, position, size);

    /// <summary>
    /// An object built by <paramref name="recipe"/>, placed under <paramref name="parent"/> (top level when none).
    /// The runtime can copy it later by running the recipe again.
    /// </summary>
    public SceneObject Template(string name, SceneObject? parent, Action<SceneObject> recipe) =>
        runtime.CreateFromRecipe(name, parent, recipe);
}
