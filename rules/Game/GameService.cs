using Quibbix.Platform;

namespace Quibbix.Rules;

/// <summary>
/// The game in progress: the word pool and its per-turn draw, the teams in playing order, whose turn it
/// is, the score board and the winner. The first one created becomes <see cref="Instance"/> and survives
/// every screen load; a later one destroys its carrier at once.
/// </summary>
public sealed class GameService : Part, IOnCreate
{
    private const int LowPile = 3;
    private const int WinningScore = 30;

    private static GameService? _instance;

    /// <summary>References to bank entries in random order, less those drawn; absent until built.</summary>
    public List<CategoryItem>? wordsPool;

    /// <summary>Team names in playing order; absent until registered and after the game is cleared.</summary>
    public List<string>? teams;

    /// <summary>The winning team, or the empty text while nobody has won.</summary>
    public string winner = "";

    /// <summary>How many times the between-turns screen has started since launch.</summary>
    public int gamesPlayed;

    public int indexCurrentTeamPlaying;

    /// <summary>Each team's total, walked in the order the teams were registered.</summary>
    public OrderedDictionary<string, int> scoreBoard = new(StringComparer.Ordinal);

    /// <summary>The shared instance, or none while no game service has claimed it.</summary>
    public static GameService? Instance => _instance;

    public void OnCreate()
    {
        if (IsLive(_instance) && _instance != this)
        {
            Runtime.Destroy(Obj);
            return;
        }
        _instance = this;
        Runtime.KeepAcrossLoads(Obj);
    }

    /// <summary>Builds the pool: every bank entry of the chosen categories, all difficulties, shuffled.</summary>
    public void GetRandomWords()
    {
        var sprites = SpriteService.Instance
            ?? throw new InvalidOperationException("The word pool is built from the chosen categories, but no SpriteService is running.");
        var selection = SelectionOf(sprites);
        var pool = new List<CategoryItem>();
        foreach (var item in sprites.words)
        {
            if (IsSelected(item, selection))
            {
                pool.Add(item);
            }
        }
        wordsPool = Shuffle(pool);
    }

    /// <summary>
    /// The turn's words: refills every pile that holds fewer than three entries, then takes the mix of
    /// <paramref name="difficulty"/> (Easy: 3 easy + 2 medium; Medium: 1 easy + 3 medium + 1 hard;
    /// Hard: 3 medium + 2 hard) and removes what it took from the pool. At most five entries, possibly fewer
    /// or none when the piles cannot supply the mix.
    /// </summary>
    public List<CategoryItem> PullFromPool(eGameDifficulty difficulty)
    {
        if (wordsPool is null)
        {
            throw new InvalidOperationException("There is no word pool to draw from: build it with GetRandomWords first.");
        }
        var itemsToPull = new List<CategoryItem>(5);
        var (easy, medium, hard) = Piles();
        var easyLow = easy.Count < LowPile;
        var mediumLow = medium.Count < LowPile;
        var hardLow = hard.Count < LowPile;
        if (easyLow)
        {
            fillPile(eGameDifficulty.Easy);
        }
        if (mediumLow)
        {
            fillPile(eGameDifficulty.Medium);
        }
        if (hardLow)
        {
            fillPile(eGameDifficulty.Hard);
        }
        if (easyLow || mediumLow || hardLow)
        {
            (easy, medium, hard) = Piles();
        }

        switch (difficulty)
        {
            case eGameDifficulty.Easy:
                Take(easy, 3, itemsToPull);
                Take(medium, 2, itemsToPull);
                break;
            case eGameDifficulty.Medium when easy.Count >= 1 && medium.Count >= 3 && hard.Count >= 1:
                Take(easy, 1, itemsToPull);
                Take(medium, 3, itemsToPull);
                Take(hard, 1, itemsToPull);
                break;
            case eGameDifficulty.Hard when medium.Count >= 3 && hard.Count >= 2:
                Take(medium, 3, itemsToPull);
                Take(hard, 2, itemsToPull);
                break;
            default:
                break;
        }

        wordsPool.RemoveAll(entry => ContainsEntry(itemsToPull, entry));
        return itemsToPull;
    }

    /// <summary>Every bank entry of the chosen categories with <paramref name="difficulty"/>, shuffled.</summary>
    public List<CategoryItem> GetRandomWordsOfDifficulty(eGameDifficulty difficulty)
    {
        var sprites = SpriteService.Instance
            ?? throw new InvalidOperationException("The word pool is built from the chosen categories, but no SpriteService is running.");
        var selection = SelectionOf(sprites);
        var items = new List<CategoryItem>();
        foreach (var item in sprites.words)
        {
            if (item.difficulty == difficulty && IsSelected(item, selection))
            {
                items.Add(item);
            }
        }
        return Shuffle(items);
    }

