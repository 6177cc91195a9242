using System.Text.Json;
using Quibbix.Phones;
using Quibbix.Platform;
using Quibbix.Rules;
using Quibbix.Screens;
using Quibbix.Tests.Headless;
using Quibbix.Tests.Screens;

namespace Quibbix.Tests.Phones;

/// <summary>
/// The phones' page in a real headless chromium at a phone's viewport, against the real screens headless
/// and the real server on loopback: the game's clock is advanced by hand while the pages are waited on.
/// </summary>
[Trait("Category", "Browser")]
public sealed class PhonePageTests : IAsyncLifetime, IDisposable
{
    private const string WordButtons = BrowserPhone.WordButtons;

    private readonly RecordingLog serverLog = new();
    private PhoneServer server = null!;
    private HeadlessGame host = null!;
    private Chromium browser = null!;

    public async Task InitializeAsync()
    {
        server = new PhoneServer(serverLog, "127.0.0.1");
        Assert.Null(server.SwitchOn());
        var settings = new MemorySettingsStore();
        settings.Set("targetScore", "10");
        host = new HeadlessGame(GameScreens.All, settings: settings, phones: server).Launch().Prepared(h =>
        {
            SpriteService.Instance!.selectedCategories = [.. Enumerable.Range(0, 9).Select(i => (eCategory)i)];
            GameService.Instance!.GetRandomWords();
            GameService.Instance!.InitTeams(["Team 1", "Team 2"]);
            h.Runtime.LoadScreen(GameScreens.Middle);
            h.Frame();
        });
        browser = await Chromium.Start();
    }

    public async Task DisposeAsync()
    {
        await browser.DisposeAsync();
        host.Dispose();
        server.Dispose();
    }

    public void Dispose() => server?.Dispose();

    /// <summary>One frame of the game, a twentieth of a second on its clock.</summary>
    private void Frame() => host.Frame(0.05);

    /// <summary>Every text the shared screen holds, shown or not.</summary>
    private IEnumerable<string> ScreenTexts() => host.AllTexts();

    private static Task<List<string>> ShownWords(BrowserPhone phone) => phone.ShownWords();

    private static async Task<List<bool>> Pressed(BrowserPhone phone) =>
        [.. JsonSerializer.Deserialize<bool[]>((await phone.Evaluate($"JSON.stringify({BrowserPhone.WordButtons}.map(b => b.getAttribute('aria-pressed') === 'true'))"))!.GetValue<string>())!];

    /// <summary>One turn described on <paramref name="describer"/>: take, start, tick <paramref name="ticks"/> words, Done. Returns the words.</summary>
    private async Task<List<string>> PlayTurn(BrowserPhone describer, BrowserPhone watcher, int ticks, Func<Task>? midTurn = null)
    {
        await describer.WaitUntil("!document.getElementById('take').hidden", "Take the words", meanwhile: Frame);
        await describer.Tap("Take the words");
        await describer.WaitUntil("!document.getElementById('start').hidden", "Start", meanwhile: Frame);
        await watcher.WaitUntil("document.body.innerText.includes('on another phone')", "the words on another phone", meanwhile: Frame);
        await describer.Tap("Start");
        await describer.WaitUntil($"{WordButtons}.length === 5", "the five words", meanwhile: Frame);
        var words = await ShownWords(describer);
        Assert.Equal(words, GameSceneWords());
        Assert.DoesNotContain(ScreenTexts(), words.Contains);
        for (var i = 0; i < ticks; i++)
        {
            await describer.Tap(words[i]);
        }
        await describer.WaitUntil($"{WordButtons}.filter(b => b.getAttribute('aria-pressed') === 'true').length === {ticks}", "the ticks", meanwhile: Frame);
        for (var i = 0; i < 100 && host.Runtime.FindObject("Slot1")?.Get<AllButton>() is { } first && CountTicked() < ticks; i++)
        {
            Frame();
        }
        Assert.Equal(ticks, CountTicked());
        if (midTurn is not null)
        {
            await midTurn();
        }
        await describer.WaitUntil("!document.getElementById('done').hidden", "Done", 20, meanwhile: () =>
        {
            host.Frame(0.5);
            Assert.DoesNotContain(ScreenTexts(), words.Contains);
        });
        await describer.Tap("Done");
        await describer.WaitUntil("document.getElementById('done').hidden", "the board", meanwhile: Frame);
        for (var i = 0; i < 20 && host.Runtime.CurrentScreen != GameScreens.Middle; i++)
        {
            Frame();
        }
        Assert.Equal(GameScreens.Middle, host.Runtime.CurrentScreen);
        return words;
    }

    private List<string> GameSceneWords() => [.. host.Runtime.FindObject("Game")!.Get<GameScene>().Words.Select(w => w.word)];

    private int CountTicked() => Enumerable.Range(1, 5).Count(i => host.Runtime.FindObject($"Slot{i}")!.Get<AllButton>().IsSelected);

