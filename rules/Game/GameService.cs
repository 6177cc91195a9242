using Quibbix.Platform;

namespace Quibbix.Rules;

/// <summary>
/// The game in progress: the word pool and its per-turn draw, the teams in playing order, whose turn it
/// is, the score board and the winner. The first one created becomes <see cref="Instance"/> and survives
/// every screen load; a later one destroys its carrier at once. The work is done by <see cref="WordPool"/>
/// and <see cref="ScoreBoard"/>, which need no runtime.
/// </summary>
public sealed class GameService : Part, IOnCreate
{
    private static GameService? _instance;

    private readonly ScoreBoard board = new();
    private WordPool? pool;

    /// <summary>How many times the between-turns screen has started since launch.</summary>
    public int gamesPlayed;

    /// <summary>References to bank entries in random order, less those drawn; absent until built.</summary>
    public List<CategoryItem>? wordsPool
    {
        get => pool?.Entries;
        set => Pool.Entries = value;
    }

    /// <summary>Team names in playing order; absent until registered and after the game is cleared.</summary>
    public List<string>? teams
    {
        get => board.Teams;
        set => board.Teams = value;
    }

    /// <summary>The winning team, or the empty text while nobody has won.</summary>
    public string winner
    {
        get => board.Winner;
        set => board.Winner = value;
    }

    public int indexCurrentTeamPlaying
    {
        get => board.Playing;
        set => board.Playing = value;
    }

    /// <summary>The team that played the last turn and the points it scored; none before a game's first turn.</summary>
    public (string Team, int Points)? lastTurn;

    /// <summary>Each team's total, walked in the order the teams were registered.</summary>
    public OrderedDictionary<string, int> scoreBoard
    {
        get => board.Totals;
        set => board.Totals = value;
    }

    /// <summary>Which phone, if any, holds the turn's words.</summary>
    public TurnHold Hold { get; } = new();

    /// <summary>The shared instance, or none while no game service has claimed it.</summary>
    public static GameService? Instance => _instance;

    private WordPool Pool => pool ??= new WordPool(Runtime.Services.Random, ChosenBank, Runtime.Services.History);

    public void OnCreate() => ClaimShared(ref _instance);

    /// <summary>Builds the pool: every bank entry of the chosen categories, all difficulties, shuffled.</summary>
    public void GetRandomWords() => Pool.Build();

    /// <summary>
    /// The turn's words: refills every pile that holds fewer than three entries, then takes the mix of
    /// <paramref name="difficulty"/> (Easy: 3 easy + 2 medium; Medium: 1 easy + 3 medium + 1 hard;
    /// Hard: 3 medium + 2 hard) and removes what it took from the pool. At most five entries, possibly fewer
    /// or none when the piles cannot supply the mix.
    /// </summary>
    public List<CategoryItem> PullFromPool(eGameDifficulty difficulty) => Pool.Pull(difficulty);

    /// <summary>Every bank entry of the chosen categories with <paramref name="difficulty"/>, shuffled.</summary>
    public List<CategoryItem> GetRandomWordsOfDifficulty(eGameDifficulty difficulty) => Pool.Fresh(difficulty);

    /// <summary>Shuffles <paramref name="_list"/> in place, every order equally likely, and returns it.</summary>
    public List<T> Shuffle<T>(List<T> _list) => Runtime.Services.Random.Shuffle(_list);

    /// <summary>Registers <paramref name="teams"/> at 0 points each, in playing order.</summary>
    /// <remarks>The house rules in the settings at this moment decide the target and the end of the game.</remarks>
    public void InitTeams(List<string> teams)
    {
        var rules = HouseRules.Read(Runtime.Services.Settings, Runtime.Services.Log);
        board.Rule = new WinningRule(rules.TargetScore, rules.FinishRound);
        TurnSeconds = rules.TurnSeconds;
        AllGuessed = rules.AllGuessed;
        board.Register(teams);
        LastTeams = [.. teams];
    }

    /// <summary>The names of the last game's teams in playing order, kept after it is cleared; none before a first game.</summary>
    public IReadOnlyList<string>? LastTeams { get; private set; }

    /// <summary>How long each turn of the game in progress shows its words, in seconds.</summary>
    public int TurnSeconds { get; private set; } = HouseRules.Default.TurnSeconds;

    /// <summary>What a turn of the game in progress does once all its words are ticked.</summary>
    public AllGuessed AllGuessed { get; private set; }

    /// <summary>The total that wins the game in progress.</summary>
    public int TargetScore => board.Rule.Target;

    /// <summary>Whether the teams tied at the top are playing one more round among themselves.</summary>
    public bool IsTieBreak => board.Rule.Tied is not null;

    public string GetCurrentTeamTurn() => board.PlayingTeam();

    /// <summary>Adds <paramref name="score"/> to the playing team's total and looks for a winner.</summary>
    public void UpdateScoreBoard(int score) => board.Add(score);

    /// <summary>Passes the turn to the next team, from the last back to the first, and names it.</summary>
    public string ProgressTurn() => board.PassTurn();

    public int GetTeamScore(string teamName) => board.TotalOf(teamName);

    /// <summary>Clears the game for the next one; <see cref="gamesPlayed"/> and the players' choice stay.</summary>
    public void CleanGame()
    {
        board.Clear();
        pool?.Clear();
        lastTurn = null;
        Hold.Release();
    }

    private Bank ChosenBank() =>
        Runtime.Shared<SpriteService>()?.Bank
        ?? throw new InvalidOperationException("The word pool is built from the chosen categories, but no SpriteService is running.");
}
