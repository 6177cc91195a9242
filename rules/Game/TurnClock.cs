namespace Quibbix.Rules;

/// <summary>
/// A turn's clock: a lead-in countdown, then the turn's own, then time up. It ticks once a whole second of
/// its own time has passed, and stands still while it is paused or held otherwise (the question before
/// closing), so the turn goes on exactly where it stopped. Its time is the runtime's, less every second it
/// stood still.
/// </summary>
/// <param name="leadIn">The lead-in's first figure.</param>
/// <param name="warningAt">The second of play at which <see cref="TurnTick.Warning"/> comes.</param>
public sealed class TurnClock(int leadIn, int warningAt)
{
    private double heldSeconds;
    private double? heldSince;
    private bool started;
    private bool timeIsUp;

    /// <summary>What the counter shows.</summary>
    public int TimeLeft { get; private set; } = leadIn;

    /// <summary>The whole second of the turn's own time at which the next tick is due.</summary>
    public int NextTick { get; private set; } = 1;

    public bool IsPaused { get; private set; }

    public TurnPhase Phase => IsPaused ? TurnPhase.Paused : timeIsUp ? TurnPhase.TimeUp : started ? TurnPhase.Playing : TurnPhase.LeadIn;

    /// <summary>Whether the words show: from the end of the lead-in on, paused or not.</summary>
    public bool HasStarted => started;

    /// <summary>The turn's own time at the runtime's <paramref name="time"/>.</summary>
    public double TurnTime(double time) => time - heldSeconds - (heldSince is { } since ? time - since : 0);

    /// <summary>When, on the runtime's clock, the next tick falls if the clock runs on from <paramref name="time"/>.</summary>
    public double NextTickAt(double time) => NextTick + heldSeconds + (heldSince is { } since ? time - since : 0);

    /// <summary>The clock stands still from <paramref name="at"/>, unless it already does.</summary>
    public void Hold(double at) => heldSince ??= at;

    /// <summary>The clock runs again from <paramref name="at"/>.</summary>
    public void Release(double at)
    {
        if (heldSince is { } since)
        {
            heldSeconds += at - since;
            heldSince = null;
        }
    }

    /// <summary>Stops the clock at <paramref name="at"/>; false when it is paused already or time is up.</summary>
    public bool Pause(double at)
    {
        if (IsPaused || timeIsUp)
        {
            return false;
        }
        IsPaused = true;
        Hold(at);
        return true;
    }

    /// <summary>Lets the clock run on from <paramref name="at"/>, or only once <paramref name="stillHeld"/> ends; false when it was not paused.</summary>
    public bool Resume(double at, bool stillHeld)
    {
        if (!IsPaused)
        {
            return false;
        }
        IsPaused = false;
        if (!stillHeld)
        {
            Release(at);
        }
        return true;
    }

    /// <summary>Time is up now, before the counter ran out; false before play or once time is up already.</summary>
    public bool EndNow()
    {
        if (!started || timeIsUp)
        {
            return false;
        }
        TimeLeft = 0;
        timeIsUp = true;
        return true;
    }

    /// <summary>
    /// Whether a tick is due at the turn's own time <paramref name="now"/>; ticks come at most one a call, so
    /// a late call catches up with one tick.
    /// </summary>
    public bool IsDue(double now) => now >= NextTick;

    /// <summary>The tick at the turn's own time <paramref name="now"/>; play then lasts <paramref name="turnSeconds"/>.</summary>
    public TurnTick Tick(double now, int turnSeconds)
    {
        NextTick = (int)Math.Floor(now) + 1;
        if (TimeLeft >= 1)
        {
            TimeLeft--;
            return TimeLeft == warningAt && started ? TurnTick.Warning : TurnTick.Counted;
        }
        if (timeIsUp)
        {
            return TurnTick.StillTimeUp;
        }
        if (started)
        {
            timeIsUp = true;
            return TurnTick.TimeUp;
        }
        started = true;
        // One more than the clock's first figure: every tick counts down before it shows, so play opens on its full length.
        TimeLeft = turnSeconds + 1;
        return TurnTick.Started;
    }
}
