/*
 * Checks keyboard focus in a headless game: which buttons can hold it, how Tab, arrows, shortcuts
 * and the pointer affect it, and what Enter and Space then run. Many tests launch the Fixture
 * grid, press keys through its host, and read back the focused name, the focusable controls, the
 * ring and the recorded calls; others build a small screen of their own. A first Tab or arrow only
 * shows the ring, so a test may spend one Tab before the move it means. After showing or hiding an
 * object by hand, tests run a frame before they read the focus.
 */
using System.Numerics;
using Quibbix.Platform;

namespace Quibbix.Tests.Platform.Input;

public sealed class FocusTests
{
    /// <summary>
    /// A two-by-two grid (A B / C D) and, below, E under a panel that covers it, F hidden, G with nothing
    /// bound, and H, which starts dead and comes alive when A is clicked.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        public Fixture()
        {
            Host = new HeadlessGame([new Screen("Grid", Build)]).Launch();
        }

        public HeadlessGame Host { get; }

        public List<string> Calls { get; } = [];

        public Button Control(string name) => Host.Object(name).Get<Button>();

        public void Dispose() => Host.Dispose();

        /// <summary>
        /// Later objects lie over earlier ones, so Cover, at E's place and three times as wide and
        /// high, must be added after E. Y grows upward: A at 200 is above C at 0.
        /// </summary>
        private void Build(ScreenBuilder screen)
        {
            var a = Control(screen, "A", -200, 200);
            Control(screen, "B", 200, 200);
            Control(screen, "C", -200, 0);
            Control(screen, "D", 200, 0);
            Control(screen, "E", -200, -300);
            Control(screen, "F", 0, -300).Obj.Hide();
            screen.Object("G", new Vector3(200, -300, 0), new Vector2(100, 100)).Add(new Button());
            var h = screen.Object("H", new Vector3(400, -300, 0), new Vector2(100, 100)).Add(new Button());
            screen.Object("Cover", new Vector3(-200, -300, 0), new Vector2(300, 300)).Add(new Button());
            // Over D, shown by a test: a panel that swallows clicks and has no control of its own.
            screen.Object("Veil", new Vector3(200, 0, 0), new Vector2(300, 300)).Add(new Button()).Obj.Hide();
            // H has no action until A runs. This hook itself records nothing, so clicking A still
            // leaves just A's own two calls.
            a.Hook(() => h.Hook(() => Calls.Add("H")));
        }

