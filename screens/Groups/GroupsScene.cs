using System.Numerics;
using Quibbix.Platform;

namespace Quibbix.Screens;

/// <summary>
/// Screen 3: the players count teams by opening team buttons one after another. Opening the newest
/// button counts a team and puts the next closed one below it, up to six. An opened team can be taken
/// away again: the teams below move up into its place.
/// </summary>
public sealed class GroupsScene : Part, IOnStart
{
    private GameSession Session => new(Runtime);

    private const int MaxGroups = 6;
    private const float Spacing = 166;

    public required GroupButton groupButtonTemplate;

    /// <summary>Every team button, top to bottom; the screen's data gives the first.</summary>
    public required List<GroupButton> groups;

    /// <summary>Dimmed until a team is counted.</summary>
    public required Button startButton;

    /// <summary>Sets up the last game's teams at once; shown only once there was a game.</summary>
    public SceneObject? sameTeamsButton;

    private int numberOfGroups;

    public void OnStart()
    {
        groups[0].Obj.Get<Button>().Hook(openGroup);
        groups[0].RemoveAsked += RemoveGroup;
        groups[0].groupName.Text = DefaultTeamName.Of(groups.Count);
        startButton.Dimmed = numberOfGroups == 0;
        sameTeamsButton?.SetShown(Session.Game.LastTeams is { Count: > 0 });
    }

    /// <summary>
    /// Opens as many teams as the last game had and gives them its names in its order, whatever was
    /// opened here before; each can still be renamed or taken away.
    /// </summary>
    public void SameTeams()
    {
        if (Session.Game.LastTeams is not { Count: > 0 } names)
        {
            return;
        }
        while (numberOfGroups > names.Count)
        {
            RemoveGroup(groups[numberOfGroups - 1]);
        }
        while (numberOfGroups < names.Count)
        {
            Runtime.Click(groups[numberOfGroups].Obj);
        }
        for (var i = 0; i < names.Count; i++)
        {
            groups[i].SetName(names[i]);
        }
        // Beyond the last team, the closed one keeps the name it would be handed on with.
        for (var i = names.Count; i < groups.Count; i++)
        {
            groups[i].SetName(DefaultTeamName.Of(i + 1));
        }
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
        Session.StartTeams(teams);
        LoadScreen(GameScreens.Middle);
    }

    /// <summary>Back to the difficulty; the teams set up here are not kept.</summary>
    public void Back() => LoadScreen(GameScreens.Difficulty);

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
        AddClosed(last.Obj.Position);
    }

    /// <summary>A new closed button <see cref="Spacing"/> below <paramref name="above"/>, next in the list.</summary>
    private void AddClosed(Vector3 above)
    {
        var copy = Runtime.Copy(groupButtonTemplate, new Vector3(above.X, above.Y - Spacing, 0), Obj.Rotation);
        copy.Obj.Get<Button>().Hook(openGroup);
        copy.RemoveAsked += RemoveGroup;
        copy.Obj.AttachTo(Obj);
        copy.groupName.Text = DefaultTeamName.Of(groups.Count + 1);
        groups.Add(copy);
    }

    /// <summary>
    /// Takes an opened team away. The buttons below move up a place, names that only number a team
    /// follow their new place, and a closed button is there again to add a team with.
    /// </summary>
    private void RemoveGroup(GroupButton group)
    {
        var place = groups.IndexOf(group);
        if (place < 0 || place >= numberOfGroups)
        {
            return;
        }
        var top = groups[0].Obj.Position;
        Runtime.Destroy(group.Obj);
        groups.RemoveAt(place);
        numberOfGroups--;
        for (var i = 0; i < groups.Count; i++)
        {
            groups[i].Obj.Position = new Vector3(top.X, top.Y - (i * Spacing), 0);
            if (IsNumbering(groups[i].groupName.Text))
            {
                groups[i].groupName.Text = DefaultTeamName.Of(i + 1);
            }
            if (i < numberOfGroups)
            {
                // The sixth team keeps the handler when it opens; an opened team must not count again.
                groups[i].Obj.Get<Button>().Unhook(openGroup);
            }
        }
        if (groups.Count == numberOfGroups)
        {
            AddClosed(groups[^1].Obj.Position);
        }
        startButton.Dimmed = numberOfGroups == 0;
        Runtime.Focus.Set(groups[place].Obj.Get<Button>());
    }

    /// <summary>Whether a name is only a team's number, in any case: such names follow the team's place.</summary>
    private static bool IsNumbering(string name)
    {
        for (var k = 1; k <= MaxGroups; k++)
        {
            if (string.Equals(name, DefaultTeamName.Of(k), StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }
        return false;
    }
}
