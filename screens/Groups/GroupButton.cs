using Quibbix.Platform;

namespace Quibbix.Screens;

/// <summary>One team button: the first click opens it, once.</summary>
public sealed class GroupButton : Part, IOnStart
{
    public const string OpenState = "StartGroup";

    /// <summary>Shows the team's name; its text is the name handed on to the game.</summary>
    public required Label groupName;

    public void OnStart() => Obj.Get<Button>().Hook(OpenGroup);

    public void SetName(string name) => groupName.Text = name;

    private void OpenGroup()
    {
        Obj.Get<Button>().Unhook(OpenGroup);
        Obj.Get<Animator>().Play(OpenState);
    }
}
