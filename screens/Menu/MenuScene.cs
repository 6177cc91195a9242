using Quibbix.Engagement;
using Quibbix.Engagement.Reminders;
using Quibbix.Platform;

namespace Quibbix.Screens;

/// <summary>
/// The main menu: the screen the game opens on and returns to after a finished game. Its start step
/// offers the rating prompt to players who have finished a game in this run, and on the first launch
/// schedules eight weekly reminders.
/// </summary>
public sealed class MenuScene : Part, IOnStart
{
    private GameSession Session => new(Runtime);

    /// <summary>The rating prompt on this screen; hidden at first.</summary>
    public required Rater rater;

    public void OnStart()
    {
        var settings = Runtime.Services.Settings;
        // Back from the categories is no finished game: the prompt was offered when that game ended.
        var backFromSetup = Runtime.PreviousScreen == GameScreens.Categories;
        if (Session.Game.gamesPlayed >= 1 && !GameSettings.HasRated.Read(settings) && !backFromSetup)
        {
            rater.Obj.Show();
        }
        rater.onClose += closeRater;

        // Switched off on the options screen, nothing is scheduled; "init" stays as it was.
        if (GameSettings.Init.Read(settings) || !GameSettings.Reminders.Read(settings))
        {
            return;
        }
        try
        {
            for (var week = 0; week < WeeklyReminders.Weeks; week++)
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
        GameSettings.Init.Write(settings, true);
    }

    /// <summary>Starts the setup of a new game, whether or not the prompt shows.</summary>
    public void Play() => LoadScreen(GameScreens.Categories);

    /// <summary>Closes the game; the menu asks nothing first.</summary>
    public void Quit() => Runtime.RequestClose();

    /// <summary>Opens the house rules.</summary>
    public void ShowOptions() => LoadScreen(GameScreens.Options);

    private void closeRater() => rater.Obj.Hide();

    private void sendFirdayNotification(int week)
    {
        var hours = getHoursUntillFriday();
        var id = WeeklyReminders.ChannelId(week);
        sendNotification(id, hours + (week * WeeklyReminders.HoursPerWeek));
    }

    private int getHoursUntillFriday() => WeeklyReminders.HoursUntilFriday(Runtime.Services.Date.Now, Runtime.Services.Date.Zone);

    private void sendNotification(string id, int hours)
    {
        var notifications = Runtime.Services.Notifications;
        notifications.RegisterChannel(WeeklyReminders.Channel(id));
        var fireTime = Runtime.Services.Date.Now.AddHours(hours);
        _ = notifications.Schedule(WeeklyReminders.At(fireTime), id);
    }
}
