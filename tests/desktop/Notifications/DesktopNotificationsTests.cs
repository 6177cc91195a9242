/*
 * Tests the reminder service as the running game uses it: channels are registered, reminders are
 * stored in a folder, and a repeating round delivers those that are due. Time comes from a fixed
 * date that the test moves by hand, while the rounds run in real time against a private bus. A
 * channel must be registered before anything can be scheduled on it.
 */
using Quibbix.Desktop.Notifications;
using Quibbix.Engagement.Reminders;
using Quibbix.Platform;

namespace Quibbix.Tests.Desktop.Notifications;

public sealed class DesktopNotificationsTests : IDisposable
{
    private readonly ReminderFolder folder = new();
    private readonly FixedDate date = new(ReminderFolder.Now);
    private readonly SessionBus bus = SessionBus.Start();

    public void Dispose()
    {
        bus.Dispose();
        folder.Dispose();
    }

    private DesktopNotifications Service()
    {
        var schedule = folder.Schedule();
        // The service and its delivery share one schedule. The lookup answers for the bus address
        // alone and gives null for any other variable, so this machine's settings play no part.
        return new(schedule, DesktopNotifications.Delivery(schedule, name => name == "DBUS_SESSION_BUS_ADDRESS" ? bus.Address : null, date, folder.Log), null);
    }

    [Fact]
    public void A_reminder_stored_before_anything_else_shows_once_when_its_time_comes_while_the_game_runs()
    {
        using var server = NotificationServer.Start(bus.Address);
        using var notifications = Service();
        notifications.RegisterChannel(ReminderFolder.Channel);
        // Rounds come every 20 milliseconds, so several pass while the test waits and a reminder
        // not marked as delivered would show up again.
        notifications.Start(TimeSpan.FromMilliseconds(20));

        var id = notifications.Schedule(new Notification("weekend", "play", ReminderFolder.Now.AddHours(1)), ReminderFolder.Channel.Id);

        // Stored at once, so a crash from here on cannot lose it.
        Assert.Equal((id, ReminderState.Pending), (Assert.Single(folder.Schedule().Read()).Id, folder.States()["weekend"]));
        Assert.Empty(server.Calls);

        // Moves the clock an hour past the due time. Nothing else is called, so the delivery has
        // to come from the service's own rounds.
        date.Now = ReminderFolder.Now.AddHours(2);

        Assert.True(SpinWait.SpinUntil(() => server.Calls.Count > 0, TimeSpan.FromSeconds(20)), "the running game did not deliver it");
        Assert.Equal(ReminderState.Delivered, folder.States()["weekend"]);

        // A reminder due now on another channel can only come in a later round, and every round until then
        // would have shown the first one again had it not been marked.
        var other = ReminderFolder.Channel with { Id = "1notification" };
        notifications.RegisterChannel(other);
        notifications.Schedule(new Notification("next weekend", "play", date.Now), other.Id);
        Assert.True(SpinWait.SpinUntil(() => server.Calls.Count > 1, TimeSpan.FromSeconds(20)), "the running game did not deliver the second");
        Assert.Equal(["weekend", "next weekend"], server.Calls.Select(call => call.Summary));
    }

    [Fact]
    public void Scheduling_needs_a_registered_channel_with_every_text_and_replaces_the_pending_reminder_of_its_channel()
    {
        using var notifications = Service();
        var reminder = new Notification("t", "x", ReminderFolder.Now);

        Assert.Throws<ArgumentException>(() => notifications.RegisterChannel(ReminderFolder.Channel with { Description = " " }));
        // Has to come before the registration below, as the same call succeeds after it.
        Assert.Throws<InvalidOperationException>(() => notifications.Schedule(reminder, ReminderFolder.Channel.Id));
        notifications.RegisterChannel(ReminderFolder.Channel);
        // Registering the same id again replaces the channel's details, so the reminder stored
        // below carries the new name.
        notifications.RegisterChannel(ReminderFolder.Channel with { Name = "renamed" });

        // Both calls return 1: the second finds a reminder still pending on its channel and takes
        // its place under the same id.
        Assert.Equal([1, 1], new[] { notifications.Schedule(reminder, ReminderFolder.Channel.Id), notifications.Schedule(reminder with { Title = "later" }, ReminderFolder.Channel.Id) });
        // The pattern only gives the single stored reminder a name, so that two of its values can
        // be compared at once. Assert.Single has already failed if there are none or two.
        Assert.Equal(("renamed", "later"), Assert.Single(folder.Schedule().Read()) is var only ? (only.Channel.Name, only.Title) : default);
    }
}
