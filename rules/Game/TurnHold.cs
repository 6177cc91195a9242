namespace Quibbix.Rules;

/// <summary>
/// Which phone holds the turn's words. The first phone to take them holds them until the shared screen
/// takes them back or the turn is over; while one holds them, no other can. A phone acts on a turn only
/// while it holds the words of that very turn, so a message late from an earlier turn changes nothing.
/// </summary>
public sealed class TurnHold
{
    /// <summary>The phone holding the words; none while they are on the shared screen.</summary>
    public int? Holder { get; private set; }

    /// <summary>The number of the turn in progress, or of the last one; 0 before the first.</summary>
    public int Turn { get; private set; }

    /// <summary>Whether a turn is in progress: from its start until its words are given up.</summary>
    public bool Playing { get; private set; }

    /// <summary>Phone <paramref name="phone"/> asks for the words; the first to ask gets them.</summary>
    public HoldAnswer Take(int phone)
    {
        if (Holder is { } holder)
        {
            return holder == phone ? HoldAnswer.Yes : HoldAnswer.HeldByAnother;
        }
        Holder = phone;
        return HoldAnswer.Yes;
    }

    /// <summary>The shared screen takes the words back; any phone may take them again later.</summary>
    public void TakeBack() => Holder = null;

    /// <summary>A turn starts: the holder, if any, holds this turn's words.</summary>
    public int Begin()
    {
        Playing = true;
        return ++Turn;
    }

    /// <summary>The turn is over: its words are given up, and the next describer takes them again.</summary>
    public void Release()
    {
        Playing = false;
        Holder = null;
    }

    /// <summary>Whether phone <paramref name="phone"/> may act on turn <paramref name="turn"/> now.</summary>
    public HoldAnswer Check(int phone, int turn)
    {
        if (Holder != phone)
        {
            return Holder is null ? HoldAnswer.NotHolding : HoldAnswer.HeldByAnother;
        }
        return Playing && turn == Turn ? HoldAnswer.Yes : HoldAnswer.OtherTurn;
    }

    /// <summary>Whether the words may be sent to phone <paramref name="phone"/>: it holds them and its turn has begun.</summary>
    public bool Sees(int phone) => Playing && Holder == phone;
}
