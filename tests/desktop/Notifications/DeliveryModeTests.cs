/*
 * Seeds reminders into a temporary state folder, starts the game with its delivery option, and
 * checks what the notification server received, what the process printed and which states were
 * stored. StartDelivery ties the process to the test's own folder and bus, and Deliver runs it to
 * its end. The server has to be listening before a delivery starts. The last test also lets a
 * click start the game itself on a virtual display.
 */
using Quibbix.Desktop;
using Quibbix.Desktop.Notifications;
using Quibbix.Engagement.Reminders;
using Quibbix.TestSupport;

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

    private GameProcess StartDelivery(Action<System.Diagnostics.ProcessStartInfo>? adjust = null)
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
        // Runs last, so a test can override what is set above, as the click test does when it puts
        // DISPLAY back.
        adjust?.Invoke(info);
        return GameProcess.Start(info);
    }

    /// <summary>
    /// Runs one delivery to its end and returns the lines it printed. A run that hangs or ends with
    /// another exit code than 0 fails here, so callers only look at the content.
    /// </summary>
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
        // Works on the state the first run stored: one reminder delivered, one dropped and one
        // still days away, so it has nothing to show or to print.
        var second = Deliver();

        // The server's calls add up over both runs, so a single one also proves that the second
        // run showed nothing.
        var shown = Assert.Single(server.Calls);
        // Replacing id 0 asks for a new notification, and a timeout of -1 leaves the time on
        // screen to the server.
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
        // One line for the reminder shown and one for the one dropped. The future reminder, number
        // 2, gets none.
        Assert.Equal(2, first.Length);
        Assert.Contains(first, line => line.StartsWith("reminder 1 shown", StringComparison.Ordinal));
        Assert.Contains(first, line => line.StartsWith("reminder 3 dropped", StringComparison.Ordinal));
        Assert.Empty(second);
    }

    [Fact]
    public void Deliveries_running_at_the_same_time_show_each_reminder_once()
    {
        // The due times differ by a minute each, which fixes the order expected below: the longest
        // overdue comes first.
        folder.Seed(DateTimeOffset.Now, ("one", TimeSpan.FromMinutes(-3)), ("two", TimeSpan.FromMinutes(-2)), ("three", TimeSpan.FromMinutes(-1)));
        using var server = NotificationServer.Start(bus.Address);

        // ToList starts all four processes right here. Left lazy, the query would start them one
        // at a time, and start new ones each time it was gone through.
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

        // Comparing the whole list catches a reminder shown by two processes as well as one shown
        // by none.
        Assert.Equal(["one", "two", "three"], server.Calls.Select(c => c.Summary));
        Assert.All(folder.States().Values, state => Assert.Equal(ReminderState.Delivered, state));
    }

    [Fact]
    public void A_reminder_left_on_screen_holds_the_delivery_no_longer_than_its_wait()
    {
        folder.Seed(DateTimeOffset.Now, ("due", TimeSpan.FromMinutes(-1)));
        using var server = NotificationServer.Start(bus.Address);
        // The notification now stays open and nobody clicks it, so only the wait of 1 set below
        // can let the process end.
        server.ClosesAtOnce = false;

        using var game = StartDelivery(info => info.Environment[DesktopNotifications.ClickWaitVariable] = "1");

        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), game.Output);
        Assert.Equal(0, game.ExitCode);
        Assert.Single(server.Calls);
        Assert.DoesNotContain(game.Lines, line => line.Contains("clicked", StringComparison.Ordinal));
    }

    [Fact]
    [Trait("Category", "Window")]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void A_click_starts_the_game_once_and_a_click_while_it_runs_brings_it_to_the_front()
    {
        using var display = XDisplay.StartVirtual(800, 600);
        using var server = NotificationServer.Start(bus.Address);
        server.ClosesAtOnce = false;
        // One runtime folder for every process here, as in one login.
        var runtime = Path.Combine(folder.Root, "runtime");
        // Only the owner may enter the folder, as the desktop convention for runtime folders
        // demands.
        Directory.CreateDirectory(runtime, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // Passed to StartDelivery as its adjustment, so the display is set after the default one
        // was removed. A game started by the click gets its display and runtime folder by way of
        // the delivery process.
        void Session(System.Diagnostics.ProcessStartInfo info)
        {
            info.Environment["XDG_RUNTIME_DIR"] = runtime;
            info.Environment["DISPLAY"] = display.Name;
        }
        // The second comes due once the game runs, before the game's own next round, a minute after its start.
        var secondDue = DateTimeOffset.Now.AddSeconds(20);
        folder.Seed(DateTimeOffset.Now, ("first", TimeSpan.FromMinutes(-1)));
        // On a channel of its own: the started game's first start schedules the eight weekly channels afresh.
        folder.Schedule().Add(ReminderFolder.Channel with { Id = "another" }, new Quibbix.Platform.Notification("second", "x", secondDue));
        // Runs one delivery, clicks the notification it shows and returns the one line that
        // reports the click. The server's count runs on across deliveries, so the calls must be
        // made with 1 and then 2.
        string ClickedLine(uint id)
        {
            using var delivery = StartDelivery(Session);
            Assert.True(SpinWait.SpinUntil(() => server.Calls.Count == id, TimeSpan.FromSeconds(30)), delivery.Output);
            server.Click(id);
            Assert.True(delivery.WaitForExit(TimeSpan.FromSeconds(60)), delivery.Output);
            Assert.Equal(0, delivery.ExitCode);
            return Assert.Single(delivery.Lines, line => line.StartsWith("reminders: clicked", StringComparison.Ordinal));
        }

        try
        {
            Assert.Equal("reminders: clicked; started the game", ClickedLine(1));
            var door = Path.Combine(runtime, FrontDoor.FolderName, FrontDoor.SocketName);
            // An answer shows that the started game is up and listening, which the second click
            // relies on to reach it.
            Assert.True(FrontDoor.Ask(door, FrontDoor.PingRequest), "the started game opened no door");
            var started = RunningGames.With(runtime);
            Assert.Single(started);

            // Sleeps until one second past the second reminder's due time, so that the next
            // delivery finds it due.
            Thread.Sleep(secondDue - DateTimeOffset.Now + TimeSpan.FromSeconds(1));
            Assert.Equal("reminders: clicked; brought the running game to the front", ClickedLine(2));
            // The same games as before the second click: it reached the running one and started no
            // other.
            Assert.Equal(started, RunningGames.With(runtime));
        }
        finally
        {
            // The started game outlives the delivery that launched it, so it is ended here even
            // when an assertion has failed.
            RunningGames.End(runtime);
        }
    }
}
