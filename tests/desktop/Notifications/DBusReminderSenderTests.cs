/*
 * Checks the urgency mapping, and how ReminderClicks tells a click from other ways a notification
 * ends. The second test shows two reminders on a private session bus, plays a scripted series of
 * server events, and then waits for the outcome.
 */
using Quibbix.Desktop.Notifications;
using Quibbix.Engagement.Reminders;

namespace Quibbix.Tests.Desktop.Notifications;

public sealed class DBusReminderSenderTests
{
    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 0)]
    [InlineData(3, 1)]
    [InlineData(4, 1)]
    [InlineData(5, 2)]
    public void Channel_importance_maps_to_the_urgency_byte(int importance, byte urgency) =>
        Assert.Equal(urgency, DBusReminderSender.Urgency(importance));

    // Each row: what becomes of the two reminders shown, and whether that is a click on one.
    [Theory]
    [InlineData("click 2", true)]
    [InlineData("close 1, close 2", false)]
    [InlineData("other 1, close 2", false)]
    [InlineData("close 1", false)]
    public void Only_a_click_on_a_shown_reminder_counts_and_the_wait_ends_once_all_are_closed_or_the_time_is_up(string happens, bool click)
    {
        using var bus = SessionBus.Start();
        using var server = NotificationServer.Start(bus.Address);
        server.ClosesAtOnce = false;
        var told = 0;
        using var clicks = new ReminderClicks { Clicked = () => Interlocked.Increment(ref told) };
        Func<string, string?> environment = name => name == "DBUS_SESSION_BUS_ADDRESS" ? bus.Address : null;
        // The sender is disposed before any event is played, so the clicks object has to keep
        // receiving signals without it.
        using (var sender = DBusReminderSender.Connect(environment, TimeSpan.FromSeconds(5), clicks: clicks))
        {
            foreach (var id in new[] { 1, 2 })
            {
                sender.Show(new Reminder(id, ReminderFolder.Channel, "t", "x", ReminderFolder.Now, ReminderState.Showing));
            }
        }

        foreach (var step in happens.Split(", "))
        {
            // The last character is the notification's number and everything before the space is
            // the event, so "click 2" gives 2 and "click". Numbers must stay at one digit.
            var id = uint.Parse(step[^1..], System.Globalization.CultureInfo.InvariantCulture);
            switch (step[..^2])
            {
                case "click":
                    server.Click(id);
                    break;
                case "other":
                    // Another action of the notification, such as a button the server added itself.
                    server.Click(id, action: "dismiss");
                    break;
                default:
                    server.Close(id);
                    break;
            }
        }

        var waited = System.Diagnostics.Stopwatch.StartNew();
        // "close 1" leaves the second reminder open, so only the time limit can end that wait and
        // it is kept to a second. The other rows get 60 seconds but must end through their events,
        // which the 30-second check proves.
        Assert.Equal(click, clicks.WaitForClick(TimeSpan.FromSeconds(happens == "close 1" ? 1 : 60)));
        Assert.True(waited.Elapsed < TimeSpan.FromSeconds(30), "the wait went on after every reminder was closed");
        Assert.Equal(click ? 1 : 0, told);
    }
}