    [Fact]
    public async Task A_whole_game_is_played_on_phone_pages_each_turns_words_reaching_its_describer_alone_while_hostile_requests_change_nothing()
    {
        var a = await browser.Open(server.Address!);
        var b = await browser.Open(server.Address!);
        await a.WaitUntil("document.body.innerText.includes('Next: Team 1')", "the board", meanwhile: Frame);
        Assert.Equal("Quibbix", (await a.Evaluate("document.title"))!.GetValue<string>());
        var page = (await a.Evaluate("document.documentElement.outerHTML.length"))!.GetValue<int>();
        Assert.True(page < 100 * 1024);

        // Team 1 on phone a, 5 ticks; team 2 on phone b, 3 ticks, with hostile requests meanwhile.
        var first = await PlayTurn(a, b, 5);
        await b.NeverSaw(first);
        Assert.Equal(5, GameService.Instance!.GetTeamScore("Team 1"));

        var second = await PlayTurn(b, a, 3, async () =>
        {
            var turn = GameService.Instance!.Hold.Turn;
            await using var stranger = await PhoneClient.Connect(server.Address!);
            await stranger.WaitFor("state");
            var before = CountTicked();
            await stranger.Send($$"""{"ask":"tick","turn":{{turn}},"slot":4,"on":true}""");
            await stranger.Send($$"""{"ask":"done","turn":{{turn}}}""");
            await stranger.Send("{\"ask\":");
            for (var i = 0; i < 300 && stranger.Received.Count(r => r.Contains("\"error\"", StringComparison.Ordinal)) < 3; i++)
            {
                Frame();
                await Task.Delay(10);
            }
            Assert.Equal(3, stranger.Received.Count(r => r.Contains("\"error\"", StringComparison.Ordinal)));
            Assert.Equal(before, CountTicked());

            // A tick for another turn from the holder's own connection changes nothing either.
            await b.Evaluate($$"""socket.send(JSON.stringify({ ask: "tick", turn: {{turn - 1}}, slot: 4, on: true }))""");
            await using var big = await PhoneClient.Connect(server.Address!);
            await big.Send(new byte[1 << 20]);
            await big.WaitClosed();
            var crowd = new List<PhoneClient>();
            while (server.Connected < PhoneServer.MaxPhones)
            {
                crowd.Add(await PhoneClient.Connect(server.Address!));
                await Task.Delay(20);
            }
            Assert.Equal(503, await PhoneClient.Refusal(server.Address!));
            foreach (var phone in crowd)
            {
                await phone.DisposeAsync();
            }
            for (var i = 0; i < 10; i++)
            {
                Frame();
            }
            Assert.Equal(before, CountTicked());
            Assert.All(stranger.Received, frame => Assert.All(GameSceneWords(), word => Assert.DoesNotContain(word, frame, StringComparison.Ordinal)));
        });
        await a.NeverSaw(second);
        Assert.Equal(3, GameService.Instance!.GetTeamScore("Team 2"));

        // Thirty wrong secrets from this address: refused with 429 from the twenty-first, and the phones play on.
        using (var http = new HttpClient())
        {
            var origin = new Uri(server.Address!).GetLeftPart(UriPartial.Authority);
            var statuses = new List<int>();
            for (var i = 0; i < 30; i++)
            {
                using var wrong = await http.GetAsync($"{origin}/wrong{i}");
                statuses.Add((int)wrong.StatusCode);
            }
            Assert.Equal(Enumerable.Repeat(404, 20).Concat(Enumerable.Repeat(429, 10)), statuses);
        }

        var third = await PlayTurn(a, b, 5);
        await b.NeverSaw(third);
        Assert.Equal("Team 1", GameService.Instance!.winner);
        await a.WaitUntil("document.body.innerText.includes('Team 1 have won!')", "the winner", meanwhile: Frame);
        await b.WaitUntil("document.body.innerText.includes('Team 1 have won!')", "the winner", meanwhile: Frame);
        Assert.DoesNotContain(ScreenTexts(), t => first.Contains(t) || second.Contains(t) || third.Contains(t));
        File.WriteAllBytes(Path.Combine(ShotFolder(), "phone-won.png"), await a.Screenshot());
    }

    [Fact]
    public async Task A_phone_whose_connection_the_server_drops_mid_turn_comes_back_by_itself_with_the_same_ticks_and_clock()
    {
        var phone = await browser.Open(server.Address!);
        await phone.WaitUntil("!document.getElementById('take').hidden", "Take the words", meanwhile: Frame);
        await phone.Tap("Take the words");
        await phone.WaitUntil("!document.getElementById('start').hidden", "Start", meanwhile: Frame);
        File.WriteAllBytes(Path.Combine(ShotFolder(), "phone-board.png"), await phone.Screenshot());
        await phone.Tap("Start");
        await phone.WaitUntil($"{WordButtons}.length === 5", "the five words", meanwhile: Frame);
        host.Frame(3);
        var words = await ShownWords(phone);
        await phone.Tap(words[1]);
        await phone.Tap(words[3]);
        await phone.WaitUntil($"{WordButtons}.filter(b => b.getAttribute('aria-pressed') === 'true').length === 2", "two ticks", meanwhile: Frame);
        for (var i = 0; i < 5; i++)
        {
            Frame();
        }
        var clock = (await phone.Evaluate("document.getElementById('clock').textContent"))!.GetValue<string>();
        File.WriteAllBytes(Path.Combine(ShotFolder(), "phone-words.png"), await phone.Screenshot());
        var connections = phone.Connections;

        server.DropAll();
        for (var i = 0; i < 500 && phone.Connections == connections; i++)
        {
            await Task.Delay(20);
        }
        Assert.True(phone.Connections > connections, "The page never connected again.");
        await phone.WaitUntil("document.getElementById('status').textContent === ''", "the page back", 10);
        Assert.Equal(words, await ShownWords(phone));
        Assert.Equal([false, true, false, true, false], await Pressed(phone));
        Assert.Equal(clock, (await phone.Evaluate("document.getElementById('clock').textContent"))!.GetValue<string>());
        Assert.Equal(clock, host.Text("TimeLeft"));

        // Ticked again after the reconnect, the word stays ticked and the screen follows.
        await phone.Tap(words[4]);
        await phone.WaitUntil($"{WordButtons}.filter(b => b.getAttribute('aria-pressed') === 'true').length === 3", "three ticks", meanwhile: Frame);
        Frame();
        Assert.Equal(3, CountTicked());
    }

    private static string ShotFolder()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "phone-shots");
        Directory.CreateDirectory(folder);
        return folder;
    }
}
