/*
 * Checks who may see and act on a turn's words when several phones ask for them. A phone takes the
 * hold, Begin starts a turn and returns its number, and Check then wants both the holder and that
 * number. TakeBack and Release both leave nobody holding.
 */
using Quibbix.Rules;

namespace Quibbix.Tests.Rules.Game;

public sealed class TurnHoldTests
{
    [Fact]
    public void The_first_taker_holds_the_words_until_taken_back_and_then_anyone_may_take_them()
    {
        var hold = new TurnHold();

        Assert.Equal(HoldAnswer.Yes, hold.Take(1));
        Assert.Equal(HoldAnswer.HeldByAnother, hold.Take(2));
        Assert.Equal(HoldAnswer.Yes, hold.Take(1));
        Assert.Equal(1, hold.Holder);

        hold.TakeBack();
        Assert.Null(hold.Holder);
        Assert.Equal(HoldAnswer.Yes, hold.Take(2));
        Assert.Equal(2, hold.Holder);
    }

    [Fact]
    public void The_words_are_seen_only_by_the_holder_from_the_start_of_the_turn_until_it_is_over()
    {
        var hold = new TurnHold();
        hold.Take(1);
        // Holding alone shows nothing; the words stay hidden until Begin.
        Assert.False(hold.Sees(1));

        var turn = hold.Begin();
        Assert.True(hold.Sees(1));
        Assert.False(hold.Sees(2));

        hold.Release();
        Assert.False(hold.Sees(1));
        Assert.Null(hold.Holder);
        // The number goes up by one even after a release, so an answer meant for the earlier turn
        // can be told apart.
        Assert.Equal(turn + 1, hold.Begin());
    }

    [Theory]
    [InlineData(1, 1, HoldAnswer.Yes)]
    [InlineData(2, 1, HoldAnswer.HeldByAnother)]
    [InlineData(1, 0, HoldAnswer.OtherTurn)]
    [InlineData(1, 2, HoldAnswer.OtherTurn)]
    public void Only_the_holder_acts_and_only_on_the_turn_in_progress(int phone, int turn, HoldAnswer answer)
    {
        var hold = new TurnHold();
        hold.Take(1);
        hold.Begin();

        Assert.Equal(answer, hold.Check(phone, turn));
    }

    [Fact]
    public void Nobody_acts_on_a_turn_once_its_words_are_back_on_the_shared_screen_or_given_up()
    {
        var hold = new TurnHold();
        hold.Take(1);
        var turn = hold.Begin();
        hold.TakeBack();
        Assert.Equal(HoldAnswer.NotHolding, hold.Check(1, turn));

        hold.Take(1);
        hold.Release();
        Assert.Equal(HoldAnswer.NotHolding, hold.Check(1, turn));
        hold.Take(1);
        // Holding again does not revive the old turn: without a new Begin, even its last number is
        // refused.
        Assert.Equal(HoldAnswer.OtherTurn, hold.Check(1, turn));
    }
}
