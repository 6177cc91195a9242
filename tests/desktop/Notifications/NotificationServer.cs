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

    private NotificationServer(DBusConnection connection, ServerBehaviour behaviour)
    {
        this.connection = connection;
        Behaviour = behaviour;
    }

    public ServerBehaviour Behaviour { get; set; }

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
