/*
 * Checks the life of screens, objects and parts in the runtime: the order of their steps, loading,
 * keeping, destroying, copying, finding and clicking. Each test describes its screens with
 * lambdas, hands them to Host and then drives launches, frames and clicks by hand. Recorder parts
 * write their steps to one journal per test, so a single comparison of that list proves both which
 * steps ran and in what order. A screen's lambda runs again at each load, which matters to tests
 * that capture objects in it.
 */
using System.Numerics;
using Quibbix.Platform;

namespace Quibbix.Tests.Platform.Runtime;

public sealed class RuntimeTests
{
    /// <summary>Writes every step it is given to a shared journal.</summary>
    private sealed class Recorder : Part, IOnCreate, IOnStart, IOnFrame
    {
        private readonly List<string> journal;
        private readonly string name;

        /// <summary>
        /// Writes to the journal on construction too, so that building a part can be told apart
        /// from its OnCreate step, which comes only once the whole screen is built.
        /// </summary>
        public Recorder(List<string> journal, string name)
        {
            this.journal = journal;
            this.name = name;
            journal.Add($"construct {name}");
        }

        public Action? OnFrameDo { get; set; }

        public void OnCreate() => journal.Add($"create {name}");

        public void OnStart() => journal.Add($"start {name}");

        public void OnFrame()
        {
            journal.Add($"frame {name}");
            OnFrameDo?.Invoke();
        }

        /// <summary>
        /// Not a step the runtime calls: a test binds it to a button, which puts clicks into the
        /// same order as the steps.
        /// </summary>
        public void Clicked() => journal.Add($"click {name}");
    }

    private static HeadlessGame Host(params Screen[] screens) => new(screens);

    [Fact]
    public void A_screen_is_constructed_whole_then_created_then_started_then_framed()
    {
        var journal = new List<string>();
        var screen = new Screen("s", b =>
        {
            var a = b.Object("A");
            a.Add(new Recorder(journal, "A"));
            var hidden = b.Object("B");
            hidden.Add(new Recorder(journal, "B"));
            // Hidden while the screen is still being built, so B is constructed and created but
            // gets neither a start nor a frame.
            hidden.Hide();
            b.Object("C").Child("C1").Add(new Recorder(journal, "C1"));
        });
        using var host = Host(screen);

        host.Launch();

        // Each phase ends for the whole screen before the next begins, and the nested C1 takes its
        // turn in building order. No Frame call is made here, so the frame entries come from
        // Launch itself.
        Assert.Equal(
            ["construct A", "construct B", "construct C1", "create A", "create B", "create C1", "start A", "start C1", "frame A", "frame C1"],
            journal);
    }

    [Fact]
    public void An_object_shown_later_starts_before_its_first_frame_and_before_any_click_reaches_it()
    {
        var journal = new List<string>();
        Recorder? late = null;
        var screen = new Screen("s", b =>
        {
            var obj = b.Object("Late");
            late = obj.Add(new Recorder(journal, "Late"));
            obj.Add(new Button()).Bind(() => late.Clicked());
            obj.Hide();
        });
        using var host = Host(screen);
        host.Launch();
        host.Frame();
        Assert.DoesNotContain("start Late", journal);

        host.Object("Late").Show();
        // No frame runs between Show and this click, so the start step cannot be left to the next
        // frame: it has to be done before the handler is called.
        host.Click("Late");
        host.Frame();

        Assert.Equal(["construct Late", "create Late", "start Late", "click Late", "frame Late"], journal);
    }

    [Fact]
    public void A_load_asked_for_by_a_handler_takes_over_at_the_next_frame()
    {
        var journal = new List<string>();
        var first = new Screen("first", b =>
        {
            var obj = b.Object("Go");
            var recorder = obj.Add(new Recorder(journal, "first"));
            obj.Add(new Button()).Bind(() =>
            {
                recorder.Runtime.LoadScreen(1);
                journal.Add("after load request");
            });
        });
        var second = new Screen("second", b => b.Object("Second").Add(new Recorder(journal, "second")));
        using var host = Host(first, second);
        host.Launch();
        // Drops the entries of the launch, so that only what follows the clicks is compared.
        journal.Clear();

        host.Click("Go");
        // Until the next frame the old screen stays in charge: its index is still current and its
        // button answers a second click.
        Assert.Equal(0, host.Runtime.CurrentScreen);
        Assert.True(host.Click("Go"));
        host.Frame();

        // Two requests lead to one load, as "second" is constructed once. There is no "frame
        // first" either, so the new screen takes over before the frame steps run.
        Assert.Equal(["after load request", "after load request", "construct second", "create second", "start second", "frame second"], journal);
        Assert.Equal(1, host.Runtime.CurrentScreen);
        Assert.Null(host.Runtime.FindObject("Go"));
    }

    [Fact]
    public void Kept_objects_survive_loads_and_everything_else_goes()
    {
        SceneObject? kept = null, child = null, gone = null;
        var screen = new Screen("s", b =>
        {
            // The lambda runs a second time at the load. The ??= then builds no second Kept or
            // Child, while gone is overwritten with the new screen's object.
            kept ??= b.Object("Kept");
            child ??= kept.Child("Child");
            gone = b.Object("Gone");
        });
        using var host = Host(screen);
        host.Launch();
        // Saved before the load overwrites the variable, so that the old and the new object can
        // both be checked.
        var firstGone = gone;
        // Only the parent is named here; the child survives because it hangs below it.
        host.Runtime.KeepAcrossLoads(kept!);

        host.Runtime.LoadScreen(0);
        host.Frame();

        Assert.True(kept!.IsAlive);
        Assert.True(child!.IsAlive);
        Assert.False(firstGone!.IsAlive);
        Assert.True(gone!.IsAlive);
    }

