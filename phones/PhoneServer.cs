using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Quibbix.Platform;

namespace Quibbix.Phones;

/// <summary>
/// Serves the phones' page on one address of the local network. A request must come from a local peer,
/// name this server as its host and carry the secret of this start; a live connection must come from the
/// page itself. What phones send waits in a queue for the game's thread; what the game shows goes out to
/// every phone, the words to the holder alone.
/// </summary>
public sealed class PhoneServer : IPhones, IDisposable
{
    public const int MaxPhones = 16;
    public const int MaxMessage = 4096;
    private const int SecretBytes = 16;
    private const int TokenBytes = 16;
    private const int MaxTokens = 256;

    private readonly ILog log;
    private readonly string? asked;
    private readonly ConcurrentQueue<PhoneMessage> inbox = new();
    private readonly Lock gate = new();
    private readonly Dictionary<int, PhoneConnection> live = [];
    private readonly Dictionary<string, int> tokens = new(StringComparer.Ordinal);
    private readonly TryLimit limit = new(() => Environment.TickCount64 / 1000.0);
    private WebApplication? app;
    private byte[] secret = [];
    private string authority = "";
    private string origin = "";
    private string policy = "";
    private int nextPhone = 1;
    private PhoneView view = PhoneView.Idle;
    private IReadOnlyList<string> words = [];

    /// <summary>A server that listens on <paramref name="address"/> ("IP" or "IP:PORT") once switched on; the computer's LAN address when none.</summary>
    public PhoneServer(ILog log, string? address = null)
    {
        this.log = log;
        asked = address;
    }

    public bool IsOn => app is not null;

    public string? Address { get; private set; }

    public PhoneCode? Code { get; private set; }

    public bool Waiting => !inbox.IsEmpty;

    /// <summary>How many phones are connected now.</summary>
    public int Connected
    {
        get
        {
            lock (gate)
            {
                return live.Count;
            }
        }
    }

    /// <summary>Whether <paramref name="text"/> is an address the server can be asked to listen on.</summary>
    public static bool IsAddress(string text) => ServeAddress.Parse(text) is not null;

