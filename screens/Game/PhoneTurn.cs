using Quibbix.Platform;
using Quibbix.Rules;

namespace Quibbix.Screens;

/// <summary>
/// A turn with phones on. While a phone holds the words the cards lie face down and the shared screen
/// says so and can take them back; the holder's ticks and "Done" work as clicks on the cards and the
/// circle do, and every phone is told each change, the words going to the holder alone.
/// </summary>
public sealed class PhoneTurn : Part, IOnStart, IPhoneListener
{
    public const string OnAPhone = "The words are on a phone.";

    public required IPhones phones;
    public required GameScene scene;
    public required Label note;
    public required Button takeBack;

    /// <summary>The hint for ticking on the shared screen; the note takes its place while a phone holds the words.</summary>
    public required SceneObject hint;

    private TurnHold Hold => Session.Hold;

    private GameSession Session => new(Runtime);

    public void OnStart()
    {
        Hold.Begin();
        scene.FaceDown = Hold.Holder is not null;
        scene.Changed += Publish;
        Refresh();
    }

    public string? OnPhone(PhoneMessage message)
    {
        if (scene.IsOver)
        {
            return "That turn is over.";
        }
        switch (message.Ask)
        {
            case PhoneAsk.Take:
                var answer = Hold.Take(message.Phone);
                scene.FaceDown = Hold.Holder is not null;
                Refresh();
                return PhoneBoard.Refusal(answer);
            case PhoneAsk.Tick:
                return PhoneBoard.Refusal(Hold.Check(message.Phone, message.Turn)) ?? scene.SetTick(message.Slot, message.On);
            case PhoneAsk.Done:
                return PhoneBoard.Refusal(Hold.Check(message.Phone, message.Turn)) ?? scene.GoOn();
            default:
                return "The turn has already started.";
        }
    }

    /// <summary>The words come back to the shared screen's cards.</summary>
    public void TakeBack()
    {
        Hold.TakeBack();
        scene.FaceDown = false;
        Refresh();
    }

    private void Refresh()
    {
        var held = Hold.Holder is not null;
        note.Obj.SetShown(held);
        takeBack.Obj.SetShown(held);
        hint.SetShown(!held);
        Publish();
    }

    private void Publish()
    {
        var game = Session.Game;
        if (scene.IsOver)
        {
            // Left from the pause: no game is being played any more.
            if (game.teams is null)
            {
                phones.Show(PhoneView.Idle, []);
            }
            return;
        }
        var stage = !scene.WordsUp ? PhoneStage.LeadIn : scene.TimeIsUp ? PhoneStage.TimeUp : PhoneStage.Words;
        var ticks = Enumerable.Range(0, scene.Words.Count).Select(scene.IsTicked).ToArray();
        IReadOnlyList<string> words = Hold.Holder is { } holder && Hold.Sees(holder) && scene.WordsUp ? [.. scene.Words.Select(w => w.word)] : [];
        phones.Show(new PhoneView(stage, game.GetCurrentTeamTurn(), PhoneBoard.Scores(game), Hold.Turn, Hold.Holder, scene.SecondsLeft, ticks, ""), words);
    }
}
