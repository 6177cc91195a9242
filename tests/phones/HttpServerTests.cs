/*
 * Sends hand-written bytes to a PhoneServer over raw TCP and checks the status line that comes
 * back. Each row of Malformed is expanded by Fill, written through Connect and answered into
 * ReadHead; a normal HttpClient request then shows that the server still works. A second test
 * takes up the whole connection limit with unfinished heads to see the next client closed and the
 * slow ones timed out. xUnit builds the class anew for each test case, so every row has a server
 * of its own.
 */
using System.Net.Sockets;
using System.Text;
using Quibbix.Phones;

namespace Quibbix.Tests.Phones;

/// <summary>What reaches the phones' server byte by byte: requests no browser sends, too large or too slow.</summary>
public sealed class HttpServerTests : IDisposable
{
    /// <summary>
    /// Two seconds keep the slow-client test short and stay well under the ten that ReadHead waits.
    /// </summary>
    private readonly PhoneServer server = new(new RecordingLog(), "127.0.0.1") { HeadTimeout = TimeSpan.FromSeconds(2) };

    /// <summary>
    /// SwitchOn returns null when it has worked, so a server that can't start fails here and not in
    /// a later assertion.
    /// </summary>
    public HttpServerTests() => Assert.Null(server.SwitchOn());

    public void Dispose() => server.Dispose();

    private Uri Address => new(server.Address!);

