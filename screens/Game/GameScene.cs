using System.Globalization;
using Quibbix.Platform;
using Quibbix.Rules;

namespace Quibbix.Screens;

/// <summary>
/// Screen 5, one team's turn: a lead-in countdown from 5, then five words and a countdown from 30 with a
/// warning sound at 3. When the counter has run out, the circle becomes the go-on control; tapping it
/// adds the ticked words to the team's total and passes the turn.
/// </summary>
public sealed class GameScene : Part, IOnStart, IOnFrame, IFrameSchedule
{
    public const string NextState = "Next";
    private const int LeadIn = 5;
    // One more than the clock's first figure: every tick counts down before it shows, so play opens on "30".
    private const int TurnLength = 31;
    private const int WarningAt = 3;

    public required List<GameItem> gameItems;

    /// <summary>One entry per ticked slot: the turn's score is their number.</summary>
    public List<eCategory> selectedCategories = [];

    public required Label timeLeftText;
    public required Label currentTeamNameText;
    public required SceneObject circle;

    private int timeLeft = LeadIn;
    private int nextUpdate = 1;
    private bool isUpdatedScores;
    private bool gameStarted;

    public void OnStart()
    {
        currentTeamNameText.Text = Services.Game.GetCurrentTeamTurn();
        timeLeftText.Text = Decimal(timeLeft);
    }

    /// <summary>Frames before the next whole second change nothing here.</summary>
    public double NextFrameAt => nextUpdate;

    public void OnFrame()
    {
        var now = Runtime.Time;
        if (now < nextUpdate)
        {
            return;
        }
        Log(now.ToString(CultureInfo.InvariantCulture) + ">=" + Decimal(nextUpdate));
        nextUpdate = (int)Math.Floor(now) + 1;
        UpdateEverySecond();
    }

    private void UpdateEverySecond()
    {
        Log(timeLeft);
        if (timeLeft >= 1)
        {
            timeLeft--;
            if (timeLeft == WarningAt && gameStarted)
            {
                Obj.Get<SoundSource>().Play();
            }
            timeLeftText.Text = Decimal(timeLeft);
        }
        else if (gameStarted)
        {
            BeforeGoingNext();
        }
        else
        {
            gameStarted = true;
            timeLeft = TurnLength;
            startGame();
        }
    }

    private void startGame()
    {
        var words = Services.Game.PullFromPool(Services.Sprites.difficultySelected);
        Log("items " + Decimal(words.Count));
        for (var i = 0; i < gameItems.Count && i < words.Count; i++)
        {
            var slot = gameItems[i];
            slot.SetData(words[i]);
            slot.InitToggle(true);
            var toggle = slot.Obj.Get<AllButton>();
            toggle.buttonDeselected += categoryDeselected;
            toggle.buttonSelected += categorySelected;
        }
    }

    private void categorySelected(eCategory category) => selectedCategories.Add(category);

    private void categoryDeselected(eCategory category) => selectedCategories.Remove(category);

    private void BeforeGoingNext()
    {
        circle.Get<Animator>().Play(NextState);
        circle.Get<Button>().Hook(GoNext);
    }

    private void GoNext()
    {
        if (isUpdatedScores)
        {
            return;
        }
        updateGameData();
        isUpdatedScores = true;
        LoadScreen(GameScreens.Middle);
    }

    private void updateGameData()
    {
        Services.Game.UpdateScoreBoard(selectedCategories.Count);
        Services.Game.ProgressTurn();
    }

    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);
}
