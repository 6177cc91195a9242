/*
 * Plays turns with FakePhones in place of real ones and compares the two sides of the game. A test
 * sends a message as a numbered phone, runs a frame, then reads the phones' record (Last,
 * LastWords, Shown, Refused) beside the texts of the shared screen. At most one phone holds the
 * words, and while it does the screen shows FaceDownText where they would be. Board sets up a game
 * with the phones on, and Send pairs a message with the frame that handles it.
 */
using Quibbix.Platform;
using Quibbix.Rules;
using Quibbix.Screens;
using Quibbix.Tests.Headless;

namespace Quibbix.Tests.Screens;

/// <summary>Turns whose words are on a phone, headless: who may hold them, what the shared screen shows, and what each phone hears.</summary>
public sealed class PhonePlayTests
{
    /// <summary>
    /// The phones are on before the launch, so the board comes up with their code. Categories are
    /// chosen before the words are drawn, and the teams exist before the board loads.
    /// </summary>
    private static HeadlessGame Board(FakePhones phones)
    {
        phones.SwitchOn();
        return new HeadlessGame(GameScreens.All, phones: phones).Launch().Prepared(host =>
        {
            SpriteService.Instance!.selectedCategories = [.. Enumerable.Range(0, 9).Select(i => (eCategory)i)];
            GameService.Instance!.GetRandomWords();
            GameService.Instance!.InitTeams(["Team 1", "Team 2"]);
            host.Runtime.LoadScreen(GameScreens.Middle);
            host.Frame();
        });
    }

    /// <summary>
    /// Without the frame a test would read the state from before the message.
    /// </summary>
    private static void Send(HeadlessGame host, FakePhones phones, PhoneMessage message)
    {
        phones.Send(message);
        host.Frame();
    }

    /// <summary>Every text the scene holds, shown or not: what the window could ever draw.</summary>
    private static IEnumerable<string> Texts(HeadlessGame host) => host.AllTexts();

    [Fact]
    public void The_first_phone_to_take_the_words_holds_them_starts_the_turn_and_the_shared_screen_can_take_them_back()
    {
        var phones = new FakePhones();
        using var host = Board(phones);
        Assert.Equal(phones.Code, host.Object("PhoneCode").Get<CodeGrid>().Code);
        Assert.Equal(phones.Address, host.Text("PhoneAddress"));
        // The code and address stand where the explanation would be, and with no holder there is
        // nothing to take back.
        Assert.False(host.IsShown("ExplainText"));
        Assert.False(host.IsShown("TakeBackButton"));
        Assert.Equal(PhoneStage.Board, phones.Last!.Stage);

        Send(host, phones, new(1, PhoneAsk.Take));
        Send(host, phones, new(2, PhoneAsk.Take));
        Send(host, phones, new(2, PhoneAsk.Start));

        // Phone 1 asked first, so both the take and the start from phone 2 are refused and the
        // stage stays on the board.
        Assert.Equal([2, 2], phones.Refused.Select(r => r.Phone));
        Assert.Equal(PhoneJoin.OnAPhone, host.Text("PhoneNote"));
        Assert.Equal(1, phones.Last!.Holder);
        host.Tap("TakeBackButton");
        // Taking back frees the words at once, so the same two requests from phone 2 now succeed.
        Assert.Null(phones.Last!.Holder);
        Send(host, phones, new(2, PhoneAsk.Take));
        Send(host, phones, new(2, PhoneAsk.Start));
        host.Frame();

        Assert.Equal(GameScreens.Game, host.Runtime.CurrentScreen);
        Assert.Equal(2, phones.Last!.Holder);
        Assert.Equal(PhoneStage.LeadIn, phones.Last!.Stage);
    }

