using System.Globalization;
using Quibbix.Platform;
using Quibbix.Rules;

namespace Quibbix.Screens;

/// <summary>
/// Screen 5, one team's turn: a lead-in countdown from 5, then five words and a countdown from 30 with a
/// warning sound at 3. When the counter has run out, the circle becomes the go-on control; tapping it
/// adds the ticked words to the team's total and passes the turn. The turn's clock stands still while
/// it is paused or the question before closing is up, so the turn goes on exactly where it stopped.
/// </summary>
public sealed class GameScene : Part, IOnStart, IOnFrame, IFrameSchedule
{
    private GameSession Session => new(Runtime);

    public const string NextState = "Next";
    public const string GetReady = "Get ready, ";
    public const string Go = "Go!";
    private const int LeadIn = 5;
    private const int WarningAt = 3;

    public required List<GameItem> gameItems;

    /// <summary>One entry per ticked slot: the turn's score is their number.</summary>
    public List<eCategory> selectedCategories = [];

    public required Label timeLeftText;
    public required Label currentTeamNameText;
    public required SceneObject circle;

    /// <summary>Says whose turn is coming during the lead-in, and "Go!" as the words appear.</summary>
    public Label? leadInText;

    /// <summary>Covers the words while the turn is paused.</summary>
    public SceneObject? pauseCard;

    /// <summary>The pause control; it goes once time is up, when there is no clock left to stop.</summary>
    public SceneObject? pauseButton;

    public SoundSource? timeUpSound;

    private readonly TurnClock clock = new(LeadIn, WarningAt);
    private bool isUpdatedScores;
    private double focusLostSeen;

    public void OnStart()
    {
        var team = Session.Game.GetCurrentTeamTurn();
        currentTeamNameText.Text = team;
        timeLeftText.Text = Decimal(timeLeft);
        if (leadInText is not null)
        {
            leadInText.Text = GetReady + team;
        }
        focusLostSeen = Runtime.FocusLostAt;
    }

    /// <summary>Whether the turn is paused: its clock stopped and its words covered.</summary>
    public bool IsPaused => clock.IsPaused;

    /// <summary>Frames before the next whole second of the turn's clock change nothing here; none while it stands still.</summary>
    public double NextFrameAt => IsHeld ? double.PositiveInfinity : clock.NextTickAt(Runtime.Time);

    // The counter, the second of the next tick and whether play has begun, as the clock keeps them.
    private int timeLeft => clock.TimeLeft;

    private int nextUpdate => clock.NextTick;

    private bool gameStarted => clock.HasStarted;

    private bool IsHeld => clock.IsPaused || Runtime.IsAskingToClose;

    public void OnFrame()
    {
        if (Runtime.FocusLostAt != focusLostSeen)
        {
            focusLostSeen = Runtime.FocusLostAt;
            // The players looked away from the window mid-turn: their seconds must not run on without them.
            Pause(focusLostSeen);
        }
        if (IsHeld)
        {
            clock.Hold(Runtime.Time);
            return;
        }
        clock.Release(Runtime.Time);
        var now = clock.TurnTime(Runtime.Time);
        if (!clock.IsDue(now))
        {
            return;
        }
        Log(now.ToString(CultureInfo.InvariantCulture) + ">=" + Decimal(nextUpdate));
        UpdateEverySecond(now);
    }

    /// <summary>Stops the turn's clock and covers the words; nothing happens once time is up.</summary>
    public void Pause() => Pause(Runtime.Services.Time.Seconds);

    private void Pause(double at)
    {
        if (isUpdatedScores || !clock.Pause(at))
        {
            return;
        }
        foreach (var slot in gameItems)
        {
            slot.Obj.Hide();
        }
        pauseCard?.Show();
    }

    /// <summary>Uncovers the words and lets the clock run on from where it stopped.</summary>
    public void Resume()
    {
        if (!clock.Resume(Runtime.Services.Time.Seconds, stillHeld: Runtime.IsAskingToClose))
        {
            return;
        }
        pauseCard?.Hide();
        foreach (var slot in gameItems)
        {
            slot.Obj.Show();
        }
    }

    /// <summary>Ends the game from the pause: nothing of this turn counts, and the menu comes back.</summary>
    public void LeaveGame()
    {
        if (isUpdatedScores)
        {
            return;
        }
        isUpdatedScores = true;
        Session.EndGame();
        LoadScreen(GameScreens.Menu);
    }

    private void UpdateEverySecond(double now)
    {
        Log(timeLeft);
        switch (clock.Tick(now, Session.Game.TurnSeconds))
        {
            case TurnTick.Started:
                startGame();
                break;
            case TurnTick.TimeUp:
                timeUpSound?.Play();
                pauseButton?.Hide();
                BeforeGoingNext(first: true);
                break;
            case TurnTick.StillTimeUp:
                BeforeGoingNext(first: false);
                break;
            case TurnTick.Warning:
                Obj.Get<SoundSource>().Play();
                ShowCount();
                break;
            default:
                ShowCount();
                break;
        }
    }

    private void ShowCount()
    {
        timeLeftText.Text = Decimal(timeLeft);
        if (gameStarted && leadInText is not null)
        {
            leadInText.Text = "";
        }
    }

    private void startGame()
    {
        var words = Session.DrawTurn();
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
        if (leadInText is not null)
        {
            leadInText.Text = Go;
        }
    }

    private void categorySelected(eCategory category) => selectedCategories.Add(category);

    private void categoryDeselected(eCategory category) => selectedCategories.Remove(category);

    private void BeforeGoingNext(bool first)
    {
        circle.Get<Animator>().Play(NextState);
        // Hooked once: a later tick only shows the go-on again, so one tap runs it once.
        if (first)
        {
            circle.Get<Button>().Hook(GoNext);
        }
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

    private void updateGameData() => Session.EndTurn(selectedCategories.Count);

    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);
}
