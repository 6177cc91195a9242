namespace Quibbix.Platform;

/// <summary>
/// Marks its object as a modal scope: while the topmost shown one is up, only the controls inside it take
/// keys, clicks and the focus, whatever lies under them or behind it.
/// </summary>
public sealed class FocusScope : Part
{
    /// <summary>Whether <paramref name="obj"/> is this scope's object or lies inside it.</summary>
    public bool Holds(SceneObject obj)
    {
        for (var o = obj; o is not null; o = o.Parent)
        {
            if (o == Obj)
            {
                return true;
            }
        }
        return false;
    }
}
