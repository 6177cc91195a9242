/*
 * Opens screens with a small game already prepared and reads their label texts, looking for
 * wording that suits a touch screen, missing key hints and type too small to read from afar.
 * Labels walks the object tree without asking what is visible, so texts still waiting to be shown
 * are checked as well.
 */
using System.Text.RegularExpressions;
using Quibbix.Platform;
using Quibbix.Rules;
using Quibbix.Screens;

namespace Quibbix.Tests.Screens;

/// <summary>The texts speak of a computer with a mouse and keys, and read from across a room.</summary>
public sealed partial class DesktopWordsTests
{
    /// <summary>
    /// The category is set before GetRandomWords because the pool is built from that choice, and
    /// the teams are there for the screens that name them.
    /// </summary>
    private static HeadlessGame Open(int screen) => ScreenHost.Open(screen, () =>
    {
        GameService.Instance!.gamesPlayed = 1;
        SpriteService.Instance!.selectedCategories = [eCategory.Food];
        GameService.Instance!.GetRandomWords();
        GameService.Instance!.InitTeams(["Team 1", "Team 2"]);
    });

    [Theory]
    [InlineData(GameScreens.Menu)]
    [InlineData(GameScreens.Categories)]
    [InlineData(GameScreens.Difficulty)]
    [InlineData(GameScreens.Groups)]
    [InlineData(GameScreens.Middle)]
    [InlineData(GameScreens.Game)]
    public void No_text_asks_for_a_tap_shown_or_waiting_to_be_shown(int screen)
    {
        using var host = Open(screen);
        if (screen != GameScreens.Menu)
        {
            // Brings up the question asked before closing, so that its texts are in the tree too.
            host.Runtime.RequestClose();
        }

        var texts = host.Runtime.Roots.SelectMany(Labels).Select(l => l.Text).Where(t => t.Length > 0).ToList();

        Assert.NotEmpty(texts);
        Assert.DoesNotContain(texts, t => Tap().IsMatch(t));
    }

    [Fact]
    public void The_team_screen_says_six_is_the_most()
    {
        using var host = Open(GameScreens.Groups);

        Assert.Contains("up to six", host.Text("Hint"), StringComparison.Ordinal);
    }

    [Fact]
    public void Each_word_tile_shows_the_key_that_ticks_it()
    {
        using var host = Open(GameScreens.Game);
        // Six seconds in quarter-second frames, enough for the lead-in to end and the words to
        // appear.
        host.Run(6, 0.25);

        for (var slot = 1; slot <= 5; slot++)
        {
            var tile = host.Object($"Slot{slot}");
            Assert.Equal($"{slot}", tile.Children.Single(c => c.Name == "Key").Get<Label>().Text);
            // Relies on the digit keys following one another in the enum: slot 3 is Digit1 + 2.
            Assert.True(host.Press(Key.Digit1 + (slot - 1)));
            Assert.Equal([AllButton.SelectState], tile.Get<Animator>().Played);
        }
    }

    [Fact]
    public void The_board_scores_are_large_enough_to_read_from_across_the_room()
    {
        using var host = Open(GameScreens.Middle);

        var lines = host.Object("Middle").Get<MiddleScene>().groupScoreboardLines;

        Assert.All(lines, l => Assert.True(l.groupScore.FontSize >= 48, $"{l.Obj.Name}'s score is {l.groupScore.FontSize} px"));
    }

    private static IEnumerable<Label> Labels(SceneObject obj) =>
        obj.Parts.OfType<Label>().Concat(obj.Children.SelectMany(Labels));

    /// <summary>
    /// Matches at the start of a word in either case, so "Tap" and "tapping" are found but "staple"
    /// is not.
    /// </summary>
    [GeneratedRegex(@"\btap", RegexOptions.IgnoreCase)]
    private static partial Regex Tap();
}
