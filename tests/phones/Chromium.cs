/*
 * Turns the DevTools calls of several phones into numbered messages on one web socket and hands
 * each reply back to its caller. Start launches the process, finds its socket through a file in
 * the profile and sets Read going, without which no Send is answered. Send files a task under its
 * message id and waits; Read completes the task whose id comes back, and passes a session's events
 * to the BrowserPhone that Open registered. The phones share the browser, so DisposeAsync ends
 * them all.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quibbix.Tests.Phones;

/// <summary>
/// Debian's chromium, headless, driven through its DevTools protocol on one connection: each phone is a
/// page in a browser context of its own, at a phone's viewport with touch.
/// </summary>
internal sealed class Chromium : IAsyncDisposable
{
    private readonly Process process;
    private readonly string profile;
    private readonly ClientWebSocket socket = new();
    /// <summary>
    /// Calls still waiting for their reply, by message id; Send adds an entry and Read takes it
    /// out.
    /// </summary>
    private readonly ConcurrentDictionary<int, TaskCompletionSource<JsonObject>> pending = new();
    /// <summary>
    /// Phones by DevTools session id, which is how Read finds the page an event belongs to.
    /// </summary>
    private readonly ConcurrentDictionary<string, BrowserPhone> phones = new();
    /// <summary>
    /// A ClientWebSocket allows one send at a time, while several phones may call Send together.
    /// </summary>
    private readonly SemaphoreSlim sending = new(1, 1);
    private int nextId;
    private Task? reading;

    private Chromium(Process process, string profile)
    {
        this.process = process;
        this.profile = profile;
    }

    public static bool IsInstalled => File.Exists("/usr/bin/chromium");

    public static async Task<Chromium> Start()
    {
        Assert.True(IsInstalled, "The phone tests need Debian's chromium (apt-get install -y chromium; scripts/test does it).");
        var profile = Directory.CreateTempSubdirectory("quibbix-chromium-").FullName;
        var info = new ProcessStartInfo("/usr/bin/chromium")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        // Port 0 lets chromium pick a free port, so parallel runs don't collide; it writes its
        // choice into the profile folder.
        foreach (var argument in new[] { "--headless=new", "--no-sandbox", "--disable-gpu", "--no-first-run", "--no-default-browser-check", "--disable-extensions", "--disable-background-networking", "--disable-sync", "--remote-debugging-port=0", $"--user-data-dir={profile}", "about:blank" })
        {
            info.ArgumentList.Add(argument);
        }
        var process = Process.Start(info)!;
        // The output is thrown away but still has to be read: chromium would block once a
        // redirected pipe was full.
        process.ErrorDataReceived += (_, _) => { };
        process.OutputDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        var browser = new Chromium(process, profile);
        var portFile = Path.Combine(profile, "DevToolsActivePort");
        // Waits up to 15 seconds (300 times 50 ms) for both lines of the file, the port and then
        // the socket's path; a file with one line is still being written.
        for (var i = 0; i < 300 && !(File.Exists(portFile) && File.ReadAllLines(portFile).Length >= 2); i++)
        {
            await Task.Delay(50);
        }
        var lines = File.ReadAllLines(portFile);
        await browser.socket.ConnectAsync(new Uri($"ws://127.0.0.1:{lines[0]}{lines[1]}"), CancellationToken.None);
        browser.reading = browser.Read();
        return browser;
    }

    /// <summary>A new phone, in a browser context of its own, with <paramref name="url"/> open.</summary>
    public async Task<BrowserPhone> Open(string url)
    {
        var context = (await Send("Target.createBrowserContext", new JsonObject()))["browserContextId"]!.GetValue<string>();
        var target = (await Send("Target.createTarget", new JsonObject { ["url"] = "about:blank", ["browserContextId"] = context }))["targetId"]!.GetValue<string>();
        var session = (await Send("Target.attachToTarget", new JsonObject { ["targetId"] = target, ["flatten"] = true }))["sessionId"]!.GetValue<string>();
        var phone = new BrowserPhone(this, session);
        // Registered before Network.enable, so that Read can deliver the very first event of this
        // session.
        phones[session] = phone;
        await phone.Send("Network.enable");
        await phone.Send("Page.enable");
        await phone.Send("Emulation.setDeviceMetricsOverride", new JsonObject { ["width"] = 390, ["height"] = 844, ["deviceScaleFactor"] = 3, ["mobile"] = true });
        await phone.Send("Emulation.setTouchEmulationEnabled", new JsonObject { ["enabled"] = true, ["maxTouchPoints"] = 5 });
        // Navigation comes last: the page then loads at the phone's size with touch, and its first
        // live connection is already being recorded.
        await phone.Send("Page.navigate", new JsonObject { ["url"] = url });
        return phone;
    }

    public async Task<JsonObject> Send(string method, JsonObject? parameters = null, string? session = null)
    {
        var id = Interlocked.Increment(ref nextId);
        var message = new JsonObject { ["id"] = id, ["method"] = method, ["params"] = parameters ?? new JsonObject() };
        if (session is not null)
        {
            message["sessionId"] = session;
        }
        // Read completes this task, and without the option the caller's code could run inside
        // Read's loop and hold up every later message.
        var answer = new TaskCompletionSource<JsonObject>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Filed before the message goes out, since the reply may arrive before SendAsync returns.
        pending[id] = answer;
        await sending.WaitAsync();
        try
        {
            await socket.SendAsync(Encoding.UTF8.GetBytes(message.ToJsonString()), WebSocketMessageType.Text, true, CancellationToken.None);
        }
        finally
        {
            sending.Release();
        }
        // A reply that never comes fails the test by the method's name after 20 seconds instead of
        // hanging it.
        var done = await Task.WhenAny(answer.Task, Task.Delay(TimeSpan.FromSeconds(20)));
        Assert.True(done == answer.Task, $"chromium did not answer {method}");
        var reply = await answer.Task;
        if (reply["error"] is { } error)
        {
            throw new InvalidOperationException($"{method}: {error.ToJsonString()}");
        }
        return reply["result"]?.AsObject() ?? new JsonObject();
    }

    private async Task Read()
    {
        var buffer = new byte[1 << 20];
        var text = new MemoryStream();
        try
        {
            while (socket.State == WebSocketState.Open)
            {
                // The stream is reused for each message; setting its length to 0 also moves the
                // write position back to the start.
                text.SetLength(0);
                WebSocketReceiveResult result;
                do
                {
                    result = await socket.ReceiveAsync(buffer, CancellationToken.None);
                    text.Write(buffer, 0, result.Count);
                }
                while (!result.EndOfMessage);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    return;
                }
                var message = JsonNode.Parse(text.ToArray())!.AsObject();
                // The id is looked at first because a reply to a phone's own call carries a
                // session id as well; an event has no id.
                if (message["id"] is { } id && pending.TryRemove(id.GetValue<int>(), out var answer))
                {
                    answer.SetResult(message);
                }
                else if (message["sessionId"]?.GetValue<string>() is { } session && phones.TryGetValue(session, out var phone))
                {
                    // Runs on the reading loop, so Event must not wait for a Send: the reply could
                    // not be read meanwhile.
                    phone.Event(message["method"]!.GetValue<string>(), message["params"]!.AsObject());
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or JsonException)
        {
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Aborting makes the pending receive throw, which Read swallows, so the wait for it below
        // ends.
        socket.Abort();
        if (reading is not null)
        {
            await reading;
        }
        socket.Dispose();
        try
        {
            // Chromium runs child processes too. They have to be gone before the profile they
            // write to is deleted.
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
        catch (InvalidOperationException)
        {
        }
        process.Dispose();
        try
        {
            Directory.Delete(profile, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
