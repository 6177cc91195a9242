using Quibbix.Platform;

namespace Quibbix.Screens;

/// <summary>One team button: the first click opens it, once.</summary>
public sealed class GroupButton : Part, IOnStart
{
    public const string OpenState = "StartGroup";

    public delegate void Removed(GroupButton group);

    /// <summary>Shows the team's name; its text is the name handed on to the game.</summary>
    public required Label groupName;

    /// <summary>Raised when the players ask to take this team away again.</summary>
    public event Removed? RemoveAsked;

    public void OnStart() => Obj.Get<Button>().Hook(OpenGroup);

    public void SetName(string name) => groupName.Text = name;

    /// <summary>The team's own remove control is bound to it.</summary>
    public void Remove() => RemoveAsked?.Invoke(this);

    private void OpenGroup()
    {
        Obj.Get<Button>().Unhook(OpenGroup);
        Obj.Get<Animator>().Play(OpenState);
    }
}
