/*
 * Checks what the menu does when it starts: it may offer the rating prompt and schedule eight
 * weekly reminders, depending on the stored settings and the games played. Launch is itself such a
 * start, so whatever must influence it, such as the clock, the zone or a notification failure, is
 * set before it. RestartMenu makes a further start on the same host with chosen state, and its
 * count leaves out what was scheduled earlier.
 */
using Quibbix.Platform;
using Quibbix.Rules;
using Quibbix.Screens;

namespace Quibbix.Tests.Screens;

public sealed class MenuSceneTests
{
    private const string ChannelName = "Play Quibbix this weekend!";
    private const string ChannelDescription = "Are your friends down for some Quibbix game this weekend?";

    /// <summary>
    /// Both settings count only when they are exactly "true". "True" or " true" in hasRated still
    /// lets the prompt appear after a game, and "True", "TRUE" or "yes" in init brings all eight
    /// reminders again and is replaced by "true".
    /// </summary>
    public static TheoryData<int, string, string, bool, int, string> Starts => new()
    {
        // games played, "hasRated", "init" → prompt shown, reminders scheduled, "init" afterwards
        { 0, "", "", false, 8, "true" },
        { 0, "", "true", false, 0, "true" },
        { 1, "", "true", true, 0, "true" },
        { 4, "", "true", true, 0, "true" },
        { 1, "true", "true", false, 0, "true" },
        { 1, "True", "true", true, 0, "true" },
        { 1, " true", "true", true, 0, "true" },
        { 1, "true\n", "true", true, 0, "true" },
        { 0, "", "True", false, 8, "true" },
        { 0, "", "TRUE", false, 8, "true" },
        { 1, "true", "yes", false, 8, "true" },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void The_start_step_offers_the_prompt_and_schedules_reminders_as_the_settings_say(
        int gamesPlayed, string hasRated, string init, bool promptShown, int scheduled, string initAfter)
    {
        // This launch has already scheduled eight reminders on empty settings. RestartMenu returns
        // only the difference, so each row judges the second start alone.
        using var host = new HeadlessGame(GameScreens.All).Launch();

        var newlyScheduled = RestartMenu(host, gamesPlayed, hasRated, init);

        Assert.Equal(promptShown, host.IsShown("Rater"));
        Assert.Equal(scheduled, newlyScheduled);
        Assert.Equal(initAfter, host.Settings.Get("init"));
        Assert.Equal(hasRated, host.Settings.Get("hasRated"));
    }

    [Fact]
    public void The_first_launch_schedules_eight_weekly_reminders_each_on_its_own_channel_and_the_next_launch_none()
    {
        var settings = new MemorySettingsStore();
        using (var first = new HeadlessGame(GameScreens.All, settings: settings).Launch())
        {
            Assert.False(first.IsShown("Rater"));
            var now = first.Date.Now;
            var channels = first.Notifications.Channels;
            var scheduled = first.Notifications.Scheduled;

            Assert.Equal(Enumerable.Range(0, 8).Select(w => $"{w}notification"), channels.Select(c => c.Id));
            // Each expected channel takes its id from the one it is compared with, so this checks
            // the other values; the ids are checked just above.
            Assert.All(channels, c => Assert.Equal(
                new NotificationChannel(c.Id, ChannelName, ChannelDescription, 4, false, false, false, false, null, 0), c));
            Assert.Equal(channels.Select(c => c.Id), scheduled.Select(s => s.ChannelId));
            var firstHours = (scheduled[0].Notification.FireTime - now).TotalHours;
            // 168 hours are one week, so the third reminder comes 336 hours after the first. Both
            // sides are measured from the same reading of the clock.
            Assert.Equal(Enumerable.Range(0, 8).Select(w => firstHours + (w * 168)), scheduled.Select(s => (s.Notification.FireTime - now).TotalHours));
            Assert.All(scheduled, s => Assert.Contains("weekend", s.Notification.Text, StringComparison.Ordinal));
            Assert.Equal("true", settings.Get("init"));
        }

        // The second host gets the same settings, and the init stored by the first keeps it from
        // scheduling again.
        using var second = new HeadlessGame(GameScreens.All, settings: settings).Launch();
        Assert.Empty(second.Notifications.Scheduled);
        Assert.False(second.IsShown("Rater"));
    }

    [Fact]
    public void A_failure_while_scheduling_leaves_init_unset_so_the_next_start_schedules_all_eight_again()
    {
        using var host = new HeadlessGame(GameScreens.All);
        // Set before Launch, since the launch does the scheduling. The ids count from 0, so three
        // reminders get through before the one that fails.
        host.Notifications.FailOn = id => id == "3notification";
        host.Launch();

        Assert.Equal(3, host.Notifications.Scheduled.Count);
        Assert.Equal("", host.Settings.Get("init"));
        Assert.Contains(host.Log.Lines, l => l.StartsWith("reminders not scheduled: ", StringComparison.Ordinal) && l.Contains("3notification", StringComparison.Ordinal));
        host.Tap("PlayButton");
        host.Frame();
        Assert.Equal(GameScreens.Categories, host.Runtime.CurrentScreen);

        host.Notifications.FailOn = _ => false;
        host.Runtime.LoadScreen(GameScreens.Menu);
        host.Frame();

        // The next start does not resume at the failed reminder but schedules all eight from 0.
        // The three earlier ones are still on record, which makes 11.
        Assert.Equal(3 + 8, host.Notifications.Scheduled.Count);
        Assert.Equal(Enumerable.Range(0, 8).Select(w => $"{w}notification"), host.Notifications.Scheduled.Skip(3).Select(s => s.ChannelId));
        Assert.Equal("true", host.Settings.Get("init"));
    }

    /// <summary>
    /// The reminder aims at Friday 19:00 local time, with the wait cut down to whole hours:
    /// Wednesday 10:30 is 56.5 hours away and gives 56. Friday 17:59 gives 1, but 18:00, exactly
    /// one hour before, already moves to the next week, 1 + 168 = 169. From Saturday 12:00 in
    /// Berlin it would be 151 hours; the clock changes make it 150 or 152.
    /// </summary>
    public static TheoryData<string, string, int> Moments => new()
    {
        // zone, local wall-clock time of the first launch → hours to the first reminder
        { "UTC", "2026-12-23 10:00", 57 },  // Wednesday
        { "UTC", "2026-12-23 10:30", 56 },  // rounded down
        { "UTC", "2026-12-24 10:00", 33 },  // Thursday
        { "UTC", "2026-12-25 10:00", 9 },   // Friday morning
        { "UTC", "2026-12-25 17:59", 1 },
        { "UTC", "2026-12-25 18:00", 169 }, // less than an hour's notice: the Friday after
        { "UTC", "2026-12-25 18:59", 168 },
        { "UTC", "2026-12-25 19:00", 168 },
        { "UTC", "2026-12-25 19:01", 167 },
        { "UTC", "2026-12-26 10:00", 153 }, // Saturday
        { "UTC", "2026-12-27 10:00", 129 }, // Sunday
        { "UTC", "2026-12-28 10:00", 105 }, // Monday
        { "UTC", "2026-12-29 10:00", 81 },  // Tuesday
        { "Europe/Berlin", "2027-03-27 12:00", 150 }, // clocks go forward on Sunday: an hour less
        { "Europe/Berlin", "2027-10-30 12:00", 152 }, // clocks go back on Sunday: an hour more
        { "Pacific/Auckland", "2026-12-25 10:00", 9 }, // still Thursday in UTC
        { "America/Los_Angeles", "2026-12-24 20:00", 23 }, // already Friday in UTC
    };

    [Theory]
    [MemberData(nameof(Moments))]
    public void The_first_reminder_comes_on_the_next_friday_evening(string zone, string local, int hours)
    {
        using var host = new HeadlessGame(GameScreens.All);
        // The zone comes first, because the local time is meant in it, and both come before
        // Launch, which schedules by them.
        host.Date.Zone = TimeZoneInfo.FindSystemTimeZoneById(zone);
        host.Date.SetLocal(DateTime.Parse(local, System.Globalization.CultureInfo.InvariantCulture));
        host.Launch();

        var first = host.Notifications.Scheduled[0].Notification.FireTime;
        Assert.Equal(hours, (first - host.Date.Now).TotalHours);
    }

    [Fact]
    public void Play_loads_the_categories_even_while_the_prompt_shows_yet_the_prompt_keeps_the_clicks_meant_for_the_menu()
    {
        using var host = new HeadlessGame(GameScreens.All).Launch();
        RestartMenu(host, gamesPlayed: 1, hasRated: "", init: "true");
        var play = host.Object("PlayButton");

        // The prompt lies over the play control, so a click at that point finds another button or
        // none. Play is then called on the scene itself, past that lookup.
        Assert.NotSame(play.Get<Button>(), host.Runtime.ButtonAt(new System.Numerics.Vector2(play.Position.X, play.Position.Y)));
        host.Object("Menu").Get<MenuScene>().Play();
        host.Frame();

        Assert.Equal(GameScreens.Categories, host.Runtime.CurrentScreen);
    }

    /// <summary>Loads the menu again as a finished game would, with the given state; returns how many reminders it scheduled.</summary>
    internal static int RestartMenu(HeadlessGame host, int gamesPlayed, string hasRated, string init)
    {
        // The state is written before LoadScreen, because the menu reads it when it starts, and
        // the start happens in Frame.
        GameService.Instance!.gamesPlayed = gamesPlayed;
        host.Settings.Set("hasRated", hasRated);
        host.Settings.Set("init", init);
        var before = host.Notifications.Scheduled.Count;
        host.Runtime.LoadScreen(GameScreens.Menu);
        host.Frame();
        return host.Notifications.Scheduled.Count - before;
    }
}
