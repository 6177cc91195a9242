using Quibbix.Desktop.Notifications;
using Quibbix.Platform;

namespace Quibbix.Tests.Desktop.Notifications;

/// <summary>Faults of the bus and the notification server, each met with one log line and a reminder kept.</summary>
public sealed class ReminderDeliveryTests : IDisposable
{
    private static readonly TimeSpan callTimeout = TimeSpan.FromSeconds(1);

    private readonly ReminderFolder folder = new();
    private readonly FixedDate date = new(ReminderFolder.Now);
    private readonly SessionBus bus = SessionBus.Start();
    private string? address;

    public ReminderDeliveryTests() => address = bus.Address;

    public void Dispose()
    {
        bus.Dispose();
        folder.Dispose();
    }

    private ReminderDelivery Delivery(ReminderSchedule schedule, TimeSpan? timeout = null) =>
        new(schedule, () => DBusReminderSender.Connect(name => name == "DBUS_SESSION_BUS_ADDRESS" ? address : null, timeout ?? callTimeout), date, folder.Log);

    public enum Fault
    {
        NoBus,
        NoServer,
        ServerRefuses,
        ServerNeverAnswers,
        BusGoesAway,
    }

    [Theory]
    [InlineData(Fault.NoBus, "no session bus")]
    [InlineData(Fault.NoServer, "no notification server on the session bus")]
    [InlineData(Fault.ServerRefuses, "refused it: org.freedesktop.Notifications.Error.Full")]
    [InlineData(Fault.ServerNeverAnswers, "did not answer within 1 s")]
    [InlineData(Fault.BusGoesAway, "the session bus went away")]
    public void A_fault_is_logged_once_and_the_reminder_waits_for_the_next_delivery(Fault fault, string logged)
    {
        var schedule = folder.Seed(("due", TimeSpan.FromHours(-1)), ("also due", TimeSpan.FromMinutes(-1)));
        var delivery = Delivery(schedule, fault == Fault.BusGoesAway ? TimeSpan.FromSeconds(30) : null);
        NotificationServer? server = fault switch
        {
            Fault.ServerRefuses => NotificationServer.Start(bus.Address, ServerBehaviour.Refuse),
            Fault.ServerNeverAnswers or Fault.BusGoesAway => NotificationServer.Start(bus.Address, ServerBehaviour.Ignore),
            _ => null,
        };
        if (fault == Fault.NoBus)
        {
            address = null;
        }

        if (fault == Fault.BusGoesAway)
        {
            var round = new Thread(delivery.DeliverDue);
            round.Start();
            SpinWait.SpinUntil(() => server!.Calls.Count == 1, TimeSpan.FromSeconds(10));
            bus.Stop();
            round.Join();
        }
        else
        {
            delivery.DeliverDue();
            delivery.DeliverDue();
        }

        var line = Assert.Single(folder.Log.Lines);
        Assert.Contains(logged, line);
        Assert.Contains("kept for the next delivery", line);
        Assert.All(folder.States().Values, state => Assert.Equal(ReminderState.Pending, state));
        // The first failure ends the round: the second reminder never meets the broken peer.
        Assert.True(server is null || server.Calls.Count == (fault == Fault.BusGoesAway ? 1 : 2));
        server?.Dispose();

        using var healthy = SessionBus.Start();
        address = healthy.Address;
        using var good = NotificationServer.Start(healthy.Address);
        folder.Log.Clear();

        Delivery(schedule).DeliverDue();

        Assert.Equal(["due", "also due"], good.Calls.Select(c => c.Summary));
        Assert.All(folder.States().Values, state => Assert.Equal(ReminderState.Delivered, state));
    }

    [Theory]
    [InlineData(-1, "Pending")]
    [InlineData(0, "Delivered")]
    [InlineData(24 * 60, "Delivered")]
    [InlineData(24 * 60 + 1, "Dropped")]
    public void A_reminder_is_shown_from_its_fire_time_until_a_day_later_and_dropped_after(int minutesLate, string expected)
    {
        var state = Enum.Parse<ReminderState>(expected);
        var schedule = folder.Seed(("r", TimeSpan.FromMinutes(-minutesLate)));
        using var server = NotificationServer.Start(bus.Address);

        Delivery(schedule).DeliverDue();

        Assert.Equal(state, folder.States()["r"]);
        Assert.Equal(state == ReminderState.Delivered ? 1 : 0, server.Calls.Count);
    }
}