    /// <summary>
    /// Two rows are valid requests, to show that the template itself is accepted and the change in
    /// each other row is what gets refused. The 1 GiB row sends just two bytes of the body it
    /// claims, so its 403 has to come without the rest.
    /// </summary>
    public static TheoryData<string, string, int> Malformed => new()
    {
        // name, the bytes sent ("{secret}", "{host}" for the right ones; "{n:X}" for n copies of X), the status answered
        { "the page, for comparison", "GET /{secret} HTTP/1.1\r\nHost: {host}\r\n\r\n", 200 },
        { "a request line over 8 KiB", "GET /{9000:a} HTTP/1.1\r\nHost: {host}\r\n\r\n", 414 },
        { "headers over 16 KiB", "GET /{secret} HTTP/1.1\r\nHost: {host}\r\nX-Pad: {17000:a}\r\n\r\n", 431 },
        { "more than 100 headers", "GET /{secret} HTTP/1.1\r\nHost: {host}\r\n{101:X: y\r\n}\r\n", 431 },
        { "no Host", "GET /{secret} HTTP/1.1\r\n\r\n", 400 },
        { "two Hosts", "GET /{secret} HTTP/1.1\r\nHost: {host}\r\nHost: {host}\r\n\r\n", 400 },
        { "a space before a header's colon", "GET /{secret} HTTP/1.1\r\nHost : {host}\r\n\r\n", 400 },
        { "a folded header", "GET /{secret} HTTP/1.1\r\nHost: {host}\r\nX-A: b\r\n c\r\n\r\n", 400 },
        { "bare line feeds", "GET /{secret} HTTP/1.1\nHost: {host}\n\n", 400 },
        { "a control byte in a header", "GET /{secret} HTTP/1.1\r\nHost: {host}\r\nX-A: b\u0001c\r\n\r\n", 400 },
        { "a byte past ASCII in the path", "GET /{secret}\u00e9 HTTP/1.1\r\nHost: {host}\r\n\r\n", 400 },
        { "an absolute target", "GET http://{host}/{secret} HTTP/1.1\r\nHost: {host}\r\n\r\n", 400 },
        { "a path out of the secret", "GET /{secret}/../../etc/passwd HTTP/1.1\r\nHost: {host}\r\n\r\n", 404 },
        { "another protocol's version", "GET /{secret} HTTP/2.0\r\nHost: {host}\r\n\r\n", 505 },
        { "not HTTP at all", "hello\r\n\r\n", 400 },
        { "two lengths of body", "POST /{secret} HTTP/1.1\r\nHost: {host}\r\nContent-Length: 1\r\nContent-Length: 2\r\n\r\nab", 400 },
        { "a length and chunks at once", "POST /{secret} HTTP/1.1\r\nHost: {host}\r\nContent-Length: 1\r\nTransfer-Encoding: chunked\r\n\r\n0\r\n\r\n", 400 },
        { "a POST claiming a body of 1 GiB", "POST /{secret} HTTP/1.1\r\nHost: {host}\r\nContent-Length: 1073741824\r\n\r\n{{", 403 },
        { "a live opening with a bad key", "GET /{secret}/live HTTP/1.1\r\nHost: {host}\r\nOrigin: http://{host}\r\nConnection: Upgrade\r\nUpgrade: websocket\r\nSec-WebSocket-Version: 13\r\nSec-WebSocket-Key: short\r\n\r\n", 400 },
        { "a live opening that speaks before the switch", "GET /{secret}/live HTTP/1.1\r\nHost: {host}\r\nOrigin: http://{host}\r\nConnection: Upgrade\r\nUpgrade: websocket\r\nSec-WebSocket-Version: 13\r\nSec-WebSocket-Key: dGhlIHNhbXBsZSBub25jZQ==\r\n\r\n\u0081\u0080", 400 },
        { "a live opening, for comparison", "GET /{secret}/live HTTP/1.1\r\nHost: {host}\r\nOrigin: http://{host}\r\nConnection: keep-alive, Upgrade\r\nUpgrade: websocket\r\nSec-WebSocket-Version: 13\r\nSec-WebSocket-Key: dGhlIHNhbXBsZSBub25jZQ==\r\n\r\n", 101 },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public async Task A_request_no_browser_sends_is_refused_with_the_status_that_says_why_and_the_server_serves_on(string name, string request, int status)
    {
        // The name only labels the case in the test results.
        _ = name;
        var bytes = Encoding.Latin1.GetBytes(Fill(request));

        using var client = await Connect();
        await client.GetStream().WriteAsync(bytes);
        var answer = await ReadHead(client);

        Assert.StartsWith($"HTTP/1.1 {status} ", answer, StringComparison.Ordinal);
        if (status == 101)
        {
            // The key's proof as the protocol's own example gives it.
            Assert.Contains("\r\nSec-WebSocket-Accept: s3pPLMBiTxaQ9kYGzzhZRbK+xOo=\r\n", answer, StringComparison.Ordinal);
        }
        else
        {
            // A refused request must not be counted as a connected phone. The 101 row is left out
            // because its connection is still open here.
            Assert.Equal(0, server.Connected);
        }
        // Asked while the first client is still connected, so the server has to serve the page
        // beside it.
        using var http = new HttpClient();
        Assert.Equal(System.Net.HttpStatusCode.OK, (await http.GetAsync(server.Address)).StatusCode);
    }

    [Fact]
    public async Task Clients_too_slow_with_their_heads_are_answered_408_and_connections_past_64_are_closed_at_once()
    {
        var idle = new List<TcpClient>();
        // Each client sends a head without its end and so holds its place until HeadTimeout. All
        // of them, and the one after, must connect before the first place is freed two seconds
        // later.
        for (var i = 0; i < HttpServer.MaxConnections; i++)
        {
            var client = await Connect();
            await client.GetStream().WriteAsync("GET / HTTP/1.1\r\nHost: "u8.ToArray());
            idle.Add(client);
        }
        // The 65th is accepted by the system's queue and closed by the server without a word.
        using var over = await Connect();
        // Empty whether the server closes the connection or resets it, as ReadHead treats both as
        // the end of the answer.
        Assert.Equal("", await ReadHead(over));

        // The slow ones time out, and the page is served again.
        foreach (var client in idle)
        {
            // Read one after another although they time out at about the same time; an answer
            // waits in its socket until it is read.
            Assert.StartsWith("HTTP/1.1 408 ", await ReadHead(client), StringComparison.Ordinal);
            client.Dispose();
        }
        using var http = new HttpClient();
        Assert.Equal(System.Net.HttpStatusCode.OK, (await http.GetAsync(server.Address)).StatusCode);
    }

    /// <summary>
    /// Plain TCP, because HttpClient writes its own request lines and headers and could not send
    /// most of these.
    /// </summary>
    private async Task<TcpClient> Connect()
    {
        var client = new TcpClient();
        await client.ConnectAsync(Address.Host, Address.Port);
        return client;
    }

    /// <summary>What the server answered until it closed, up to the end of its head; empty when it said nothing.</summary>
    private static async Task<string> ReadHead(TcpClient client)
    {
        // A server that neither answers nor closes makes the read throw
        // OperationCanceledException, which isn't caught below, so silence fails the test.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        var received = new MemoryStream();
        var buffer = new byte[4096];
        try
        {
            while (true)
            {
                var read = await client.GetStream().ReadAsync(buffer, timeout.Token);
                if (read == 0)
                {
                    break;
                }
                received.Write(buffer, 0, read);
                // Searches all that has come so far, since the blank line may be split between two
                // reads.
                if (Encoding.Latin1.GetString(received.ToArray()).Contains("\r\n\r\n", StringComparison.Ordinal))
                {
                    break;
                }
            }
        }
        catch (IOException)
        {
            // Reset by the server: what came before is the answer.
        }
        // May hold the start of the body too, when it came in the same read as the head, so
        // callers look only for the parts they need.
        return Encoding.Latin1.GetString(received.ToArray());
    }

    /// <summary>
    /// Puts in the running server's secret and host, which are known only once it is switched on,
    /// and then expands the repeats.
    /// </summary>
    private string Fill(string request)
    {
        var text = request
            .Replace("{secret}", Address.AbsolutePath.Trim('/'), StringComparison.Ordinal)
            .Replace("{host}", Address.Authority, StringComparison.Ordinal);
        // "{9000:a}" becomes 9000 letters and "{101:X: y\r\n}" 101 header lines. Singleline is
        // needed for the second, as the dot would otherwise stop at the line feed.
        return System.Text.RegularExpressions.Regex.Replace(text, @"\{(\d+):(.*?)\}", m => string.Concat(Enumerable.Repeat(m.Groups[2].Value, int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture))), System.Text.RegularExpressions.RegexOptions.Singleline);
    }
}