    [Fact]
    public void A_turn_on_a_phone_never_puts_its_words_on_the_shared_screen_or_before_any_other_phone_and_scores_its_ticks()
    {
        var phones = new FakePhones();
        using var host = Board(phones);
        Send(host, phones, new(1, PhoneAsk.Take));
        Send(host, phones, new(1, PhoneAsk.Start));
        host.Frame();
        // Ticks and Done carry the turn's number, which lets the game tell a late message from a
        // current one.
        var turn = phones.Last!.Turn;
        var words = new List<string>();

        // One-second frames until time is up; 40 is only a limit that keeps a stuck turn from
        // looping for ever.
        for (var second = 0; second < 40 && phones.Last!.Stage != PhoneStage.TimeUp; second++)
        {
            host.Frame(1);
            // Runs once, in the first second the phone has words, after the lead-in.
            if (words.Count == 0 && phones.LastWords.Count > 0)
            {
                words = [.. phones.LastWords];
                Send(host, phones, new(1, PhoneAsk.Tick, turn, 0, true));
                Send(host, phones, new(1, PhoneAsk.Tick, turn, 2, true));
                // Sent twice, a tick sets its word again and never unticks it.
                Send(host, phones, new(1, PhoneAsk.Tick, turn, 2, true));
                // Three refusals follow: a tick for the turn before, a tick from phone 2, which
                // holds nothing, and a Done while the clock still runs.
                Send(host, phones, new(1, PhoneAsk.Tick, turn - 1, 4, true));
                Send(host, phones, new(2, PhoneAsk.Tick, turn, 4, true));
                Send(host, phones, new(1, PhoneAsk.Done, turn));
                // The keyboard of the shared screen still ticks: key 4 sets the fourth word, index
                // 3.
                host.Press(Key.Digit4);
                host.Frame();
            }
            // Checked every second and over hidden texts too, so a word held but not drawn also
            // fails.
            Assert.DoesNotContain(Texts(host), text => words.Contains(text));
            if (words.Count > 0)
            {
                Assert.Contains(GameScene.FaceDownText, Texts(host));
            }
        }

        Assert.Equal(5, words.Count);
        // Indexes 0 and 2 come from the phone and 3 from the keyboard, which makes the three
        // points scored below.
        Assert.Equal([true, false, true, true, false], phones.Last!.Ticks);
        Assert.Equal([1, 1, 2], phones.Refused.Select(r => r.Phone).Order());
        // Goes through everything the phones were shown: words appear only in a view whose holder
        // is phone 1.
        Assert.All(phones.Shown, shown => Assert.True(shown.Words.Count == 0 || shown.View.Holder == 1));
        Assert.True(host.IsShown("PhoneNote"));
        Assert.False(host.IsShown("Hint"));

        // The same request that was refused mid-turn is accepted now that time is up, and it ends
        // the turn.
        Send(host, phones, new(1, PhoneAsk.Done, turn));
        host.Frame();

        Assert.Equal(GameScreens.Middle, host.Runtime.CurrentScreen);
        Assert.Equal(3, GameService.Instance!.GetTeamScore("Team 1"));
        Assert.Equal(PhoneStage.Board, phones.Last!.Stage);
        Assert.Null(phones.Last!.Holder);
        Assert.Empty(phones.LastWords);
    }

    [Fact]
    public void Words_taken_back_mid_turn_turn_face_up_and_leave_the_phone_and_a_phone_taking_them_mid_turn_turns_them_down()
    {
        var phones = new FakePhones();
        using var host = Board(phones);
        Send(host, phones, new(1, PhoneAsk.Take));
        // The turn may be started from the shared screen while a phone holds the words; the run
        // goes past the lead-in.
        host.Tap("GoButton");
        host.Run(7);
        var words = phones.LastWords.ToList();
        Assert.Equal(5, words.Count);

        host.Tap("TakeBackButton");

        Assert.Empty(phones.LastWords);
        // The same words in the same slots: taking back shows the turn's words and draws no new
        // ones.
        Assert.Equal(words, Enumerable.Range(1, 5).Select(i => host.Text($"Slot{i}")));
        Assert.True(host.IsShown("Hint"));

        Send(host, phones, new(3, PhoneAsk.Take));

        Assert.Equal(words, phones.LastWords);
        Assert.Equal(3, phones.Last!.Holder);
        Assert.All(Enumerable.Range(1, 5), i => Assert.Equal(GameScene.FaceDownText, host.Text($"Slot{i}")));

        // Leaving the game from the pause leaves the phones on no game, and the holder without its words.
        host.Tap("PauseButton", "PauseLeaveButton");
        Assert.Equal(PhoneStage.Idle, phones.Last!.Stage);
        Assert.Empty(phones.LastWords);
    }

    [Fact]
    public void With_phones_off_the_screens_carry_nothing_of_them_and_a_turn_shows_its_words_as_ever()
    {
        // Phones are given but never switched on, unlike in Board, so the game has them and must
        // still leave them out.
        var phones = new FakePhones();
        using var host = new HeadlessGame(GameScreens.All, phones: phones).Launch().Prepared(h =>
        {
            SpriteService.Instance!.selectedCategories = [.. Enumerable.Range(0, 9).Select(i => (eCategory)i)];
            GameService.Instance!.GetRandomWords();
            GameService.Instance!.InitTeams(["Team 1", "Team 2"]);
            h.Runtime.LoadScreen(GameScreens.Middle);
            h.Frame();
        });
        Assert.Null(host.Runtime.FindObject("PhoneCode"));
        Assert.True(host.IsShown("ExplainText"));

        host.Tap("GoButton");
        host.Run(7);

        Assert.Null(host.Runtime.FindObject("TakeBackButton"));
        Assert.DoesNotContain(GameScene.FaceDownText, Texts(host));
        // Not even an empty view was sent.
        Assert.Empty(phones.Shown);
    }
}