    /// <summary>Shuffles <paramref name="_list"/> in place, every order equally likely, and returns it.</summary>
    public List<T> Shuffle<T>(List<T> _list)
    {
        var random = Runtime.Services.Random;
        for (var index = 0; index < _list.Count; index++)
        {
            var kept = _list[index];
            var j = random.Range(index, _list.Count);
            _list[index] = _list[j];
            _list[j] = kept;
        }
        return _list;
    }

    /// <summary>Registers <paramref name="teams"/> at 0 points each, in playing order.</summary>
    public void InitTeams(List<string> teams)
    {
        foreach (var name in teams)
        {
            if (!scoreBoard.TryAdd(name, 0))
            {
                throw new InvalidOperationException($"'{name}' is already on the score board.");
            }
        }
        this.teams = teams;
    }

    public string GetCurrentTeamTurn() => TeamAt(indexCurrentTeamPlaying);

    /// <summary>Adds <paramref name="score"/> to the playing team's total and looks for a winner.</summary>
    public void UpdateScoreBoard(int score)
    {
        var team = TeamAt(indexCurrentTeamPlaying);
        scoreBoard[team] += score;
        winner = getWinner();
    }

    /// <summary>Passes the turn to the next team, from the last back to the first, and names it.</summary>
    public string ProgressTurn()
    {
        var count = RegisteredTeams().Count;
        indexCurrentTeamPlaying = indexCurrentTeamPlaying < count - 1 ? indexCurrentTeamPlaying + 1 : 0;
        return TeamAt(indexCurrentTeamPlaying);
    }

    public int GetTeamScore(string teamName) => scoreBoard[teamName];

    /// <summary>Clears the game for the next one; <see cref="gamesPlayed"/> and the players' choice stay.</summary>
    public void CleanGame()
    {
        scoreBoard = new OrderedDictionary<string, int>(StringComparer.Ordinal);
        indexCurrentTeamPlaying = 0;
        wordsPool = null;
        teams = null;
        winner = "";
    }

    /// <summary>Refills the pile of <paramref name="difficulty"/> with all of its entries and reshuffles the pool.</summary>
    private void fillPile(eGameDifficulty difficulty)
    {
        var refilled = new List<CategoryItem>();
        foreach (var item in wordsPool!)
        {
            if (item.difficulty != difficulty)
            {
                refilled.Add(item);
            }
        }
        refilled.AddRange(GetRandomWordsOfDifficulty(difficulty));
        wordsPool = Shuffle(refilled);
    }

    /// <summary>The last team in registration order with at least the winning score, or "".</summary>
    private string getWinner()
    {
        var result = "";
        foreach (var (team, total) in scoreBoard)
        {
            if (total >= WinningScore)
            {
                result = team;
            }
        }
        return result;
    }

    private (List<CategoryItem> Easy, List<CategoryItem> Medium, List<CategoryItem> Hard) Piles() =>
        (PileOf(eGameDifficulty.Easy), PileOf(eGameDifficulty.Medium), PileOf(eGameDifficulty.Hard));

    private List<CategoryItem> PileOf(eGameDifficulty difficulty)
    {
        var pile = new List<CategoryItem>();
        foreach (var item in wordsPool!)
        {
            if (item.difficulty == difficulty)
            {
                pile.Add(item);
            }
        }
        return pile;
    }

    private List<string> RegisteredTeams() =>
        teams ?? throw new InvalidOperationException("No teams are registered.");

    private string TeamAt(int index)
    {
        var registered = RegisteredTeams();
        if (index < 0 || index >= registered.Count)
        {
            throw new InvalidOperationException($"There is no team at place {index} of {registered.Count}.");
        }
        return registered[index];
    }

    private static void Take(List<CategoryItem> pile, int count, List<CategoryItem> into)
    {
        for (var i = 0; i < count && i < pile.Count; i++)
        {
            into.Add(pile[i]);
        }
    }

    private static bool ContainsEntry(List<CategoryItem> items, CategoryItem entry)
    {
        foreach (var item in items)
        {
            if (ReferenceEquals(item, entry))
            {
                return true;
            }
        }
        return false;
    }

    private static List<eCategory> SelectionOf(SpriteService sprites) =>
        sprites.selectedCategories
        ?? throw new InvalidOperationException("No categories have been chosen: the word pool cannot be built.");

    private static bool IsSelected(CategoryItem item, List<eCategory> selection)
    {
        foreach (var category in item.categories)
        {
            if (selection.Contains(category))
            {
                return true;
            }
        }
        return false;
    }
}
