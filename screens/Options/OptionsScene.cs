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
    public required Button forgetButton;
    public required Label playedText;

    private HouseRules rules = HouseRules.Default;

    public void OnStart()
    {
        rules = HouseRules.Read(Settings, Runtime.Services.Log);
        ShowTurn();
        ShowTarget();
        ShowFinishRound(animate: rules.FinishRound);
        ShowSound(animate: rules.Sound);
        ShowPlayed();
    }

    public void SetTurnSeconds(int seconds)
    {
        rules = rules with { TurnSeconds = seconds };
        GameSettings.TurnSeconds.Write(Settings, seconds);
        ShowTurn();
    }

    public void LowerTarget() => SetTarget(rules.TargetScore - HouseRules.TargetStep);

    public void RaiseTarget() => SetTarget(rules.TargetScore + HouseRules.TargetStep);

    public void ToggleFinishRound()
    {
        rules = rules with { FinishRound = !rules.FinishRound };
        GameSettings.FinishRound.Write(Settings, rules.FinishRound);
        ShowFinishRound(animate: true);
    }

    public void ToggleSound()
    {
        rules = rules with { Sound = !rules.Sound };
        GameSettings.Sound.Write(Settings, rules.Sound);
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
        GameSettings.TargetScore.Write(Settings, score);
        ShowTarget();
    }

    private ISettingsStore Settings => Runtime.Services.Settings;

    private void ShowTurn()
    {
        for (var i = 0; i < turnCards.Count; i++)
        {
            var on = HouseRules.TurnLengths[i] == rules.TurnSeconds;
            turnCards[i].Obj.Get<Animator>().Play(on ? AllButton.SelectState : AllButton.DeselectState);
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
