/*
 * Checks how ClickTracker turns successive pointer samples (the button underneath, and whether it
 * is held down) into clicks. Both tests drive a fresh tracker through Update, so the order of the
 * calls is the scenario.
 */
using Quibbix.Desktop;
using Quibbix.Platform;

namespace Quibbix.Tests.Desktop;

public sealed class ClickTrackerTests
{
    private readonly Dictionary<string, Button> buttons = new() { ["A"] = new Button(), ["B"] = new Button() };

    [Theory]
    [InlineData("A", "A", "A")]
    [InlineData("A", "B", null)] // slid onto another button before letting go
    [InlineData("A", null, null)] // slid off
    [InlineData(null, "A", null)] // pressed beside the button, dragged onto it
    public void Clicks_only_when_press_and_release_are_over_the_same_button(string? pressOn, string? releaseOn, string? clicked)
    {
        var tracker = new ClickTracker();

        Assert.Null(tracker.Update(Under(pressOn), down: false));
        Assert.Null(tracker.Update(Under(pressOn), down: true));
        // With pressOn null this asks for null: a press beside the buttons must not be remembered,
        // or dragging onto A would click it.
        Assert.Same(Under(pressOn), tracker.Pressed);
        Assert.Null(tracker.Update(Under(releaseOn), down: true));
        var result = tracker.Update(Under(releaseOn), down: false);

        Assert.Same(Under(clicked), result);
        Assert.Null(tracker.Pressed);
    }

    [Fact]
    public void A_click_is_reported_once_and_resting_over_a_button_never_clicks()
    {
        var tracker = new ClickTracker();
        var a = buttons["A"];

        Assert.Null(tracker.Update(a, down: false));
        Assert.Null(tracker.Update(a, down: false));
        tracker.Update(a, down: true);

        Assert.Same(a, tracker.Update(a, down: false));
        // The release already used up the press, so a second "up" sample must yield nothing.
        Assert.Null(tracker.Update(a, down: false));
    }

    private Button? Under(string? name) => name is null ? null : buttons[name];
}
