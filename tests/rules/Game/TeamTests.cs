/*
 * Checks the score board: how turns pass, who wins, and what happens with bad names, no teams or a
 * playing index off the list. Tests register teams, may set Totals or Playing directly to reach a
 * state, then call one operation. Teams gives the turn order and Totals the scores by name.
 */
using Quibbix.Rules;

namespace Quibbix.Tests.Rules.Game;

public sealed class TeamTests
{
    [Theory]
    [InlineData(1, new[] { "Team 1", "Team 1", "Team 1" })]
    [InlineData(3, new[] { "Team 2", "Team 3", "Team 1", "Team 2" })]
    public void Turns_pass_in_registration_order_and_wrap_to_the_first_team(int teamCount, string[] expectedTurns)
    {
        var world = new RulesWorld();
        world.Board.Register([.. Enumerable.Range(1, teamCount).Select(n => $"Team {n}")]);
        Assert.Equal("Team 1", world.Board.PlayingTeam());

        // ToList runs each PassTurn once, here. Left lazy, the turns would pass only when the
        // sequence was read, and again on each reading.
        var turns = expectedTurns.Select(_ => world.Board.PassTurn()).ToList();

        Assert.Equal(expectedTurns, turns);
        Assert.Equal(expectedTurns[^1], world.Board.PlayingTeam());
    }

    // Totals on the board, in registration order, then the team that scores and its score.
    [Theory]
    [InlineData(new[] { 27, 0 }, 0, 3, "Team 1")]
    [InlineData(new[] { 26, 0 }, 0, 3, "")]
    [InlineData(new[] { 29, 12 }, 1, 0, "")]
    [InlineData(new[] { 31, 25 }, 1, 5, "Team 2")]
    [InlineData(new[] { 31, 0 }, 1, 0, "Team 1")]
    public void The_winner_is_the_last_team_in_registration_order_at_thirty_or_more(
        int[] totals, int scoringTeam, int score, string winner)
    {
        var world = new RulesWorld();
        world.Board.Register(["Team 1", "Team 2"]);
        for (var i = 0; i < totals.Length; i++)
        {
            world.Board.Totals[$"Team {i + 1}"] = totals[i];
        }
        world.Board.Playing = scoringTeam;

        // The whole board is judged after adding, not just the scoring team. With totals 31 and
        // 25, five points give 31 and 30, and Team 2 wins as the later one despite its lower
        // total; with 31 and 0, a score of 0 for Team 2 makes Team 1 the winner.
        world.Board.Add(score);

        Assert.Equal(winner, world.Board.Winner);
        Assert.Equal(totals[scoringTeam] + score, world.Board.TotalOf($"Team {scoringTeam + 1}"));
    }

    [Fact]
    public void A_name_already_on_the_board_stops_registration_at_that_name()
    {
        var world = new RulesWorld();
        world.Board.Register(["Team 1", "Team 2"]);
        var teams = world.Board.Teams;
        world.Board.Totals["Team 1"] = 9;

        // Names go onto the board one by one: Team 3 gets its 0, Team 1 fails and keeps its 9, and
        // Team 4 is never reached. The team list is not replaced, so Team 3 has a total but no
        // turn.
        Assert.Throws<InvalidOperationException>(() => world.Board.Register(["Team 3", "Team 1", "Team 4"]));

        Assert.Same(teams, world.Board.Teams);
        Assert.Equal([("Team 1", 9), ("Team 2", 0), ("Team 3", 0)], world.Board.Totals.Select(p => (p.Key, p.Value)));
    }

    [Fact]
    public void Team_names_match_exactly()
    {
        var world = new RulesWorld();
        world.Board.Register(["Team 1", "team 1"]);

        Assert.Equal(2, world.Board.Totals.Count);
        Assert.Throws<KeyNotFoundException>(() => world.Board.TotalOf("TEAM 1"));
    }

    /// <summary>
    /// Attribute arguments must be constants, so the rows carry a name and this table supplies the
    /// call.
    /// </summary>
    private static readonly Dictionary<string, Action<ScoreBoard>> TurnOperations = new()
    {
        ["PlayingTeam"] = b => b.PlayingTeam(),
        ["PassTurn"] = b => b.PassTurn(),
        ["Add"] = b => b.Add(1),
    };

    [Theory]
    [InlineData("PlayingTeam")]
    [InlineData("PassTurn")]
    [InlineData("Add")]
    public void Turn_operations_fail_without_teams(string operation)
    {
        var world = new RulesWorld();
        var act = TurnOperations[operation];

        Assert.Throws<InvalidOperationException>(() => act(world.Board));
        // An empty registration must fail in the same way as none at all.
        world.Board.Register([]);
        Assert.Throws<InvalidOperationException>(() => act(world.Board));
    }

    [Fact]
    public void Scoring_with_the_playing_index_off_the_list_fails_and_changes_no_total()
    {
        var world = new RulesWorld();
        world.Board.Register(["Team 1", "Team 2"]);
        // Valid indexes are 0 and 1, so this is one past the end.
        world.Board.Playing = 2;

        Assert.Throws<InvalidOperationException>(() => world.Board.Add(5));
        Assert.All(world.Board.Totals.Values, total => Assert.Equal(0, total));
        // An index past the end goes to the first team: a plain (2 + 1) % 2 would give 1, which is
        // Team 2.
        Assert.Equal("Team 1", world.Board.PassTurn());
    }
}
