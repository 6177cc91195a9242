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
    /// <summary>What a face-down card shows while a phone holds the words.</summary>
    public const string FaceDownText = "On the phone";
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

    /// <summary>Raised whenever something a phone shows has changed: a second, a tick, the words, time up.</summary>
    public Action? Changed;

    private int timeLeft = LeadIn;
    private int nextUpdate = 1;
    private bool isUpdatedScores;
    private bool gameStarted;
    private bool timeIsUp;
    private bool paused;

    // The turn's clock is the runtime's less every second it stood still.
    private double heldSeconds;
    private double? heldSince;
    private double focusLostSeen;
    private List<CategoryItem> words = [];
    private bool faceDown;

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
        Changed?.Invoke();
    }

    /// <summary>The turn's words, once drawn.</summary>
    public IReadOnlyList<CategoryItem> Words => words;

    /// <summary>Whether the words are drawn and can be ticked.</summary>
    public bool WordsUp => gameStarted;

    public bool TimeIsUp => timeIsUp;

    /// <summary>Whether the turn has been scored or left, so nothing more of it counts.</summary>
    public bool IsOver => isUpdatedScores;

    /// <summary>The figure the clock shows: the lead-in's, then the turn's.</summary>
    public int SecondsLeft => gameStarted ? Math.Min(timeLeft, Session.Game.TurnSeconds) : timeLeft;

    public bool IsTicked(int slot) => slot < gameItems.Count && gameItems[slot].Obj.Get<AllButton>().IsSelected;

    /// <summary>Whether the cards are face down, numbered and ticked but without their words, for the words are on a phone.</summary>
    public bool FaceDown
    {
        get => faceDown;
        set
        {
            faceDown = value;
            for (var i = 0; i < gameItems.Count && i < words.Count; i++)
            {
                ShowWord(i);
            }
        }
    }

    /// <summary>Ticks or unticks word <paramref name="slot"/> as a click on it would; why not, when it cannot.</summary>
    public string? SetTick(int slot, bool on)
    {
        if (!gameStarted || slot >= words.Count || slot >= gameItems.Count)
        {
            return "The words are not up yet.";
        }
        if (paused)
        {
            return "The turn is paused.";
        }
        var toggle = gameItems[slot].Obj.Get<AllButton>();
        if (toggle.IsSelected != on)
        {
            toggle.ToggleSelect();
        }
        return null;
    }

    /// <summary>Goes on after time is up, as the circle does; why not, before.</summary>
    public string? GoOn()
    {
        if (!timeIsUp)
        {
            return "Time is not up yet.";
        }
        GoNext();
        return null;
    }
    /// <summary>Whether the turn is paused: its clock stopped and its words covered.</summary>
    public bool IsPaused => paused;

    /// <summary>Frames before the next whole second of the turn's clock change nothing here; none while it stands still.</summary>
    public double NextFrameAt => IsHeld ? double.PositiveInfinity : nextUpdate + heldSeconds + (heldSince is { } since ? Runtime.Time - since : 0);

    private bool IsHeld => paused || Runtime.IsAskingToClose;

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
            heldSince ??= Runtime.Time;
            return;
        }
        if (heldSince is { } since)
        {
            heldSeconds += Runtime.Time - since;
            heldSince = null;
        }
        var now = Runtime.Time - heldSeconds;
        if (now < nextUpdate)
        {
            return;
        }
        Log(now.ToString(CultureInfo.InvariantCulture) + ">=" + Decimal(nextUpdate));
        nextUpdate = (int)Math.Floor(now) + 1;
        UpdateEverySecond();
    }

    /// <summary>Stops the turn's clock and covers the words; nothing happens once time is up.</summary>
    public void Pause() => Pause(Runtime.Services.Time.Seconds);

    private void Pause(double at)
    {
        if (paused || timeIsUp || isUpdatedScores)
        {
            return;
        }
        paused = true;
        heldSince ??= at;
        foreach (var slot in gameItems)
        {
            slot.Obj.Hide();
        }
        pauseCard?.Show();
        Changed?.Invoke();
    }

    /// <summary>Uncovers the words and lets the clock run on from where it stopped.</summary>
    public void Resume()
    {
        if (!paused)
        {
            return;
        }
        paused = false;
        if (heldSince is { } since && !Runtime.IsAskingToClose)
        {
            heldSeconds += Runtime.Services.Time.Seconds - since;
            heldSince = null;
        }
        pauseCard?.Hide();
        foreach (var slot in gameItems)
        {
            slot.Obj.Show();
        }
        Changed?.Invoke();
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
        Changed?.Invoke();
        LoadScreen(GameScreens.Menu);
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
            if (gameStarted && leadInText is not null)
            {
                leadInText.Text = "";
            }
        }
        else if (gameStarted)
        {
            BeforeGoingNext();
        }
        else
        {
            gameStarted = true;
            // One more than the clock's first figure: every tick counts down before it shows, so play opens on "30".
            timeLeft = Session.Game.TurnSeconds + 1;
            startGame();
        }
        Changed?.Invoke();
    }

    private void startGame()
    {
        words = Session.DrawTurn();
        Log("items " + Decimal(words.Count));
        for (var i = 0; i < gameItems.Count && i < words.Count; i++)
        {
            var slot = gameItems[i];
            ShowWord(i);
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

    /// <summary>A face-down card never holds its word, so nothing drawn or read off the screen can give it away.</summary>
    private void ShowWord(int slot)
    {
        if (faceDown)
        {
            gameItems[slot].wordText.Text = FaceDownText;
        }
        else
        {
            gameItems[slot].SetData(words[slot]);
        }
    }

    private void categorySelected(eCategory category)
    {
        selectedCategories.Add(category);
        Changed?.Invoke();
    }

    private void categoryDeselected(eCategory category)
    {
        selectedCategories.Remove(category);
        Changed?.Invoke();
    }

    private void BeforeGoingNext()
    {
        if (!timeIsUp)
        {
            timeIsUp = true;
            timeUpSound?.Play();
            pauseButton?.Hide();
        }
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

    private void updateGameData() => Session.EndTurn(selectedCategories.Count);

    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);
}
