namespace Quibbix.Rules;

/// <summary>
/// Who has won and who plays next. Usually the game ends as soon as a total reaches the target. When
/// the round is finished, the teams after the first to reach it still play their turn, the highest total
/// then wins, and teams tied at the top play one more round among themselves until one leads.
/// </summary>
public sealed class WinningRule(int target, bool finishRound)
{
    private List<int>? tied;
    private bool reached;

    public int Target => target;

    public bool FinishRound => finishRound;

    /// <summary>The places of the teams in a round among the tied, in playing order; none outside one.</summary>
    public IReadOnlyList<int>? Tied => tied;

    /// <summary>
    /// The winner once the team at <paramref name="played"/> has played and <paramref name="totals"/> holds
    /// its new total; the empty text while the game goes on.
    /// </summary>
    public string getWinner(IReadOnlyList<KeyValuePair<string, int>> totals, int played)
    {
        if (!finishRound)
        {
            // The last team in registration order at the target, as the game always did.
            var result = "";
            foreach (var (team, total) in totals)
            {
                if (total >= target)
                {
                    result = team;
                }
            }
            return result;
        }

        reached |= totals[played].Value >= target;
        var playing = tied ?? [.. Enumerable.Range(0, totals.Count)];
        if (!reached || played != playing[^1])
        {
            return "";
        }
        var best = playing.Max(place => totals[place].Value);
        var leaders = playing.Where(place => totals[place].Value == best).ToList();
        if (leaders.Count == 1)
        {
            tied = null;
            return totals[leaders[0]].Key;
        }
        tied = leaders;
        return "";
    }

    /// <summary>The place of the team that plays after the one at <paramref name="current"/>, of <paramref name="count"/> teams.</summary>
    public int Next(int current, int count)
    {
        if (tied is null)
        {
            return current < count - 1 ? current + 1 : 0;
        }
        foreach (var place in tied)
        {
            if (place > current)
            {
                return place;
            }
        }
        return tied[0];
    }
}