    [Fact]
    public void Destroying_an_object_ends_it_and_everything_below_it_and_ending_the_runtime_ends_all()
    {
        using var host = Host(new Screen("s", b => b.Object("Parent").Child("Child").Child("Grandchild")));
        host.Launch();
        var parent = host.Object("Parent");
        var grandchild = host.Object("Grandchild");

        // Destroys the middle of the chain, which shows that the effect runs downwards to the
        // grandchild but not up to the parent, whose list of children loses the entry.
        host.Runtime.Destroy(host.Object("Child"));

        Assert.True(parent.IsAlive);
        Assert.False(grandchild.IsAlive);
        Assert.Empty(parent.Children);
        Assert.False(SceneObject.IsLive(null));

        // Called by hand to see its effect. The using declaration disposes the host again when the
        // test ends, so Dispose has to bear a second call.
        host.Dispose();
        Assert.False(parent.IsAlive);
    }

    [Fact]
    public void A_copy_of_a_template_is_created_at_once_attached_where_asked_and_started_before_the_next_frame()
    {
        var journal = new List<string>();
        var count = 0;
        var screen = new Screen("s", b =>
        {
            var root = b.Object("Root");
            root.Rotation = 30;
            // The callback runs once for the template and again for each copy. The counter makes
            // that visible: the template is item0 and the copy item1.
            var template = b.Template("Item", null, obj =>
            {
                obj.Size = new Vector2(10, 10);
                obj.Add(new Recorder(journal, $"item{count++}"));
            });
            // Hiding keeps the template from starting and from getting frames. The copy does not
            // inherit this, since it starts and is framed below.
            template.Hide();
        });
        using var host = Host(screen);
        host.Launch();
        journal.Clear();
        var root = host.Object("Root");

        var copy = host.Runtime.Copy(host.Object("Item"), new Vector3(5, -166, 0), root.Rotation);
        copy.AttachTo(root);
        // Checked before any frame runs, so construction and creation must have happened inside
        // Copy.
        Assert.Equal(["construct item1", "create item1"], journal);
        host.Frame();

        Assert.Equal(["construct item1", "create item1", "start item1", "frame item1"], journal);
        Assert.Same(root, copy.Parent);
        Assert.Equal(new Vector3(5, -166, 0), copy.Position);
        Assert.Equal(30, copy.Rotation);
        // Attaching leaves the copy's position and rotation as they were and reads them relative
        // to the new parent, so its own 30 degrees add to Root's 30.
        Assert.Equal(60, copy.WorldRotation);
        Assert.Equal(new Vector2(10, 10), copy.Size);
    }

    [Fact]
    public void Clicks_reach_the_topmost_shown_button_under_the_pointer()
    {
        var screen = new Screen("s", b =>
        {
            // Covers -200 to 200 on both axes and is built first, so it gets a click only where
            // nothing built later lies on top of it.
            b.Object("Below", default, new Vector2(400, 400)).Add(new Button());
            var panel = b.Object("Panel", new Vector3(100, 0, 0), new Vector2(100, 100));
            panel.Add(new Button());
            // Turned by 90 degrees, the 100 by 20 box covers x from -160 to -140 and y from -50 to
            // 50. So (-150, 45) hits it only if the rotation is respected, and (-190, 0), which
            // the unturned box would cover, falls through to Below.
            var turned = b.Object("Turned", new Vector3(-150, 0, 0), new Vector2(100, 20));
            turned.Rotation = 90;
            turned.Add(new Button());
            // Lies over the origin, above Below, but its parent gets hidden, so the origin must
            // resolve to Below.
            b.Object("HiddenParent").Child("Inside", default, new Vector2(50, 50)).Add(new Button());
            b.Object("HiddenParent2");
        });
        using var host = Host(screen);
        host.Launch();
        host.Object("HiddenParent").Hide();

        Assert.Equal("Panel", host.Runtime.ButtonAt(new Vector2(120, 40))?.Obj.Name);
        Assert.Equal("Below", host.Runtime.ButtonAt(new Vector2(0, 0))?.Obj.Name);
        Assert.Equal("Turned", host.Runtime.ButtonAt(new Vector2(-150, 45))?.Obj.Name);
        Assert.Equal("Below", host.Runtime.ButtonAt(new Vector2(-190, 0))?.Obj.Name);
        Assert.Null(host.Runtime.ButtonAt(new Vector2(300, 300)));
        Assert.False(host.Click("Inside"));
    }

    [Fact]
    public void Parts_are_found_on_the_object_first_then_below_it_depth_first()
    {
        using var host = Host(new Screen("s", b =>
        {
            var top = b.Object("Top");
            var first = top.Child("First");
            // Deep sits a level lower than Second's label, yet is found first, because the search
            // finishes First's branch before it turns to Second.
            first.Child("Deep").Add(new Label { Text = "deep" });
            top.Child("Second").Add(new Label { Text = "second" });
        }));
        host.Launch();

        Assert.Equal("deep", host.Object("Top").FindBelow<Label>()?.Text);
        host.Object("Top").Add(new Label { Text = "own" });
        Assert.Equal("own", host.Object("Top").FindBelow<Label>()?.Text);
        Assert.Null(host.Object("Top").Find<Image>());
    }

    [Fact]
    public void Only_screens_that_exist_can_be_asked_for()
    {
        using var host = Host(new Screen("s", _ => { }));
        // With one screen only index 0 is valid. The error comes from the call itself, not from
        // the frame that would do the load, and needs no launch.
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Runtime.LoadScreen(1));
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Runtime.LoadScreen(-1));
    }
}
