/*
 * Runs a live phone server on loopback, talks to it over plain HTTP and WebSocket, and checks what
 * it serves, refuses and hands on to the game. xUnit builds the class anew for each test, so a
 * test has its own server, secret and count of wrong tries. Tests cut the secret and port out of
 * the server's address, send their requests, then compare the answers with the server's own view
 * in Connected, Waiting and TryRead. The two theories on IP addresses near the end call PeerRanges
 * and ServeAddress directly.
 */
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using Quibbix.Phones;
using Quibbix.Platform;

namespace Quibbix.Tests.Phones;

/// <summary>The server on loopback, as phones and hostile pages on the network reach it.</summary>
public sealed class PhoneServerTests : IDisposable
{
    private static readonly string[] Words = ["Giraffe", "Lisbon", "Volcano", "Pirate", "Tango"];

    private readonly RecordingLog log = new();
    private readonly PhoneServer server;
    private readonly HttpClient http = new();

    public PhoneServerTests()
    {
        // No port is named, so a second server can run beside this one, as the first test does. A
        // null from SwitchOn counts as success; anything else fails the test before its body runs.
        server = new PhoneServer(log, "127.0.0.1");
        Assert.Null(server.SwitchOn());
    }

    public void Dispose()
    {
        http.Dispose();
        server.Dispose();
    }

    /// <summary>
    /// Null once the server is switched off, so a test that needs the port afterwards must read it
    /// first.
    /// </summary>
    private string Address => server.Address!;

    private string Authority => new Uri(Address).Authority;

    private static PhoneView Turn(int? holder, int turn = 1) =>
        new(PhoneStage.Words, "Team 1", [new("Team 1", 0), new("Team 2", 0)], turn, holder, 30, [false, true, false, false, false], "");

    [Fact]
    public void Switching_on_says_the_address_once_with_a_secret_of_at_least_128_bits_and_a_code_that_holds_it()
    {
        var line = Assert.Single(log.Lines);
        Assert.Equal("phones: " + Address, line);
        var secret = new Uri(Address).AbsolutePath.Trim('/');
        // Counts 6 bits a character, as for a 64-letter alphabet: 21 characters give 126 and fail,
        // 22 give 132 and pass.
        Assert.True(secret.Length * 6 >= 128, secret);
        Assert.StartsWith("http://127.0.0.1:", Address, StringComparison.Ordinal);
        Assert.True(server.Code!.Size >= 21);

        using var again = new PhoneServer(new RecordingLog(), "127.0.0.1");
        again.SwitchOn();
        Assert.NotEqual(secret, new Uri(again.Address!).AbsolutePath.Trim('/'));
    }

    [Fact]
    public async Task The_page_comes_whole_under_its_policy_and_asks_for_nothing_elsewhere()
    {
        using var response = await http.GetAsync(Address);
        var html = await response.Content.ReadAsStringAsync();

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.True(html.Length < 100 * 1024);
        Assert.Equal("nosniff", response.Headers.GetValues("X-Content-Type-Options").Single());
        var policy = response.Headers.GetValues("Content-Security-Policy").Single();
        Assert.Contains("default-src 'none'", policy, StringComparison.Ordinal);
        // The closing semicolon is part of the match: it shows that no second source follows the
        // server's own address in this directive.
        Assert.Contains($"connect-src ws://{Authority};", policy, StringComparison.Ordinal);
        Assert.DoesNotContain("unsafe", policy, StringComparison.Ordinal);
        Assert.DoesNotContain("https://", html, StringComparison.Ordinal);
        Assert.DoesNotContain("src=\"http", html, StringComparison.Ordinal);
    }

