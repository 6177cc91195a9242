/*
 * Opens a web socket to the phones' server as a page would and keeps each message for the test to
 * search. Connect starts Read, which appends to a list under a lock until the connection ends;
 * WaitFor polls copies of that list, and WaitClosed waits for Read itself to finish. Refusal
 * covers the opposite case, where the server turns the connection down and the status is what
 * matters.
 */
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;

namespace Quibbix.Tests.Phones;

/// <summary>A phone's live connection as a test holds it: every message it received, in order.</summary>
internal sealed class PhoneClient : IAsyncDisposable
{
    private readonly ClientWebSocket socket = new();
    private readonly List<string> received = [];
    private readonly Lock gate = new();
    private Task? reading;

    /// <summary>
    /// A copy made under the lock, so a test can go through it while Read adds more.
    /// </summary>
    public IReadOnlyList<string> Received
    {
        get
        {
            lock (gate)
            {
                return [.. received];
            }
        }
    }

    /// <summary>
    /// Null until the server's close message has arrived; a connection that just breaks leaves it
    /// null.
    /// </summary>
    public WebSocketCloseStatus? Closed => socket.CloseStatus;

    public static async Task<PhoneClient> Connect(string address, string? origin = null, string? token = null)
    {
        var client = new PhoneClient();
        var uri = new Uri(address);
        // By default the origin is the server's own, as from its page; a test passes another to
        // act as a foreign site.
        client.socket.Options.SetRequestHeader("Origin", origin ?? $"http://{uri.Authority}");
        client.socket.Options.CollectHttpResponseDetails = true;
        var live = address.Replace("http://", "ws://", StringComparison.Ordinal) + "/live" + (token is null ? "" : "?phone=" + token);
        await client.socket.ConnectAsync(new Uri(live), CancellationToken.None);
        client.reading = client.Read();
        return client;
    }

    /// <summary>The status the server answered a refused connection with.</summary>
    public static async Task<int> Refusal(string address, string? origin = null)
    {
        try
        {
            await using var client = await Connect(address, origin);
            return 101;
        }
        catch (WebSocketException)
        {
            // The failed Connect threw before handing over its socket, so the status is read from
            // a second attempt. A refused call therefore reaches the server twice, which matters
            // to anything that counts requests.
            using var probe = new ClientWebSocket();
            var uri = new Uri(address);
            probe.Options.SetRequestHeader("Origin", origin ?? $"http://{uri.Authority}");
            // HttpStatusCode stays 0 without this.
            probe.Options.CollectHttpResponseDetails = true;
            try
            {
                await probe.ConnectAsync(new Uri(address.Replace("http://", "ws://", StringComparison.Ordinal) + "/live"), CancellationToken.None);
            }
            catch (WebSocketException)
            {
            }
            return (int)probe.HttpStatusCode;
        }
    }

    public Task Send(string text) => socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);

    /// <summary>
    /// Takes the bytes of a text message directly, so a test can choose their exact number, such as
    /// 1 &lt;&lt; 20.
    /// </summary>
    public Task Send(byte[] bytes) => socket.SendAsync(bytes, WebSocketMessageType.Text, true, CancellationToken.None);

    /// <summary>Waits until a received message passes <paramref name="match"/>, and returns it parsed.</summary>
    public async Task<JsonElement> WaitFor(Func<JsonElement, bool> match, double seconds = 5)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        // Counts the messages already tried, so each is parsed once per call. It starts at 0 every
        // time: a message that came before the call matches too, and two calls with the same match
        // return the same message.
        var seen = 0;
        while (DateTime.UtcNow < until)
        {
            var now = Received;
            for (; seen < now.Count; seen++)
            {
                var parsed = JsonDocument.Parse(now[seen]).RootElement;
                if (match(parsed))
                {
                    return parsed.Clone();
                }
            }
            // Gives up early once the connection has ended and nothing is left to try. Read's end
            // is checked before the count, so a message added just before it still gets its turn.
            if (reading is { IsCompleted: true } && seen == Received.Count)
            {
                break;
            }
            await Task.Delay(10);
        }
        throw new TimeoutException("No such message came; the phone received: " + string.Join(" | ", Received));
    }

    /// <summary>
    /// Every message tried must have a "type", as GetProperty throws without one.
    /// </summary>
    public Task<JsonElement> WaitFor(string type, double seconds = 5) => WaitFor(m => m.GetProperty("type").GetString() == type, seconds);

    /// <summary>Waits until the server has ended the connection.</summary>
    public async Task WaitClosed(double seconds = 5)
    {
        // Read ends on a close message and on a broken connection alike, so both count as closed.
        await Task.WhenAny(reading!, Task.Delay(TimeSpan.FromSeconds(seconds)));
        Assert.True(reading!.IsCompleted, "The server left the connection open.");
    }

    private async Task Read()
    {
        var buffer = new byte[1 << 16];
        try
        {
            while (socket.State == WebSocketState.Open)
            {
                var length = 0;
                WebSocketReceiveResult result;
                do
                {
                    // Each fragment goes behind the ones before it: 10 bytes and then 5 give a
                    // length of 15. A whole message has to fit in the 65,536 bytes of the buffer.
                    result = await socket.ReceiveAsync(new ArraySegment<byte>(buffer, length, buffer.Length - length), CancellationToken.None);
                    length += result.Count;
                }
                while (!result.EndOfMessage && result.MessageType != WebSocketMessageType.Close);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    return;
                }
                lock (gate)
                {
                    received.Add(Encoding.UTF8.GetString(buffer, 0, length));
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
        {
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Breaks the connection without a closing handshake, which ends the pending receive so
        // that the wait for Read can finish.
        socket.Abort();
        if (reading is not null)
        {
            await reading;
        }
        socket.Dispose();
    }
}
