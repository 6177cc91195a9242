using System.Text.Json.Nodes;

namespace Quibbix.Tests.Phones;

/// <summary>One phone's page in chromium: what it was sent on its live connection, its DOM, and taps on its buttons.</summary>
internal sealed class BrowserPhone(Chromium browser, string session)
{
    /// <summary>The page's word buttons that are shown, as a script expression.</summary>
    public const string WordButtons = "[...document.querySelectorAll('button.word')].filter(b => !b.hidden)";

    private readonly List<string> frames = [];
    private readonly Lock gate = new();

    /// <summary>Every message the page received on its live connection, in order.</summary>
    public IReadOnlyList<string> Frames
    {
        get
        {
            lock (gate)
            {
                return [.. frames];
            }
        }
    }

    public int Connections { get; private set; }

    public Task<JsonObject> Send(string method, JsonObject? parameters = null) => browser.Send(method, parameters, session);

    public void Event(string method, JsonObject parameters)
    {
        if (method == "Network.webSocketFrameReceived")
        {
            lock (gate)
            {
                frames.Add(parameters["response"]!["payloadData"]!.GetValue<string>());
            }
        }
        else if (method == "Network.webSocketCreated")
        {
            Connections++;
        }
    }

    /// <summary>The value of <paramref name="expression"/> in the page.</summary>
    public async Task<JsonNode?> Evaluate(string expression)
    {
        var result = await Send("Runtime.evaluate", new JsonObject { ["expression"] = expression, ["returnByValue"] = true });
        return result["result"]?["value"];
    }

    public async Task<string> Text() => (await Evaluate("document.title + '\\n' + document.body.innerText"))?.GetValue<string>() ?? "";

    /// <summary>The whole document as it stands, hidden parts too.</summary>
    public async Task<string> Html() => (await Evaluate("document.documentElement.outerHTML"))?.GetValue<string>() ?? "";

    /// <summary>Waits until <paramref name="expression"/> is true in the page.</summary>
    public async Task WaitUntil(string expression, string what, double seconds = 15, Action? meanwhile = null)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if ((await Evaluate($"Boolean({expression})"))?.GetValue<bool>() == true)
            {
                return;
            }
            meanwhile?.Invoke();
            await Task.Delay(20);
        }
        Assert.Fail($"The phone never showed {what}. It shows:\n{await Text()}");
    }

    /// <summary>A finger's tap on the shown button named <paramref name="name"/>, at its centre.</summary>
    public async Task Tap(string name)
    {
        var box = await Evaluate($$"""
            (() => {
              const b = [...document.querySelectorAll('button')].find(b => !b.hidden && b.offsetParent !== null && b.textContent === {{System.Text.Json.JsonSerializer.Serialize(name)}});
              if (!b) return null;
              b.scrollIntoView({ block: 'center' });
              const r = b.getBoundingClientRect();
              return { x: r.left + r.width / 2, y: r.top + r.height / 2 };
            })()
            """);
        Assert.True(box is not null, $"The phone shows no button named '{name}'. It shows:\n{await Text()}");
        var point = new JsonArray(new JsonObject { ["x"] = box!["x"]!.GetValue<double>(), ["y"] = box["y"]!.GetValue<double>() });
        await Send("Input.dispatchTouchEvent", new JsonObject { ["type"] = "touchStart", ["touchPoints"] = point });
        await Send("Input.dispatchTouchEvent", new JsonObject { ["type"] = "touchEnd", ["touchPoints"] = new JsonArray() });
    }

    public async Task<List<string>> ShownWords() =>
        [.. System.Text.Json.JsonSerializer.Deserialize<string[]>((await Evaluate($"JSON.stringify({WordButtons}.map(b => b.textContent))"))!.GetValue<string>())!];

    /// <summary>None of <paramref name="words"/> in any message the page received, in its document or in its title.</summary>
    public async Task NeverSaw(IEnumerable<string> words)
    {
        var html = await Html();
        var title = (await Evaluate("document.title"))!.GetValue<string>();
        foreach (var word in words)
        {
            Assert.All(Frames, frame => Assert.DoesNotContain(word, frame, StringComparison.Ordinal));
            Assert.DoesNotContain(word, html, StringComparison.Ordinal);
            Assert.DoesNotContain(word, title, StringComparison.Ordinal);
        }
    }

    public async Task<byte[]> Screenshot() =>
        Convert.FromBase64String((await Send("Page.captureScreenshot", new JsonObject { ["format"] = "png" }))["data"]!.GetValue<string>());
}
