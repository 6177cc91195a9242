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
    public const string TimeUp = "Time's up!";
    public const string AllGuessedText = "All guessed!";
    public const string PlayHint = "Click a word, or press its number,\nwhen it is guessed.";
    public const string TimeUpHint = "Click the circle or press Enter\nto count the ticked words.";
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

    /// <summary>Tells the describer what the keys do now: Enter is named only once the circle takes it.</summary>
    public Label? hintText;

    /// <summary>Raised whenever something a phone shows has changed: a second, a tick, the words, time up.</summary>
    public Action? Changed;

    private readonly TurnClock clock = new(LeadIn, WarningAt);
    private bool isUpdatedScores;
    private double focusLostSeen;
    private List<CategoryItem> words = [];
    private bool faceDown;
    private Rgba? counterInk;

    // Under "Five more words": the points of the fives already cleared, and how many words can be ticked now.
    private int banked;
    private int wordsShown;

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

    public bool TimeIsUp => clock.Phase == TurnPhase.TimeUp;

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
        if (clock.IsPaused)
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
        if (!TimeIsUp)
        {
            return "Time is not up yet.";
        }
        GoNext();
        return null;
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
        Changed?.Invoke();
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

    private void UpdateEverySecond(double now)
    {
        Log(timeLeft);
        switch (clock.Tick(now, Session.Game.TurnSeconds))
        {
            case TurnTick.Started:
                startGame();
                break;
            case TurnTick.TimeUp:
                ShowTimeUp(TimeUp);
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
        Changed?.Invoke();
    }

    private void ShowCount()
    {
        timeLeftText.Text = Decimal(timeLeft);
        RestoreCounterInk();
        if (gameStarted && leadInText is not null)
        {
            leadInText.Text = "";
        }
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
        wordsShown = Math.Min(words.Count, gameItems.Count);
        if (leadInText is not null)
        {
            leadInText.Text = Go;
            // The counter keeps the lead-in's last figure on this tick, unseen: "Go!" says it all until the turn's first.
            counterInk = timeLeftText.Color;
            timeLeftText.Color = counterInk.Value with { A = 0 };
        }
    }

    /// <summary>The circle takes over: said in words over it, and the hint names the key that goes on.</summary>
    private void ShowTimeUp(string said)
    {
        timeLeftText.Text = Decimal(timeLeft);
        RestoreCounterInk();
        timeUpSound?.Play();
        pauseButton?.Hide();
        BeforeGoingNext(first: true);
        if (leadInText is not null)
        {
            leadInText.Text = said;
        }
        if (hintText is not null)
        {
            hintText.Text = TimeUpHint;
        }
    }

    private void RestoreCounterInk()
    {
        if (counterInk is { } ink)
        {
            timeLeftText.Color = ink;
            counterInk = null;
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
        if (!TimeIsUp && wordsShown > 0 && selectedCategories.Count >= wordsShown)
        {
            switch (Session.Game.AllGuessed)
            {
                case AllGuessed.EndTheTurn:
                    if (clock.EndNow())
                    {
                        ShowTimeUp(AllGuessedText);
                    }
                    break;
                case AllGuessed.FiveMoreWords:
                    NextFive();
                    break;
                default:
                    break;
            }
        }
        Changed?.Invoke();
    }

    /// <summary>Every word is guessed: their points are kept, and a new five takes their slots while the clock runs on.</summary>
    private void NextFive()
    {
        banked += selectedCategories.Count;
        for (var i = 0; i < wordsShown; i++)
        {
            var toggle = gameItems[i].Obj.Get<AllButton>();
            toggle.buttonDeselected -= categoryDeselected;
            toggle.Deselect();
            toggle.buttonDeselected += categoryDeselected;
        }
        selectedCategories.Clear();
        words = Session.DrawTurn();
        Log("items " + Decimal(words.Count));
        for (var i = 0; i < wordsShown; i++)
        {
            if (i < words.Count)
            {
                ShowWord(i);
                continue;
            }
            // The pool ran dry: a slot with no new word cannot be ticked again.
            var slot = gameItems[i];
            slot.wordText.Text = "...";
            slot.InitToggle(false);
            var toggle = slot.Obj.Get<AllButton>();
            toggle.buttonDeselected -= categoryDeselected;
            toggle.buttonSelected -= categorySelected;
        }
        wordsShown = Math.Min(words.Count, wordsShown);
    }

    private void categoryDeselected(eCategory category)
    {
        selectedCategories.Remove(category);
        Changed?.Invoke();
    }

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

    private void updateGameData() => Session.EndTurn(banked + selectedCategories.Count);

    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);
}
