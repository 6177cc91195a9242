/*
 * Drives a headless game and checks three values of its runtime: Changes, IsMoving and
 * NextFrameAt. The change theory looks up each row's name in Actions, after an optional entry in
 * Setups has brought the scene into the needed state, and compares the count from before and after
 * the action. The animation tests use the same scene, while the tests of the next frame time build
 * their own screens from Scheduled and Polling parts. Each test makes its own host, so the static
 * tables hold only delegates that are handed that host.
 */
using System.Numerics;
using Quibbix.Platform;
using Quibbix.Tests.Headless;

namespace Quibbix.Tests.Platform.Runtime;

/// <summary>What the window relies on to skip frames: the change count, the moving flag and the next frame time.</summary>
public sealed class ChangeTrackingTests
{
    private static readonly Look Rest = new(Rgba.Black);

    /// <summary>A frame step that wants a frame at a time the test sets.</summary>
    private sealed class Scheduled : Part, IOnFrame, IFrameSchedule
    {
        /// <summary>
        /// Infinity stands for no frame wanted, so a part left at the default never makes a frame
        /// due by itself.
        /// </summary>
        public double NextFrameAt { get; set; } = double.PositiveInfinity;

        public void OnFrame()
        {
        }
    }

    /// <summary>A frame step that cannot say when it next has work.</summary>
    private sealed class Polling : Part, IOnFrame
    {
        /// <summary>
        /// Empty because only the part's type matters: having IOnFrame without IFrameSchedule is
        /// what makes the next frame due at the current time.
        /// </summary>
        public void OnFrame()
        {
        }
    }

    /// <summary>
    /// The starting values here are tied to the tables below. The rows "same place", "same text"
    /// and "same tint" set Panel's position, text and tint once more, so changing one of them here
    /// turns a row that expects no change into a real change.
    /// </summary>
    private static HeadlessGame Scene()
    {
        return new HeadlessGame([new Screen("s", b =>
        {
            var panel = b.Object("Panel", new Vector3(10, 20, 0), new Vector2(100, 50));
            panel.Add(new Image { Tint = Rgba.White });
            panel.Add(new Label { Text = "hello" });
            // Grow and Breathe lead to a white look, away from the black Rest, while Still ends on
            // Rest itself.
            panel.Add(new Animator(Rest)
                .State("Grow", new AnimationState(new Look(Rgba.White, 1.1f), 0.5f))
                .State("Breathe", new AnimationState(new Look(Rgba.White), 0.5f, Pulses: 2))
                .State("Still", new AnimationState(Rest, 0.5f)));
            // Nothing is bound to this button, so the "click" row shows that a click alone,
            // without a handler that alters something, leaves the count as it was.
            panel.Add(new Button());
            b.Object("Other");
            var name = b.Object("Name", new Vector3(-300, 0, 0), new Vector2(200, 50));
            // The label is created inside the initializer, so the entry and the label it edits sit
            // on the same object.
            var entry = name.Add(new TextEntry { Target = name.Add(new Label { Text = "Team 1" }) });
            name.Add(new Button()).Bind(entry.Begin);
            b.Object("Go", new Vector3(300, 0, 0), new Vector2(200, 50)).Add(new Button()).Bind(() => { });
        })]).Launch().Prepared(h => h.Frame());
    }

