/*
 * Checks how the team screen grows as teams are opened by clicks, and that the opened ones, in
 * order, are what StartButton hands to GameService. The tests hold on to the scene's own list,
 * which gains an entry while they click.
 */
using System.Numerics;
using Quibbix.Platform;
using Quibbix.Rules;
using Quibbix.Screens;

namespace Quibbix.Tests.Screens.Groups;

public sealed class GroupsSceneTests
{
    [Fact]
    public void Each_opened_team_puts_the_next_one_below_it_up_to_six()
    {
        using var host = ScreenHost.Open(GameScreens.Groups);
        var groups = host.Object("Groups").Get<GroupsScene>().groups;
        var first = groups[0].Obj.Position;

        // The list grows from one to six in five clicks, the sixth click opens the last team, and
        // the two left over hit a team already open and must change nothing.
        for (var click = 0; click < 8; click++)
        {
            host.Runtime.Click(groups[^1].Obj);
            host.Frame();
        }

        Assert.Equal(["Team 1", "Team 2", "Team 3", "Team 4", "Team 5", "Team 6"], groups.Select(g => g.groupName.Text));
        Assert.Equal(
            Enumerable.Range(0, 6).Select(i => new Vector3(first.X, first.Y - (166 * i), 0)),
            groups.Select(g => g.Obj.Position));
        Assert.All(groups, g => Assert.Same(host.Object("Groups"), g.Obj.Parent));
        Assert.All(groups, g => Assert.Equal([GroupButton.OpenState], g.Obj.Get<Animator>().Played));

        host.Tap("StartButton");
        Assert.Equal(["6", "num"], host.Log.Lines);
        Assert.Equal(groups.Select(g => g.groupName.Text), GameService.Instance!.teams);
    }

    [Fact]
    public void An_opened_team_ignores_later_clicks()
    {
        using var host = ScreenHost.Open(GameScreens.Groups);
        var groups = host.Object("Groups").Get<GroupsScene>().groups;

        host.Runtime.Click(groups[0].Obj);
        host.Frame();
        host.Runtime.Click(groups[0].Obj);
        host.Runtime.Click(groups[0].Obj);
        host.Tap("StartButton");

        // One opened team and the closed one it brought up; the closed one is neither counted nor
        // handed on.
        Assert.Equal(2, groups.Count);
        Assert.Single(groups[0].Obj.Get<Animator>().Played);
        Assert.Equal(["1", "num"], host.Log.Lines);
        Assert.Equal(["Team 1"], GameService.Instance!.teams);
    }
}
