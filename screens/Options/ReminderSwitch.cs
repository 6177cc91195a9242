using Quibbix.Platform;

namespace Quibbix.Screens;

/// <summary>
/// The options screen's switch for the weekly reminders: off takes the pending ones away with their timers;
/// on lets the menu schedule them again.
/// </summary>
public sealed class ReminderSwitch : Part, IOnStart
{
    public required Image card;
    public required Label text;

    public void OnStart() => Show();

    public void Toggle()
    {
        var settings = Runtime.Services.Settings;
        var on = !GameSettings.Reminders.Read(settings);
        GameSettings.Reminders.Write(settings, on);
        if (on)
        {
            // The menu schedules whenever "init" is unset; the channels already shown keep their one reminder.
            GameSettings.Init.Write(settings, false);
        }
        else
        {
            Runtime.Services.Notifications.CancelAll();
        }
        Show();
    }

    private void Show()
    {
        var on = GameSettings.Reminders.Read(Runtime.Services.Settings);
        text.Text = on ? "Weekly reminders: On" : "Weekly reminders: Off";
        new ToggleLook(card.Obj).Show(on);
    }
}
