/*
 * Builds the options screen in one pass: each row's caption and controls first, then the
 * OptionsScene that receives them, and last the bindings from buttons to its methods. The order
 * matters, since the scene requires the finished controls and the bindings require the scene.
 * Labels that show a setting start empty and are filled by the part that owns them. The phones and
 * reminders switches have parts of their own, outside OptionsScene.
 */
using Quibbix.Platform;
using Quibbix.Rules;

namespace Quibbix.Screens;

/// <summary>The options screen's data: the house rules, one row each, the history's control and the way back to the menu.</summary>
internal static class OptionsScreen
{
    private const float HeadingY = 430;
    /// <summary>
    /// Centred at -560 and 640 wide, the captions run from -880 to -240, clear of the leftmost
    /// choice card, whose edge is at -125.
    /// </summary>
    private const float CaptionX = -560;
    private const float CaptionWidth = 640;
    private const float ChoicesX = 300;
    /// <summary>
    /// Rows stand 125 apart, from 300 here down to -450 for the phones; at 105 high they leave 20
    /// between them. A new row or a taller one has to keep to that step.
    /// </summary>
    private const float TurnY = 300;
    private const float TargetY = 175;
    private const float FinishY = 50;
    private const float SoundY = -75;
    private const float AllGuessedY = -200;
    private const float HistoryY = -325;
    private const float RowHeight = 105;
    private const float AllGuessedSpacing = 290;
    private const float AllGuessedWidth = 270;
    private const float TurnSpacing = 210;
    private const float TurnWidth = 190;
    private const float StepWidth = 130;
    private const float TargetWidth = 220;
    /// <summary>
    /// Puts the step buttons at 110 and 490, each leaving 15 between itself and the 220 wide
    /// number.
    /// </summary>
    private const float StepSpacing = 190;
    private const float FinishWidth = 400;
    private const float ForgetWidth = 620;
    private const float PhonesY = -450;

    /// <summary>The choices for a turn whose words are all guessed, in the order their cards stand.</summary>
    public static IReadOnlyList<AllGuessed> AllGuessedChoices { get; } = [AllGuessed.WaitForTheClock, AllGuessed.EndTheTurn, AllGuessed.FiveMoreWords];

    /// <summary>
    /// Paired by index with AllGuessedChoices, so a choice added or moved there needs the same
    /// change here, or a card would carry the wrong caption.
    /// </summary>
    private static readonly string[] AllGuessedCaptions = ["Wait for\nthe clock", "End the\nturn", "Five more\nwords"];
    private const float RemindersWidth = 560;
    private const float RemindersHeight = 100;
    private const float CornerMargin = 40;

    public static readonly Screen Screen = new("Options", Build);

