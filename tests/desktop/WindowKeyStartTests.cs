/*
 * Sends real keys to the window to check where the focus starts, how P pauses and resumes, that
 * Enter in a turn's last second does no harm, and how the name field answers letters it cannot
 * take. Press gives a key to both the window and its twin, while Key goes to the window alone, so
 * the twin must then be told separately wherever its focus is used later. Waits start from a mark
 * in the game's output, renewed before each input whose answer matters.
 */
using Quibbix.Platform;
using Quibbix.Screens;

namespace Quibbix.Tests.Desktop;

/// <summary>Where the keys start, and what Enter and P do in a turn, by real keys in the real window.</summary>
[Trait("Category", "Window")]
public sealed class WindowKeyStartTests
{
    [Fact]
    public void The_first_Tab_rings_the_main_control_P_resumes_what_P_paused_and_Enter_in_the_last_second_changes_no_word()
    {
        using var play = WindowPlay.Start("keys-start-and-last-second");

        // On the menu the first Tab only shows the ring on Play; the next one passes Quit by.
        play.Press("Tab", Key.Tab);
        Assert.Equal("PlayButton", play.Twin.Focused);
        play.Shot("menu-first-tab", ("PlayButton", Theme.Accent));
        play.Press("Tab", Key.Tab);
        Assert.Equal("OptionsButton", play.Twin.Focused);
        // Key reaches the window alone, so the twin gets the same Shift+Tab on the next line to
        // keep their focus together.
        play.Key("shift+Tab");
        play.Twin.Press(Key.Tab, shift: true);
        Assert.Equal("PlayButton", play.Twin.Focused);
        var mark = play.Mark();
        play.Press("Return", Key.Enter);
        play.WaitForScreen(GameScreens.Categories, mark);

        play.Tap("CategoryFood");
        play.TapTo("NextButton", GameScreens.Difficulty);
        // The ring lands on Medium, the chosen one, and Enter there keeps it.
        mark = play.Mark();
        play.Press("Tab", Key.Tab);
        Assert.Equal("MediumButton", play.Twin.Focused);
        play.Shot("difficulty-first-tab", ("MediumButton", Theme.CardOn));
        play.Press("Return", Key.Enter);
        // Waits for three lines because one choice writes one for each difficulty; comparing
        // sooner could find a part of them.
        play.WaitFor(_ => Choices(play, mark).Count >= 3, "Enter on Medium", mark);
        Assert.Equal(["deselecting", "selecting", "deselecting"], Choices(play, mark).Take(3)); // Easy off, Medium on, Hard off
        play.TapTo("NextButton", GameScreens.Groups);
        play.Tap("GroupButton");
        play.Tap("GroupButton");
        mark = play.TapTo("StartButton", GameScreens.Middle);
        play.WaitForTexts(t => t.ContainsKey("Line1/Name"), "the board", mark);

        // A turn started by Enter on Play opens with the ring on no word.
        mark = play.Mark();
        play.Press("Return", Key.Enter);
        play.WaitForScreen(GameScreens.Game, mark);
        play.WaitFor(line => line == "items 5", "the turn's words", mark);
        // At 30 the turn's own count has begun, so the lead-in is over when the digits are sent.
        play.WaitForTexts(t => t.GetValueOrDefault("Circle/TimeLeft") == "30", "the counter at 30", mark);
        // Words 1 and 5 are ticked, so the score at the end must be 2 whatever the later Enters
        // do.
        play.Key("1");
        play.Key("5");

        mark = play.Mark();
        play.Press("p", Key.P);
        play.WaitForTexts(t => t.GetValueOrDefault("PauseCard/Heading") == "Paused", "the pause card", mark);
        play.Shot("paused-by-p", ("ResumeButton", Theme.CardOn));
        // A new mark, since the pictures from before the pause also show Slot1 without the card
        // and would end the wait at once.
        mark = play.Mark();
        play.Press("p", Key.P);
        var back = play.WaitForTexts(t => t.ContainsKey("Game/Slot1") && !t.ContainsKey("PauseCard/Heading"), "P again to resume", mark);
        // The game writes a picture's texts on one line, with line breaks as spaces, so the
        // expected hint is changed the same way.
        Assert.Equal(GameScene.PlayHint.Replace('\n', ' '), back["Game/Hint"]);

        // The count still has most of its 30 seconds to run at the real clock, hence the longer
        // wait.
        var last = play.WaitForTexts(t => t.GetValueOrDefault("Circle/TimeLeft") == "0", "the counter's last second", mark, TimeSpan.FromSeconds(45));
        Assert.DoesNotContain("Enter", last["Game/Hint"], StringComparison.Ordinal);
        // Two Enters while the counter shows 0 must neither untick a word nor leave the turn: time
        // up still has to appear, with slots 1 and 5 on.
        play.Key("Return");
        play.Key("Return");
        var up = play.WaitForTexts(t => t.GetValueOrDefault("Game/LeadIn") == GameScene.TimeUp, "time's up in words", mark, TimeSpan.FromSeconds(5));
        Assert.Equal(GameScene.TimeUpHint.Replace('\n', ' '), up["Game/Hint"]);
        play.Shot("time-up-in-words", ("Slot1", Theme.CardOn), ("Slot5", Theme.CardOn), ("Slot2", Theme.Card));
        // Now that time is up, the same key is the one that leads to the board.
        mark = play.Mark();
        play.Key("Return");
        var board = play.WaitForTexts(t => t.ContainsKey("Line1/Score"), "the board after the turn", mark);
        Assert.Equal("2", board["Line1/Score"]);
    }

