/*
 * Checks in which order a button runs its actions and how hooking and unhooking change that, also
 * from inside a click. Target's handlers write their names to Calls, and the tests compare that
 * record after clicking.
 */
using Quibbix.Platform;

namespace Quibbix.Tests.Platform.Widgets;

public sealed class ButtonTests
{
    private sealed class Target
    {
        public List<string> Calls { get; } = [];

        /// <summary>
        /// Must be set before a click reaches UnhookSecond or HookSecond, which change the button
        /// that is calling them.
        /// </summary>
        public Button? Button { get; set; }

        public void First() => Calls.Add("first");

        public void Second() => Calls.Add("second");

        /// <summary>
        /// The change takes effect from the next click: with second hooked after this one, the
        /// first click still runs it and the second does not.
        /// </summary>
        public void UnhookSecond()
        {
            Calls.Add("unhook second");
            Button!.Unhook(Second);
        }

        /// <summary>
        /// A handler added during a click waits for the next one. On the second click one second
        /// runs, from the first click, while the one added just then does not.
        /// </summary>
        public void HookSecond()
        {
            Calls.Add("hook second");
            Button!.Hook(Second);
        }
    }

    // Hooks, as "bound:x" (from the screen's data) or "hook:x"/"unhook:x" (at run time), then the calls of two clicks.
    [Theory]
    [InlineData("hook:first,bound:second", "second,first | second,first")]
    [InlineData("hook:first,hook:first", "first,first | first,first")]
    [InlineData("hook:first,hook:second,unhook:first", "second | second")]
    [InlineData("hook:first,hook:first,unhook:first", " | ")]
    [InlineData("unhook:first,hook:second", "second | second")]
    [InlineData("hook:unhookSecond,hook:second,hook:first", "unhook second,second,first | unhook second,first")]
    [InlineData("hook:hookSecond,hook:first", "hook second,first | hook second,first,second")]
    public void A_click_runs_bound_actions_then_hooked_handlers_in_order(string setup, string expected)
    {
        using var host = new HeadlessGame([]);
        var target = new Target();
        var button = host.Runtime.Spawn(new Button());
        target.Button = button;
        // Steps run in the order written, yet "hook:first,bound:second" expects second before
        // first, since bound actions precede hooked ones. Hooking twice runs a handler twice, and
        // a single unhook removes both.
        foreach (var step in setup.Split(','))
        {
            var (verb, name) = (step.Split(':')[0], step.Split(':')[1]);
            Action handler = name switch
            {
                "first" => target.First,
                "second" => target.Second,
                "unhookSecond" => target.UnhookSecond,
                _ => target.HookSecond,
            };
            switch (verb)
            {
                case "bound": button.Bind(handler); break;
                case "hook": button.Hook(handler); break;
                default: button.Unhook(handler); break;
            }
        }

        button.Click();
        var firstClick = string.Join(',', target.Calls);
        // Cleared between clicks so that the second record holds the second click alone.
        target.Calls.Clear();
        button.Click();

        Assert.Equal(expected, $"{firstClick} | {string.Join(',', target.Calls)}");
    }

    [Fact]
    public void A_handler_is_the_pair_of_object_and_operation()
    {
        using var host = new HeadlessGame([]);
        var button = host.Runtime.Spawn(new Button());
        var one = new Target();
        var other = new Target();
        button.Hook(one.First);
        button.Hook(other.First);

        // This creates a new delegate, which still matches the hooked one because delegates
        // compare by target object and method. The same method on another object stays hooked.
        button.Unhook(other.First);
        button.Click();

        Assert.Equal(["first"], one.Calls);
        Assert.Empty(other.Calls);
    }
}