    /// <summary>
    /// Keys must match the InlineData names exactly, since the indexer throws for an unknown one.
    /// An action added here without a row in the theory is never run.
    /// </summary>
    private static readonly Dictionary<string, Action<HeadlessGame>> Actions = new()
    {
        ["move"] = h => h.Object("Panel").Position = new Vector3(11, 20, 0),
        ["resize"] = h => h.Object("Panel").Size = new Vector2(100, 51),
        ["turn"] = h => h.Object("Panel").Rotation = 5,
        ["hide"] = h => h.Object("Panel").Hide(),
        ["retext"] = h => h.Object("Panel").Get<Label>().Text = "bye",
        ["recolour text"] = h => h.Object("Panel").Get<Label>().Color = Rgba.Black,
        ["retint"] = h => h.Object("Panel").Get<Image>().Tint = Rgba.Black,
        ["picture"] = h => h.Object("Panel").Get<Image>().Picture = new Picture("animals"),
        ["outline"] = h => h.Object("Panel").Get<Image>().Outline = 2,
        ["play"] = h => h.Object("Panel").Get<Animator>().Play("Grow"),
        ["add child"] = h => h.Object("Panel").Child("New"),
        ["reparent"] = h => h.Object("Other").AttachTo(h.Object("Panel")),
        ["destroy"] = h => h.Runtime.Destroy(h.Object("Other")),
        ["load"] = h =>
        {
            // LoadScreen only files a request that the next frame carries out, so the frame
            // belongs to the action: without it the old screen would still be standing when the
            // count is read.
            h.Runtime.LoadScreen(0);
            h.Frame();
        },
        ["same place"] = h => h.Object("Panel").Position = new Vector3(10, 20, 0),
        ["same text"] = h => h.Object("Panel").Get<Label>().Text = "hello",
        ["same tint"] = h => h.Object("Panel").Get<Image>().Tint = Rgba.White,
        ["show shown"] = h => h.Object("Panel").Show(),
        ["frames pass"] = h => h.Run(2),
        ["click"] = h => h.Click("Panel"),
        ["start editing"] = h => h.Object("Name").Get<TextEntry>().Begin(),
        ["type"] = h => h.Type("B"),
        ["erase"] = h => h.Press(Key.Backspace),
        ["dim"] = h => h.Object("Panel").Get<Button>().Dimmed = true,
        ["same dim"] = h => h.Object("Panel").Get<Button>().Dimmed = false,
        ["show the focus ring"] = h => h.Press(Key.Tab),
        ["move the focus ring"] = h => h.Press(Key.Tab),
        ["move the hidden focus"] = h => h.Runtime.Focus.Set(h.Object("Go").Get<Button>()),
        ["read"] = h => _ = (h.Object("Panel").WorldPosition, h.Runtime.ButtonAt(Vector2.Zero), h.Runtime.ShownObjects().Count()),
    };

    /// <summary>Where a row needs the scene in some state first, such as a name being edited.</summary>
    private static readonly Dictionary<string, Action<HeadlessGame>> Setups = new()
    {
        ["type"] = h => h.Object("Name").Get<TextEntry>().Begin(),
        ["erase"] = h =>
        {
            // Editing has to begin before anything is typed, and the typed text gives Backspace
            // something to remove.
            h.Object("Name").Get<TextEntry>().Begin();
            h.Type("Bees");
        },
        ["move the focus ring"] = h => h.Press(Key.Tab),
    };

    /// <summary>
    /// The rows expecting false are of three kinds: setting a value that is already there, touching
    /// state that is not drawn (a click, a focus whose ring is hidden, passing frames), and merely
    /// reading.
    /// </summary>
    [Theory]
    [InlineData("move", true)]
    [InlineData("resize", true)]
    [InlineData("turn", true)]
    [InlineData("hide", true)]
    [InlineData("retext", true)]
    [InlineData("recolour text", true)]
    [InlineData("retint", true)]
    [InlineData("picture", true)]
    [InlineData("outline", true)]
    [InlineData("play", true)]
    [InlineData("add child", true)]
    [InlineData("reparent", true)]
    [InlineData("destroy", true)]
    [InlineData("load", true)]
    [InlineData("start editing", true)]
    [InlineData("type", true)]
    [InlineData("erase", true)]
    [InlineData("dim", true)]
    [InlineData("show the focus ring", true)]
    [InlineData("move the focus ring", true)]
    [InlineData("same place", false)]
    [InlineData("same text", false)]
    [InlineData("same tint", false)]
    [InlineData("show shown", false)]
    [InlineData("frames pass", false)]
    [InlineData("click", false)]
    [InlineData("same dim", false)]
    [InlineData("move the hidden focus", false)]
    [InlineData("read", false)]
    public void Only_what_changes_the_picture_counts_as_a_change(string action, bool changes)
    {
        using var host = Scene();
        if (Setups.TryGetValue(action, out var setup))
        {
            setup(host);
        }
        // Read after the setup, because the setup makes changes of its own: for "type", beginning
        // to edit already counts, as the "start editing" row shows.
        var before = host.Runtime.Changes;

        Actions[action](host);

        // Only whether the count moved is compared, not by how much, so an action may raise it by
        // several steps.
        Assert.Equal(changes, host.Runtime.Changes != before);
    }

