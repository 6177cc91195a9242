/*
 * Turns a local address into a running phone session and back: SwitchOn binds an HttpServer, draws
 * a secret and builds the address from it, and SwitchOff ends all that. Each request enters
 * Handle, passes a chain of checks and ends as the page or in Live. Live settles the phone's
 * number and token, then runs SendLoop and Receive side by side on its socket until Receive
 * returns. Receive passes messages through Read to the inbox, which TryRead empties, while Show
 * and Refuse post the other way. Request tasks and the game's calls meet in the live connections,
 * the tokens and the last view, so the gate guards these.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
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
    /// <summary>
    /// Tokens outlive their connections and go only at SwitchOff, so this bounds how many distinct
    /// phones can join in one session, not how many are present.
    /// </summary>
    private const int MaxTokens = 256;
    private static readonly TimeSpan KeepAlive = TimeSpan.FromSeconds(5);

    private readonly ILog log;
    private readonly string? asked;
    private readonly ConcurrentQueue<PhoneMessage> inbox = new();
    /// <summary>
    /// Guards live, tokens, nextPhone, view and words. Nothing is awaited while it is held, and
    /// Post only puts a message in a channel, so holders are brief.
    /// </summary>
    private readonly Lock gate = new();
    private readonly Dictionary<int, PhoneConnection> live = [];
    private readonly Dictionary<string, int> tokens = new(StringComparer.Ordinal);
    /// <summary>
    /// Counts wrong secrets by peer address; its clock is seconds since the system started, which a
    /// change of the wall clock does not move.
    /// </summary>
    private readonly TryLimit limit = new(() => Environment.TickCount64 / 1000.0);
    /// <summary>
    /// Null means switched off; SwitchOn and SwitchOff both decide by it whether there is anything
    /// to do.
    /// </summary>
    private HttpServer? app;
    private byte[] secret = [];
    private string authority = "";
    private string origin = "";
    private string policy = "";
    /// <summary>
    /// Not reset by SwitchOff, so a number from an earlier session is not handed to another phone
    /// in a later one.
    /// </summary>
    private int nextPhone = 1;
    private PhoneView view = PhoneView.Idle;
    private IReadOnlyList<string> words = [];

    /// <summary>A server that listens on <paramref name="address"/> ("IP" or "IP:PORT") once switched on; the computer's LAN address when none.</summary>
    public PhoneServer(ILog log, string? address = null)
    {
        this.log = log;
        asked = address;
    }

    /// <summary>How long a phone has to send a request's whole head; shorter in tests of slow clients.</summary>
    internal TimeSpan HeadTimeout { get; init; } = TimeSpan.FromSeconds(10);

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

    /// <summary>
    /// Returns null when the server is on, also when it was on already, and otherwise a sentence
    /// saying why not. The fields of the session are set only once the socket is bound, so a failed
    /// start leaves them as they were.
    /// </summary>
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
            // Port 0 lets the system pick a free port; the real one is read from the bound server
            // below.
            address = new ServeAddress(first, 0);
        }
        else
        {
            return "This computer has no private network address for phones to reach; give one with --phones ADDRESS.";
        }

        HttpServer server;
        try
        {
            server = HttpServer.Start(new IPEndPoint(address.Ip, address.Port), Handle, HeadTimeout);
        }
        catch (SocketException e)
        {
            return $"Phones cannot join on {address.Ip}: {e.Message}";
        }
        // Handle compares the Host header with this authority, so it must carry the port actually
        // bound, not the 0 that may have been asked for.
        var serving = address with { Port = server.Bound.Port };
        secret = RandomNumberGenerator.GetBytes(SecretBytes);
        authority = serving.Authority;
        origin = "http://" + authority;
        policy = PhonePage.Instance.Policy(authority);
        // The 16 secret bytes become 22 characters: Base64 gives 24, of which two are padding that
        // is cut off.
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
        // The gate must not be held here: Stop waits for the connections, and each Live takes the
        // gate on its way out. A phone that joined after DropAll is ended by the token that Stop
        // cancels.
        server.Stop(TimeSpan.FromSeconds(2));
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
            // Both are kept, not just sent, because a phone that joins later gets its first state
            // from them. The words are copied, so the caller may change its list afterwards.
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
            // A phone that has left meanwhile has no entry, and the refusal is dropped without a
            // sign.
            if (live.TryGetValue(phone, out var connection))
            {
                connection.Post(Error(reason));
            }
        }
    }

    /// <summary>Ends every phone's connection, as a network that went away would.</summary>
    internal void DropAll()
    {
        // The tokens stay, so a dropped phone can come back with its token and keep its number.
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

    private async Task Handle(HttpExchange exchange, CancellationToken stop)
    {
        var request = exchange.Request;
        // Added before the first check, so that refusals carry these headers as well as the page.
        exchange.Headers.AddRange(
        [
            new("Content-Security-Policy", policy),
            new("X-Content-Type-Options", "nosniff"),
            new("Cache-Control", "no-store"),
            new("Referrer-Policy", "no-referrer"),
        ]);
        var peer = exchange.Peer;
        if (!PeerRanges.IsLocal(peer))
        {
            await exchange.Respond(403, stop);
            return;
        }
        // A name that resolves here but is not this address is a page elsewhere reaching in (DNS rebinding).
        if (!string.Equals(request.Header("Host"), authority, StringComparison.OrdinalIgnoreCase))
        {
            await exchange.Respond(421, stop);
            return;
        }
        var key = peer.ToString();
        // Asked before the path is looked at, so a blocked peer gets 429 even with the right
        // secret.
        if (limit.IsBlocked(key))
        {
            await exchange.Respond(429, stop);
            return;
        }
        if (Within(request.Path) is not { } rest)
        {
            limit.Fail(key);
            await exchange.Respond(404, stop);
            return;
        }
        if (request.Method is not ("GET" or "HEAD"))
        {
            // Only the page's own origin learns that the method is the trouble; a request from
            // elsewhere, or without that Origin, gets 403.
            await exchange.Respond(request.Header("Origin") == origin ? 405 : 403, stop);
            return;
        }
        switch (rest)
        {
            case "" or "/":
                await exchange.Respond(200, stop, PhonePage.Instance.Html, "text/html; charset=utf-8");
                return;
            case "/live":
                await Live(exchange, stop);
                return;
            default:
                await exchange.Respond(404, stop);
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
        // For "/abc/live" the second slash is at 4, so the segment is "abc" and the rest "/live";
        // for "/abc" there is none, and the rest is empty, which still counts as a match.
        var end = path.IndexOf('/', 1);
        var segment = end < 0 ? path[1..] : path[1..end];
        var given = Encoding.ASCII.GetBytes(segment);
        var expected = Encoding.ASCII.GetBytes(Base64Url(secret));
        // Compares in a time that does not tell how many leading characters were right; a segment
        // of another length simply fails.
        return CryptographicOperations.FixedTimeEquals(given, expected) ? (end < 0 ? "" : path[end..]) : null;
    }

    private async Task Live(HttpExchange exchange, CancellationToken stop)
    {
        if (!exchange.IsWebSocketRequest)
        {
            await exchange.Respond(400, stop);
            return;
        }
        if (exchange.Request.Header("Origin") != origin)
        {
            await exchange.Respond(403, stop);
            return;
        }
        int phone;
        string token;
        var refused = false;
        // Decided before the upgrade, while a plain HTTP status can still be sent. The answer
        // itself waits until the lock is left, since nothing can be awaited inside it.
        lock (gate)
        {
            var given = exchange.Request.QueryValue("phone");
            var known = tokens.TryGetValue(given, out phone);
            // A known token passes even when 256 are out. With 16 phones live, only one that is
            // itself still live gets in, because it will replace its old connection and add none.
            refused = (!known && tokens.Count >= MaxTokens) || (live.Count >= MaxPhones && !(known && live.ContainsKey(phone)));
            if (refused)
            {
                token = "";
            }
            else if (known)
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
        if (refused)
        {
            await exchange.Respond(503, stop);
            return;
        }
        using var socket = await exchange.AcceptWebSocket(KeepAlive, stop);
        var connection = new PhoneConnection(phone, socket);
        // Entry, hello and first state go in under one hold of the gate, so no Show can put a
        // state ahead of the hello or fall between the two unseen.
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
        using var ending = CancellationTokenSource.CreateLinkedTokenSource(stop);
        // Not awaited yet: it sends while Receive reads, and is awaited in the finally block.
        var sending = connection.SendLoop(ending.Token);
        try
        {
            await Receive(connection, ending.Token);
        }
        finally
        {
            lock (gate)
            {
                // When the phone has already come back, the entry belongs to the newer connection,
                // and this older one must leave it alone.
                if (live.TryGetValue(phone, out var current) && current == connection)
                {
                    live.Remove(phone);
                }
            }
            // Cancelling and ending release the send loop, which is then awaited so that the
            // socket is not disposed while a send is still using it.
            await ending.CancelAsync();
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
                    // Full, yet the message has not ended: 4096 bytes that end there are read as
                    // usual, while a 4097th closes the connection.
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
                    // A bad message does not end the connection. The answer goes through Post
                    // because SendLoop alone may send on the socket.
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
            // Fields the phone leaves out become 0 or false, so {"ask":"take"} is enough; a bare
            // JSON null gives no object and is turned away below.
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
        // Only a tick uses the slot, so other asks pass with any value. The turn is not checked
        // here but travels with the message.
        if (known == PhoneAsk.Tick && ask.Slot is < 0 or > 4)
        {
            return "A tick names word 0 to 4.";
        }
        inbox.Enqueue(new PhoneMessage(phone, known, ask.Turn, ask.Slot, ask.On));
        return null;
    }

    /// <summary>
    /// Call with the gate held, as Show and Live do, so that view and words belong together.
    /// </summary>
    private byte[] State(int phone)
    {
        // For other phones the words are null, and PhoneJson leaves null fields out, so their copy
        // does not even have the field.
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

    /// <summary>
    /// The replaced characters matter for the secret: a "/" inside it would end the segment early
    /// in Within, and the right address would not match.
    /// </summary>
    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
