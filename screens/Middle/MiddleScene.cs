using System.Globalization;
using Quibbix.Platform;

namespace Quibbix.Screens;

/// <summary>
/// Screen 4, between turns: the score board and the next team. After a winning turn it announces the
/// winner, then turns into the end-of-game view, and its go-on control clears the game.
/// </summary>
public sealed class MiddleScene : Part, IOnStart
{
    private GameSession Session => new(Runtime);

    public required List<GroupScoreboardLine> groupScoreboardLines;
    public required Label nextTeamPlayingName;
    public required Label secondaryText;
    public required Label explainText;
    public required GameItem gameButton;
    public required TrophyAnnounce trophyModal;

    /// <summary>Offered in the end-of-game view: the same teams, categories and difficulty, from 0.</summary>
    public SceneObject? rematchButton;

    /// <summary>What wins this game, over the board.</summary>
    public Label? goalText;

    /// <summary>The way back to the menu while the game runs; gone once it is won.</summary>
    public SceneObject? menuButton;

    /// <summary>Asks before the menu ends the game; hidden until then.</summary>
    public SceneObject? leaveQuestion;

    public void OnStart()
    {
        Session.CountBoardShown();
        var game = Session.Game;
        if (HasWinner)
        {
            trophyModal.Init(game.winner);
            trophyModal.Obj.Show();
            trophyModal.continueButton.Hook(closeTrophyModal);
        }
        menuButton?.SetShown(!HasWinner);
        nextTeamPlayingName.Text = game.GetCurrentTeamTurn();
        if (goalText is not null)
        {
            goalText.Text = game.IsTieBreak
                ? "Tied at the top: one more round"
                : $"First to {game.TargetScore.ToString(CultureInfo.InvariantCulture)}";
        }
        var teams = game.teams!;
        for (var i = 0; i < teams.Count; i++)
        {
            Log(i);
            groupScoreboardLines[i].SetName(teams[i]);
            groupScoreboardLines[i].SetScore(game.GetTeamScore(teams[i]));
        }
        for (var i = teams.Count; i < groupScoreboardLines.Count; i++)
        {
            groupScoreboardLines[i].Obj.Hide();
        }
    }

    /// <summary>Starts the next turn, or clears the finished game and returns to the menu.</summary>
    public void StartGame()
    {
        if (HasWinner)
        {
            Session.EndGame();
            LoadScreen(GameScreens.Menu);
        }
        else
        {
            LoadScreen(GameScreens.Game);
        }
    }

    /// <summary>Asks whether to leave the game for the menu.</summary>
    public void AskToLeave()
    {
        if (!HasWinner)
        {
            leaveQuestion?.Show();
        }
    }

    /// <summary>Keeps playing: the question goes and the board is as it was.</summary>
    public void Stay() => leaveQuestion?.Hide();

    /// <summary>Ends the game unfinished and opens the menu.</summary>
    public void LeaveGame()
    {
        if (HasWinner || Session.Game.teams is null)
        {
            return;
        }
        Session.EndGame();
        LoadScreen(GameScreens.Menu);
    }

    /// <summary>A new game with the same teams in the same order and the same choice of words, opening on its board.</summary>
    public void PlayAgain()
    {
        if (Session.Rematch())
        {
            LoadScreen(GameScreens.Middle);
        }
    }

    private bool HasWinner => Session.HasWinner;

    private void closeTrophyModal()
    {
        trophyModal.Obj.Hide();
        setEndGameContent();
    }

    private void setEndGameContent()
    {
        if (gameButton.Obj.FindBelow<Label>() is { } caption)
        {
            caption.Text = "Finish";
        }
        nextTeamPlayingName.Text = Session.Game.winner;
        secondaryText.Text = "Have won!";
        explainText.Obj.Hide();
        rematchButton?.Show();
    }
}
