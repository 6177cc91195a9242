using Quibbix.Platform;
using Quibbix.Rules;

namespace Quibbix.Screens;

/// <summary>
/// Between turns with phones on: the code and the address to join by, and who holds the coming turn's
/// words. The first phone to take them holds them; the shared screen can take them back. A phone that
/// holds them may start the turn as the go-on control does.
/// </summary>
public sealed class PhoneJoin : Part, IOnStart, IPhoneListener
{
    public const string Scan = "Scan to read the words on a phone";
    public const string OnAPhone = "The words are on a phone";

    public required IPhones phones;
    public required MiddleScene scene;
    public required CodeGrid code;
    public required Label address;
    public required Label note;
    public required Button takeBack;

    /// <summary>What the phones make untrue: passing the computer round.</summary>
    public required SceneObject explain;

    private GameSession Session => new(Runtime);

    private GameService Game => Session.Game;

    private bool Won => Session.HasWinner;

    public void OnStart()
    {
        // The turn that brought the board here is over: its words are given up.
        Session.Hold.Release();
        explain.Hide();
        if (Won)
        {
            // The end-of-game view needs the column, and there is no turn left to take.
            code.Obj.Hide();
            address.Obj.Hide();
            note.Obj.Hide();
            takeBack.Obj.Hide();
        }
        else
        {
            code.Code = phones.Code;
            address.Text = phones.Address ?? "";
        }
        Refresh();
    }

    public string? OnPhone(PhoneMessage message)
    {
        if (Won)
        {
            return "The game is over.";
        }
        switch (message.Ask)
        {
            case PhoneAsk.Take:
                var answer = Session.Hold.Take(message.Phone);
                Refresh();
                return PhoneBoard.Refusal(answer);
            case PhoneAsk.Start when Session.Hold.Holder == message.Phone:
                scene.StartGame();
                return null;
            case PhoneAsk.Start:
                return "Only the phone that holds the words starts the turn.";
            default:
                return PhoneBoard.NoTurn;
        }
    }

    /// <summary>The words come back to the shared screen; any phone may take them again.</summary>
    public void TakeBack()
    {
        Session.Hold.TakeBack();
        Refresh();
    }

    private void Refresh()
    {
        if (!Won)
        {
            var held = Session.Hold.Holder is not null;
            note.Text = held ? OnAPhone : Scan;
            takeBack.Obj.SetShown(held);
        }
        var game = Game;
        phones.Show(new PhoneView(Won ? PhoneStage.Won : PhoneStage.Board, game.GetCurrentTeamTurn(), PhoneBoard.Scores(game), game.Hold.Turn, game.Hold.Holder, 0, [], game.winner), []);
    }
}
