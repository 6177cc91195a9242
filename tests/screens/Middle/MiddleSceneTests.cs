using Quibbix.Rules;
using Quibbix.Screens;

namespace Quibbix.Tests.Screens.Middle;

public sealed class MiddleSceneTests
{
    [Fact]
    public void The_board_shows_each_team_in_order_and_hides_the_spare_lines()
    {
        using var host = ScreenHost.Open(GameScreens.Middle, () =>
        {
            GameService.Instance!.InitTeams(["Team 1", "Team 2", "Team 3"]);
            GameService.Instance!.scoreBoard["Team 2"] = 12;
            GameService.Instance!.indexCurrentTeamPlaying = 2;
        });
        var lines = host.Object("Middle").Get<MiddleScene>().groupScoreboardLines;

        Assert.Equal(["Team 1 0", "Team 2 12", "Team 3 0"], lines.Take(3).Select(l => $"{l.groupName.Text} {l.groupScore.Text}"));
        Assert.Equal([true, true, true, false, false, false], lines.Select(l => l.Obj.IsShown));
        Assert.Equal("Team 3", host.Text("NextTeamName"));
        Assert.Equal(1, GameService.Instance!.gamesPlayed);
        Assert.False(host.IsShown("TrophyModal"));

        host.Tap("GoButton");
        host.Frame();
        Assert.Equal(GameScreens.Game, host.Runtime.CurrentScreen);
    }

    [Fact]
    public void The_winner_panel_blocks_the_board_and_going_on_clears_the_game_even_before_it_closes()
    {
        using var host = ScreenHost.Open(GameScreens.Middle, () =>
        {
            GameService.Instance!.InitTeams(["Team 1", "Team 2"]);
            GameService.Instance!.scoreBoard["Team 1"] = 27;
            GameService.Instance!.UpdateScoreBoard(3);
            GameService.Instance!.ProgressTurn();
        });

        Assert.Equal(("Team 1", "Team 2"), (host.Text("WinningTeamName"), host.Text("NextTeamName")));
        var go = host.Object("GoButton");
        Assert.Equal("TrophyModal", host.Runtime.ButtonAt(go.WorldPosition + new System.Numerics.Vector2(-go.Size.X / 2 + 5, go.Size.Y / 2 - 5))?.Obj.Name);

        host.Tap("GoButton");
        host.Frame();

        Assert.Equal(GameScreens.Menu, host.Runtime.CurrentScreen);
        Assert.Null(GameService.Instance!.teams);
        Assert.Equal("", GameService.Instance!.winner);
    }
}
