/*
 * Drives ReminderDelivery against a real session bus and a recording notification server, with a
 * schedule on disk seeded around a fixed now. A test seeds reminders, starts a server with the
 * behaviour it needs and runs DeliverDue once or more. It then compares what the server recorded,
 * the states read back from disk and the log. Deliveries find the bus through the address field,
 * so a test can take the bus away or swap it by changing that field.
 */
using Quibbix.Desktop.Notifications;
using Quibbix.Engagement.Reminders;

namespace Quibbix.Tests.Desktop.Notifications;

/// <summary>
/// Faults of the bus, the notification server and the store: each met with one log line, and every reminder
/// shown at most once.
/// </summary>
public sealed class ReminderDeliveryTests : IDisposable
{
    /// <summary>
    /// Shorter than the five seconds after which an AnswerLate server replies, so that reply comes
    /// after the sender has given up.
    /// </summary>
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

    /// <summary>
    /// The factory reads the address field when it runs, not when the delivery is built, so setting
    /// the field afterwards still changes where it connects. A null address looks like an unset
    /// variable; a null timeout means callTimeout.
    /// </summary>
    private ReminderDelivery Delivery(ReminderSchedule schedule, TimeSpan? timeout) =>
        new(schedule, () => DBusReminderSender.Connect(name => name == "DBUS_SESSION_BUS_ADDRESS" ? address : null, timeout ?? callTimeout), date, folder.Log);

    /// <summary>
    /// Calls with the real schedule alone land here too, as the overload above has no default for
    /// its timeout.
    /// </summary>
    private ReminderDelivery Delivery(IReminderStore store) =>
        new(store, () => DBusReminderSender.Connect(name => name == "DBUS_SESSION_BUS_ADDRESS" ? address : null, callTimeout), date, folder.Log);

    public enum Fault
    {
        NoBus,
        NoServer,
        ServerRefuses,
        BusGoesAway,
    }

    [Theory]
    [InlineData(Fault.NoBus, "no session bus")]
    [InlineData(Fault.NoServer, "no notification server on the session bus")]
    [InlineData(Fault.ServerRefuses, "refused it: org.freedesktop.Notifications.Error.Full")]
    [InlineData(Fault.BusGoesAway, "the session bus went away")]
    public void A_fault_is_logged_once_and_every_due_reminder_waits_for_the_next_delivery(Fault fault, string logged)
    {
        var schedule = folder.Seed(("due", TimeSpan.FromHours(-1)), ("also due", TimeSpan.FromMinutes(-1)));
        // With the usual one second the call could time out before the bus is stopped, and a
        // timeout counts as shown. Thirty seconds keep it waiting until then.
        var delivery = Delivery(schedule, fault == Fault.BusGoesAway ? TimeSpan.FromSeconds(30) : null);
        NotificationServer? server = fault switch
        {
            Fault.ServerRefuses => NotificationServer.Start(bus.Address, ServerBehaviour.Refuse),
            Fault.BusGoesAway => NotificationServer.Start(bus.Address, ServerBehaviour.Ignore),
            _ => null,
        };
        if (fault == Fault.NoBus)
        {
            address = null;
        }

        if (fault == Fault.BusGoesAway)
        {
            // DeliverDue blocks on a server that never answers, so it runs on a thread of its own
            // while this one waits for the call to arrive and then stops the bus under it.
            var round = new Thread(() => delivery.DeliverDue());
            round.Start();
            SpinWait.SpinUntil(() => server!.Calls.Count == 1, TimeSpan.FromSeconds(10));
            bus.Stop();
            round.Join();
        }
        else
        {
            // Two rounds over two due reminders make four calls on a refusing server, and the
            // second round shows whether a lasting fault repeats its log line.
            Assert.False(delivery.DeliverDue());
            Assert.False(delivery.DeliverDue());
        }

        Assert.True(folder.Log.Lines[0].Contains(logged, StringComparison.Ordinal), folder.Log.Lines[0]);
        Assert.All(folder.Log.Lines, line => Assert.Contains("kept for the next delivery", line));
        Assert.Equal(folder.Log.Lines.Distinct(), folder.Log.Lines);
        Assert.All(folder.States().Values, state => Assert.Equal(ReminderState.Pending, state));
        // Each reminder meets the peer on its own: one failure never keeps the next one from trying.
        Assert.True(server is null || server.Calls.Count == (fault == Fault.BusGoesAway ? 1 : 4));
        server?.Dispose();

        using var healthy = SessionBus.Start();
        address = healthy.Address;
        using var good = NotificationServer.Start(healthy.Address);
        folder.Log.Clear();

        Assert.True(Delivery(schedule).DeliverDue());

        Assert.Equal(["due", "also due"], good.Calls.Select(c => c.Summary));
        Assert.All(folder.States().Values, state => Assert.Equal(ReminderState.Delivered, state));
    }

    [Fact]
    public void A_server_that_shows_at_once_but_answers_late_gets_each_reminder_once()
    {
        var schedule = folder.Seed(("due", TimeSpan.FromHours(-1)), ("also due", TimeSpan.FromMinutes(-1)));
        using var server = NotificationServer.Start(bus.Address, ServerBehaviour.AnswerLate);
        var delivery = Delivery(schedule);

        // No answer within a second counts as shown, because the server may have put the reminder
        // up already. The round succeeds and the second one finds nothing left to send.
        Assert.True(delivery.DeliverDue());
        Assert.True(delivery.DeliverDue());

        Assert.Equal(["due", "also due"], server.Calls.Select(c => c.Summary));
        Assert.All(folder.States().Values, state => Assert.Equal(ReminderState.Delivered, state));
        Assert.All(folder.Log.Lines, line => Assert.EndsWith("(the notification server did not answer in time)", line));
    }

