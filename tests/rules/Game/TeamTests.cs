namespace Quibbix.Tests.Rules.Game;

public sealed class TeamTests
{
    [Theory]
    [InlineData(1, new[] { "Team 1", "Team 1", "Team 1" })]
    [InlineData(3, new[] { "Team 2", "Team 3", "Team 1", "Team 2" })]
    public void Turns_pass_in_registration_order_and_wrap_to_the_first_team(int teamCount, string[] expectedTurns)
    {
        using var world = new RulesWorld();
        world.Game.InitTeams([.. Enumerable.Range(1, teamCount).Select(n => $"Team {n}")]);
        Assert.Equal("Team 1", world.Game.GetCurrentTeamTurn());

        var turns = expectedTurns.Select(_ => world.Game.ProgressTurn()).ToList();

        Assert.Equal(expectedTurns, turns);
        Assert.Equal(expectedTurns[^1], world.Game.GetCurrentTeamTurn());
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
        using var world = new RulesWorld();
        world.Game.InitTeams(["Team 1", "Team 2"]);
        for (var i = 0; i < totals.Length; i++)
        {
            world.Game.scoreBoard[$"Team {i + 1}"] = totals[i];
        }
        world.Game.indexCurrentTeamPlaying = scoringTeam;

        world.Game.UpdateScoreBoard(score);

        Assert.Equal(winner, world.Game.winner);
        Assert.Equal(totals[scoringTeam] + score, world.Game.GetTeamScore($"Team {scoringTeam + 1}"));
    }

    [Fact]
    public void After_the_winning_turn_the_turn_still_passes_on_and_cleaning_keeps_only_the_visit_count()
    {
        using var world = new RulesWorld(selection: [Quibbix.Rules.eCategory.Food]);
        world.Game.GetRandomWords();
        world.Game.InitTeams(["Team 1", "Team 2", "Team 3"]);
        world.Game.ProgressTurn();
        world.Game.scoreBoard["Team 2"] = 28;
        world.Game.gamesPlayed = 4;

        world.Game.UpdateScoreBoard(2);
        world.Game.ProgressTurn();

        Assert.Equal("Team 2", world.Game.winner);
        Assert.Equal("Team 3", world.Game.GetCurrentTeamTurn());

        world.Game.CleanGame();

        Assert.Equal("", world.Game.winner);
        Assert.Empty(world.Game.scoreBoard);
        Assert.Null(world.Game.teams);
        Assert.Null(world.Game.wordsPool);
        Assert.Equal(0, world.Game.indexCurrentTeamPlaying);
        Assert.Equal(4, world.Game.gamesPlayed);
        Assert.Equal([Quibbix.Rules.eCategory.Food], world.Sprites.selectedCategories);
        Assert.Throws<InvalidOperationException>(() => world.Game.GetCurrentTeamTurn());

        world.Game.InitTeams(["Team 1", "Team 2"]);
        Assert.Equal("Team 1", world.Game.GetCurrentTeamTurn());
        Assert.Equal([("Team 1", 0), ("Team 2", 0)], world.Game.scoreBoard.Select(p => (p.Key, p.Value)));
    }

    [Fact]
    public void A_name_already_on_the_board_stops_registration_at_that_name()
    {
        using var world = new RulesWorld();
        world.Game.InitTeams(["Team 1", "Team 2"]);
        var teams = world.Game.teams;
        world.Game.scoreBoard["Team 1"] = 9;

        Assert.Throws<InvalidOperationException>(() => world.Game.InitTeams(["Team 3", "Team 1", "Team 4"]));

        Assert.Same(teams, world.Game.teams);
        Assert.Equal([("Team 1", 9), ("Team 2", 0), ("Team 3", 0)], world.Game.scoreBoard.Select(p => (p.Key, p.Value)));
    }

    [Fact]
    public void Team_names_match_exactly()
    {
        using var world = new RulesWorld();
        world.Game.InitTeams(["Team 1", "team 1"]);

        Assert.Equal(2, world.Game.scoreBoard.Count);
        Assert.Throws<KeyNotFoundException>(() => world.Game.GetTeamScore("TEAM 1"));
    }

    private static readonly Dictionary<string, Action<Quibbix.Rules.GameService>> TurnOperations = new()
    {
        ["GetCurrentTeamTurn"] = g => g.GetCurrentTeamTurn(),
        ["ProgressTurn"] = g => g.ProgressTurn(),
        ["UpdateScoreBoard"] = g => g.UpdateScoreBoard(1),
    };

    [Theory]
    [InlineData("GetCurrentTeamTurn")]
    [InlineData("ProgressTurn")]
    [InlineData("UpdateScoreBoard")]
    public void Turn_operations_fail_without_teams(string operation)
    {
        using var world = new RulesWorld();
        var act = TurnOperations[operation];

        Assert.Throws<InvalidOperationException>(() => act(world.Game));
        world.Game.InitTeams([]);
        Assert.Throws<InvalidOperationException>(() => act(world.Game));
    }

    [Fact]
    public void Scoring_with_the_playing_index_off_the_list_fails_and_changes_no_total()
    {
        using var world = new RulesWorld();
        world.Game.InitTeams(["Team 1", "Team 2"]);
        world.Game.indexCurrentTeamPlaying = 2;

        Assert.Throws<InvalidOperationException>(() => world.Game.UpdateScoreBoard(5));
        Assert.All(world.Game.scoreBoard.Values, total => Assert.Equal(0, total));
        Assert.Equal("Team 1", world.Game.ProgressTurn());
    }
}
