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
    /// <summary>One card per choice, in the order of <see cref="HouseRules.AllGuessedChoices"/>.</summary>
    public List<Image> allGuessedCards = [];

    public required Button forgetButton;
    public required Label playedText;

    private HouseRules rules = HouseRules.Default;

    public void OnStart()
    {
        rules = HouseRules.Read(Runtime.Services.Settings, Runtime.Services.Log);
        ShowTurn();
        ShowTarget();
        ShowFinishRound(animate: rules.FinishRound);
        ShowSound(animate: rules.Sound);
        ShowAllGuessed();
        ShowPlayed();
    }

    public void SetAllGuessed(AllGuessed choice)
    {
        rules = rules with { AllGuessed = choice };
        Store(HouseRules.AllGuessedKey, HouseRules.AllGuessedChoices.First(c => c.Choice == choice).Stored);
        ShowAllGuessed();
    }

    public void SetTurnSeconds(int seconds)
    {
        rules = rules with { TurnSeconds = seconds };
        Store(HouseRules.TurnSecondsKey, seconds.ToString(CultureInfo.InvariantCulture));
        ShowTurn();
    }

    public void LowerTarget() => SetTarget(rules.TargetScore - HouseRules.TargetStep);

    public void RaiseTarget() => SetTarget(rules.TargetScore + HouseRules.TargetStep);

    public void ToggleFinishRound()
    {
        rules = rules with { FinishRound = !rules.FinishRound };
        // Off is the key's absence, so a store that never saw the option and one switched back read alike.
        Store(HouseRules.FinishRoundKey, rules.FinishRound ? SettingsFlags.True : "");
        ShowFinishRound(animate: true);
    }

    public void ToggleSound()
    {
        rules = rules with { Sound = !rules.Sound };
        // Only "false" turns it off, the same key the M key switches.
        Store(HouseRules.SoundKey, rules.Sound ? "" : "false");
        ShowSound(animate: true);
    }

    public void ForgetPlayedWords()
    {
        Runtime.Services.History?.Forget();
        Log("history: forgotten");
        ShowPlayed();
    }

    public void Back() => LoadScreen(GameScreens.Menu);

    private void SetTarget(int score)
    {
        if (!HouseRules.IsTarget(score))
        {
            return;
        }
        rules = rules with { TargetScore = score };
        Store(HouseRules.TargetScoreKey, score.ToString(CultureInfo.InvariantCulture));
        ShowTarget();
    }

    private void Store(string key, string value) => Runtime.Services.Settings.Set(key, value);

    private void ShowTurn()
    {
        for (var i = 0; i < turnCards.Count; i++)
        {
            var on = HouseRules.TurnLengths[i] == rules.TurnSeconds;
            turnCards[i].Obj.Get<Animator>().Play(on ? AllButton.SelectState : AllButton.DeselectState);
        }
    }

    private void ShowAllGuessed()
    {
        for (var i = 0; i < allGuessedCards.Count; i++)
        {
            var on = HouseRules.AllGuessedChoices[i].Choice == rules.AllGuessed;
            allGuessedCards[i].Obj.Get<Animator>().Play(on ? AllButton.SelectState : AllButton.DeselectState);
        }
    }

    private void ShowTarget()
    {
        targetText.Text = rules.TargetScore.ToString(CultureInfo.InvariantCulture);
        lowerButton.Dimmed = rules.TargetScore <= HouseRules.MinTarget;
        raiseButton.Dimmed = rules.TargetScore >= HouseRules.MaxTarget;
    }

    private void ShowFinishRound(bool animate)
    {
        finishText.Text = rules.FinishRound ? "On" : "Off";
        if (animate)
        {
            finishCard.Obj.Get<Animator>().Play(rules.FinishRound ? AllButton.SelectState : AllButton.DeselectState);
        }
    }

    private void ShowSound(bool animate)
    {
        soundText.Text = rules.Sound ? "On" : "Off";
        if (animate)
        {
            soundCard.Obj.Get<Animator>().Play(rules.Sound ? AllButton.SelectState : AllButton.DeselectState);
        }
    }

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