    [Fact]
    public void A_server_that_refuses_one_title_still_gets_the_others_each_once()
    {
        var schedule = folder.Seed(("one", TimeSpan.FromHours(-3)), ("two", TimeSpan.FromHours(-2)), ("three", TimeSpan.FromHours(-1)));
        using var server = NotificationServer.Start(bus.Address);
        server.RefusesTitle = title => title == "two";
        var delivery = Delivery(schedule);

        // The first round sends one, two and three; the second has only two left to try. Both
        // return false because two is still pending.
        Assert.False(delivery.DeliverDue());
        Assert.False(delivery.DeliverDue());

        Assert.Equal(["one", "two", "three", "two"], server.Calls.Select(c => c.Summary));
        Assert.Equal(
            new Dictionary<string, ReminderState> { ["one"] = ReminderState.Delivered, ["two"] = ReminderState.Pending, ["three"] = ReminderState.Delivered },
            folder.States());
    }

    [Fact]
    public void A_reminder_the_bus_refuses_to_carry_keeps_neither_itself_nor_the_next_from_the_others()
    {
        // A NUL in a text is not allowed on the bus: the daemon drops the whole connection.
        var schedule = folder.Seed(("first", TimeSpan.FromHours(-2)), ("bad\0title", TimeSpan.FromHours(-1)), ("good", TimeSpan.FromMinutes(-1)));
        using var server = NotificationServer.Start(bus.Address);
        var delivery = Delivery(schedule);

        // The disconnect hits the sender's connection, so good can arrive only over a new one. The
        // server has a connection of its own and goes on recording, but the bad title never
        // reaches it in either round.
        Assert.False(delivery.DeliverDue());
        Assert.False(delivery.DeliverDue());

        Assert.Equal(["first", "good"], server.Calls.Select(c => c.Summary));
        Assert.Equal(
            new Dictionary<string, ReminderState> { ["first"] = ReminderState.Delivered, ["bad\0title"] = ReminderState.Pending, ["good"] = ReminderState.Delivered },
            folder.States());
        Assert.Contains("kept for the next delivery", Assert.Single(folder.Log.Lines, l => l.StartsWith("reminders:", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void A_store_that_fails_at_any_save_of_a_round_never_shows_a_reminder_twice(int failingSave)
    {
        var schedule = folder.Seed(("one", TimeSpan.FromHours(-2)), ("two", TimeSpan.FromHours(-1)), ("three", TimeSpan.FromMinutes(-1)));
        using var server = NotificationServer.Start(bus.Address);
        var failing = new FailingStore(schedule, failingSave);

        // A shown reminder takes two saves: Showing before the call, Delivered after it. When save
        // 3 fails, saves 1 and 2 have covered one and the round stops before two is sent, so 3 / 2
        // = 1 was shown. When save 4 fails, two has been sent already: 2 were shown and two stays
        // Showing.
        Delivery(failing).DeliverDue();
        var firstRound = server.Calls.Count;
        Delivery(failing).DeliverDue();
        Delivery(schedule).DeliverDue();

        // Every save that got through before the failure holds: what was shown stays shown.
        Assert.Equal(failingSave / 2, firstRound);
        Assert.Equal(["one", "two", "three"], server.Calls.Select(c => c.Summary));
        // A reminder whose "shown" could not be stored after the call stays marked as being shown: never again.
        var states = folder.States().Values;
        Assert.All(states, state => Assert.True(state is ReminderState.Delivered or ReminderState.Showing, state.ToString()));
        Assert.Equal(failingSave % 2 == 0 ? 1 : 0, states.Count(state => state == ReminderState.Showing));
        Assert.Contains(folder.Log.Lines, l => l.StartsWith("reminders: none shown this time, the schedule cannot be stored", StringComparison.Ordinal));
    }

    /// <summary>The real schedule, whose <c>n</c>-th save fails once, as a full disk would.</summary>
    private sealed class FailingStore(IReminderStore inner, int failing) : IReminderStore
    {
        /// <summary>
        /// A primary constructor parameter is not a member, so this field is what lets Session read
        /// it as store.failing.
        /// </summary>
        private readonly int failing = failing;
        /// <summary>
        /// Counts across the sessions of this store, so the failure comes once in both rounds
        /// together and not once per session.
        /// </summary>
        private int saves;

        public IReminderSession Open() => new Session(this, inner.Open());

        private sealed class Session(FailingStore store, IReminderSession inner) : IReminderSession
        {
            public List<Reminder> Reminders => inner.Reminders;

            public void Save()
            {
                // Throws before the inner save, so the file keeps what the save before it stored.
                if (++store.saves == store.failing)
                {
                    throw new IOException("No space left on device");
                }
                inner.Save();
            }

            public void Dispose() => inner.Dispose();
        }
    }

    [Theory]
    [InlineData(-1, "Pending")]
    [InlineData(0, "Delivered")]
    [InlineData(24 * 60, "Delivered")]
    [InlineData(24 * 60 + 1, "Dropped")]
    public void A_reminder_is_shown_from_its_fire_time_until_a_day_later_and_dropped_after(int minutesLate, string expected)
    {
        var state = Enum.Parse<ReminderState>(expected);
        // The sign turns minutes late into a time before now, which is 15:00. 1441 gives 14:59 the
        // day before, one minute too old to show, and -1 gives 15:01, not yet due.
        var schedule = folder.Seed(("r", TimeSpan.FromMinutes(-minutesLate)));
        using var server = NotificationServer.Start(bus.Address);

        Delivery(schedule).DeliverDue();

        Assert.Equal(state, folder.States()["r"]);
        Assert.Equal(state == ReminderState.Delivered ? 1 : 0, server.Calls.Count);
    }
}