    public string? SwitchOn()
    {
        if (app is not null)
        {
            return null;
        }
        ServeAddress address;
        if (asked is not null)
        {
            if (ServeAddress.Parse(asked) is not { } parsed)
            {
                return $"'{asked}' is not an IP address of this computer.";
            }
            address = parsed;
        }
        else if (ServeAddress.LanAddresses() is [var first, ..])
        {
            address = new ServeAddress(first, 0);
        }
        else
        {
            return "This computer has no private network address for phones to reach; give one with --phones ADDRESS.";
        }

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        builder.Services.AddSingleton<IHostLifetime, QuietLifetime>();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = MaxMessage;
            kestrel.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            kestrel.Limits.MaxConcurrentConnections = 64;
            kestrel.Listen(address.Ip, address.Port);
        });
        var server = builder.Build();
        server.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.FromSeconds(5) });
        server.Run(Handle);
        try
        {
            server.StartAsync().GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IOException or SocketException or InvalidOperationException)
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            return $"Phones cannot join on {address.Ip}: {e.Message}";
        }
        var bound = new Uri(server.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());
        var serving = address with { Port = bound.Port };
        secret = RandomNumberGenerator.GetBytes(SecretBytes);
        authority = serving.Authority;
        origin = "http://" + authority;
        policy = PhonePage.Instance.Policy(authority);
        Address = $"{origin}/{Base64Url(secret)}";
        Code = PhoneCodes.For(Address);
        app = server;
        log.Write("phones: " + Address);
        return null;
    }

    public void SwitchOff()
    {
        if (app is not { } server)
        {
            return;
        }
        app = null;
        Address = null;
        Code = null;
        DropAll();
        server.StopAsync(TimeSpan.FromSeconds(2)).GetAwaiter().GetResult();
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        lock (gate)
        {
            tokens.Clear();
        }
    }

    public bool TryRead(out PhoneMessage message) => inbox.TryDequeue(out message);

    public void Show(PhoneView view, IReadOnlyList<string> words)
    {
        lock (gate)
        {
            this.view = view;
            this.words = [.. words];
            foreach (var connection in live.Values)
            {
                connection.Post(State(connection.Phone));
            }
        }
    }

    public void Refuse(int phone, string reason)
    {
        lock (gate)
        {
            if (live.TryGetValue(phone, out var connection))
            {
                connection.Post(Error(reason));
            }
        }
    }

    /// <summary>Ends every phone's connection, as a network that went away would.</summary>
    internal void DropAll()
    {
        lock (gate)
        {
            foreach (var connection in live.Values)
            {
                connection.End();
            }
            live.Clear();
        }
    }

    public void Dispose() => SwitchOff();

    private async Task Handle(HttpContext context)
    {
        var request = context.Request;
        var response = context.Response;
        response.Headers.ContentSecurityPolicy = policy;
        response.Headers.XContentTypeOptions = "nosniff";
        response.Headers.CacheControl = "no-store";
        response.Headers["Referrer-Policy"] = "no-referrer";
        var peer = context.Connection.RemoteIpAddress;
        if (!PeerRanges.IsLocal(peer))
        {
            response.StatusCode = StatusCodes.Status403Forbidden;
            return;
        }
        // A name that resolves here but is not this address is a page elsewhere reaching in (DNS rebinding).
        if (!string.Equals(request.Host.Value, authority, StringComparison.OrdinalIgnoreCase))
        {
            response.StatusCode = StatusCodes.Status421MisdirectedRequest;
            return;
        }
        var key = peer!.ToString();
        if (limit.IsBlocked(key))
        {
            response.StatusCode = StatusCodes.Status429TooManyRequests;
            return;
        }
        if (Within(request.Path.Value ?? "") is not { } rest)
        {
            limit.Fail(key);
            response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        if (!HttpMethods.IsGet(request.Method) && !HttpMethods.IsHead(request.Method))
        {
            response.StatusCode = request.Headers.Origin.ToString() == origin ? StatusCodes.Status405MethodNotAllowed : StatusCodes.Status403Forbidden;
            return;
        }
        switch (rest)
        {
            case "" or "/":
                response.ContentType = "text/html; charset=utf-8";
                response.ContentLength = PhonePage.Instance.Html.Length;
                await response.Body.WriteAsync(PhonePage.Instance.Html, context.RequestAborted);
                return;
            case "/live":
                await Live(context);
                return;
            default:
                response.StatusCode = StatusCodes.Status404NotFound;
                return;
        }
    }

    /// <summary>The path after the secret, when the path starts with it; none otherwise.</summary>
    private string? Within(string path)
    {
        if (!path.StartsWith('/'))
        {
            return null;
        }
        var end = path.IndexOf('/', 1);
        var segment = end < 0 ? path[1..] : path[1..end];
        var given = Encoding.ASCII.GetBytes(segment);
        var expected = Encoding.ASCII.GetBytes(Base64Url(secret));
        return CryptographicOperations.FixedTimeEquals(given, expected) ? (end < 0 ? "" : path[end..]) : null;
    }

    private async Task Live(HttpContext context)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        if (context.Request.Headers.Origin.ToString() != origin)
        {
            context.Response.StatusCode = StatusCodes.Status403Forbidden;
            return;
        }
        int phone;
        string token;
        lock (gate)
        {
            var given = context.Request.Query["phone"].ToString();
            var known = tokens.TryGetValue(given, out phone);
            if (!known && tokens.Count >= MaxTokens)
            {
                context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
                return;
            }
            if (live.Count >= MaxPhones && !(known && live.ContainsKey(phone)))
            {
                context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
                return;
            }
            if (known)
            {
                token = given;
            }
            else
            {
                token = Base64Url(RandomNumberGenerator.GetBytes(TokenBytes));
                phone = nextPhone++;
                tokens[token] = phone;
            }
        }
        using var socket = await context.WebSockets.AcceptWebSocketAsync();
        var connection = new PhoneConnection(phone, socket);
        lock (gate)
        {
            // The same phone back on a new connection: the old one is dead, it only has not noticed yet.
            if (live.Remove(phone, out var old))
            {
                old.End();
            }
            live[phone] = connection;
            connection.Post(JsonSerializer.SerializeToUtf8Bytes(new HelloMessage("hello", phone, token), PhoneJson.Default.HelloMessage));
            connection.Post(State(phone));
        }
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted);
        var sending = connection.SendLoop(stop.Token);
        try
        {
            await Receive(connection, stop.Token);
        }
        finally
        {
            lock (gate)
            {
                if (live.TryGetValue(phone, out var current) && current == connection)
                {
                    live.Remove(phone);
                }
            }
            await stop.CancelAsync();
            connection.End();
            await sending;
        }
    }

    private async Task Receive(PhoneConnection connection, CancellationToken stop)
    {
        var buffer = new byte[MaxMessage];
        try
        {
            while (connection.Socket.State == WebSocketState.Open)
            {
                var length = 0;
                ValueWebSocketReceiveResult result;
                do
                {
                    if (length == buffer.Length)
                    {
                        await connection.Socket.CloseAsync(WebSocketCloseStatus.MessageTooBig, "A message may hold at most 4 KiB.", stop);
                        return;
                    }
                    result = await connection.Socket.ReceiveAsync(buffer.AsMemory(length), stop);
                    length += result.Count;
                    if (result.MessageType == WebSocketMessageType.Close)
                    {
                        return;
                    }
                }
                while (!result.EndOfMessage);
                if (Read(connection.Phone, buffer.AsSpan(0, length)) is { } problem)
                {
                    connection.Post(Error(problem));
                }
            }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or ObjectDisposedException)
        {
            // The phone or the server ended the connection.
        }
    }

    /// <summary>Queues a well-formed message for the game; what is wrong with it otherwise.</summary>
    private string? Read(int phone, ReadOnlySpan<byte> text)
    {
        AskMessage? ask;
        try
        {
            ask = JsonSerializer.Deserialize(text, PhoneJson.Default.AskMessage);
        }
        catch (JsonException)
        {
            return "That message is not JSON the game understands.";
        }
        var kind = ask?.Ask switch
        {
            "take" => PhoneAsk.Take,
            "start" => PhoneAsk.Start,
            "tick" => PhoneAsk.Tick,
            "done" => PhoneAsk.Done,
            _ => (PhoneAsk?)null,
        };
        if (ask is null || kind is not { } known)
        {
            return "Ask for \"take\", \"start\", \"tick\" or \"done\".";
        }
        if (known == PhoneAsk.Tick && ask.Slot is < 0 or > 4)
        {
            return "A tick names word 0 to 4.";
        }
        inbox.Enqueue(new PhoneMessage(phone, known, ask.Turn, ask.Slot, ask.On));
        return null;
    }

    private byte[] State(int phone)
    {
        var sees = view.Holder == phone && words.Count > 0;
        var message = new StateMessage(
            "state",
            view.Stage.ToString().ToLowerInvariant(),
            view.Team,
            [.. view.Board.Select(s => new ScoreLine(s.Team, s.Score))],
            view.Turn,
            view.Holder,
            phone,
            view.Seconds,
            [.. view.Ticks],
            view.Winner,
            sees ? [.. words] : null);
        return JsonSerializer.SerializeToUtf8Bytes(message, PhoneJson.Default.StateMessage);
    }

    private static byte[] Error(string reason) =>
        JsonSerializer.SerializeToUtf8Bytes(new ErrorMessage("error", reason), PhoneJson.Default.ErrorMessage);

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
