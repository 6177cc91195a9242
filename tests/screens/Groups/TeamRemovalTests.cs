/*
 * Checks what happens to the list, the names, the focus and the count when a team is removed with
 * its RemoveButton or the Delete key. Teams opens a number of teams, leaving a closed one below
 * them unless all six are open. After a removal the teams below move up: default names follow the
 * new place and typed names stay. StartButton then shows through the log and GameService that only
 * opened teams count.
 */
using System.Numerics;
using Quibbix.Platform;
using Quibbix.Rules;
using Quibbix.Screens;

namespace Quibbix.Tests.Screens.Groups;

public sealed class TeamRemovalTests
{
    /// <summary>The team screen with <paramref name="opened"/> teams opened by keys; the focus rests on the next closed one.</summary>
    private static HeadlessGame Teams(int opened)
    {
        var host = ScreenHost.Open(GameScreens.Groups, () =>
        {
            SpriteService.Instance!.selectedCategories = [eCategory.Animals];
            GameService.Instance!.GetRandomWords();
        });
        for (var i = 0; i < opened; i++)
        {
            host.Press(Key.Enter);
        }
        return host;
    }

    private static List<GroupButton> Groups(HeadlessGame host) => host.Object("Groups").Get<GroupsScene>().groups;

    /// <summary>
    /// Single throws unless the team has exactly one such child. Closed teams have it too, only
    /// hidden.
    /// </summary>
    private static SceneObject RemoveOf(HeadlessGame host, int team) =>
        Groups(host)[team - 1].Obj.Children.Single(c => c.Name == "RemoveButton");

    private static void Rename(HeadlessGame host, int team, string name)
    {
        host.Runtime.Focus.Set(Groups(host)[team - 1].Obj.Get<Button>());
        host.Press(Key.F2);
        // No clearing is needed first, as typing replaces the selected name.
        host.Type(name);
        host.Press(Key.Enter);
    }

    [Fact]
    public void A_removed_team_leaves_its_place_to_the_ones_below_which_keep_their_names_or_follow_their_number()
    {
        using var host = Teams(4);
        Rename(host, 3, "Owls");
        var top = Groups(host)[0].Obj.Position;
        Assert.Equal([true, true, true, true, false], Groups(host).Select(g => RemoveOfGroup(g).IsShownSelf));

        Assert.True(host.Runtime.Click(RemoveOf(host, 2)));
        host.Frame();

        // Before the removal the list was Team 1, Team 2, Owls, Team 4 and the closed Team 5. Owls
        // moves up unchanged, while Team 4 becomes Team 3 and Team 5 becomes Team 4.
        Assert.Equal(["Team 1", "Owls", "Team 3", "Team 4"], Groups(host).Select(g => g.groupName.Text));
        Assert.Equal(Enumerable.Range(0, 4).Select(i => new Vector3(top.X, top.Y - (166 * i), 0)), Groups(host).Select(g => g.Obj.Position));
        Assert.Equal("Owls", FocusedName(host)); // the team now in that place
        host.Tap("StartButton");
        Assert.Equal(["3", "num"], host.Log.Lines);
        Assert.Equal(["Team 1", "Owls", "Team 3"], GameService.Instance!.teams);
    }

    [Fact]
    public void Delete_removes_the_focused_team_and_nothing_else()
    {
        using var host = Teams(3);

        host.Press(Key.Delete); // on the closed Team 4: nothing to take away
        Assert.Equal(4, Groups(host).Count);

        host.Runtime.Focus.Set(Groups(host)[0].Obj.Get<Button>());
        host.Press(Key.F2);
        host.Type("Lions");
        host.Press(Key.Delete); // while renaming, Delete belongs to the name
        Assert.Equal(4, Groups(host).Count);
        host.Press(Key.Enter);

        Assert.True(host.Press(Key.Delete));
        // The name Lions goes with its team; the former Team 2 takes the first place and is
        // renumbered.
        Assert.Equal(["Team 1", "Team 2", "Team 3"], Groups(host).Select(g => g.groupName.Text));
        Assert.Equal("Team 1", FocusedName(host)); // the team now in that place, so Delete can go on
        Assert.True(host.Press(Key.Delete));
        Assert.Equal(["Team 1", "Team 2"], Groups(host).Select(g => g.groupName.Text));

        host.Tap("StartButton");
        Assert.Equal(["Team 1"], GameService.Instance!.teams);
    }

    [Fact]
    public void From_six_teams_a_removal_brings_back_a_closed_sixth_and_the_count_stays_true()
    {
        using var host = Teams(6);
        Assert.Equal(6, Groups(host).Count);

        host.Runtime.Click(RemoveOf(host, 1));
        host.Frame();
        // Five opened teams are renumbered 1 to 5, and since there is room again a closed Team 6
        // appears below them.
        Assert.Equal(["Team 1", "Team 2", "Team 3", "Team 4", "Team 5", "Team 6"], Groups(host).Select(g => g.groupName.Text));
        Assert.False(RemoveOf(host, 6).IsShownSelf);

        host.Runtime.Click(Groups(host)[4].Obj); // the old sixth, opened: it must not count a team again
        host.Runtime.Click(Groups(host)[5].Obj);
        // The click before opened the sixth team; this one must not raise the count to seven.
        host.Runtime.Click(Groups(host)[5].Obj);
        host.Tap("StartButton");

        Assert.Equal(["6", "num"], host.Log.Lines);
        Assert.Equal(6, GameService.Instance!.teams!.Count);
    }

    [Fact]
    public void With_every_team_removed_the_screen_is_as_it_started()
    {
        using var host = Teams(2);

        // The lower team goes first, so the other one is still at place 1 for the second removal.
        host.Runtime.Click(RemoveOf(host, 2));
        host.Runtime.Click(RemoveOf(host, 1));
        host.Frame();

        Assert.Equal(["Team 1"], Groups(host).Select(g => g.groupName.Text));
        Assert.True(host.Object("StartButton").Get<Button>().Dimmed);
        // A dimmed button still reacts to the tap: it logs a count of 0 and stays on the screen.
        host.Tap("StartButton");
        Assert.Equal(["0", "num"], host.Log.Lines);
        Assert.Equal(GameScreens.Groups, host.Runtime.CurrentScreen);

        host.Runtime.Click(Groups(host)[0].Obj);
        host.Tap("StartButton");
        Assert.Equal(["Team 1"], GameService.Instance!.teams);
    }

    /// <summary>
    /// The same lookup as RemoveOf, but from a group already at hand, for use inside Select.
    /// </summary>
    private static SceneObject RemoveOfGroup(GroupButton group) => group.Obj.Children.Single(c => c.Name == "RemoveButton");

    /// <summary>
    /// Gives null when nothing is focused or no GroupButton is found from the focused object, so a
    /// comparison with a name fails instead of throwing.
    /// </summary>
    private static string? FocusedName(HeadlessGame host) => host.Runtime.Focus.Current?.Obj.Find<GroupButton>()?.groupName.Text;
}
