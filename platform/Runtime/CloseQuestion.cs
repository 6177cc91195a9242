namespace Quibbix.Platform;

/// <summary>
/// The question a screen asks before the window closes: shown once however often the window asks, laid
/// over the screen, and gone again with the focus back where it was when the players choose to stay.
/// </summary>
internal sealed class CloseQuestion(Runtime runtime, SceneTree tree, Lifecycle lifecycle, IFocusSteps focus)
{
    private List<SceneObject> dialog = [];

    public bool Approved { get; private set; }

    public bool IsAsking => dialog.Exists(o => o.IsAlive);

    public void Request()
    {
        if (lifecycle.Current?.AskBeforeClosing is not { } ask)
        {
            Approved = true;
            return;
        }
        if (IsAsking)
        {
            return;
        }
        var before = new HashSet<SceneObject>(tree.Roots);
        var back = focus.KeepCurrent();
        ask(new ScreenBuilder(runtime), () => Approved = true, () =>
        {
            foreach (var obj in dialog)
            {
                tree.Destroy(obj);
            }
            dialog = [];
            back();
        });
        dialog = tree.Roots.Where(r => !before.Contains(r)).ToList();
        lifecycle.RunDueSteps();
        focus.Refresh();
    }
}
