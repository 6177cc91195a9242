namespace Quibbix.Rules;

/// <summary>The teams in playing order, whose turn it is, each team's total and the winner.</summary>
public sealed class ScoreBoard
{
    public const int WinningScore = 30;

    /// <summary>Team names in playing order; absent until registered and after <see cref="Clear"/>.</summary>
    public List<string>? Teams { get; set; }

    /// <summary>Each team's total, walked in the order the teams were registered.</summary>
    public OrderedDictionary<string, int> Totals { get; set; } = new(StringComparer.Ordinal);

    /// <summary>The playing team's place in <see cref="Teams"/>.</summary>
    public int Playing { get; set; }

    /// <summary>The winning team, or the empty text while nobody has won.</summary>
    public string Winner { get; set; } = "";

    /// <summary>When the game is won and who plays next; usually the first to the winning score wins at once.</summary>
    public WinningRule Rule { get; set; } = new(WinningScore, finishRound: false);

    /// <summary>Registers <paramref name="teams"/> at 0 points each, in playing order.</summary>
    /// <exception cref="InvalidOperationException">A name is already on the board; the names before it stay added.</exception>
    public void Register(List<string> teams)
    {
        foreach (var name in teams)
        {
            if (!Totals.TryAdd(name, 0))
            {
                throw new InvalidOperationException($"'{name}' is already on the score board.");
            }
        }
        Teams = teams;
    }

    public string PlayingTeam() => TeamAt(Playing);

    /// <summary>Adds <paramref name="score"/> to the playing team's total and looks for a winner.</summary>
    public void Add(int score)
    {
        var team = TeamAt(Playing);
        Totals[team] += score;
        Winner = Rule.getWinner(Totals, Playing);
    }

    /// <summary>Passes the turn to the next team, from the last back to the first, and names it.</summary>
    public string PassTurn()
    {
        var count = Registered().Count;
        Playing = Rule.Next(Playing, count);
        return TeamAt(Playing);
    }

    public int TotalOf(string team) => Totals[team];

    public void Clear()
    {
        Totals = new OrderedDictionary<string, int>(StringComparer.Ordinal);
        Playing = 0;
        Teams = null;
        Winner = "";
        Rule = new WinningRule(Rule.Target, Rule.FinishRound);
    }

    private List<string> Registered() =>
        Teams ?? throw new InvalidOperationException("No teams are registered.");

    private string TeamAt(int index)
    {
        var registered = Registered();
        if (index < 0 || index >= registered.Count)
        {
            throw new InvalidOperationException($"There is no team at place {index} of {registered.Count}.");
        }
        return registered[index];
    }
}
