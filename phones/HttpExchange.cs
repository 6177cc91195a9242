using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;

namespace Quibbix.Phones;

/// <summary>One request and its one answer: a status with an optional body, or the switch to a live connection.</summary>
internal sealed class HttpExchange(HttpHead request, IPAddress peer, NetworkStream stream, bool more)
{
    private const string WebSocketGuid = "258EAFA5-E914-47DA-95CA-C5AB0DC85B11";
    private static readonly TimeSpan WriteTimeout = TimeSpan.FromSeconds(10);

    public HttpHead Request { get; } = request;

    public IPAddress Peer { get; } = peer;

    /// <summary>Headers every answer on this exchange carries.</summary>
    public List<KeyValuePair<string, string>> Headers { get; } = [];

    public bool Answered { get; private set; }

    public bool Upgraded { get; private set; }

    /// <summary>
    /// A WebSocket opening of version 13 with a well-formed key, on GET over HTTP/1.1. Bytes sent after
    /// the head are refused too: a client must wait for the switch before it speaks.
    /// </summary>
    public bool IsWebSocketRequest =>
        Request.Method == "GET"
        && Request.Version == "HTTP/1.1"
        && !more
        && Request.Header("Connection").Split(',').Any(t => t.Trim().Equals("upgrade", StringComparison.OrdinalIgnoreCase))
        && Request.Header("Upgrade").Equals("websocket", StringComparison.OrdinalIgnoreCase)
        && Request.Header("Sec-WebSocket-Version") == "13"
        && IsKey(Request.Header("Sec-WebSocket-Key"));

    public async Task Respond(int status, CancellationToken stop, byte[]? body = null, string? contentType = null)
    {
        Answered = true;
        var head = new StringBuilder();
        head.Append(CultureInfo.InvariantCulture, $"HTTP/1.1 {status} {Reason(status)}\r\n");
        head.Append(CultureInfo.InvariantCulture, $"Date: {DateTime.UtcNow:R}\r\n");
        if (contentType is not null)
        {
            head.Append(CultureInfo.InvariantCulture, $"Content-Type: {contentType}\r\n");
        }
        head.Append(CultureInfo.InvariantCulture, $"Content-Length: {body?.Length ?? 0}\r\n");
        head.Append("Connection: close\r\n");
        AppendHeaders(head);
        var bytes = Encoding.ASCII.GetBytes(head.Append("\r\n").ToString());
        await Write(bytes, Request.Method == "HEAD" ? null : body, stop);
    }

    /// <summary>Answers the opening and hands the connection to a WebSocket that pings every <paramref name="keepAlive"/>.</summary>
    public async Task<WebSocket> AcceptWebSocket(TimeSpan keepAlive, CancellationToken stop)
    {
        Answered = true;
        Upgraded = true;
        // The opening's proof is SHA-1 by the protocol's definition; it guards nothing secret.
#pragma warning disable CA5350
        var accept = Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(Request.Header("Sec-WebSocket-Key") + WebSocketGuid)));
#pragma warning restore CA5350
        var head = new StringBuilder("HTTP/1.1 101 Switching Protocols\r\nConnection: Upgrade\r\nUpgrade: websocket\r\n");
        head.Append(CultureInfo.InvariantCulture, $"Sec-WebSocket-Accept: {accept}\r\n");
        AppendHeaders(head);
        await Write(Encoding.ASCII.GetBytes(head.Append("\r\n").ToString()), null, stop);
        return WebSocket.CreateFromStream(stream, new WebSocketCreationOptions { IsServer = true, KeepAliveInterval = keepAlive });
    }

    internal static string Reason(int status) => status switch
    {
        200 => "OK",
        400 => "Bad Request",
        403 => "Forbidden",
        404 => "Not Found",
        405 => "Method Not Allowed",
        408 => "Request Timeout",
        414 => "URI Too Long",
        421 => "Misdirected Request",
        429 => "Too Many Requests",
        431 => "Request Header Fields Too Large",
        503 => "Service Unavailable",
        505 => "HTTP Version Not Supported",
        _ => "Error",
    };

    private void AppendHeaders(StringBuilder head)
    {
        foreach (var (name, value) in Headers)
        {
            head.Append(CultureInfo.InvariantCulture, $"{name}: {value}\r\n");
        }
    }

    private async Task Write(byte[] head, byte[]? body, CancellationToken stop)
    {
        // A phone that stops reading must not hold the connection for ever.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop);
        timeout.CancelAfter(WriteTimeout);
        await stream.WriteAsync(head, timeout.Token);
        if (body is not null)
        {
            await stream.WriteAsync(body, timeout.Token);
        }
    }

    private static bool IsKey(string key)
    {
        Span<byte> decoded = stackalloc byte[24];
        return key.Length == 24 && Convert.TryFromBase64String(key, decoded, out var length) && length == 16;
    }
}