    private static void Build(ScreenBuilder screen)
    {
        var root = Ui.Root(screen, "Options");
        Ui.Text(root, "Heading", 0, HeadingY, 1600, 110, "House rules", Theme.HeadingSize);

        Caption(root, "TurnCaption", TurnY, "Seconds a turn");
        var turns = new List<Image>();
        var lengths = HouseRules.TurnLengths;
        for (var i = 0; i < lengths.Count; i++)
        {
            // Spreads the cards evenly about ChoicesX. Three would stand at 90, 300 and 510; two
            // at 195 and 405, where dividing by 2f rather than 2 keeps the half step.
            var x = ChoicesX + ((i - ((lengths.Count - 1) / 2f)) * TurnSpacing);
            var card = Ui.ToggleCard(root, $"Turn{lengths[i]}", x, TurnY, TurnWidth, RowHeight);
            card.Obj.Add(new Label { Text = $"{lengths[i]}", FontSize = Theme.ButtonTextSize });
            turns.Add(card);
        }

        Caption(root, "TargetCaption", TargetY, "Points to win");
        var lower = Ui.Button(root, "TargetLower", ChoicesX - StepSpacing, TargetY, StepWidth, RowHeight, "−", Theme.Highlight);
        var target = Ui.Text(root, "Target", ChoicesX, TargetY, TargetWidth, RowHeight, "", Theme.HeadingSize);
        var raise = Ui.Button(root, "TargetRaise", ChoicesX + StepSpacing, TargetY, StepWidth, RowHeight, "+", Theme.Highlight);
        lower.DimmedLook = Theme.Dimmed;
        raise.DimmedLook = Theme.Dimmed;

        Caption(root, "FinishCaption", FinishY, "Finish the round");
        var finish = Ui.ToggleCard(root, "FinishRound", ChoicesX, FinishY, FinishWidth, RowHeight);
        var finishText = finish.Obj.Add(new Label { Text = "", FontSize = Theme.ButtonTextSize * 0.8f });

        Caption(root, "SoundCaption", SoundY, "Sound");
        var sound = Ui.ToggleCard(root, "Sound", ChoicesX, SoundY, FinishWidth, RowHeight);
        var soundText = sound.Obj.Add(new Label { Text = "", FontSize = Theme.ButtonTextSize * 0.8f });

        Caption(root, "AllGuessedCaption", AllGuessedY, "When all five are guessed");
        var allGuessed = new List<Image>();
        for (var i = 0; i < AllGuessedChoices.Count; i++)
        {
            // The same centring with wider steps: the three choices stand at 10, 300 and 590, with
            // 20 between cards.
            var x = ChoicesX + ((i - ((AllGuessedChoices.Count - 1) / 2f)) * AllGuessedSpacing);
            var card = Ui.ToggleCard(root, $"AllGuessed{AllGuessedChoices[i]}", x, AllGuessedY, AllGuessedWidth, RowHeight);
            card.Obj.Add(new Label { Text = AllGuessedCaptions[i], FontSize = Theme.BodySize * 0.7f });
            allGuessed.Add(card);
        }

        var forget = Ui.Button(root, "ForgetButton", ChoicesX, HistoryY, ForgetWidth, RowHeight, "Forget played words", Theme.Highlight);
        forget.DimmedLook = Theme.Dimmed;
        // Uses the caption column for the count of played words, which OptionsScene rewrites after
        // the history is forgotten.
        var played = Caption(root, "Played", HistoryY, "");

        var scene = root.Add(new OptionsScene
        {
            turnCards = turns,
            targetText = target,
            lowerButton = lower,
            raiseButton = raise,
            finishCard = finish,
            finishText = finishText,
            soundCard = sound,
            soundText = soundText,
            forgetButton = forget,
            playedText = played,
            allGuessedCards = allGuessed,
        });
        for (var i = 0; i < turns.Count; i++)
        {
            // A fresh local for each pass, so each card's handler keeps its own length. Capturing
            // i instead would give every handler the value left after the loop, which is past the
            // end of the list.
            var seconds = lengths[i];
            turns[i].Obj.Get<Button>().Bind(() => scene.SetTurnSeconds(seconds));
        }
        lower.Bind(scene.LowerTarget);
        raise.Bind(scene.RaiseTarget);
        finish.Obj.Get<Button>().Bind(scene.ToggleFinishRound);
        sound.Obj.Get<Button>().Bind(scene.ToggleSound);
        forget.Bind(scene.ForgetPlayedWords);
        for (var i = 0; i < allGuessed.Count; i++)
        {
            var choice = AllGuessedChoices[i];
            allGuessed[i].Obj.Get<Button>().Bind(() => scene.SetAllGuessed(choice));
        }
        // Without a phone service the row is left out altogether, and nothing else on the screen
        // depends on it.
        if (screen.PhoneService is { } phones)
        {
            Caption(root, "PhonesCaption", PhonesY, "Phones");
            var card = Ui.ToggleCard(root, "Phones", ChoicesX, PhonesY, FinishWidth, RowHeight);
            var text = card.Obj.Add(new Label { Text = "", FontSize = Theme.ButtonTextSize * 0.8f });
            var phoneSwitch = root.Add(new PhoneSwitch { phones = phones, card = card, text = text });
            card.Obj.Get<Button>().Bind(phoneSwitch.Toggle);
        }
        // In the corner across from Back: the reminders are no house rule, and the rows are full.
        var remindersAt = ((DesignSpace.Size.X - RemindersWidth) / 2) - CornerMargin;
        // Positions are centres measured from the middle of the screen, so half the space the card
        // leaves free sets it flush with the edge, and the margin draws it 40 in. A design 1000
        // high would give (1000 - 100) / 2 - 40 = 410, with the card's top at 460.
        var reminders = Ui.ToggleCard(root, "Reminders", remindersAt, ((DesignSpace.Size.Y - RemindersHeight) / 2) - CornerMargin, RemindersWidth, RemindersHeight);
        var remindersText = reminders.Obj.Add(new Label { Text = "", FontSize = Theme.ButtonTextSize * 0.7f });
        var reminderSwitch = root.Add(new ReminderSwitch { card = reminders, text = remindersText });
        reminders.Obj.Get<Button>().Bind(reminderSwitch.Toggle);
        Ui.BackButton(screen, scene.Back);
    }

    /// <summary>
    /// Aligned left so that captions of any length begin on one line down the column. The label is
    /// returned for the row whose text changes later.
    /// </summary>
    private static Label Caption(SceneObject root, string name, float y, string text)
    {
        var label = Ui.Text(root, name, CaptionX, y, CaptionWidth, RowHeight, text, Theme.BodySize, Theme.SoftText);
        label.Align = TextAlign.Left;
        return label;
    }
}
