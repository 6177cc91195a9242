using Quibbix.Platform;
using Quibbix.Rules;

namespace Quibbix.Screens;

/// <summary>
/// Screen 2: exactly one of three difficulty buttons is on, Medium when the screen opens. A difficulty
/// whose turns the chosen words cannot fill says so on its card, and going on with it is refused.
/// </summary>
public sealed class DifficultyScene : Part, IOnStart
{
    public const string TooFew = "Too few words";

    private GameSession Session => new(Runtime);

    public required AllButton easyButton;
    public required AllButton mediumButton;
    public required AllButton hardButton;

    /// <summary>The mix each card shows under its name, in the order Easy, Medium, Hard.</summary>
    public required Label[] hints;

    /// <summary>Says why going on is refused, while it is.</summary>
    public required Label note;

    /// <summary>Dimmed while the chosen difficulty cannot fill a turn.</summary>
    public Button? nextButton;

    private readonly bool[] fills = [true, true, true];

    private eGameDifficulty difficultySelected = eGameDifficulty.Easy;

    public void OnStart()
    {
        var bank = Session.Words.Bank;
        for (var difficulty = eGameDifficulty.Easy; difficulty <= eGameDifficulty.Hard; difficulty++)
        {
            var at = (int)difficulty;
            fills[at] = bank.Categories is null || bank.Turns(difficulty, upTo: 1) > 0;
            if (!fills[at])
            {
                hints[at].Text = TooFew;
                hints[at].Color = Theme.Accent;
            }
        }
        easyButton.Obj.Get<Button>().Hook(OnEasy);
        mediumButton.Obj.Get<Button>().Hook(OnMedium);
        hardButton.Obj.Get<Button>().Hook(OnHard);
        mediumButton.Obj.Get<Button>().Click();
    }

    /// <summary>Stores the difficulty, builds the game's word pool and goes on to team setup.</summary>
    public void Progress()
    {
        if (!fills[(int)difficultySelected])
        {
            Log($"difficulty: {difficultySelected} cannot fill a turn with the chosen words");
            return;
        }
        Session.ChooseDifficulty(difficultySelected);
        LoadScreen(GameScreens.Groups);
    }

    /// <summary>Back to the categories, which start again as the screen's data gives them.</summary>
    public void Back() => LoadScreen(GameScreens.Categories);

    private void selectDifficulty(eGameDifficulty difficulty)
    {
        switch (difficulty)
        {
            case eGameDifficulty.Hard:
                easyButton.Deselect();
                mediumButton.Deselect();
                hardButton.Select();
                break;
            case eGameDifficulty.Medium:
                easyButton.Deselect();
                mediumButton.Select();
                hardButton.Deselect();
                break;
            case eGameDifficulty.Easy:
                easyButton.Select();
                mediumButton.Deselect();
                hardButton.Deselect();
                break;
            default:
                return;
        }
        difficultySelected = difficulty;
        if (nextButton is not null)
        {
            nextButton.Dimmed = !fills[(int)difficulty];
        }
        note.Text = fills[(int)difficulty]
            ? ""
            : $"The chosen words cannot fill a {difficulty} turn: choose another difficulty, or go Back for more words.";
    }

    private void OnEasy() => selectDifficulty(eGameDifficulty.Easy);

    private void OnMedium() => selectDifficulty(eGameDifficulty.Medium);

    private void OnHard() => selectDifficulty(eGameDifficulty.Hard);
}
