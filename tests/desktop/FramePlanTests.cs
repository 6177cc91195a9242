/*
 * Checks FramePlan.Decide, which says whether to draw now or until when to sleep. Each case takes
 * the resting state Still and alters a few fields, so a row shows just what makes the difference.
 * Time is part of the state, which lets the expected moments be exact and the test run without a
 * clock.
 */
using Quibbix.Desktop;

namespace Quibbix.Tests.Desktop;

public sealed class FramePlanTests
{
    /// <summary>
    /// One frame at 60 Hz, about 0.01667 s; the expected times below are built from multiples of
    /// it.
    /// </summary>
    private const double Frame = 1.0 / 60;

    /// <summary>A window at rest a frame after one drawn at 10.25 s, nothing pending.</summary>
    private static readonly LoopState Still = new()
    {
        Now = 10.25 + Frame,
        Drawn = true,
        LastDrawAt = 10.25,
        NextFrameAt = double.PositiveInfinity,
        LastFrameAt = 10.25 + Frame,
        FrameInterval = Frame,
    };

    /// <summary>
    /// The last number is the wake time and counts only in rows that do not draw. Worked through:
    /// with the last draw at 10.25, a change at 10.26 must wait until 10.25 + 0.01667 = 10.26667,
    /// but a tick at 10.262 comes sooner and wins. With MovingInterval at two frames, movement is
    /// next due at 10.28333, so at 10.26667 it sleeps. If a tick is due at 10.3, one frame after
    /// that step, the step is left out and the sleep lasts until the tick.
    /// </summary>
    public static TheoryData<string, LoopState, bool, double> Cases => new()
    {
        { "nothing drawn yet", Still with { Drawn = false }, true, 0 },
        { "the scene changed", Still with { SceneChanged = true }, true, 0 },
        { "an animation runs", Still with { Animating = true }, true, 0 },
        { "the first still frame after one", Still with { LastDrawProvisional = true }, true, 0 },
        { "hover or press moved", Still with { PointerChanged = true }, true, 0 },
        { "resized or shown again", Still with { WindowChanged = true }, true, 0 },
        { "a resize settles", Still with { Resizing = true }, true, 0 },
        { "a change also due at a tick", Still with { SceneChanged = true, NextFrameAt = 11 }, true, 0 },
        { "idle: wait for input alone", Still, false, double.PositiveInfinity },
        { "a tick ahead: sleep until it", Still with { NextFrameAt = 11 }, false, 11 },
        { "a tick already due: a frame later", Still with { NextFrameAt = 10 }, false, 10.25 + (2 * Frame) },
        { "a frame step that wants every frame: the display's rate", Still with { NextFrameAt = 10.25 + Frame }, false, 10.25 + (2 * Frame) },
        { "a tick sooner than a frame away keeps its moment", Still with { NextFrameAt = 10.27 }, false, 10.27 },
        { "a change too soon after the last draw waits for the rate", Still with { Now = 10.26, LastFrameAt = 10.26, SceneChanged = true }, false, 10.25 + Frame },
        { "an animation's next frame waits, a tick before it does not", Still with { Now = 10.26, LastFrameAt = 10.26, Animating = true, NextFrameAt = 10.262 }, false, 10.262 },
        { "movement alone keeps to its own slower rate", Still with { Animating = true, MovingInterval = 2 * Frame }, false, 10.25 + (2 * Frame) },
        { "the last frame of a movement too", Still with { LastDrawProvisional = true, MovingInterval = 2 * Frame }, false, 10.25 + (2 * Frame) },
        { "movement at its slower rate is drawn once due", Still with { Now = 10.25 + (2 * Frame), LastFrameAt = 10.25 + (2 * Frame), Animating = true, MovingInterval = 2 * Frame }, true, 0 },
        { "a step of movement just before a tick waits for the tick", Still with { Animating = true, MovingInterval = 2 * Frame, NextFrameAt = 10.25 + (3 * Frame) }, false, 10.25 + (3 * Frame) },
        { "a change during movement keeps the display's rate", Still with { Animating = true, SceneChanged = true, MovingInterval = 2 * Frame }, true, 0 },
        { "a hover during movement keeps the display's rate", Still with { Animating = true, PointerChanged = true, MovingInterval = 2 * Frame }, true, 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Draws_only_when_the_picture_would_differ_and_otherwise_sleeps_until_the_next_frame_time(
        string why, LoopState state, bool draw, double wakeAt)
    {
        var decision = FramePlan.Decide(state);

        // The row's description is the failure message, since a bare true or false would not tell
        // which rule broke.
        Assert.True(draw == decision.Draw, why);
        if (!draw)
        {
            // Nine decimals absorb the rounding of sums of 1/60 yet stay far finer than a frame;
            // positive infinity still equals itself.
            Assert.Equal(wakeAt, decision.WakeAt, 9);
        }
    }
}
