using Quibbix.Platform;
using Quibbix.Rules;

namespace Quibbix.Screens;

/// <summary>Screen 2: exactly one of three difficulty buttons is on, Medium when the screen opens.</summary>
public sealed class DifficultyScene : Part, IOnStart
{
    private GameSession Session => new(Runtime);

    public required AllButton easyButton;
    public required AllButton mediumButton;
    public required AllButton hardButton;

    private eGameDifficulty difficultySelected = eGameDifficulty.Easy;

    public void OnStart()
    {
        easyButton.Obj.Get<Button>().Hook(onEasy);
        mediumButton.Obj.Get<Button>().Hook(onMedium);
        hardButton.Obj.Get<Button>().Hook(onHard);
        mediumButton.Obj.Get<Button>().Click();
    }

    /// <summary>Stores the difficulty, builds the game's word pool and goes on to team setup.</summary>
    public void Progress()
    {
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
    }

    private void onEasy() => selectDifficulty(eGameDifficulty.Easy);

    private void onMedium() => selectDifficulty(eGameDifficulty.Medium);

    private void onHard() => selectDifficulty(eGameDifficulty.Hard);
}
