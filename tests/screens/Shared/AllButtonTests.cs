/*
 * Checks what an AllButton logs, animates, raises and returns when it is toggled, selected or
 * deselected from either state. Each test builds its own Fixture, which launches a one-screen
 * headless game around the button, brings it to the wanted starting state and only then starts
 * recording. The tests then act on the button and compare the fixture's log, played animation
 * states and events with the expected ones. Disposing the fixture disposes the game.
 */
using Quibbix.Platform;
using Quibbix.Rules;
using Quibbix.Screens;
using Quibbix.Tests.Headless;

namespace Quibbix.Tests.Screens.Shared;

public sealed class AllButtonTests
{
    private sealed class Fixture : IDisposable
    {
        private readonly HeadlessGame host;

        public Fixture(bool startSelected)
        {
            // The screen's builder assigns Button while the game is being set up, so Button is
            // usable in Prepared and in the lines below, but not before this statement.
            host = new HeadlessGame([new Screen("toggle", b =>
            {
                var obj = b.Object("Toggle");
                var background = obj.Add(new Image());
                obj.Add(Theme.ToggleAnimator());
                Button = obj.Add(new AllButton { background = background, category = eCategory.Music });
            })]).Launch().Prepared(h =>
            {
                if (startSelected)
                {
                    Button.Select();
                }
                // Selecting during preparation writes "selecting" to the log; clearing it leaves
                // the test with the lines of its own operation.
                h.Log.Clear();
            });
            // Counted after preparation, so Played skips the ClickCategory of a selected start.
            // The handlers are added after it too, so that first selection leaves no entry in
            // Events.
            PlayedBefore = Animator.Played.Count;
            Button.buttonSelected += c => Events.Add($"selected {c}");
            Button.buttonDeselected += c => Events.Add($"deselected {c}");
        }

        public AllButton Button { get; private set; } = null!;

        public List<string> Events { get; } = [];

        public int PlayedBefore { get; }

        public Animator Animator => Button.Obj.Get<Animator>();

        public IEnumerable<string> Played => Animator.Played.Skip(PlayedBefore);

        public IReadOnlyList<string> Log => host.Log.Lines;

        public void Dispose() => host.Dispose();
    }

    // Starting state, operation, then the log lines, animation states and events it gives, and the state after.
    [Theory]
    [InlineData(false, "ToggleSelect", "", "ClickCategory", "selected Music", true)]
    [InlineData(true, "ToggleSelect", "", "DeclickCategory", "deselected Music", false)]
    [InlineData(false, "Select", "selecting", "ClickCategory", "selected Music", true)]
    [InlineData(true, "Select", "selecting", "", "", true)]
    [InlineData(false, "Deselect", "deselecting", "", "", false)]
    [InlineData(true, "Deselect", "deselecting,isSelected", "DeclickCategory", "deselected Music", false)]
    public void Each_operation_in_each_state(bool selected, string operation, string log, string played, string events, bool selectedAfter)
    {
        using var fixture = new Fixture(selected);
        var button = fixture.Button;

        // Select and Deselect return nothing, so Run supplies a false that no assertion reads; the
        // returned value is compared for ToggleSelect alone.
        var returned = operation switch
        {
            "ToggleSelect" => button.ToggleSelect(),
            "Select" => Run(button.Select),
            _ => Run(button.Deselect),
        };

        Assert.Equal(log, string.Join(',', fixture.Log));
        Assert.Equal(played, string.Join(',', fixture.Played));
        Assert.Equal(events, string.Join(',', fixture.Events));
        if (operation == "ToggleSelect")
        {
            Assert.Equal(selectedAfter, returned);
        }
        // A second toggle shows the state the first left behind.
        Assert.Equal(!selectedAfter, button.ToggleSelect());
    }

    [Fact]
    public void Handlers_run_after_the_animation_and_the_new_state_and_can_change_what_a_toggle_returns()
    {
        using var fixture = new Fixture(startSelected: false);
        var seen = new List<string>();
        // The handler changes the button while ToggleSelect is still running, and records the
        // animation state before doing so.
        fixture.Button.buttonSelected += _ =>
        {
            seen.Add(fixture.Animator.CurrentState!);
            fixture.Button.Select();
            fixture.Button.Deselect();
        };

        var returned = fixture.Button.ToggleSelect();

        Assert.Equal(["ClickCategory"], seen);
        // Select found the button already on; Deselect then switched it off, inside the toggle.
        Assert.Equal(["selecting", "deselecting", "isSelected"], fixture.Log);
        // The toggle switched the button on, yet returns false: the result is the state after the
        // handlers have run.
        Assert.False(returned);
    }

    [Fact]
    public void A_handler_added_twice_runs_twice_with_the_category()
    {
        using var fixture = new Fixture(startSelected: false);
        var received = new List<eCategory>();
        void Count(eCategory c) => received.Add(c);
        fixture.Button.buttonSelected += Count;
        fixture.Button.buttonSelected += Count;

        fixture.Button.ToggleSelect();

        Assert.Equal([eCategory.Music, eCategory.Music], received);
    }

    private static bool Run(Action action)
    {
        action();
        return false;
    }
}
