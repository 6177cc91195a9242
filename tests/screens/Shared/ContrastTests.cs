/*
 * Measures the contrast of the texts shown in a list of named game states and fails where one is
 * too low for its size. For each name, Reach opens the screen ScreenOf picks, prepares the shared
 * services and lets Play press or tap its way to the exact moment. ShownTexts then pairs each
 * label with the fill behind it, and Contrast computes the ratio from the two luminances. A
 * separate theory checks that formula against known colour pairs.
 */
using Quibbix.Platform;
using Quibbix.Rules;
using Quibbix.Screens;

namespace Quibbix.Tests.Screens.Shared;

/// <summary>Every text on every screen, in every state a player meets, is readable on what lies behind it.</summary>
public sealed class ContrastTests
{
    /// <summary>
    /// Font size in pixels from which the lower ratio of 3 is enough; a label at 47 still needs
    /// 4.5.
    /// </summary>
    private const float LargeText = 48;

    /// <summary>A game walked by hand through the states whose looks differ: each entry is a moment to check.</summary>
    public static TheoryData<string> States() =>
    [
        "menu", "prompt", "prompt review", "prompt feedback", "prompt browser did not open", "categories", "categories all chosen", "difficulty", "teams", "teams opened", "teams name refused",
        "board", "winner panel", "end of game", "turn lead-in", "turn ticked", "turn last seconds", "turn over", "leave question",
    ];

    [Theory]
    [MemberData(nameof(States))]
    public void Every_text_and_its_background_reach_the_contrast_for_their_size(string state)
    {
        using var host = Reach(state);
        host.Frame(1); // animations settle

        var pairs = ShownTexts(host).ToList();

        // Assert.All passes on an empty list, so a state that showed no text would otherwise count
        // as readable.
        Assert.NotEmpty(pairs);
        Assert.All(pairs, p =>
        {
            var needed = p.Size >= LargeText ? 3.0 : 4.5;
            var ratio = Contrast(p.Ink, p.Background);
            Assert.True(ratio >= needed, $"\"{p.Text}\" on {p.Where}: {ratio:0.00}:1, needs {needed}:1 at {p.Size} px ({p.Ink} on {p.Background})");
        });
    }

    /// <summary>
    /// White on black gives (1 + 0.05) / (0 + 0.05) = 21. Grey 0x77 on white gives 1.05 / 0.234 =
    /// 4.48, just short of 4.5. Results are compared to two decimals.
    /// </summary>
    [Theory]
    [InlineData(0xFFFFFF, 0x000000, 21.0)]
    [InlineData(0xFFFFFF, 0x3BC9A9, 2.08)] // the old chosen teal under white
    [InlineData(0x777777, 0xFFFFFF, 4.48)]
    public void Contrast_is_the_ratio_of_relative_luminances(uint text, uint background, double expected) =>
        Assert.Equal(expected, Contrast(Rgba.Hex(text), Rgba.Hex(background)), 2);

    /// <summary>
    /// The caller owns the returned host and must dispose it.
    /// </summary>
    private static HeadlessGame Reach(string state)
    {
        var host = ScreenHost.Open(ScreenOf(state), () =>
        {
            // One game played brings up the rating prompt on the menu; with none the plain menu
            // shows.
            GameService.Instance!.gamesPlayed = state.StartsWith("prompt", StringComparison.Ordinal) ? 1 : 0;
            SpriteService.Instance!.selectedCategories = [eCategory.Sport];
            GameService.Instance!.GetRandomWords();
            GameService.Instance!.InitTeams(["Team 1", "Team 2"]);
            if (state is "winner panel" or "end of game")
            {
                GameService.Instance!.UpdateScoreBoard(30);
            }
        });
        // The caller's using has no host yet if a step or assertion in Play throws, so it is
        // disposed here and the failure passed on.
        try
        {
            Play(host, state);
        }
        catch
        {
            host.Dispose();
            throw;
        }
        return host;
    }

