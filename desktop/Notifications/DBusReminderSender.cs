using Quibbix.Engagement.Reminders;
using Quibbix.Platform;
using Tmds.DBus.Protocol;

namespace Quibbix.Desktop.Notifications;

/// <summary>
/// Shows reminders through <c>org.freedesktop.Notifications</c> on the session bus. Every call gives up after
/// <c>timeout</c>, so a hung notification server never holds the game or the schedule's lock for long; a
/// server that takes longer has been handed the reminder and may well show it, so it counts as shown.
/// </summary>
internal sealed class DBusReminderSender : IReminderSender
{
    public const string AppName = "Quibbix";
    public const string Category = "x-quibbix.reminder";
    public const string ChannelHint = "x-quibbix-channel";

    /// <summary>The launcher entry's name, which servers use to tell whose notification it is and to find its icon.</summary>
    public const string DesktopEntry = "app.quibbix.Quibbix";

    /// <summary>The action a click on the notification's body invokes.</summary>
    public const string DefaultAction = "default";

    public const string DefaultActionLabel = "Play Quibbix";

    private const string Service = "org.freedesktop.Notifications";
    private const string ObjectPath = "/org/freedesktop/Notifications";

    private readonly TimeSpan timeout;
    private readonly DBusConnection connection;
    private readonly string icon;
    private readonly Action<uint>? shown;
    private readonly ReminderClicks? clicks;
    private bool showedAny;

    private DBusReminderSender(DBusConnection connection, TimeSpan timeout, string icon, Action<uint>? shown, ReminderClicks? clicks)
    {
        this.connection = connection;
        this.timeout = timeout;
        this.icon = icon;
        this.shown = shown;
        this.clicks = clicks;
    }

    /// <summary>Connects to the session bus named by the environment.</summary>
    /// <param name="environment">Reads the process's variables.</param>
    /// <param name="timeout">How long each call may take.</param>
    /// <param name="icon">The icon's name in the theme, or a file URI; empty for none.</param>
    /// <param name="shown">Told the server's id of every notification it answered for.</param>
    /// <param name="clicks">Hears the clicks on what is shown, and keeps the connection open for them.</param>
    /// <exception cref="ReminderNotShownException">There is no session bus, or it did not let us in.</exception>
    public static DBusReminderSender Connect(Func<string, string?> environment, TimeSpan timeout, string icon = "", Action<uint>? shown = null, ReminderClicks? clicks = null)
    {
        var address = SessionAddress(environment)
            ?? throw new ReminderNotShownException("no session bus: DBUS_SESSION_BUS_ADDRESS is not set");
        var connection = new DBusConnection(address);
        try
        {
            connection.ConnectAsync().AsTask().WaitAsync(timeout).GetAwaiter().GetResult();
            // Listening before anything is shown, so that not even a quick click is missed; a bus that
            // refuses only costs the click, never the reminder.
            var listening = clicks is not null && clicks.Listen(connection, timeout);
            return new DBusReminderSender(connection, timeout, icon, shown, listening ? clicks : null);
        }
        catch (Exception e)
        {
            connection.Dispose();
            throw new ReminderNotShownException(e is TimeoutException
                ? $"the session bus at {address} did not answer within {timeout.TotalSeconds:0.#} s"
                : $"cannot reach the session bus at {address}: {e.Message}", e);
        }
    }

    /// <summary>
    /// The freedesktop urgency for a channel importance: up to low is low (0), default and high are normal (1),
    /// and only above high is critical (2), since servers keep critical notifications until dismissed.
    /// </summary>
    public static byte Urgency(int importance) => importance switch
    {
        <= 2 => 0,
        <= 4 => 1,
        _ => 2,
    };

