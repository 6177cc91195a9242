/*
 * Tests the prompt that asks players for a rating once a game is finished: which panel shows,
 * which address opens, and when "hasRated" is stored. Apart from the address check at the end,
 * each test gets a headless game with the prompt already up from AfterAFinishedGame, then clicks,
 * presses keys or calls the Rater itself. The host's Web records the addresses and can be set to
 * fail or to answer late, so no browser is needed. The rule throughout is that only a review page
 * that did open stores "true".
 */
using Quibbix.Engagement;
using Quibbix.Platform;
using Quibbix.Screens;
using Quibbix.Tests.Headless;
using Quibbix.Tests.Screens;

namespace Quibbix.Tests.Engagement;

public sealed class RaterTests
{
    private const string StoreAddress = "https://play.google.com/store/apps/details?id=app.quibbix.game";
    private const string FeedbackAddress = "https://quibbix.app/feedback";

    /// <summary>
    /// A null address means nothing may be opened, and an empty string means that no rating is
    /// stored. Opening the feedback page leaves it empty as well, so of the five rows only the
    /// review stores "true".
    /// </summary>
    public static TheoryData<string[], string?, string> Paths => new()
    {
        // controls clicked in turn → address opened, "hasRated" afterwards
        { ["NotNowButton"], null, "" },
        { ["LoveItButton", "ReviewLaterButton"], null, "" },
        { ["LoveItButton", "ReviewButton"], StoreAddress, "true" },
        { ["NotReallyButton", "FeedbackLaterButton"], null, "" },
        { ["NotReallyButton", "FeedbackButton"], FeedbackAddress, "" },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void Every_path_closes_the_prompt_and_only_a_review_keeps_it_away(string[] clicks, string? opened, string hasRated)
    {
        using var host = AfterAFinishedGame();

        host.Tap(clicks);

        Assert.False(host.IsShown("Rater"));
        Assert.Equal(opened is null ? [] : [opened], host.Web.Opened);
        Assert.Equal(hasRated, host.Settings.Get("hasRated"));

        // The next finished game brings a fresh prompt back at its first panel, unless the players reviewed.
        MenuSceneTests.RestartMenu(host, gamesPlayed: 2, hasRated: host.Settings.Get("hasRated"), init: "true");
        // After a review the prompt stays away; after the other four paths it is back.
        Assert.Equal(hasRated != "true", host.IsShown("Rater"));
        var fresh = host.Object("Rater").Get<Rater>();
        // IsShownSelf is a panel's own state, apart from whether the prompt around it shows. That
        // is why the first panel is expected as shown even in the review row, where the Rater is
        // hidden.
        Assert.Equal((true, false, false), (fresh.rate.IsShownSelf, fresh.reviewer.IsShownSelf, fresh.feedbacker.IsShownSelf));
    }

    [Fact]
    public void Each_path_shows_its_own_panel_and_hides_only_the_question()
    {
        using var host = AfterAFinishedGame();
        var rater = host.Object("Rater").Get<Rater>();

        // Called directly, since no single path of clicks leads to both panels. The second call
        // must leave the first one's panel showing, which proves that each hides the question and
        // nothing else.
        rater.ShowReview();
        rater.ShowFeedback();

        Assert.Equal((false, true, true), (rater.rate.IsShownSelf, rater.reviewer.IsShownSelf, rater.feedbacker.IsShownSelf));
        Assert.True(host.IsShown("Rater"));
    }

    [Fact]
    public void A_review_opens_the_store_then_closes_then_remembers()
    {
        using var host = AfterAFinishedGame();
        var rater = host.Object("Rater").Get<Rater>();
        var seen = new List<string>();
        // Notes the state at the very moment of closing. One address opened and an empty
        // "hasRated" show that the store comes before the close and the saving after it.
        rater.onClose += () => seen.Add($"closed after {host.Web.Opened.Count} opened, hasRated '{host.Settings.Get("hasRated")}'");

        host.Tap("LoveItButton", "ReviewButton");

        Assert.Equal(["closed after 1 opened, hasRated ''"], seen);
        Assert.Equal("true", host.Settings.Get("hasRated"));
    }

    /// <summary>
    /// The last value picks how the prompt is put away, so the two rows cover both the close button
    /// and Escape.
    /// </summary>
    [Theory]
    [InlineData("ReviewButton", StoreAddress, false)]
    [InlineData("FeedbackButton", FeedbackAddress, true)]
    public void When_no_browser_starts_the_prompt_says_so_shows_the_address_and_remembers_nothing(string open, string address, bool closeByEscape)
    {
        using var host = AfterAFinishedGame();
        host.Web.Starts = false;

        host.Tap(open == "ReviewButton" ? "LoveItButton" : "NotReallyButton", open);

        // The address is recorded even though the start fails, so this proves there was exactly
        // one attempt.
        Assert.Equal([address], host.Web.Opened);
        Assert.True(host.IsShown("Rater"));
        Assert.True(host.IsShown("UnopenedPanel"));
        Assert.False(host.IsShown("ReviewPanel") || host.IsShown("FeedbackPanel"));
        Assert.Equal(address, host.Text("Address"));
        Assert.Equal("", host.Settings.Get("hasRated"));

        if (closeByEscape)
        {
            host.Press(Key.Escape);
        }
        else
        {
            host.Tap("UnopenedCloseButton");
        }
        Assert.False(host.IsShown("Rater"));
        // Checked again because closing the panel must not store a rating either.
        Assert.Equal("", host.Settings.Get("hasRated"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_opener_that_answers_late_decides_whether_the_prompt_closes_and_remembers(bool opened)
    {
        using var host = AfterAFinishedGame();
        // The opener now gives no answer until Settle is called, which leaves a gap to look into.
        host.Web.Slow = true;

        host.Tap("LoveItButton", "ReviewButton");
        // A frame passes without an answer: the review panel must stay and nothing may be stored
        // yet.
        host.Frame();

        Assert.True(host.IsShown("ReviewPanel"));
        Assert.Equal("", host.Settings.Get("hasRated"));

        host.Web.Last!.Settle(opened);
        // The late answer is acted on as the game runs, so the clock and a frame must move on
        // before the result is checked.
        host.Clock.Advance(0.2);
        host.Frame();

        // With false the prompt stays, shows the unopened panel and stores nothing; with true it
        // closes and "true" is stored.
        Assert.Equal(!opened, host.IsShown("Rater"));
        Assert.Equal(!opened, host.IsShown("UnopenedPanel"));
        Assert.Equal(opened ? "true" : "", host.Settings.Get("hasRated"));
    }

    [Fact]
    public void The_keys_start_on_not_now_so_a_hurried_enter_only_puts_the_question_away()
    {
        using var host = AfterAFinishedGame();

        // Enter presses whatever has the focus, so this starting place is what makes a stray Enter
        // harmless.
        Assert.Equal("NotNowButton", host.Focused);
        host.Press(Key.Enter);

        Assert.False(host.IsShown("Rater"));
        Assert.Empty(host.Web.Opened);
    }

    /// <summary>
    /// Null stays on the opening question; the other two go on to the review and feedback panels
    /// first.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("LoveItButton")]
    [InlineData("NotReallyButton")]
    public void Escape_answers_not_now_on_every_panel(string? path)
    {
        using var host = AfterAFinishedGame();
        if (path is not null)
        {
            host.Tap(path);
        }

        // Press must also report true, not just leave the prompt closed.
        Assert.True(host.Press(Key.Escape));

        Assert.False(host.IsShown("Rater"));
        Assert.Empty(host.Web.Opened);
        Assert.Equal("", host.Settings.Get("hasRated"));
    }

    [Fact]
    public void The_store_address_is_made_from_the_build_settings()
    {
        // Compared with an address written out in full, so a change to the settings it is built
        // from shows up here.
        Assert.Equal(StoreAddress, Rater.StoreDetailsAddress());
    }

    /// <summary>
    /// Restarts the menu as it is after one finished game with no rating stored. It checks that the
    /// prompt is up, so a prompt that never came fails here and not in a later, more puzzling
    /// assertion. The caller owns the returned host and disposes it.
    /// </summary>
    private static HeadlessGame AfterAFinishedGame()
    {
        return new HeadlessGame(GameScreens.All).Launch().Prepared(host =>
        {
            MenuSceneTests.RestartMenu(host, gamesPlayed: 1, hasRated: "", init: "true");
            Assert.True(host.IsShown("Rater"));
        });
    }
}
