using Quibbix.Desktop.Notifications;
using Quibbix.Engagement.Reminders;

namespace Quibbix.Tests.Desktop.Notifications;

/// <summary>The built game's delivery mode as a real process, against a real session bus and notification server.</summary>
public sealed class DeliveryModeTests : IDisposable
{
    private readonly ReminderFolder folder = new();
    private readonly SessionBus bus = SessionBus.Start();

    public void Dispose()
    {
        bus.Dispose();
        folder.Dispose();
    }

    private GameProcess StartDelivery()
    {
        var info = GameProcess.Command();
        info.ArgumentList.Add(DesktopNotifications.DeliverOption);
        info.Environment["XDG_STATE_HOME"] = folder.StateHome;
        info.Environment["DBUS_SESSION_BUS_ADDRESS"] = bus.Address;
        // No installed icon, so the one beside the game is sent, whatever this machine has installed.
        info.Environment["XDG_DATA_DIRS"] = folder.Root;
        // No window: the delivery mode must not need a display.
        info.Environment.Remove("DISPLAY");
        info.Environment.Remove("WAYLAND_DISPLAY");
        return GameProcess.Start(info);
    }

    private string[] Deliver()
    {
        using var game = StartDelivery();
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), "the delivery mode did not end: " + game.Output);
        Assert.Equal(0, game.ExitCode);
        return [.. game.Lines];
    }

    [Fact]
    public void Only_the_due_reminder_reaches_the_server_and_only_once_however_often_it_runs()
    {
        // Seeded around the real clock, since the process reads it.
        folder.Seed(DateTimeOffset.Now, ("due", TimeSpan.FromMinutes(-5)), ("future", TimeSpan.FromDays(3)), ("late", TimeSpan.FromDays(-2)));
        using var server = NotificationServer.Start(bus.Address);

        var first = Deliver();
        var second = Deliver();

        var shown = Assert.Single(server.Calls);
        Assert.Equal(("Quibbix", 0u, "due", "Text of due", -1), (shown.AppName, shown.ReplacesId, shown.Summary, shown.Body, shown.ExpireTimeout));
        Assert.Equal([DBusReminderSender.DefaultAction, DBusReminderSender.DefaultActionLabel], shown.Actions);
        Assert.Equal(new Uri(Path.Combine(AppContext.BaseDirectory, "assets", "icons", "quibbix-256.png")).AbsoluteUri, shown.Icon);
        Assert.Equal("string " + DBusReminderSender.DesktopEntry, shown.Hints["desktop-entry"]);
        Assert.Equal("byte 1", shown.Hints["urgency"]);
        Assert.Equal("string " + DBusReminderSender.Category, shown.Hints["category"]);
        Assert.Equal("string " + ReminderFolder.Channel.Name, shown.Hints[DBusReminderSender.ChannelHint]);
        Assert.Equal(
            new Dictionary<string, ReminderState> { ["due"] = ReminderState.Delivered, ["future"] = ReminderState.Pending, ["late"] = ReminderState.Dropped },
            folder.States());
        Assert.Equal(2, first.Length);
        Assert.Contains(first, line => line.StartsWith("reminder 1 shown", StringComparison.Ordinal));
        Assert.Contains(first, line => line.StartsWith("reminder 3 dropped", StringComparison.Ordinal));
        Assert.Empty(second);
    }

    [Fact]
    public void Deliveries_running_at_the_same_time_show_each_reminder_once()
    {
        folder.Seed(DateTimeOffset.Now, ("one", TimeSpan.FromMinutes(-3)), ("two", TimeSpan.FromMinutes(-2)), ("three", TimeSpan.FromMinutes(-1)));
        using var server = NotificationServer.Start(bus.Address);

        var games = Enumerable.Range(0, 4).Select(_ => StartDelivery()).ToList();
        try
        {
            Assert.All(games, game => Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), game.Output));
            Assert.All(games, game => Assert.Equal(0, game.ExitCode));
        }
        finally
        {
            games.ForEach(game => game.Dispose());
        }

        Assert.Equal(["one", "two", "three"], server.Calls.Select(c => c.Summary));
        Assert.All(folder.States().Values, state => Assert.Equal(ReminderState.Delivered, state));
    }
}
