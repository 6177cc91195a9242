/*
 * Plays whole games against WinningRule, one turn per score, and checks both the order of teams
 * and the winner. Each turn adds to the current team's total, asks getWinner, then asks Next who
 * plays. Next is given no totals, so the rule itself must remember a tie that getWinner found, and
 * the two calls must keep this order.
 */
using Quibbix.Rules;

namespace Quibbix.Tests.Rules.Game;

public sealed class WinningRuleTests
{
    // Each row: teams, whether the round is finished, the target, each turn's score in playing order;
    // then the teams that played, in order, and the winner after the last turn.
    [Theory]
    [InlineData(2, false, 30, "30", "1", "Team 1")]
    [InlineData(2, false, 10, "5,9,5", "1,2,1", "Team 1")]
    [InlineData(3, false, 30, "10,30", "1,2", "Team 2")]
    [InlineData(2, true, 30, "30,5", "1,2", "Team 1")]
    [InlineData(3, true, 30, "10,30,31", "1,2,3", "Team 3")]
    [InlineData(3, true, 30, "0,0,30", "1,2,3", "Team 3")]
    [InlineData(1, true, 30, "29,1", "1,1", "Team 1")]
    [InlineData(2, true, 10, "10,12", "1,2", "Team 2")]
    [InlineData(2, true, 30, "30,30,2,1", "1,2,1,2", "Team 1")]
    [InlineData(3, true, 30, "31,31,5,0,3", "1,2,3,1,2", "Team 2")]
    [InlineData(2, true, 30, "30,30,1,1,0,2", "1,2,1,2,1,2", "Team 2")]
    [InlineData(4, true, 30, "30,0,30,30,1,0,1,2,0", "1,2,3,4,1,3,4,1,4", "Team 1")]
    public void The_game_ends_by_its_rule_and_a_tie_plays_on_among_the_tied(int teams, bool finishRound, int target, string scores, string played, string winner)
    {
        var rule = new WinningRule(target, finishRound);
        var totals = Enumerable.Range(1, teams).Select(i => new KeyValuePair<string, int>($"Team {i}", 0)).ToList();
        var order = new List<int>();
        var current = 0;
        var won = "";
        var turns = scores.Split(',').Select(int.Parse).ToList();
        for (var turn = 0; turn < turns.Count; turn++)
        {
            // A game that ends before its last listed score fails here.
            Assert.Equal("", won);
            order.Add(current + 1);
            totals[current] = new(totals[current].Key, totals[current].Value + turns[turn]);
            // With 30,0,30,30 after the round, teams 1, 3 and 4 play on; 1,0,1 leaves teams 1 and
            // 4 at 31, and 2,0 gives Team 1 the game by 33 to 31.
            won = rule.getWinner(totals, current);
            current = rule.Next(current, teams);
        }

        Assert.Equal(played, string.Join(",", order));
        Assert.Equal(winner, won);
    }
}
