namespace Quibbix.Desktop;

/// <summary>
/// The loop's one decision, kept apart from the window so it can be checked case by case: software
/// rendering makes every drawn frame expensive, so a frame is drawn only when the picture would differ.
/// </summary>
public static class FramePlan
{
    public static FrameDecision Decide(in LoopState state)
    {
        // A frame step that wants every frame gets them at the display's rate; a time ahead is kept to the
        // moment, since that is when a tick is due.
        var due = state.NextFrameAt > state.LastFrameAt ? state.NextFrameAt : state.LastFrameAt + state.FrameInterval;
        var wanted = state.SceneChanged || state.Animating || state.LastDrawProvisional
            || state.PointerChanged || state.WindowChanged || state.Resizing;
        if (!state.Drawn)
        {
            return FrameDecision.DrawNow;
        }
        if (!wanted)
        {
            return FrameDecision.SleepUntil(due);
        }
        // Drawn frames keep to the display's rate, and a tick due before the next one is not held up by it.
        // Movement alone keeps to a rate of its own: each of its frames is a whole frame for software GL.
        var moving = !(state.SceneChanged || state.PointerChanged || state.WindowChanged || state.Resizing);
        var interval = moving ? Math.Max(state.FrameInterval, state.MovingInterval) : state.FrameInterval;
        var drawAt = state.LastDrawAt + interval;
        if (moving && state.NextFrameAt > drawAt && state.NextFrameAt < drawAt + interval && state.MovingInterval > state.FrameInterval)
        {
            // A step of movement drawn just before a tick would hold the tick up by a whole frame: it waits for the tick.
            return state.Now >= state.NextFrameAt ? FrameDecision.DrawNow : FrameDecision.SleepUntil(state.NextFrameAt);
        }
        return state.Now >= drawAt ? FrameDecision.DrawNow : FrameDecision.SleepUntil(Math.Min(drawAt, due));
    }
}
