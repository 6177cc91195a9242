using Tmds.DBus.Protocol;

namespace Quibbix.Tests.Desktop.Notifications;

/// <summary>
/// The smallest notification server: owns <c>org.freedesktop.Notifications</c> on a bus and records every
/// Notify call; it can answer, refuse with an error, or never answer at all.
/// </summary>
internal sealed class NotificationServer : IPathMethodHandler, IDisposable
{
    private const string Interface = "org.freedesktop.Notifications";

    private readonly DBusConnection connection;
    private readonly List<Shown> shown = [];
    private readonly List<MethodContext> unanswered = [];
    private readonly Dictionary<uint, string> senders = [];

    private NotificationServer(DBusConnection connection, ServerBehaviour behaviour)
    {
        this.connection = connection;
        Behaviour = behaviour;
    }

    public ServerBehaviour Behaviour { get; set; }

    /// <summary>
    /// Whether each notification answered for is closed at once, as by a server whose notifications expire
    /// straight away; otherwise it stays until <see cref="Click"/> or <see cref="Close"/>.
    /// </summary>
    public bool ClosesAtOnce { get; set; } = true;

    /// <summary>Titles refused with an error whatever <see cref="Behaviour"/> says.</summary>
    public Func<string, bool> RefusesTitle { get; set; } = _ => false;

    public string Path => "/org/freedesktop/Notifications";

    public bool HandlesChildPaths => false;

    public IReadOnlyList<Shown> Calls
    {
        get
        {
            lock (shown)
            {
                return [.. shown];
            }
        }
    }

    public static NotificationServer Start(string address, ServerBehaviour behaviour = ServerBehaviour.Answer)
    {
        var connection = new DBusConnection(address);
        connection.ConnectAsync().AsTask().Wait(TimeSpan.FromSeconds(10));
        var server = new NotificationServer(connection, behaviour);
        connection.AddMethodHandler(server);
        connection.RequestNameAsync(Interface).Wait(TimeSpan.FromSeconds(10));
        return server;
    }

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        if (request.InterfaceAsString != Interface || request.MemberAsString != "Notify")
        {
            context.ReplyUnknownMethodError();
            return default;
        }

        var reader = request.GetBodyReader();
        var call = new Shown(
            reader.ReadString(),
            reader.ReadUInt32(),
            reader.ReadString(),
            reader.ReadString(),
            reader.ReadString(),
            reader.ReadArrayOfString(),
            reader.ReadDictionaryOfStringToVariantValue().ToDictionary(h => h.Key, h => Describe(h.Value)),
            reader.ReadInt32());
        lock (shown)
        {
            shown.Add(call);
            switch (RefusesTitle(call.Summary) ? ServerBehaviour.Refuse : Behaviour)
            {
                case ServerBehaviour.Answer:
                    using (var writer = context.CreateReplyWriter("u"))
                    {
                        writer.WriteUInt32((uint)shown.Count);
                        context.Reply(writer.CreateMessage());
                    }
                    senders[(uint)shown.Count] = request.SenderAsString ?? "";
                    if (ClosesAtOnce)
                    {
                        Close((uint)shown.Count);
                    }
                    break;
                case ServerBehaviour.AnswerLate:
                    // Shown at once, the answer only after the caller has stopped waiting.
                    var id = (uint)shown.Count;
                    context.DisposesAsynchronously = true;
                    _ = Task.Delay(TimeSpan.FromSeconds(5)).ContinueWith(_ =>
                    {
                        try
                        {
                            using var writer = context.CreateReplyWriter("u");
                            writer.WriteUInt32(id);
                            context.Reply(writer.CreateMessage());
                            context.Dispose();
                        }
                        catch (Exception e) when (e is ObjectDisposedException or InvalidOperationException or IOException)
                        {
                            // The bus went first.
                        }
                    }, TaskScheduler.Default);
                    break;
                case ServerBehaviour.Refuse:
                    context.ReplyError("org.freedesktop.Notifications.Error.Full", "too many notifications");
                    break;
                default:
                    context.DisposesAsynchronously = true;
                    unanswered.Add(context);
                    break;
            }
        }
        return default;
    }

    /// <summary>
    /// A click on notification <paramref name="id"/>: its default action, told only to whoever showed it,
    /// then its close. <paramref name="action"/> is the action told, to stand for another program's.
    /// </summary>
    public void Click(uint id, string action = "default")
    {
        Signal(id, "ActionInvoked", action);
        Close(id, reason: 2);
    }

    /// <summary>Closes notification <paramref name="id"/> as expired (1) or dismissed (2).</summary>
    public void Close(uint id, uint reason = 1) => Signal(id, "NotificationClosed", reason: reason);

    private void Signal(uint id, string member, string? action = null, uint reason = 0)
    {
        string destination;
        lock (shown)
        {
            destination = senders[id];
        }
        // The writer is a struct: written here, never handed on, or its copy's writes are lost.
        using var writer = connection.GetMessageWriter();
        writer.WriteSignalHeader(destination, Path, Interface, member, action is null ? "uu" : "us");
        writer.WriteUInt32(id);
        if (action is null)
        {
            writer.WriteUInt32(reason);
        }
        else
        {
            writer.WriteString(action);
        }
        Assert.True(connection.TrySendMessage(writer.CreateMessage()));
    }

    public void Dispose()
    {
        lock (shown)
        {
            foreach (var context in unanswered)
            {
                try
                {
                    context.Dispose();
                }
                catch (Exception e) when (e is ObjectDisposedException or InvalidOperationException or IOException)
                {
                    // The bus is already gone.
                }
            }
        }
        connection.Dispose();
    }

    // The D-Bus type matters to servers: an urgency sent as anything but a byte is ignored.
    private static string Describe(VariantValue value) => value.Type switch
    {
        VariantValueType.Byte => $"byte {value.GetByte()}",
        VariantValueType.String => $"string {value.GetString()}",
        _ => value.ToString(),
    };

    /// <summary>One Notify call, its hints as text.</summary>
    public sealed record Shown(string AppName, uint ReplacesId, string Icon, string Summary, string Body, string[] Actions, Dictionary<string, string> Hints, int ExpireTimeout);
}
