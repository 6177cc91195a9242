namespace Quibbix.Platform;

/// <summary>A screen the runtime can load: a name and the declaration of everything it holds.</summary>
/// <param name="Name">A name for logs and tests.</param>
/// <param name="Build">Constructs the screen's objects, parts, texts, pictures and click bindings.</param>
public sealed record Screen(string Name, Action<ScreenBuilder> Build)
{
    /// <summary>When set, closing the window on this screen asks first with this dialog; otherwise it closes at once.</summary>
    public CloseDialog? AskBeforeClosing { get; init; }
}
