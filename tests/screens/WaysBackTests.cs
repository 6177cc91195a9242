/*
 * Walks back through the setup screens and out of the menu, by pointer and by keyboard, and checks
 * where the game ends up. Open starts a given setup screen with a category and words in place,
 * while the menu tests launch all screens and use RestartMenu to set the number of games played.
 * Screen changes are followed by a Frame before the new screen is examined. The last tests cover
 * how going back and quitting interact with the rating prompt.
 */
using Quibbix.Platform;
using Quibbix.Rules;
using Quibbix.Screens;

namespace Quibbix.Tests.Screens;

/// <summary>Every setup screen has a way back, and the menu a way out, by pointer and by keys.</summary>
public sealed class WaysBackTests
{
    private static HeadlessGame Open(int screen) => ScreenHost.Open(screen, () =>
    {
        SpriteService.Instance!.selectedCategories = [eCategory.Music];
        GameService.Instance!.GetRandomWords();
    });

    [Theory]
    [InlineData(GameScreens.Categories, GameScreens.Menu, false)]
    [InlineData(GameScreens.Difficulty, GameScreens.Categories, false)]
    [InlineData(GameScreens.Groups, GameScreens.Difficulty, false)]
    [InlineData(GameScreens.Categories, GameScreens.Menu, true)]
    [InlineData(GameScreens.Difficulty, GameScreens.Categories, true)]
    [InlineData(GameScreens.Groups, GameScreens.Difficulty, true)]
    public void Back_leads_to_the_screen_before(int screen, int before, bool byKeys)
    {
        using var host = Open(screen);
        // The keys start on the screen's own first control, so an Enter on arrival never goes back.
        Assert.NotEqual("BackButton", host.Focused);
        // Back is last in the focus order, so Shift+Tab from the first control is the short way to
        // it.
        Assert.Equal("BackButton", host.Runtime.Focus.Controls[^1].Obj.Name);

        if (byKeys)
        {
            host.Press(Key.Tab, shift: true);
            Assert.NotEqual("BackButton", host.Focused); // the first key only shows where the keys are
            // Limited to one press per control, so an unreachable Back button fails the assertion
            // below instead of looping forever.
            for (var i = 0; i < host.Runtime.Focus.Controls.Count && host.Focused != "BackButton"; i++)
            {
                host.Press(Key.Tab, shift: true);
            }
            Assert.Equal("BackButton", host.Focused);
            Assert.True(host.Press(Key.Enter));
        }
        else
        {
            host.Tap("BackButton");
        }
        host.Frame();

        Assert.Equal(before, host.Runtime.CurrentScreen);
        // Going back must not count as a request to leave the game.
        Assert.False(host.Runtime.CloseApproved);
    }

    [Fact]
    public void The_screen_before_starts_afresh_and_the_game_goes_on_from_it()
    {
        using var host = Open(GameScreens.Groups);
        // Changes the teams screen before leaving it, so the single group found on return shows a
        // fresh start.
        host.Press(Key.Enter, Key.Enter);

        host.Tap("BackButton");
        host.Frame();
        host.Tap("HardButton", "NextButton");
        host.Frame();

        Assert.Equal(GameScreens.Groups, host.Runtime.CurrentScreen);
        Assert.Single(host.Object("Groups").Get<GroupsScene>().groups);
        // The difficulty chosen on the second pass is the one that holds.
        Assert.Equal(eGameDifficulty.Hard, SpriteService.Instance!.difficultySelected);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Quit_on_the_menu_closes_the_game_without_asking(bool byKeys)
    {
        using var host = new HeadlessGame(GameScreens.All).Launch();
        Assert.Equal("PlayButton", host.Focused);

        if (byKeys)
        {
            // As the first key, Tab only reveals the focus on Play; Down then moves it to Quit.
            host.Press(Key.Tab);
            Assert.Equal("PlayButton", host.Focused);
            host.Press(Key.Down);
            Assert.Equal("QuitButton", host.Focused);
            host.Press(Key.Enter);
        }
        else
        {
            host.Tap("QuitButton");
        }

        Assert.True(host.Runtime.CloseApproved);
        Assert.Null(host.Runtime.FindObject("LeaveDialog"));
    }

    [Fact]
    public void Back_to_the_menu_is_no_finished_game_so_the_prompt_waits_for_the_next()
    {
        using var host = new HeadlessGame(GameScreens.All).Launch();
        // One game played brings up the prompt, which NotNowButton dismisses before play starts.
        MenuSceneTests.RestartMenu(host, gamesPlayed: 1, hasRated: "", init: "true");
        host.Tap("NotNowButton", "PlayButton");
        host.Frame();

        host.Tap("BackButton");
        host.Frame();

        Assert.Equal(GameScreens.Menu, host.Runtime.CurrentScreen);
        // Had the way back counted as a finished game, the prompt would show again here; it
        // returns below once the count is 2.
        Assert.False(host.IsShown("Rater"));
        Assert.Equal("PlayButton", host.Focused);
        MenuSceneTests.RestartMenu(host, gamesPlayed: 2, hasRated: "", init: "true");
        Assert.True(host.IsShown("Rater"));
    }

    [Fact]
    public void The_rating_prompt_covers_quit_too()
    {
        using var host = new HeadlessGame(GameScreens.All).Launch();
        MenuSceneTests.RestartMenu(host, gamesPlayed: 1, hasRated: "", init: "true");

        // While the prompt is open, Quit can't be reached by keys. Escape dismisses the prompt and
        // gives Quit back, without closing the game.
        Assert.DoesNotContain(host.Runtime.Focus.Controls, b => b.Obj.Name == "QuitButton");
        host.Press(Key.Escape);
        Assert.Contains(host.Runtime.Focus.Controls, b => b.Obj.Name == "QuitButton");
        Assert.False(host.Runtime.CloseApproved);
    }
}
