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

    private int timeLeft = LeadIn;
    private int nextUpdate = 1;
    private bool isUpdatedScores;
    private bool gameStarted;
    private bool timeIsUp;
    private bool paused;
    private Rgba? counterInk;

    // Under "Five more words": the points of the fives already cleared, and how many words show now.
    private int banked;
    private int wordsShown;

    // The turn's clock is the runtime's less every second it stood still.
    private double heldSeconds;
    private double? heldSince;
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
            RestoreCounterInk();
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
        wordsShown = Math.Min(words.Count, gameItems.Count);
        if (leadInText is not null)
        {
            leadInText.Text = Go;
            // The counter keeps the lead-in's last figure on this tick, unseen: "Go!" says it all until "30".
            counterInk = timeLeftText.Color;
            timeLeftText.Color = counterInk.Value with { A = 0 };
        }
    }

    private void categorySelected(eCategory category)
    {
        selectedCategories.Add(category);
        if (timeIsUp || wordsShown == 0 || selectedCategories.Count < wordsShown)
        {
            return;
        }
        switch (Session.Game.AllGuessed)
        {
            case AllGuessed.EndTheTurn:
                EndNow();
                break;
            case AllGuessed.FiveMoreWords:
                NextFive();
                break;
            default:
                break;
        }
    }

    /// <summary>Every word is guessed: the turn is over as if the clock had run out.</summary>
    private void EndNow()
    {
        timeLeft = 0;
        timeLeftText.Text = Decimal(timeLeft);
        RestoreCounterInk();
        BeforeGoingNext();
        if (leadInText is not null)
        {
            leadInText.Text = AllGuessedText;
        }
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
        var words = Session.DrawTurn();
        Log("items " + Decimal(words.Count));
        for (var i = 0; i < gameItems.Count; i++)
        {
            var slot = gameItems[i];
            if (i < words.Count)
            {
                slot.SetData(words[i]);
                continue;
            }
            // The pool ran dry: a slot with no new word cannot be ticked again.
            slot.wordText.Text = "...";
            if (i < wordsShown)
            {
                slot.InitToggle(false);
                var toggle = slot.Obj.Get<AllButton>();
                toggle.buttonDeselected -= categoryDeselected;
                toggle.buttonSelected -= categorySelected;
            }
        }
        wordsShown = Math.Min(words.Count, wordsShown);
    }

    private void RestoreCounterInk()
    {
        if (counterInk is { } ink)
        {
            timeLeftText.Color = ink;
            counterInk = null;
        }
    }

    private void categoryDeselected(eCategory category) => selectedCategories.Remove(category);

    private void BeforeGoingNext()
    {
        if (!timeIsUp)
        {
            timeIsUp = true;
            timeUpSound?.Play();
            pauseButton?.Hide();
            if (leadInText is not null)
            {
                leadInText.Text = TimeUp;
            }
            if (hintText is not null)
            {
                hintText.Text = TimeUpHint;
            }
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

    private void updateGameData() => Session.EndTurn(banked + selectedCategories.Count);

    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);
}