    public ShowResult Show(Reminder reminder)
    {
        bool running;
        try
        {
            // A server the bus would only start on demand may never come up (dunst before the desktop has a
            // display) while the bus holds the call for its whole start timeout: only a running one counts.
            running = connection.CallMethodAsync(NameHasOwner(), static (message, _) => message.GetBodyReader().ReadBool(), null)
                .WaitAsync(timeout).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is TimeoutException or DBusExceptionBase or IOException or ObjectDisposedException)
        {
            throw new ReminderNotShownException($"the session bus went away: {e.Message}", e);
        }
        if (!running)
        {
            throw new ReminderNotShownException("no notification server on the session bus");
        }
        try
        {
            var id = connection.CallMethodAsync(Notify(reminder), static (message, _) => message.GetBodyReader().ReadUInt32(), null)
                .WaitAsync(timeout).GetAwaiter().GetResult();
            shown?.Invoke(id);
            clicks?.Shown(id);
            showedAny = true;
            return ShowResult.Shown;
        }
        catch (TimeoutException)
        {
            return ShowResult.NoAnswer;
        }
        catch (DBusErrorReplyException e) when (e.ErrorName is "org.freedesktop.DBus.Error.ServiceUnknown" or "org.freedesktop.DBus.Error.NameHasNoOwner")
        {
            throw new ReminderNotShownException("no notification server on the session bus", e);
        }
        catch (DBusErrorReplyException e)
        {
            throw new ReminderNotShownException($"the notification server refused it: {e.ErrorName}: {e.ErrorMessage}", e);
        }
        catch (Exception e) when (e is DBusExceptionBase or IOException or ObjectDisposedException)
        {
            throw new ReminderNotShownException($"the session bus went away: {e.Message}", e);
        }
    }

    public void Dispose()
    {
        if (clicks is not null && showedAny)
        {
            clicks.Keep(connection);
            return;
        }
        connection.Dispose();
    }

    private MessageBuffer NameHasOwner()
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader("org.freedesktop.DBus", "/org/freedesktop/DBus", "org.freedesktop.DBus", "NameHasOwner", "s", MessageFlags.None);
        writer.WriteString(Service);
        return writer.CreateMessage();
    }

    private MessageBuffer Notify(Reminder reminder)
    {
        using var writer = connection.GetMessageWriter();
        // The owner may have gone since it was asked for; the bus must not start another in its place.
        writer.WriteMethodCallHeader(Service, ObjectPath, Service, "Notify", "susssasa{sv}i", MessageFlags.NoAutoStart);
        writer.WriteString(AppName);
        writer.WriteUInt32(0);
        writer.WriteString(icon);
        writer.WriteString(reminder.Title);
        writer.WriteString(reminder.Text);
        writer.WriteArray(new[] { DefaultAction, DefaultActionLabel });
        var hints = writer.WriteDictionaryStart();
        writer.WriteDictionaryEntryStart();
        writer.WriteString("desktop-entry");
        writer.WriteVariantString(DesktopEntry);
        writer.WriteDictionaryEntryStart();
        writer.WriteString("urgency");
        writer.WriteVariantByte(Urgency(reminder.Channel.Importance));
        // The category hint only takes the server's dotted type names, so the channel's own name rides in a
        // vendor hint beside it.
        writer.WriteDictionaryEntryStart();
        writer.WriteString("category");
        writer.WriteVariantString(Category);
        writer.WriteDictionaryEntryStart();
        writer.WriteString(ChannelHint);
        writer.WriteVariantString(reminder.Channel.Name);
        writer.WriteDictionaryEnd(hints);
        writer.WriteInt32(-1);
        return writer.CreateMessage();
    }

    private static string? SessionAddress(Func<string, string?> environment)
    {
        var address = environment("DBUS_SESSION_BUS_ADDRESS");
        if (!string.IsNullOrWhiteSpace(address))
        {
            return address;
        }
        // Where a user manager runs, the bus sits at a fixed place in the runtime folder.
        if (XdgFolder.FromVariable(environment, "XDG_RUNTIME_DIR") is { } runtime && File.Exists(Path.Combine(runtime, "bus")))
        {
            return "unix:path=" + Path.Combine(runtime, "bus");
        }
        return null;
    }
}
