/*
 * Checks how the runtime passes messages from FakePhones to listening parts, and what goes back to
 * the phone. A message sent between frames is held until the next one, where a Listener records it
 * together with the number of frames that Counter has counted so far. The answer of OnPhone
 * decides the rest: null means the message was taken, and a text is returned to the phone as the
 * reason for refusal.
 */
using Quibbix.Platform;

namespace Quibbix.Tests.Platform.Runtime;

/// <summary>Phones' messages reach the shown screen between frames, and a phone hears when nothing took one.</summary>
public sealed class PhoneMessageTests
{
    private sealed class Listener(string? refusal = null) : Part, IPhoneListener
    {
        public List<(PhoneMessage Message, int Frame)> Heard { get; } = [];

        public int Frames { get; set; }

        public string? OnPhone(PhoneMessage message)
        {
            Heard.Add((message, Frames));
            return refusal;
        }
    }

    private sealed class Counter(Listener listener) : Part, IOnFrame, IFrameSchedule
    {
        /// <summary>
        /// Infinity keeps the counter from asking for frames, so a due frame can come only from a
        /// waiting message.
        /// </summary>
        public double NextFrameAt => double.PositiveInfinity;

        public void OnFrame() => listener.Frames++;
    }

    [Fact]
    public void A_message_waits_for_the_next_frame_and_reaches_only_the_shown_listener_before_its_frame_steps()
    {
        var phones = new FakePhones();
        var shown = new Listener();
        var hidden = new Listener();
        using var game = new HeadlessGame([new Screen("s", b =>
        {
            var on = b.Object("On");
            on.Add(shown);
            on.Add(new Counter(shown));
            var off = b.Object("Off");
            off.Add(hidden);
            off.Hide();
        })], phones: phones).Launch();

        phones.Send(new PhoneMessage(3, PhoneAsk.Tick, 1, 2, true));
        Assert.Empty(shown.Heard);
        Assert.Equal(game.Runtime.Time, game.Runtime.NextFrameAt);

        game.Frame();

        // The 1 is the frame run by Launch. The frame of game.Frame() was not yet counted, so the
        // message came before that frame's steps.
        Assert.Equal([(new PhoneMessage(3, PhoneAsk.Tick, 1, 2, true), 1)], shown.Heard);
        Assert.Empty(hidden.Heard);
        Assert.Empty(phones.Refused);
        Assert.Equal(double.PositiveInfinity, game.Runtime.NextFrameAt);
    }

    [Fact]
    public void A_phone_hears_why_when_its_message_was_refused_or_no_screen_listens()
    {
        var phones = new FakePhones();
        using var game = new HeadlessGame([new Screen("s", b => b.Object("On").Add(new Listener("not yours"))), new Screen("t", b => b.Object("Nothing"))], phones: phones).Launch();

        phones.Send(new PhoneMessage(1, PhoneAsk.Take));
        game.Frame();
        // Screen "t" has no listener, so the second refusal needs a reason from the runtime
        // itself.
        game.Runtime.LoadScreen(1);
        game.Frame();
        phones.Send(new PhoneMessage(2, PhoneAsk.Start));
        game.Frame();

        Assert.Equal([1, 2], phones.Refused.Select(r => r.Phone));
        Assert.Equal("not yours", phones.Refused[0].Reason);
        Assert.NotEmpty(phones.Refused[1].Reason);
    }
}