    /// <summary>
    /// Matches whole lines, so other output that merely contains these words is not counted.
    /// </summary>
    private static List<string> Choices(WindowPlay play, int mark) =>
        [.. play.Game.Lines.Skip(mark).Where(l => l is "selecting" or "deselecting")];

    [Fact]
    public void A_letter_the_fonts_cannot_draw_is_refused_as_it_is_typed_beside_the_field_and_the_names_length_is_said()
    {
        using var play = WindowPlay.Start("names-typed");
        play.TapTo("PlayButton", GameScreens.Categories);
        play.Tap("CategoryFood");
        play.TapTo("NextButton", GameScreens.Difficulty);
        play.TapTo("NextButton", GameScreens.Groups);
        play.Tap("GroupButton");
        // The opened team again, by the pointer: its name is edited.
        var first = play.Twin.Object("Groups").Get<GroupsScene>().groups[0].Obj;
        // The team is clicked by its place, taken from the twin's object and turned into window
        // coordinates. The twin is not touched by that, so its focus, click and frame follow by
        // hand.
        play.Mouse(play.Box().ToWindow(first.WorldPosition));
        play.Twin.Runtime.Focus.PointerUsed(first.Get<Button>());
        Assert.True(play.Twin.Runtime.Click(first));
        play.Twin.Frame();

        var mark = play.Mark();
        Type(play, "Owls 🦉");
        var refused = play.WaitForTexts(t => t.GetValueOrDefault("Groups/NameHint", "").Contains("U+1F989", StringComparison.Ordinal), "the owl refused as it is typed", mark);
        // U+1F989 is the owl typed above; the hint must name it in the words FontGlyphs uses.
        Assert.Equal("Left out: " + FontGlyphs.Describe(new System.Text.Rune(0x1F989)) + ".", refused["Groups/NameHint"]);
        play.Shot("letter-refused-as-typed", ("StartButton", Theme.Accent));

        mark = play.Mark();
        // "Owls " with its space is 5 characters and these are 11, which makes exactly 16.
        Type(play, "ABCDEFGHIJK");
        play.WaitForTexts(t => t.GetValueOrDefault("Groups/NameHint", "").Contains("16 letters", StringComparison.Ordinal), "the name at its length", mark);
        play.Shot("name-at-its-length", ("StartButton", Theme.Accent));
        mark = play.Mark();
        play.Press("Return", Key.Enter);
        var kept = play.WaitForTexts(t => !t.ContainsKey("Groups/NameHint"), "the name kept", mark);
        // The owl is gone but the space before it was kept, and all eleven letters fitted.
        Assert.Equal("Owls ABCDEFGHIJK", kept.First(p => p.Key.StartsWith("GroupButton/Name", StringComparison.Ordinal)).Value);
    }

    /// <summary>Types <paramref name="text"/> into the window as a player would, and the same into the twin, whose glyphs are any.</summary>
    private static void Type(WindowPlay play, string text)
    {
        // The delay puts 120 ms between the keys, so the window receives them one by one, as from
        // a person.
        play.Xdotool("type", "--window", play.Window, "--delay", "120", text);
        play.Twin.Type(text);
        // The twin takes in the typed text when a frame is run, so it is level with the window
        // again on return.
        play.Twin.Frame();
    }
}
