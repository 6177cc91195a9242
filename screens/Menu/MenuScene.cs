using System.Globalization;
using Quibbix.Engagement;
using Quibbix.Platform;

namespace Quibbix.Screens;

/// <summary>
/// The main menu: the screen the game opens on and returns to after a finished game. Its start step
/// offers the rating prompt to players who have finished a game in this run, and on the first launch
/// schedules eight weekly reminders.
/// </summary>
public sealed class MenuScene : Part, IOnStart
{
    public const string InitKey = "init";

    private const int ReminderWeeks = 8;
    private const int HoursPerWeek = 168;
    private const int ReminderHour = 19;

    // Reminders scheduled less than this before their Friday evening would arrive in a rush; they go a week later.
    private static readonly TimeSpan LeastLeadTime = TimeSpan.FromHours(1);

    private const string ChannelName = "Play Quibbix this weekend!";
    private const string ChannelDescription = "Are your friends down for some Quibbix game this weekend?";
    private const string ReminderTitle = "Quibbix night this weekend?";
    private const string ReminderText = "Get your friends together this weekend and find out which team describes best.";

    /// <summary>The rating prompt on this screen; hidden at first.</summary>
    public required Rater rater;

    public void OnStart()
    {
        var settings = Runtime.Services.Settings;
        if (Services.Game.gamesPlayed >= 1 && !settings.IsSet(Rater.HasRatedKey))
        {
            rater.Obj.Show();
        }
        rater.onClose += closeRater;

        if (settings.IsSet(InitKey))
        {
            return;
        }
        try
        {
            for (var week = 0; week < ReminderWeeks; week++)
            {
                sendFirdayNotification(week);
            }
        }
        catch (Exception e)
        {
            // "init" stays unset, so the next start of the menu schedules all eight again.
            Log($"reminders not scheduled: {e.Message}");
            return;
        }
        settings.Set(InitKey, SettingsFlags.True);
    }

    /// <summary>Starts the setup of a new game, whether or not the prompt shows.</summary>
    public void Play() => LoadScreen(GameScreens.Categories);

    private void closeRater() => rater.Obj.Hide();

    private void sendFirdayNotification(int week)
    {
        var hours = getHoursUntillFriday();
        var id = week.ToString(CultureInfo.InvariantCulture) + "notification";
        sendNotification(id, hours + (week * HoursPerWeek));
    }

    /// <summary>
    /// Whole hours, rounded down, until the next Friday at 19:00 local time that is more than an hour away:
    /// from Friday 18:00 on, that is the Friday after. Never zero or negative.
    /// </summary>
    private int getHoursUntillFriday()
    {
        var date = Runtime.Services.Date;
        var now = date.Now;
        var local = TimeZoneInfo.ConvertTime(now, date.Zone);
        var daysAhead = ((int)DayOfWeek.Friday - (int)local.DayOfWeek + 7) % 7;
        var friday = AtLocal(local.Date.AddDays(daysAhead).AddHours(ReminderHour), date.Zone);
        if (friday - now <= LeastLeadTime)
        {
            friday = AtLocal(friday.DateTime.AddDays(7), date.Zone);
        }
        return (int)Math.Floor((friday - now).TotalHours);
    }

    private void sendNotification(string id, int hours)
    {
        var notifications = Runtime.Services.Notifications;
        notifications.RegisterChannel(new NotificationChannel(
            id,
            ChannelName,
            ChannelDescription,
            NotificationChannel.ImportanceHigh,
            CanBypassDoNotDisturb: false,
            ShowsBadge: false,
            EnablesLights: false,
            EnablesVibration: false,
            VibrationPattern: null,
            LockScreenVisibility: 0));
        var fireTime = Runtime.Services.Date.Now.AddHours(hours);
        _ = notifications.Schedule(new Notification(ReminderTitle, ReminderText, fireTime), id);
    }

    /// <summary>A wall-clock time in <paramref name="zone"/> as a moment, with that day's offset.</summary>
    private static DateTimeOffset AtLocal(DateTime wallClock, TimeZoneInfo zone)
    {
        var unspecified = DateTime.SpecifyKind(wallClock, DateTimeKind.Unspecified);
        return new DateTimeOffset(unspecified, zone.GetUtcOffset(unspecified));
    }
}