    /// <summary>
    /// Null leaves Host as HttpClient sets it and sends no Origin. The test fills in the braces,
    /// since secret and port exist only once its server is up. The rows also fix which check wins:
    /// a foreign Host gets 421 though the secret is right, and a POST gets 403 from a foreign
    /// origin but 405 from the page's own, so the origin is judged before the method.
    /// </summary>
    public static TheoryData<string, string, string, string?, string?, int> Hostile => new()
    {
        // name, method, path after the authority ("{secret}" for the right one), Host, Origin, status
        { "no secret", "GET", "/", null, null, 404 },
        { "a wrong secret", "GET", "/AAAAAAAAAAAAAAAAAAAAAA", null, null, 404 },
        { "the secret and more", "GET", "/{secret}x", null, null, 404 },
        { "a foreign Host", "GET", "/{secret}", "quibbix.example", null, 421 },
        { "a foreign Host with the port", "GET", "/{secret}", "evil.example:{port}", null, 421 },
        { "a POST from another page", "POST", "/{secret}", null, "http://evil.example", 403 },
        { "a POST from the page", "POST", "/{secret}", null, "{origin}", 405 },
        { "a plain GET of the live path", "GET", "/{secret}/live", null, null, 400 },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public async Task A_hostile_request_is_refused_and_learns_nothing_of_the_game(string name, string method, string path, string? host, string? origin, int status)
    {
        _ = name;
        var secret = new Uri(Address).AbsolutePath.Trim('/');
        var port = new Uri(Address).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        using var request = new HttpRequestMessage(new HttpMethod(method), $"http://{Authority}{path.Replace("{secret}", secret, StringComparison.Ordinal)}");
        if (host is not null)
        {
            request.Headers.Host = host.Replace("{port}", port, StringComparison.Ordinal);
        }
        if (origin is not null)
        {
            request.Headers.Add("Origin", origin.Replace("{origin}", $"http://{Authority}", StringComparison.Ordinal));
        }
        if (method == "POST")
        {
            request.Content = new StringContent("{\"ask\":\"take\"}");
        }

        using var response = await http.SendAsync(request);
        var body = await response.Content.ReadAsStringAsync();

        Assert.Equal(status, (int)response.StatusCode);
        Assert.Equal("", body);
        Assert.Equal("nosniff", response.Headers.GetValues("X-Content-Type-Options").Single());
        Assert.Equal(0, server.Connected);
    }

    /// <summary>
    /// The requests go one after another, so the statuses keep their order: tries 1 to 20 get 404,
    /// 21 to 30 get 429. The right address then gets 429 too, so a correct secret does not lift the
    /// limit once it is reached.
    /// </summary>
    [Fact]
    public async Task More_than_twenty_wrong_tries_a_minute_are_answered_429_even_with_the_right_secret()
    {
        var statuses = new List<int>();
        for (var i = 0; i < 30; i++)
        {
            using var wrong = await http.GetAsync($"http://{Authority}/wrong{i}");
            statuses.Add((int)wrong.StatusCode);
        }
        using var right = await http.GetAsync(Address);

        Assert.Equal(Enumerable.Repeat(404, 20).Concat(Enumerable.Repeat(429, 10)), statuses);
        Assert.Equal(429, (int)right.StatusCode);
    }

    [Fact]
    public async Task A_live_connection_from_another_page_is_refused_and_a_seventeenth_phone_is_turned_away()
    {
        Assert.Equal(403, await PhoneClient.Refusal(Address, "http://evil.example"));
        // Browsers send the literal text null as the origin of a sandboxed frame, so it must count
        // as foreign and not as missing.
        Assert.Equal(403, await PhoneClient.Refusal(Address, "null"));

        var phones = new List<PhoneClient>();
        for (var i = 0; i < PhoneServer.MaxPhones; i++)
        {
            phones.Add(await PhoneClient.Connect(Address));
        }
        // A state message shows that the phone was let in; without this wait the count below could
        // be read too early.
        foreach (var phone in phones)
        {
            await phone.WaitFor("state");
        }
        Assert.Equal(503, await PhoneClient.Refusal(Address));
        Assert.Equal(PhoneServer.MaxPhones, server.Connected);

        // One leaves, and a new one may come.
        await phones[0].DisposeAsync();
        // The server notices the departure in its own time, so a connection tried at once could
        // still meet the 503.
        await WaitUntil(() => server.Connected < PhoneServer.MaxPhones);
        phones[0] = await PhoneClient.Connect(Address);
        foreach (var phone in phones)
        {
            await phone.DisposeAsync();
        }
    }

    [Fact]
    public async Task The_words_go_to_the_holder_alone_and_a_phone_back_with_its_token_is_the_same_phone()
    {
        await using var holder = await PhoneClient.Connect(Address);
        await using var other = await PhoneClient.Connect(Address);
        var you = (await holder.WaitFor("hello")).GetProperty("you").GetInt32();
        var token = (await holder.WaitFor("hello")).GetProperty("token").GetString()!;
        // The other phone must be in before the words are shown, or their absence from its frames
        // would prove nothing.
        await other.WaitFor("state");

        server.Show(Turn(you), Words);

        var seen = await holder.WaitFor(m => m.TryGetProperty("words", out _));
        Assert.Equal(Words, seen.GetProperty("words").EnumerateArray().Select(w => w.GetString()));
        // A state that names a holder was sent after Show, so the turn has reached this phone and
        // its frames can now be searched.
        await other.WaitFor(m => m.GetProperty("type").GetString() == "state" && m.TryGetProperty("holder", out _));
        Assert.All(other.Received, frame => Assert.All(Words, word => Assert.DoesNotContain(word, frame, StringComparison.Ordinal)));

        // Back on a new connection, the holder is the holder still and gets the words again at once.
        await using var back = await PhoneClient.Connect(Address, token: token);
        Assert.Equal(you, (await back.WaitFor("hello")).GetProperty("you").GetInt32());
        await back.WaitFor(m => m.TryGetProperty("words", out _));
        await holder.WaitClosed();

        // An unknown token is a new phone, never the holder.
        await using var stranger = await PhoneClient.Connect(Address, token: "AAAAAAAAAAAAAAAAAAAAAA");
        Assert.NotEqual(you, (await stranger.WaitFor("hello")).GetProperty("you").GetInt32());
        await stranger.WaitFor("state");
        Assert.All(stranger.Received, frame => Assert.All(Words, word => Assert.DoesNotContain(word, frame, StringComparison.Ordinal)));
    }

    /// <summary>
    /// Slots count from 0, so with five words slot 5 is the first one out of range; the test sends
    /// slot 4 afterwards as a good one.
    /// </summary>
    public static TheoryData<string, string> BadMessages => new()
    {
        { "malformed JSON", "{\"ask\":" },
        { "not an object", "[1,2]" },
        { "an unknown ask", "{\"ask\":\"win\"}" },
        { "a word out of the turn", "{\"ask\":\"tick\",\"turn\":1,\"slot\":5,\"on\":true}" },
        { "a wrong type", "{\"ask\":\"tick\",\"turn\":\"one\"}" },
    };

    [Theory]
    [MemberData(nameof(BadMessages))]
    public async Task A_bad_message_gets_a_clear_error_and_reaches_nothing_of_the_game(string name, string message)
    {
        _ = name;
        await using var phone = await PhoneClient.Connect(Address);
        await phone.WaitFor("state");

        await phone.Send(message);

        Assert.False(string.IsNullOrWhiteSpace((await phone.WaitFor("error")).GetProperty("reason").GetString()));
        // Looked at only after the error has arrived, when the message has been dealt with;
        // earlier, false could just mean not read yet.
        Assert.False(server.Waiting);
        // The same connection goes on working after the error. No turn has been shown, yet turn 3
        // comes through as sent: the number is passed on, not matched against a current turn.
        await phone.Send("{\"ask\":\"tick\",\"turn\":3,\"slot\":4,\"on\":true}");
        await WaitUntil(() => server.Waiting);
        Assert.True(server.TryRead(out var read));
        Assert.Equal(PhoneAsk.Tick, read.Ask);
        Assert.Equal((3, 4, true), (read.Turn, read.Slot, read.On));
    }

    [Fact]
    public async Task A_message_over_4_KiB_ends_its_connection_and_the_server_serves_on()
    {
        await using var phone = await PhoneClient.Connect(Address);
        await phone.WaitFor("state");

        await phone.Send(new byte[1 << 20]);

        await phone.WaitClosed();
        Assert.Equal(WebSocketCloseStatus.MessageTooBig, phone.Closed);
        Assert.False(server.Waiting);
        await using var next = await PhoneClient.Connect(Address);
        await next.WaitFor("state");
    }

    [Fact]
    public async Task Switching_off_closes_every_connection_and_frees_the_port()
    {
        var port = new Uri(Address).Port;
        await using var phone = await PhoneClient.Connect(Address);
        await phone.WaitFor("state");

        server.SwitchOff();

        await phone.WaitClosed();
        Assert.Null(server.Address);
        // Binding the same port throws if the server still holds it, so Start is the real check
        // here.
        using var listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start();
        listener.Stop();
    }

    [Theory]
    [InlineData("127.0.0.1", true)]
    [InlineData("10.1.2.3", true)]
    [InlineData("172.16.0.9", true)]
    [InlineData("172.31.255.1", true)]
    [InlineData("192.168.1.20", true)]
    [InlineData("169.254.3.4", true)]
    [InlineData("::1", true)]
    [InlineData("fd12::1", true)]
    [InlineData("fe80::1", true)]
    [InlineData("::ffff:192.168.0.2", true)]
    [InlineData("172.32.0.1", false)]
    [InlineData("8.8.8.8", false)]
    [InlineData("100.64.0.1", false)]
    [InlineData("2001:db8::1", false)]
    [InlineData("::ffff:8.8.8.8", false)]
    public void Only_peers_in_the_room_are_served(string peer, bool local) =>
        Assert.Equal(local, PeerRanges.IsLocal(IPAddress.Parse(peer)));

    /// <summary>
    /// Port 0 in the result means none was given; a written :0 is refused, like 70000, which is
    /// above 65535. An IPv6 address needs brackets to carry a port. A bare 1 must fail although
    /// IPAddress would parse it as 0.0.0.1.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", "127.0.0.1", 0)]
    [InlineData("192.168.1.20:8123", "192.168.1.20", 8123)]
    [InlineData("[::1]:8123", "::1", 8123)]
    [InlineData("::1", "::1", 0)]
    [InlineData("0.0.0.0", null, 0)]
    [InlineData("0.0.0.0:8123", null, 0)]
    [InlineData("::", null, 0)]
    [InlineData("1", null, 0)]
    [InlineData("localhost", null, 0)]
    [InlineData("127.0.0.1:0", null, 0)]
    [InlineData("127.0.0.1:70000", null, 0)]
    public void An_address_is_one_ip_of_this_computer_with_an_optional_port(string text, string? ip, int port)
    {
        var parsed = ServeAddress.Parse(text);
        Assert.Equal(ip, parsed?.Ip.ToString());
        if (parsed is { } address)
        {
            Assert.Equal(port, address.Port);
        }
    }

    /// <summary>
    /// Polls every 10 ms for about 5 seconds, then asks once more and fails if the answer is still
    /// no. The condition runs several times, also after it first held, so it must change nothing.
    /// </summary>
    private static async Task WaitUntil(Func<bool> condition)
    {
        for (var i = 0; i < 500 && !condition(); i++)
        {
            await Task.Delay(10);
        }
        Assert.True(condition());
    }
}
