/*
 * Checks the game's phone pages from both sides: with phones on, a turn is run from one browser
 * page while a second page watches, and with phones off, the server's libraries must stay out of
 * the process. The window, the describer's page and the watcher's page share one turn, so each
 * step waits for its effect on another of them before going on. The words are known only from the
 * describer's page, and are then searched for in the window's log and on the watcher's page.
 */
using Quibbix.Screens;
using Quibbix.Tests.Phones;

namespace Quibbix.Tests.Desktop;

/// <summary>The real window with phones on at 127.0.0.1, beside phone pages in headless chromium.</summary>
[Trait("Category", "Window")]
public sealed class WindowPhoneTests
{
    [Fact]
    public async Task A_turn_read_and_ticked_on_a_phone_scores_on_the_window_which_never_shows_its_words_nor_does_a_second_phone()
    {
        using var play = WindowPlay.Start("phones-turn", clockRate: 3, command: () =>
        {
            var command = GameProcess.Command();
            command.ArgumentList.Add("--phones");
            command.ArgumentList.Add("127.0.0.1");
            return command;
        });
        // The address is read from the log, with the prefix cut off, and the same text must then
        // appear under the code.
        var address = play.WaitFor(l => l.StartsWith("phones: http://127.0.0.1:", StringComparison.Ordinal), "the phones' address")["phones: ".Length..];
        WindowGameTests.SetUp(play, teams: 2);
        play.WaitForTexts(t => t.GetValueOrDefault("Middle/PhoneAddress") == address && t.GetValueOrDefault("Middle/PhoneNote") == PhoneJoin.Scan, "the address under the code");
        play.Shot("board-with-code", ("Line1", Theme.Card));

        await using var browser = await Chromium.Start();
        var describer = await browser.Open(address);
        var watcher = await browser.Open(address);
        await describer.WaitUntil("!document.getElementById('take').hidden", "Take the words");
        var mark = play.Mark();
        await describer.Tap("Take the words");
        play.WaitForTexts(t => t.GetValueOrDefault("Middle/PhoneNote") == PhoneJoin.OnAPhone, "the words on a phone", mark);
        await watcher.WaitUntil("document.body.innerText.includes('on another phone')", "the words on another phone");

        mark = play.Mark();
        await describer.Tap("Start");
        play.WaitForScreen(GameScreens.Game, mark);
        // The turn was started from the phone, so no tap has moved the twin on. It needs its own
        // click, or Shot would look for the slots on the wrong screen.
        Assert.True(play.Twin.Click("GoButton"));
        play.Twin.Frame();
        await describer.WaitUntil($"{BrowserPhone.WordButtons}.length === 5", "the five words", 30);
        var words = await describer.ShownWords();
        foreach (var word in words.Take(3))
        {
            await describer.Tap(word);
        }
        await watcher.WaitUntil("document.body.innerText.includes('Ticked: 3.')", "three ticks");
        play.Shot("turn-face-down", ("Slot1", Theme.CardOn), ("Slot2", Theme.CardOn), ("Slot3", Theme.CardOn), ("Slot4", Theme.Card));

        // The window's own digit key ticks a card, and the phone shows it; pressed again, it is unticked.
        play.Key("4");
        await describer.WaitUntil($"{BrowserPhone.WordButtons}[3].getAttribute('aria-pressed') === 'true'", "the fourth word ticked from the window");
        // Unticking leaves three words ticked, which the score of 3 and the gain of +3 below rely
        // on.
        play.Key("4");
        await describer.WaitUntil($"{BrowserPhone.WordButtons}[3].getAttribute('aria-pressed') === 'false'", "the fourth word unticked from the window");

        await describer.WaitUntil("!document.getElementById('done').hidden", "Done", 60);
        mark = play.Mark();
        await describer.Tap("Done");
        play.WaitForScreen(GameScreens.Middle, mark);
        var board = play.WaitForTexts(t => t.ContainsKey("Line1/Gain"), "the board", mark);
        Assert.Equal(("3", "+3"), (board["Line1/Score"], board["Line1/Gain"]));

        // No mark here: the texts logged since the game started are searched, not just those of
        // the turn.
        Assert.All(play.Game.Lines.Where(l => l.StartsWith("shown ", StringComparison.Ordinal)), line => Assert.All(words, word => Assert.DoesNotContain(word, line, StringComparison.Ordinal)));
        await watcher.NeverSaw(words);
        await describer.WaitUntil("document.body.innerText.includes('Next: Team 2')", "the board");
        // The turn over, the describer's page gives its words up.
        Assert.Empty(await describer.ShownWords());
        // The page's whole markup is searched, so a word that is merely hidden fails too.
        Assert.All(words, word => Assert.DoesNotContain(word, describer.Html().Result, StringComparison.Ordinal));
    }

    [Fact]
    public void With_phones_off_the_game_loads_nothing_of_the_server()
    {
        using var play = WindowPlay.Start("phones-off");
        // On Linux this lists the files mapped into the process, loaded assemblies among them.
        // Start has already waited for the menu, so startup loading is covered.
        var maps = File.ReadAllText($"/proc/{play.Game.Id}/maps");

        Assert.DoesNotContain("Quibbix.Phones", maps, StringComparison.Ordinal);
        Assert.DoesNotContain("Microsoft.AspNetCore", maps, StringComparison.Ordinal);
        Assert.DoesNotContain(play.Game.Lines, l => l.StartsWith("phones", StringComparison.Ordinal));
    }
}
