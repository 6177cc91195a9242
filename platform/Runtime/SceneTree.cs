using System.Numerics;

namespace Quibbix.Platform;

/// <summary>The objects of the scene and the top-level order they are drawn in: making, finding, moving and destroying them.</summary>
internal sealed class SceneTree(Runtime runtime, ChangeCounts counts)
{
    private readonly List<SceneObject> roots = [];

    public IReadOnlyList<SceneObject> Roots => roots;

    public SceneObject Create(string name, SceneObject? parent, Vector3 position, Vector2 size) =>
        Place(new SceneObject(runtime, name, null), parent, position, size);

    public SceneObject CreateFromRecipe(string name, SceneObject? parent, Action<SceneObject> recipe)
    {
        var obj = Place(new SceneObject(runtime, name, recipe), parent, default, default);
        recipe(obj);
        return obj;
    }

    /// <summary>A top-level copy of <paramref name="template"/>; its creation steps are the caller's to run.</summary>
    public SceneObject Copy(SceneObject template, Vector3 position, float rotation)
    {
        var recipe = template.Recipe
            ?? throw new InvalidOperationException($"'{template.Name}' was not declared as a template.");
        var copy = CreateFromRecipe(template.Name, null, recipe);
        copy.Position = position;
        copy.Rotation = rotation;
        return copy;
    }

    /// <summary>Every shown object, parents before children, in drawing order.</summary>
    public IEnumerable<SceneObject> Shown()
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
    public SceneObject? Find(string name)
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

    /// <summary>The part of kind <typeparamref name="T"/> on the topmost shown object under <paramref name="point"/> that carries one.</summary>
    public T? TopmostAt<T>(Vector2 point) where T : class
    {
        T? hit = null;
        foreach (var obj in Shown())
        {
            if (obj.Find<T>() is { } part && obj.Contains(point))
            {
                hit = part;
            }
        }
        return hit;
    }

    public void Destroy(SceneObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }
        counts.ControlsChanged();
        Detach(obj);
        MarkDestroyed(obj);
        counts.PictureChanged();
    }

    /// <summary>Destroys every top-level object that <paramref name="goes"/> picks, with everything below it.</summary>
    public void DestroyRoots(Func<SceneObject, bool> goes)
    {
        foreach (var root in roots.ToArray())
        {
            if (goes(root))
            {
                Destroy(root);
            }
        }
    }

    public void Reparent(SceneObject obj, SceneObject? parent)
    {
        counts.ControlsChanged();
        Detach(obj);
        obj.SetParent(parent);
        (parent?.ChildList ?? roots).Add(obj);
        obj.SurvivesLoads = obj.SurvivesLoads && parent is null;
        counts.PictureChanged();
    }

    private SceneObject Place(SceneObject obj, SceneObject? parent, Vector3 position, Vector2 size)
    {
        obj.Position = position;
        obj.Size = size;
        obj.SetParent(parent);
        (parent?.ChildList ?? roots).Add(obj);
        counts.PictureChanged();
        return obj;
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
