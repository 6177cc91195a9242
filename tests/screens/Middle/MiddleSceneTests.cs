/*
 * Checks the board between turns: its lines and gains, the winner panel, the ways on to the next
 * turn or the menu, and the rematch. ScreenHost.Open takes a callback that puts the services into
 * the wanted state, and the tests then read the scene's lines, labels and visible objects, partly
 * through Board and Gains. Order matters in the callbacks: UpdateScoreBoard credits the team whose
 * turn it is, so ProgressTurn comes after it.
 */
using Quibbix.Platform;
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
            // Writing to the score board gives a team a total without playing a turn. The index
            // below counts from 0, so 2 stands for Team 3.
            GameService.Instance!.scoreBoard["Team 2"] = 12;
            GameService.Instance!.indexCurrentTeamPlaying = 2;
        });
        var lines = host.Object("Middle").Get<MiddleScene>().groupScoreboardLines;

        Assert.Equal(["Team 1 0", "Team 2 12", "Team 3 0"], lines.Take(3).Select(l => $"{l.groupName.Text} {l.groupScore.Text}"));
        // The scene has six lines; three teams fill the first three and the spare ones are hidden.
        Assert.Equal([true, true, true, false, false, false], lines.Select(l => l.Obj.IsShown));
        Assert.Equal("Team 3", host.Text("NextTeamName"));
        Assert.Equal(1, GameService.Instance!.gamesPlayed);
        Assert.False(host.IsShown("TrophyModal"));

        host.Tap("GoButton");
        host.Frame();
        Assert.Equal(GameScreens.Game, host.Runtime.CurrentScreen);
    }

    [Fact]
    public void The_winner_panel_blocks_the_go_on_control_leaves_every_total_in_view_and_going_on_clears_the_game_even_before_it_closes()
    {
        using var host = ScreenHost.Open(GameScreens.Middle, () =>
        {
            GameService.Instance!.InitTeams(["Team 1", "Team 2"]);
            GameService.Instance!.scoreBoard["Team 1"] = 27;
            // 27 + 3 = 30 reaches the target for Team 1, and ProgressTurn then makes Team 2 the
            // next. Winner and next team differ, so a mix-up of the two labels would show.
            GameService.Instance!.UpdateScoreBoard(3);
            GameService.Instance!.ProgressTurn();
        });

        Assert.Equal(("Team 1", "Team 2"), (host.Text("WinningTeamName"), host.Text("NextTeamName")));
        var go = host.Object("GoButton");
        Assert.DoesNotContain(go.Get<Button>(), host.Runtime.Focus.Controls);
        // Probes a point 5 units in from a corner of the control, which a panel covering only its
        // middle would leave open to clicks. Finding no button there passes as well.
        Assert.NotEqual(go, host.Runtime.ButtonAt(go.WorldPosition + new System.Numerics.Vector2(-go.Size.X / 2 + 5, go.Size.Y / 2 - 5))?.Obj);
        var modal = host.Object("TrophyModal");
        foreach (var line in new[] { "Line1", "Line2" }.Select(host.Object))
        {
            // Every corner of both lines and of their "+N" lies outside the panel, so nothing of the final board is dimmed or hidden.
            foreach (var part in new[] { line, line.Children.Single(c => c.Name == "Gain") })
            {
                Assert.All(Corners(part), corner => Assert.False(modal.Contains(corner), $"{line.Name}/{part.Name} is under the winner panel at {corner}."));
            }
        }
        Assert.Equal(["30", "0"], host.Object("Middle").Get<MiddleScene>().groupScoreboardLines.Take(2).Select(l => l.groupScore.Text));

        // The panel is still open. Tap works the control by name, although a click at its place
        // would not reach it.
        host.Tap("GoButton");
        host.Frame();

        Assert.Equal(GameScreens.Menu, host.Runtime.CurrentScreen);
        Assert.Null(GameService.Instance!.teams);
        Assert.Equal("", GameService.Instance!.winner);
    }

    /// <summary>
    /// Takes WorldPosition as the centre and goes half the size out each way. A 100 by 40 object at
    /// (10, 20) gives (-40, 0), (-40, 40), (60, 0) and (60, 40).
    /// </summary>
    private static IEnumerable<System.Numerics.Vector2> Corners(SceneObject obj) =>
        from x in new[] { -1, 1 }
        from y in new[] { -1, 1 }
        select obj.WorldPosition + (new System.Numerics.Vector2(x, y) * obj.Size / 2);

    [Fact]
    public void The_board_after_a_turn_shows_its_points_beside_the_team_that_played_and_the_next_board_does_not()
    {
        using var host = ScreenHost.Open(GameScreens.Game, () =>
        {
            SpriteService.Instance!.selectedCategories = [eCategory.Food];
            GameService.Instance!.GetRandomWords();
            GameService.Instance!.InitTeams(["Team 1", "Team 2", "Team 3"]);
        });
        host.Run(8, 0.25);
        host.Tap("Slot2", "Slot4", "Slot5");
        // 8 + 35 = 43 seconds cover the lead-in and the whole clock; the second turn runs the same
        // 43 in one go.
        host.Run(35, 0.25);
        host.Tap("Circle");
        host.Frame();

        Assert.Equal(["+3", "", ""], Gains(host));
        host.Tap("GoButton");
        host.Frame();
        host.Run(43, 0.25);
        host.Tap("Circle");
        host.Frame();
        // A turn without points shows +0, while teams that did not just play show nothing. A board
        // loaded again with no turn in between shows no gain for anyone.
        Assert.Equal(["", "+0", ""], Gains(host));

        host.Runtime.LoadScreen(GameScreens.Middle);
        host.Frame();
        Assert.Equal(["", "", ""], Gains(host));
    }

    [Fact]
    public void The_win_plays_its_sound_and_a_celebration_that_comes_to_rest_and_the_end_of_game_view_keeps_the_final_board()
    {
        using var host = ScreenHost.Open(GameScreens.Middle, () =>
        {
            GameService.Instance!.InitTeams(["Team 1", "Team 2"]);
            GameService.Instance!.scoreBoard["Team 2"] = 12;
            GameService.Instance!.scoreBoard["Team 1"] = 26;
            // No turn is played here, so lastTurn is filled by hand to give the +5.
            // UpdateScoreBoard makes the total, 26 + 5 = 31.
            GameService.Instance!.lastTurn = ("Team 1", 5);
            GameService.Instance!.UpdateScoreBoard(5);
            GameService.Instance!.ProgressTurn();
        });

        Assert.Equal(["win"], host.Audio.Played.Select(s => s.Name));
        var celebrating = host.Object("TrophyModal").Get<Celebration>().animators;
        Assert.True(celebrating.Count > 1);
        Assert.All(celebrating, a => Assert.Equal([Celebration.State], a.Played));
        Assert.True(host.Runtime.IsMoving);
        // Six seconds in half-second frames must be enough for the celebration to stop; one that
        // looped would still be moving.
        host.Run(6, 0.5);
        Assert.False(host.Runtime.IsMoving);

        host.Tap("ContinueButton");
        Assert.Equal(["31", "12"], Board(host).Select(l => l.groupScore.Text));
        Assert.All(Board(host), l => Assert.True(l.Obj.IsShown));
        Assert.Equal(["+5", ""], Gains(host));
        Assert.True(host.IsShown("RematchButton"));
        Assert.Equal("GoButton", host.Focused);
        // Closing the panel must not play the win sound a second time.
        Assert.Single(host.Audio.Played);
    }

    [Fact]
    public void Play_again_starts_the_same_teams_in_the_same_order_with_the_same_words_from_zero_on_the_board()
    {
        using var host = ScreenHost.Open(GameScreens.Middle, () =>
        {
            SpriteService.Instance!.selectedCategories = [eCategory.Music, eCategory.Sport];
            SpriteService.Instance!.difficultySelected = eGameDifficulty.Hard;
            var game = GameService.Instance!;
            game.GetRandomWords();
            game.InitTeams(["Owls", "Bees", "Team 3"]);
            // From here the callback leaves traces for the rematch to clear: a pull from the pool,
            // scores for two teams, Bees as the winner and Team 3 as the next to play.
            game.PullFromPool(eGameDifficulty.Hard);
            game.ProgressTurn();
            game.scoreBoard["Owls"] = 14;
            game.UpdateScoreBoard(30);
            game.ProgressTurn();
        });
        Assert.False(host.IsShown("RematchButton"));
        host.Tap("ContinueButton");
        var game = GameService.Instance!;
        var visits = game.gamesPlayed;

        host.Tap("RematchButton");
        host.Frame();

        Assert.Equal(GameScreens.Middle, host.Runtime.CurrentScreen);
        Assert.Equal(["Owls", "Bees", "Team 3"], game.teams);
        Assert.Equal([0, 0, 0], game.scoreBoard.Values);
        Assert.Equal(("", "Owls", visits + 1), (game.winner, game.GetCurrentTeamTurn(), game.gamesPlayed));
        // The pool is full again: it counts the words of either category at every difficulty, and
        // a word in both only once.
        Assert.Equal(SpriteService.Instance!.words.Count(w => w.categories.Contains(eCategory.Music) || w.categories.Contains(eCategory.Sport)), game.wordsPool!.Count);
        Assert.Equal([eCategory.Music, eCategory.Sport], SpriteService.Instance!.selectedCategories);
        Assert.Equal(eGameDifficulty.Hard, SpriteService.Instance!.difficultySelected);
        Assert.False(host.IsShown("TrophyModal"));
        Assert.Equal(["Owls 0", "Bees 0", "Team 3 0"], Board(host).Select(l => $"{l.groupName.Text} {l.groupScore.Text}"));
        Assert.Equal("Owls", host.Text("NextTeamName"));

        host.Tap("GoButton");
        host.Frame();
        Assert.Equal(GameScreens.Game, host.Runtime.CurrentScreen);
    }

    /// <summary>
    /// Hidden lines are left out, so the positions match the teams in playing order.
    /// </summary>
    private static List<GroupScoreboardLine> Board(Quibbix.Headless.HeadlessGame host) =>
        [.. host.Object("Middle").Get<MiddleScene>().groupScoreboardLines.Where(l => l.Obj.IsShown)];

    private static List<string> Gains(Quibbix.Headless.HeadlessGame host) =>
        [.. Board(host).Select(l => l.Obj.Children.Single(c => c.Name == "Gain").Get<Label>().Text)];
}
