using Quibbix.Platform;
using Quibbix.Rules;

namespace Quibbix.Screens;

/// <summary>
/// The run's game as every screen reaches it: the two services that screen 0's data carries and that
/// claimed this run's place, and the operations by which a screen changes them. A controller reads the
/// services' public fields freely, but changes the game only through these operations. Missing a service
/// is a fault in a screen's data; it fails here, where a screen reaches for it, with what is missing.
/// </summary>
public readonly struct GameSession(Runtime runtime)
{
    public GameService Game =>
        runtime.Shared<GameService>() ?? throw new InvalidOperationException("No GameService is running: screen 0's data must carry one before any screen uses it.");

    public SpriteService Words =>
        runtime.Shared<SpriteService>() ?? throw new InvalidOperationException("No SpriteService is running: screen 0's data must carry one before any screen uses it.");

    /// <summary>The players' own packs; none while no word service runs yet.</summary>
    public IReadOnlyList<PackReading> Packs => runtime.Shared<SpriteService>()?.Packs ?? [];

    /// <summary>Which phone holds the turn's words: phones take them, the shared screen takes them back.</summary>
    public TurnHold Hold => Game.Hold;

    /// <summary>Whether a team has reached the target in the game in progress.</summary>
    public bool HasWinner => !string.IsNullOrEmpty(Game.winner);

    /// <summary>Keeps the players' choice of categories and packs for the games to come.</summary>
    public void ChooseWords(List<eCategory> categories, List<string> packs)
    {
        Words.selectedCategories = categories;
        Words.SelectedPacks = packs;
    }

    /// <summary>Keeps the difficulty and builds the game's word pool from the chosen words.</summary>
    public void ChooseDifficulty(eGameDifficulty difficulty)
    {
        Words.difficultySelected = difficulty;
        Game.GetRandomWords();
    }

    /// <summary>Registers the teams, in playing order, at 0 points each.</summary>
    public void StartTeams(List<string> teams) => Game.InitTeams(teams);

    /// <summary>Counts one more showing of the board between turns.</summary>
    public void CountBoardShown() => Game.gamesPlayed++;

    /// <summary>The turn's words, at the chosen difficulty, taken from the pool.</summary>
    public List<CategoryItem> DrawTurn() => Game.PullFromPool(Words.difficultySelected);

    /// <summary>Adds the turn's <paramref name="points"/> to the playing team, remembers them for the board, and passes the turn.</summary>
    public void EndTurn(int points)
    {
        var game = Game;
        game.lastTurn = (game.GetCurrentTeamTurn(), points);
        game.UpdateScoreBoard(points);
        game.ProgressTurn();
    }

    /// <summary>The team that played the last turn and its points, once: a later look finds none.</summary>
    public (string Team, int Points)? TakeLastTurn()
    {
        var game = Game;
        var last = game.lastTurn;
        game.lastTurn = null;
        return last;
    }

    /// <summary>Clears the game in progress; the players' choice and the board's count stay.</summary>
    public void EndGame() => Game.CleanGame();

    /// <summary>After a won game, the same teams in the same order play again from 0 with a fresh pool; false otherwise.</summary>
    public bool Rematch()
    {
        var game = Game;
        if (!HasWinner || game.teams is not { } teams)
        {
            return false;
        }
        List<string> same = [.. teams];
        game.CleanGame();
        game.GetRandomWords();
        game.InitTeams(same);
        return true;
    }
}
