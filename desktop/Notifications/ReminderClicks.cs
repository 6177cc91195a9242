using Tmds.DBus.Protocol;

namespace Quibbix.Desktop.Notifications;

/// <summary>
/// Hears what becomes of the reminders shown: a click on one (its default action) or its close. Servers
/// send these signals only while the connection that showed the notification is open, some only to it, so
/// the senders' connections are handed over here and kept until <see cref="Dispose"/>.
/// </summary>
internal sealed class ReminderClicks : IDisposable
{
    private const string Interface = "org.freedesktop.Notifications";

    private readonly Lock gate = new();
    private readonly HashSet<uint> shown = [];
    private readonly HashSet<uint> closed = [];
    private readonly HashSet<uint> clicked = [];
    private readonly List<IDisposable> kept = [];
    private readonly SemaphoreSlim changed = new(0);
    private bool reported;

    /// <summary>Told once, on a thread of the bus, when a shown reminder is clicked.</summary>
    public Action? Clicked { get; init; }

    /// <summary>Listens on <paramref name="connection"/> before anything is shown through it; false when the bus refused.</summary>
    public bool Listen(DBusConnection connection, TimeSpan timeout)
    {
        try
        {
            foreach (var member in new[] { "ActionInvoked", "NotificationClosed" })
            {
                var rule = new MatchRule { Type = MessageType.Signal, Interface = Interface, Member = member, Path = "/org/freedesktop/Notifications" };
                // The overload taking Notification<T> never called its handler here (0.95.2); this one does.
#pragma warning disable CS0618
                var watch = connection.AddMatchAsync(
                    rule,
                    static (message, _) =>
                    {
                        var reader = message.GetBodyReader();
                        var id = reader.ReadUInt32();
                        var closing = message.MemberAsString == "NotificationClosed";
                        return (Closed: closing, Id: id, Action: closing ? "" : reader.ReadString());
                    },
                    (exception, signal, _, _) =>
                    {
                        if (exception is null)
                        {
                            Heard(signal.Closed, signal.Id, signal.Action);
                        }
                    },
                    null,
                    null,
                    emitOnCapturedContext: false,
                    ObserverFlags.None)
#pragma warning restore CS0618
.AsTask().WaitAsync(timeout).GetAwaiter().GetResult();
                lock (gate)
                {
                    kept.Add(watch);
                }
            }
            return true;
        }
        catch (Exception e) when (e is TimeoutException or DBusExceptionBase or IOException or ObjectDisposedException)
        {
            return false;
        }
    }

    /// <summary>Keeps <paramref name="connection"/> open until this is disposed.</summary>
    public void Keep(DBusConnection connection)
    {
        lock (gate)
        {
            kept.Add(connection);
        }
    }

    /// <summary>Counts the server's id of a reminder it showed.</summary>
    public void Shown(uint id)
    {
        bool report;
        lock (gate)
        {
            shown.Add(id);
            // A quick click can come before the server's answer with the id.
            report = clicked.Contains(id) && !reported;
            reported |= report;
        }
        if (report)
        {
            Clicked?.Invoke();
        }
        Changed();
    }

    /// <summary>Whether any reminder was shown that is neither closed nor clicked yet.</summary>
    public bool Waiting
    {
        get
        {
            lock (gate)
            {
                return shown.Any(id => !closed.Contains(id) && !clicked.Contains(id));
            }
        }
    }

    /// <summary>
    /// Waits until a shown reminder is clicked (true), or every one is closed, or <paramref name="limit"/>
    /// passes (false).
    /// </summary>
    public bool WaitForClick(TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        while (true)
        {
            lock (gate)
            {
                if (shown.Overlaps(clicked))
                {
                    return true;
                }
                if (!shown.Except(closed).Any())
                {
                    return false;
                }
            }
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || !changed.Wait(left))
            {
                return false;
            }
        }
    }

    public void Dispose()
    {
        List<IDisposable> all;
        lock (gate)
        {
            all = [.. kept];
            kept.Clear();
        }
        foreach (var item in all)
        {
            item.Dispose();
        }
    }

    private void Heard(bool closing, uint id, string action)
    {
        var report = false;
        lock (gate)
        {
            if (closing)
            {
                closed.Add(id);
            }
            else if (action == DBusReminderSender.DefaultAction)
            {
                clicked.Add(id);
                // Servers that tell every listener report other programs' clicks too.
                report = shown.Contains(id) && !reported;
                reported |= report;
            }
        }
        if (report)
        {
            Clicked?.Invoke();
        }
        Changed();
    }

    private void Changed() => changed.Release();
}
