/*
 * Opens the options screen in a headless game, taps its controls and compares what the labels and
 * buttons show with the raw strings in the settings store. OpenOptions brings a test there from
 * the menu, and Chosen reads the lit turn length. A restart is played by disposing one host and
 * opening another on the same MemorySettingsStore, so whatever survives must have come through the
 * store. A key with nothing stored reads as an empty string, which is how the tests tell an
 * untouched rule from a written one.
 */
using Quibbix.Platform;
using Quibbix.Screens;

namespace Quibbix.Tests.Screens.Options;

public sealed class OptionsSceneTests
{
    private static HeadlessGame OpenOptions(ISettingsStore settings, IPlayHistory? history = null)
    {
        // Goes in by the menu's own button, so the way there is tested too; the frame lets the
        // screen change happen before the check. The caller disposes the host.
        var host = new HeadlessGame(GameScreens.All, settings: settings, history: history).Launch();
        host.Tap("OptionsButton");
        host.Frame();
        Assert.Equal(GameScreens.Options, host.Runtime.CurrentScreen);
        return host;
    }

    /// <summary>
    /// Joins the turn lengths whose button is lit: none gives "" and two give "30,60", so comparing
    /// with a single number also proves that just one is lit.
    /// </summary>
    private static string Chosen(HeadlessGame host) =>
        string.Join(",", new[] { 30, 45, 60, 90 }.Where(s => host.Object($"Turn{s}").Get<Animator>().CurrentState == AllButton.SelectState));

    [Fact]
    public void With_nothing_stored_it_shows_the_usual_rules_and_stores_nothing()
    {
        var settings = new MemorySettingsStore();
        using var host = OpenOptions(settings, new MemoryPlayHistory());

        Assert.Equal(("30", "30", "Off", "On", "No words played yet"), (Chosen(host), host.Text("Target"), host.Text("FinishRound"), host.Text("Sound"), host.Text("Played")));
        Assert.True(host.Object("ForgetButton").Get<Button>().Dimmed);
        host.Tap("BackButton");
        host.Frame();

        Assert.Equal(GameScreens.Menu, host.Runtime.CurrentScreen);
        // Showing the defaults and going back must not write them.
        Assert.Equal(["", "", "", ""], new[] { "turnSeconds", "targetScore", "finishRound", "sound" }.Select(settings.Get));
    }

    [Fact]
    public void Each_change_is_stored_at_once_and_shown_again_after_a_restart()
    {
        var settings = new MemorySettingsStore();
        using (var host = OpenOptions(settings))
        {
            // Three raises of five take the target from 30 to 45. The store is read while the
            // screen is still open, so saving only on the way out would fail.
            host.Tap("Turn60", "TargetRaise", "TargetRaise", "TargetRaise", "FinishRound", "Sound");
            Assert.Equal(("60", "45", "true", "false"), (settings.Get("turnSeconds"), settings.Get("targetScore"), settings.Get("finishRound"), settings.Get("sound")));
        }

        using (var host = OpenOptions(settings))
        {
            Assert.Equal(("60", "45", "On", "Off"), (Chosen(host), host.Text("Target"), host.Text("FinishRound"), host.Text("Sound")));
            host.Tap("FinishRound", "Turn30", "Sound");
            // A switch put back to its default is stored as "", but the turn length is written as
            // "30" even though that is the default.
            Assert.Equal(("30", "", ""), (settings.Get("turnSeconds"), settings.Get("finishRound"), settings.Get("sound")));
        }
    }

    /// <summary>
    /// 15 goes to 10 and the second tap changes nothing; 95 goes to 100 likewise. 42 lowered once
    /// gives 25, not 37: it counts as the usual 30.
    /// </summary>
    [Theory]
    [InlineData("15", 2, "10", true, false)]
    [InlineData("95", 0, "100", false, true)]
    [InlineData("42", 1, "25", false, false)]
    public void The_target_steps_by_five_and_stops_at_10_and_100(string stored, int lowerFirst, string shown, bool lowerDimmed, bool raiseDimmed)
    {
        var settings = new MemorySettingsStore();
        settings.Set("targetScore", stored);
        using var host = OpenOptions(settings);

        for (var i = 0; i < lowerFirst; i++)
        {
            host.Tap("TargetLower");
        }
        // The flag is both the expected end state and the sign to raise twice, once to reach 100
        // and once against the stop.
        if (raiseDimmed)
        {
            host.Tap("TargetRaise", "TargetRaise");
        }

        Assert.Equal(shown, host.Text("Target"));
        Assert.Equal(shown, settings.Get("targetScore"));
        Assert.Equal((lowerDimmed, raiseDimmed), (host.Object("TargetLower").Get<Button>().Dimmed, host.Object("TargetRaise").Get<Button>().Dimmed));
    }

    [Fact]
    public void Forget_played_words_empties_the_history()
    {
        var history = new MemoryPlayHistory();
        history.Record(["sweden", "norway"]);
        using var host = OpenOptions(new MemorySettingsStore(), history);
        Assert.Equal("2 words played", host.Text("Played"));

        host.Tap("ForgetButton");

        Assert.Equal((0, "No words played yet"), (history.Count, host.Text("Played")));
        Assert.True(host.Object("ForgetButton").Get<Button>().Dimmed);
    }

    [Fact]
    public void The_weekly_reminders_switch_off_takes_them_away_for_good_and_on_schedules_them_again()
    {
        var settings = new MemorySettingsStore();
        using (var host = OpenOptions(settings))
        {
            Assert.Equal((8, "Weekly reminders: On"), (host.Notifications.Scheduled.Count, host.Text("Reminders")));

            host.Tap("Reminders");
            Assert.Equal(("Weekly reminders: Off", "false", 1, 0), (host.Text("Reminders"), settings.Get("reminders"), host.Notifications.Cancellations, host.Notifications.Scheduled.Count));
            host.Tap("BackButton");
            host.Frame();
            Assert.Empty(host.Notifications.Scheduled);
        }

        // With "init" emptied the second launch has no mark of an earlier scheduling, yet the
        // stored "false" must still keep the reminders at none.
        settings.Set("init", "");
        using (var host = OpenOptions(settings))
        {
            // An animator that has played nothing has a null state, read here as deselected.
            Assert.Equal((0, "Weekly reminders: Off", AllButton.DeselectState), (host.Notifications.Scheduled.Count, host.Text("Reminders"), host.Object("Reminders").Get<Animator>().CurrentState ?? AllButton.DeselectState));

            host.Tap("Reminders");
            // Switching on empties both keys; the eight reminders are back, and "init" is "true"
            // again, after the return to the menu.
            Assert.Equal(("Weekly reminders: On", "", "", AllButton.SelectState), (host.Text("Reminders"), settings.Get("reminders"), settings.Get("init"), host.Object("Reminders").Get<Animator>().CurrentState));
            host.Tap("BackButton");
            host.Frame();
            Assert.Equal((8, "true", 0), (host.Notifications.Scheduled.Count, settings.Get("init"), host.Notifications.Cancellations));
        }
    }
}