    [Fact]
    public void An_animation_moves_while_it_plays_and_a_state_asked_for_again_comes_to_rest()
    {
        using var host = Scene();
        var animator = host.Object("Panel").Get<Animator>();
        Assert.False(host.Runtime.IsMoving);

        animator.Play("Breathe");
        host.Run(1);
        // Taken after the first Play, which counts as a change itself. From here on the repeated
        // requests must leave the number alone.
        var changes = host.Runtime.Changes;
        // Asked again every second, as the turn does: it must neither start over nor count as a change.
        for (var i = 0; i < 2; i++)
        {
            // Breathe is found moving after one and after two seconds and at rest after three. Had
            // the request at two seconds started it over, it would be only one second in at the
            // last check, a point where the first pass found it moving.
            Assert.True(host.Runtime.IsMoving);
            animator.Play("Breathe");
            host.Run(1);
        }
        Assert.Equal(changes, host.Runtime.Changes);
        Assert.False(host.Runtime.IsMoving);
        // Once the pulses are over, the look at the current time is exactly that of the state,
        // with nothing left over from the pulsing.
        Assert.Equal(new Look(Rgba.White), animator.Evaluate(host.Runtime.Time));

        // Easing to the look it already has is no movement.
        animator.Play("Still");
        // Half a second in, the repeated request still finds movement, and another half second
        // brings it to rest.
        host.Run(0.5);
        animator.Play("Still");
        Assert.True(host.Runtime.IsMoving);
        host.Run(0.5);
        Assert.False(host.Runtime.IsMoving);
    }

    [Fact]
    public void A_hidden_animation_does_not_move_the_picture()
    {
        using var host = Scene();
        host.Object("Panel").Get<Animator>().Play("Grow");
        // No frame runs between hiding and the check, so IsMoving has to follow the visibility at
        // once and not wait for the next frame.
        host.Object("Panel").Hide();

        Assert.False(host.Runtime.IsMoving);
    }

    [Theory]
    [InlineData(false, false, double.PositiveInfinity)] // nothing framed: only input can change anything
    [InlineData(true, false, 7.25)] // the frame step's own time
    [InlineData(true, true, 0)] // a frame step that cannot say wants every frame: now
    public void The_next_frame_is_the_earliest_a_shown_frame_step_asks_for(bool scheduled, bool polling, double expected)
    {
        using var host = new HeadlessGame([new Screen("s", b =>
        {
            if (scheduled)
            {
                // Two times are given so that a choice must be made: 7.25 has to win over 9.
                b.Object("Timer").Add(new Scheduled { NextFrameAt = 7.25 });
                b.Object("Later").Add(new Scheduled { NextFrameAt = 9 });
            }
            if (polling)
            {
                b.Object("Poller").Add(new Polling());
            }
            // Its 2 is earlier than both other times, so if hidden parts were counted, each row
            // that expects a later time would fail.
            b.Object("Hidden").Add(new Scheduled { NextFrameAt = 2 });
        })]).Launch();
        // Hiding is possible only after the launch has built the object. The frame that follows
        // lets the runtime settle before the time is read.
        host.Object("Hidden").Hide();
        host.Frame();

        // Attribute arguments must be constants, and the runtime's time is known only once the
        // game has run, so an expected 0 stands for "now" and is replaced here.
        Assert.Equal(expected == 0 ? host.Runtime.Time : expected, host.Runtime.NextFrameAt);
    }

    [Fact]
    public void A_load_or_a_start_step_waiting_makes_the_next_frame_due_now()
    {
        // The part keeps its default of infinity, so a frame that is due now can come only from
        // the showing or the load, not from the part's own wish.
        using var host = new HeadlessGame([new Screen("s", b => b.Object("Late").Add(new Scheduled()))]).Launch();
        host.Object("Late").Hide();
        host.Frame();
        Assert.Equal(double.PositiveInfinity, host.Runtime.NextFrameAt);

        // Showing the object makes a frame due at once, and a single frame settles that, after
        // which the time is back at infinity.
        host.Object("Late").Show();
        Assert.Equal(host.Runtime.Time, host.Runtime.NextFrameAt);
        host.Frame();
        Assert.Equal(double.PositiveInfinity, host.Runtime.NextFrameAt);

        // The load is only requested here and no frame follows, so the runtime must report that
        // the frame to carry it out is due.
        host.Runtime.LoadScreen(0);
        Assert.Equal(host.Runtime.Time, host.Runtime.NextFrameAt);
    }
}