        /// <summary>
        /// Both ways of giving a button an action are used, so one click leaves two entries, the
        /// bound one first.
        /// </summary>
        private Button Control(ScreenBuilder screen, string name, float x, float y)
        {
            var button = screen.Object(name, new Vector3(x, y, 0), new Vector2(100, 100)).Add(new Button());
            button.Bind(() => Calls.Add(name + " bound"));
            button.Hook(() => Calls.Add(name + " hooked"));
            return button;
        }
    }

    [Fact]
    public void Tab_walks_only_the_shown_uncovered_controls_that_do_something_and_wraps_both_ways()
    {
        using var fixture = new Fixture();
        var host = fixture.Host;

        Assert.Equal(["A", "B", "C", "D"], host.Runtime.Focus.Controls.Select(b => b.Obj.Name));
        Assert.Equal("A", host.Focused);
        Assert.False(host.Runtime.Focus.RingShown);

        var walked = new List<string?>();
        // Five presses for four controls: one shows the ring on A, three move on to D, and the
        // fifth wraps to A. Shift then wraps back to D and goes on to C.
        for (var i = 0; i < 5; i++)
        {
            host.Press(Key.Tab);
            walked.Add(host.Focused);
        }
        host.Press(Key.Tab, shift: true);
        walked.Add(host.Focused);
        host.Press(Key.Tab, shift: true);
        walked.Add(host.Focused);

        // The first Tab shows the ring where the keys start; only the next ones move it.
        Assert.Equal(["A", "B", "C", "D", "A", "D", "C"], walked);
        Assert.True(host.Runtime.Focus.RingShown);
    }

    [Theory]
    [InlineData("A", Key.Right, "B")]
    [InlineData("A", Key.Down, "C")]
    [InlineData("D", Key.Up, "B")]
    [InlineData("D", Key.Left, "C")]
    [InlineData("A", Key.Up, "A")] // nothing that way: the focus stays
    [InlineData("C", Key.Left, "C")]
    public void The_arrows_move_to_the_nearest_control_that_way(string from, Key arrow, string to)
    {
        using var fixture = new Fixture();
        // Spends the press that only shows the ring; without it the arrow would leave the focus
        // where it is.
        fixture.Host.Press(Key.Tab);
        fixture.Host.Runtime.Focus.Set(fixture.Control(from));

        fixture.Host.Press(arrow);

        Assert.Equal(to, fixture.Host.Focused);
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    public void Enter_and_space_run_exactly_what_a_click_runs(Key key)
    {
        using var clicked = new Fixture();
        clicked.Host.Click("B");
        using var pressed = new Fixture();
        // The first Tab shows the ring on A, the second moves to B.
        pressed.Host.Press(Key.Tab, Key.Tab);

        pressed.Host.Press(key);

        // Pins the list down first, so that the comparison below cannot pass with two empty ones.
        Assert.Equal(["B bound", "B hooked"], clicked.Calls);
        Assert.Equal(clicked.Calls, pressed.Calls);
    }

    [Fact]
    public void A_control_that_comes_alive_takes_the_focus_and_escape_does_nothing()
    {
        using var fixture = new Fixture();
        var host = fixture.Host;

        host.Press(Key.Escape);
        Assert.Empty(fixture.Calls);
        // Enter acts at once, with the ring not yet shown. H comes alive through A's last hook but
        // is not run by the same press.
        host.Press(Key.Enter);

        Assert.Equal(["A bound", "A hooked"], fixture.Calls);
        Assert.Equal("H", host.Focused);
        Assert.Equal(["A", "B", "C", "D", "H"], host.Runtime.Focus.Controls.Select(b => b.Obj.Name));
    }

    [Fact]
    public void A_focused_control_that_a_panel_without_controls_covers_loses_the_focus_and_enter_misses_it()
    {
        using var fixture = new Fixture();
        var host = fixture.Host;
        host.Runtime.Focus.Set(fixture.Control("D"));

        // Veil has no action, so Tab does not stop at it, but it still covers D. After the frame
        // the focus is dropped to null and not passed to a neighbour, so Enter runs nothing.
        host.Object("Veil").Show();
        host.Frame();
        host.Press(Key.Enter);

        Assert.Empty(fixture.Calls);
        Assert.Null(host.Focused);
        Assert.Equal(["A", "B", "C"], host.Runtime.Focus.Controls.Select(b => b.Obj.Name));
    }

    [Fact]
    public void A_shortcut_reaches_its_control_only_while_that_control_is_active_and_leaves_the_focus_where_it_was()
    {
        using var fixture = new Fixture();
        var host = fixture.Host;
        fixture.Control("D").Shortcut = Key.Digit1;
        fixture.Control("E").Shortcut = Key.Digit2;
        fixture.Control("F").Shortcut = Key.Digit3;
        host.Press(Key.Tab, Key.Tab);
        Assert.Equal("B", host.Focused);

        // Covered E and hidden F ignore their digits, and D still answers after them. Running D
        // leaves the focus on B.
        host.Press(Key.Digit2, Key.Digit3, Key.Digit1);

        Assert.Equal(["D bound", "D hooked"], fixture.Calls);
        Assert.Equal("B", host.Focused);
    }

    /// <summary>
    /// Main has the focus from launch through IsMain, though First comes before it. Left and
    /// Shift+Tab both have First to go to, so staying put comes from the first-key rule and not
    /// from a lack of targets.
    /// </summary>
    [Theory]
    [InlineData(Key.Tab, false)]
    [InlineData(Key.Tab, true)]
    [InlineData(Key.Down, false)]
    [InlineData(Key.Left, false)]
    public void The_first_key_shows_the_ring_on_the_main_control_without_moving_it(Key key, bool shift)
    {
        using var host = new HeadlessGame([new Screen("Row", screen =>
        {
            foreach (var (name, x) in new[] { ("First", -300f), ("Main", 0f), ("Last", 300f) })
            {
                var button = screen.Object(name, new Vector3(x, 0, 0), new Vector2(100, 100)).Add(new Button());
                button.Bind(() => { });
                button.IsMain = name == "Main";
            }
        })]).Launch();
        Assert.Equal("Main", host.Focused);

        host.Press(key, shift: shift);

        Assert.Equal("Main", host.Focused);
        Assert.True(host.Runtime.Focus.RingShown);
    }

    [Fact]
    public void A_control_that_waits_to_be_aimed_at_takes_no_focus_when_it_comes_alive_and_enter_reaches_nothing()
    {
        var calls = new List<string>();
        // Set while the screen is built and given its action later, which brings it alive after
        // launch.
        Button? late = null;
        using var host = new HeadlessGame([new Screen("Late", screen =>
        {
            late = screen.Object("Late", default, new Vector2(100, 100)).Add(new Button { FocusOnArrival = false, Shortcut = Key.Digit1 });
        })]).Launch();
        Assert.Null(host.Focused);

        late!.Hook(() => calls.Add("late"));
        host.Frame();
        host.Press(Key.Enter);
        Assert.Null(host.Focused);
        Assert.Empty(calls);

        host.Press(Key.Digit1);
        // Tab aims at the button on purpose, and Enter then runs it; with the shortcut before,
        // that makes two calls.
        host.Press(Key.Tab, Key.Enter);
        Assert.Equal(["late", "late"], calls);
    }

    [Fact]
    public void A_pointer_click_hides_the_ring_and_moves_the_focus_there()
    {
        using var fixture = new Fixture();
        // Puts the ring up first, or finding it hidden afterwards would prove nothing.
        fixture.Host.Press(Key.Tab);

        fixture.Host.Runtime.Focus.PointerUsed(fixture.Control("D"));

        Assert.Equal("D", fixture.Host.Focused);
        Assert.False(fixture.Host.Runtime.Focus.RingShown);
    }

    /// <summary>
    /// Shift changes the intent of Tab but not of Enter or Down. Enter and Space have different
    /// intents, though on a focused button both run it.
    /// </summary>
    [Theory]
    [InlineData(Key.Tab, false, Intent.FocusNext)]
    [InlineData(Key.Tab, true, Intent.FocusPrevious)]
    [InlineData(Key.Enter, false, Intent.Confirm)]
    [InlineData(Key.Enter, true, Intent.Confirm)]
    [InlineData(Key.Space, false, Intent.Activate)]
    [InlineData(Key.Escape, false, Intent.Cancel)]
    [InlineData(Key.F2, false, Intent.Rename)]
    [InlineData(Key.Digit5, false, Intent.Shortcut)]
    [InlineData(Key.Down, true, Intent.FocusDown)]
    public void Each_key_has_one_intent(Key key, bool shift, Intent intent) =>
        Assert.Equal(intent, KeyBindings.For(key, shift));

    [Fact]
    public void A_modal_scope_takes_keys_and_the_pointer_for_its_own_controls_alone_wherever_the_others_lie()
    {
        using var host = new HeadlessGame([new Screen("Modal", screen =>
        {
            screen.Object("Behind", new Vector3(-600, 0, 0), new Vector2(100, 100)).Add(new Button()).Bind(() => { });
            // A small scope that covers nothing: what it shuts out is by scope, not by lying under it.
            var scope = screen.Object("Scope", new Vector3(300, 0, 0), new Vector2(200, 200));
            scope.Add(new FocusScope());
            scope.Child("Inside", default, new Vector2(100, 100)).Add(new Button()).Bind(() => { });
            scope.Hide();
        })]).Launch();
        var behind = host.Object("Behind");

        // Behind is reachable before the scope shows, so the null further down is the scope's
        // doing.
        Assert.Equal(behind, host.Runtime.ButtonAt(behind.WorldPosition)?.Obj);
        host.Object("Scope").Show();
        host.Frame();

        Assert.Equal(["Inside"], host.Runtime.Focus.Controls.Select(c => c.Obj.Name));
        Assert.Null(host.Runtime.ButtonAt(behind.WorldPosition));
        Assert.Equal("Inside", host.Runtime.ButtonAt(host.Object("Inside").WorldPosition)?.Obj.Name);
        // Hiding the scope is enough to give the keys back to the control outside it.
        host.Object("Scope").Hide();
        host.Frame();
        Assert.Contains("Behind", host.Runtime.Focus.Controls.Select(c => c.Obj.Name));
    }

    /// <summary>
    /// One and Two keep the default order, which sorts before 1; Button.Last sorts after it.
    /// Position does not decide: Back stands highest and is added first, yet comes last.
    /// </summary>
    [Fact]
    public void Tab_walks_a_lower_tab_order_first_and_one_order_in_drawing_order()
    {
        using var host = new HeadlessGame([new Screen("Order", screen =>
        {
            screen.Object("Back", new Vector3(-600, 400, 0), new Vector2(100, 100)).Add(new Button { TabOrder = Button.Last }).Bind(() => { });
            screen.Object("Start", new Vector3(600, 0, 0), new Vector2(100, 100)).Add(new Button { TabOrder = 1 }).Bind(() => { });
            screen.Object("One", new Vector3(0, 200, 0), new Vector2(100, 100)).Add(new Button()).Bind(() => { });
            screen.Object("Two", new Vector3(0, 0, 0), new Vector2(100, 100)).Add(new Button()).Bind(() => { });
        })]).Launch();

        Assert.Equal(["One", "Two", "Start", "Back"], host.Runtime.Focus.Controls.Select(c => c.Obj.Name));
        Assert.Equal("One", host.Focused);
        var walked = new List<string?>();
        for (var i = 0; i < 5; i++)
        {
            host.Press(Key.Tab);
            walked.Add(host.Focused);
        }
        // The first Tab shows the ring where the keys start.
        Assert.Equal(["One", "Two", "Start", "Back", "One"], walked);
    }
}