    /// <summary>
    /// A state without a case, such as "menu" or "board", is checked just as its screen opens. The
    /// assertions inside some cases prove that the moment was reached, so a changed flow can't
    /// quietly test a different look.
    /// </summary>
    private static void Play(HeadlessGame host, string state)
    {
        switch (state)
        {
            case "prompt review":
                host.Tap("LoveItButton");
                break;
            case "prompt feedback":
                host.Tap("NotReallyButton");
                break;
            case "prompt browser did not open":
                // Must be set before the taps, since the review button is what tries to open the
                // browser.
                host.Web.Starts = false;
                host.Tap("LoveItButton", "ReviewButton");
                Assert.True(host.IsShown("UnopenedPanel"));
                break;
            case "categories all chosen":
                host.Tap("AllButton");
                break;
            case "teams opened":
                host.Press(Key.Enter, Key.Enter);
                break;
            case "teams name refused":
                host.Press(Key.Enter, Key.Enter);
                host.Press(Key.Tab, shift: true);
                host.Press(Key.F2);
                host.Type("Team 1");
                host.Press(Key.Enter);
                Assert.True(host.IsShown("NameHint"));
                break;
            case "end of game":
                host.Tap("ContinueButton");
                break;
            case "turn ticked":
                host.Run(6, 0.25);
                host.Press(Key.Digit1, Key.Digit4);
                break;
            case "turn last seconds":
                // The 6 is the same run that "turn ticked" makes before its keys; 28 more, 34 in
                // all, reaches the warning state, and 33 more is used for the finished turn.
                host.Run(6 + 28, 0.25);
                Assert.Equal(GameScreen.WarningState, host.Object("Circle").Get<Animator>().CurrentState);
                break;
            case "turn over":
                host.Run(6 + 33, 0.25);
                host.Press(Key.Digit2);
                break;
            case "leave question":
                host.Runtime.RequestClose();
                break;
        }
    }

    /// <summary>
    /// A new state needs a matching prefix or name here, or it falls through to Middle, as "board",
    /// "winner panel" and "end of game" do.
    /// </summary>
    private static int ScreenOf(string state) => state switch
    {
        _ when state.StartsWith("prompt", StringComparison.Ordinal) || state == "menu" => GameScreens.Menu,
        _ when state.StartsWith("categories", StringComparison.Ordinal) || state == "leave question" => GameScreens.Categories,
        "difficulty" => GameScreens.Difficulty,
        _ when state.StartsWith("teams", StringComparison.Ordinal) => GameScreens.Groups,
        _ when state.StartsWith("turn", StringComparison.Ordinal) => GameScreens.Game,
        _ => GameScreens.Middle,
    };

    private sealed record Pair(string Text, string Where, Rgba Ink, Rgba Background, float Size);

    /// <summary>Each shown label with the opaque fill nearest behind it: its own object's, else an ancestor's.</summary>
    private static IEnumerable<Pair> ShownTexts(HeadlessGame host)
    {
        // Read once, so ink and fill are taken at the same moment of any animation.
        var time = host.Runtime.Time;
        foreach (var obj in host.Runtime.ShownObjects())
        {
            if (obj.Find<Label>() is not { } label || label.Text.Length == 0)
            {
                continue;
            }
            // Starts at the label's own object and climbs towards the root, stopping at the first
            // match.
            for (var o = obj; o is not null; o = o.Parent)
            {
                // Pictures and fills with an alpha below 255 are passed over, because neither
                // gives one known colour behind the text. A label with no opaque fill up to its
                // root yields no pair.
                if (o.Find<Image>() is { Picture: null } image && Appearance.Fill(image, time) is { A: 255 } fill)
                {
                    yield return new Pair(label.Text, o.Name, Appearance.Ink(label, time), fill, label.FontSize);
                    break;
                }
            }
        }
    }

    private static double Contrast(Rgba a, Rgba b)
    {
        // The var pattern only names the two luminances; x > y decides the order. The arguments
        // can thus come either way round, and equal colours give 1.
        var (lighter, darker) = (Luminance(a), Luminance(b)) is var (x, y) && x > y ? (x, y) : (y, x);
        return (lighter + 0.05) / (darker + 0.05);
    }

    /// <summary>
    /// The weights add up to 1, so white has luminance 1 and black 0.
    /// </summary>
    private static double Luminance(Rgba c) => (0.2126 * Linear(c.R)) + (0.7152 * Linear(c.G)) + (0.0722 * Linear(c.B));

    /// <summary>
    /// Undoes the sRGB curve for one channel, giving 0 to 1. Channel 10 (0.039) takes the straight
    /// part, 11 (0.043) the power; 0x77 is 0.467 and becomes about 0.184.
    /// </summary>
    private static double Linear(byte channel)
    {
        var s = channel / 255.0;
        return s <= 0.04045 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
    }
}
