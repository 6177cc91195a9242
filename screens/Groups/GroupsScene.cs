using System.Numerics;
using Quibbix.Platform;

namespace Quibbix.Screens;

/// <summary>
/// Screen 3: the players count teams by opening team buttons one after another. Opening the newest
/// button counts a team and puts the next closed one below it, up to six.
/// </summary>
public sealed class GroupsScene : Part, IOnStart
{
    private const int MaxGroups = 6;
    private const float Spacing = 166;

    public required GroupButton groupButtonTemplate;

    /// <summary>Every team button, top to bottom; the screen's data gives the first.</summary>
    public required List<GroupButton> groups;

    /// <summary>Dimmed until a team is counted.</summary>
    public required Button startButton;

    private int numberOfGroups;

    public void OnStart()
    {
        groups[0].Obj.Get<Button>().Hook(openGroup);
        groups[0].groupName.Text = DefaultTeamName.Of(groups.Count);
        startButton.Dimmed = numberOfGroups == 0;
    }

    /// <summary>Hands the counted teams to the game and goes on; does nothing before a team is counted.</summary>
    public void Progress()
    {
        var teams = new List<string>();
        Log(numberOfGroups);
        Log("num");
        if (numberOfGroups == 0)
        {
            return;
        }
        for (var i = 0; i < numberOfGroups; i++)
        {
            teams.Add(groups[i].groupName.Text);
        }
        Services.Game.InitTeams(teams);
        LoadScreen(GameScreens.Middle);
    }

    private void openGroup()
    {
        if (numberOfGroups < MaxGroups)
        {
            numberOfGroups++;
        }
        startButton.Dimmed = numberOfGroups == 0;
        if (groups.Count > MaxGroups - 1)
        {
            return;
        }
        var last = groups[^1];
        last.Obj.Get<Button>().Unhook(openGroup);
        var at = last.Obj.Position;
        var copy = Runtime.Copy(groupButtonTemplate, new Vector3(at.X, at.Y - Spacing, 0), Obj.Rotation);
        copy.Obj.Get<Button>().Hook(openGroup);
        copy.Obj.AttachTo(Obj);
        copy.groupName.Text = DefaultTeamName.Of(groups.Count + 1);
        groups.Add(copy);
    }
}
