/*
 * Keeps a working copy of the house rules: OnStart reads it from the settings store and draws each
 * row from it. A change then swaps in a copy with one rule altered, writes that one setting and
 * redraws its row, so store, copy and screen agree without a save step. The word history has no
 * copy here; its count is asked for at each redraw.
 */
using System.Globalization;
using Quibbix.Platform;
using Quibbix.Rules;

namespace Quibbix.Screens;

/// <summary>
/// The options screen: the players set their house rules, each stored the moment it changes, and can
/// forget the words shown in earlier games.
/// </summary>
public sealed class OptionsScene : Part, IOnStart
{
    /// <summary>One card per turn length on offer, in the order of <see cref="HouseRules.TurnLengths"/>.</summary>
    public required List<Image> turnCards;

    public required Label targetText;
    public required Button lowerButton;
    public required Button raiseButton;
    public required Image finishCard;
    public required Label finishText;
    public required Image soundCard;
    public required Label soundText;
    /// <summary>One card per choice, in the order of <see cref="OptionsScreen.AllGuessedChoices"/>.</summary>
    public List<Image> allGuessedCards = [];

    public required Button forgetButton;
    public required Label playedText;

    /// <summary>
    /// Holds the defaults only until OnStart reads the stored rules; the Show methods draw from
    /// this field, so the read must come first.
    /// </summary>
    private HouseRules rules = HouseRules.Default;

    public void OnStart()
    {
        rules = HouseRules.Read(Settings, Runtime.Services.Log);
        ShowTurn();
        ShowTarget();
        ShowFinishRound();
        ShowSound();
        ShowAllGuessed();
        ShowPlayed();
    }

    public void SetAllGuessed(AllGuessed choice)
    {
        rules = rules with { AllGuessed = choice };
        GameSettings.AllGuessed.Write(Settings, choice);
        ShowAllGuessed();
    }

    public void SetTurnSeconds(int seconds)
    {
        rules = rules with { TurnSeconds = seconds };
        GameSettings.TurnSeconds.Write(Settings, seconds);
        ShowTurn();
    }

    public void LowerTarget() => SetTarget(rules.TargetScore - HouseRules.TargetStep);

    public void RaiseTarget() => SetTarget(rules.TargetScore + HouseRules.TargetStep);

    /// <summary>
    /// The flip comes before the write and the redraw, so both take the new value: from on, false
    /// is stored and the card reads "Off".
    /// </summary>
    public void ToggleFinishRound()
    {
        rules = rules with { FinishRound = !rules.FinishRound };
        GameSettings.FinishRound.Write(Settings, rules.FinishRound);
        ShowFinishRound();
    }

    public void ToggleSound()
    {
        rules = rules with { Sound = !rules.Sound };
        GameSettings.Sound.Write(Settings, rules.Sound);
        ShowSound();
    }

    public void ForgetPlayedWords()
    {
        Runtime.Services.History?.Forget();
        Log("history: forgotten");
        ShowPlayed();
    }

    public void Back() => LoadScreen(GameScreens.Menu);

    /// <summary>
    /// A score that IsTarget refuses leaves copy, store and label untouched, so a step past either
    /// end does nothing.
    /// </summary>
    private void SetTarget(int score)
    {
        if (!HouseRules.IsTarget(score))
        {
            return;
        }
        rules = rules with { TargetScore = score };
        GameSettings.TargetScore.Write(Settings, score);
        ShowTarget();
    }

    private ISettingsStore Settings => Runtime.Services.Settings;

    /// <summary>
    /// Cards and TurnLengths pair by index, so both need the same order and the list may not
    /// outgrow the lengths. A stored length that matches none of them leaves no card selected.
    /// </summary>
    private void ShowTurn()
    {
        for (var i = 0; i < turnCards.Count; i++)
        {
            new ToggleLook(turnCards[i].Obj).Show(HouseRules.TurnLengths[i] == rules.TurnSeconds);
        }
    }

    private void ShowTarget()
    {
        targetText.Text = rules.TargetScore.ToString(CultureInfo.InvariantCulture);
        lowerButton.Dimmed = rules.TargetScore <= HouseRules.MinTarget;
        raiseButton.Dimmed = rules.TargetScore >= HouseRules.MaxTarget;
    }

    private void ShowFinishRound()
    {
        finishText.Text = rules.FinishRound ? "On" : "Off";
        new ToggleLook(finishCard.Obj).Show(rules.FinishRound);
    }

    private void ShowSound()
    {
        soundText.Text = rules.Sound ? "On" : "Off";
        new ToggleLook(soundCard.Obj).Show(rules.Sound);
    }

    private void ShowAllGuessed()
    {
        for (var i = 0; i < allGuessedCards.Count; i++)
        {
            new ToggleLook(allGuessedCards[i].Obj).Show(OptionsScreen.AllGuessedChoices[i] == rules.AllGuessed);
        }
    }

    /// <summary>
    /// A missing history counts as 0, which gives "No words played yet" and dims the forget button,
    /// just as an empty one does.
    /// </summary>
    private void ShowPlayed()
    {
        var count = Runtime.Services.History?.Count ?? 0;
        playedText.Text = count switch
        {
            0 => "No words played yet",
            1 => "1 word played",
            _ => $"{count.ToString(CultureInfo.InvariantCulture)} words played",
        };
        forgetButton.Dimmed = count == 0;
    }
}
