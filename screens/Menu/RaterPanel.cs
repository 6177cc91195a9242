/*
 * Builds the rating prompt hidden on top of the menu and returns the Rater that drives it. Four
 * pages of equal size lie on one card: the opening question, the store rating, the feedback page,
 * and a fallback that gives the address when the browser does not open. Build makes the pages
 * first, hands them to the Rater, then binds each button to one of the Rater's methods. MenuScene
 * receives the result, shows it when its conditions are met and hides it again on onClose.
 */
using System.Numerics;
using Quibbix.Engagement;
using Quibbix.Platform;

namespace Quibbix.Screens;

/// <summary>The rating prompt's part of screen 0's data: a dimmed layer over the menu with a card of three panels.</summary>
internal static class RaterPanel
{
    public const string FeedbackUrl = "https://quibbix.app/feedback";

    private const float CardWidth = 1160;
    private const float CardHeight = 660;
    private const float HeadingY = 210;
    private const float BodyY = 80;
    private const float BodyHeight = 150;
    private const float ChoiceY = -90;
    /// <summary>
    /// Distance of each paired button from the card's middle. With a width of 500 the right one
    /// runs from 30 to 530, which leaves 60 between the two and stays inside the card's half width
    /// of 580.
    /// </summary>
    private const float ChoiceX = 280;
    private const float ChoiceWidth = 500;
    private const float ChoiceHeight = 130;
    /// <summary>
    /// Lower than ChoiceY because these pages have no third button beneath the row; on the opening
    /// page that space belongs to "Not now".
    /// </summary>
    private const float PathChoiceY = -150;
    private const float LaterY = -240;
    private const float LaterWidth = 400;
    private const float LaterHeight = 100;
    private const float AddressY = -20;
    private const byte DimAlpha = 190;

    public static Rater Build(SceneObject root)
    {
        var layer = Modal.Layer(root, "Rater", DimAlpha);
        var card = Modal.Card(layer, "RaterCard", CardWidth, CardHeight);

        var rate = Page(card, "RatePanel", "Enjoying Quibbix?", "Tell us how the game went for your group.");
        var reviewer = Page(card, "ReviewPanel", "Glad to hear it!", "A rating in the store helps other groups find Quibbix.\nThe store page opens in your browser.");
        var feedbacker = Page(card, "FeedbackPanel", "Help us make it better", "Tell us what to change on our feedback page.\nIt opens in your browser.");
        var unopened = Page(card, "UnopenedPanel", "The browser did not open", "The page is at this address:");
        // Starts empty and is handed to the Rater as unopenedAddress. The width leaves 40 free on
        // each side of the card.
        var address = Ui.Text(unopened, "Address", 0, AddressY, CardWidth - 80, 80, "", Theme.BodySize * 0.8f, Theme.Text);
        // The pages cover one another exactly, so only the opening question may start visible.
        reviewer.Hide();
        feedbacker.Hide();
        unopened.Hide();

        var rater = layer.Add(new Rater
        {
            rate = rate,
            reviewer = reviewer,
            feedbacker = feedbacker,
            unopened = unopened,
            unopenedAddress = address,
            feedbackUrl = FeedbackUrl,
        });

        // Not now comes first, so the keys start on it: a hurried Enter meant for the menu only puts the question away.
        SafeAnswer(Ui.Button(rate, "NotNowButton", 0, LaterY, LaterWidth, LaterHeight, "Not now", Theme.SoftText, rater.NotNow));
        Ui.Button(rate, "LoveItButton", -ChoiceX, ChoiceY, ChoiceWidth, ChoiceHeight, "Yes, a lot!", Theme.Accent, rater.ShowReview);
        Ui.Button(rate, "NotReallyButton", ChoiceX, ChoiceY, ChoiceWidth, ChoiceHeight, "Not really", Theme.Highlight, rater.ShowFeedback);

        Ui.Button(reviewer, "ReviewButton", -ChoiceX, PathChoiceY, ChoiceWidth, ChoiceHeight, "Rate Quibbix", Theme.Accent, rater.Review);
        SafeAnswer(Ui.Button(reviewer, "ReviewLaterButton", ChoiceX, PathChoiceY, ChoiceWidth, ChoiceHeight, "Not now", Theme.SoftText, rater.NotNow));

        Ui.Button(feedbacker, "FeedbackButton", -ChoiceX, PathChoiceY, ChoiceWidth, ChoiceHeight, "Send feedback", Theme.Highlight, rater.Feedback);
        SafeAnswer(Ui.Button(feedbacker, "FeedbackLaterButton", ChoiceX, PathChoiceY, ChoiceWidth, ChoiceHeight, "Not now", Theme.SoftText, rater.NotNow));

        SafeAnswer(Ui.Button(unopened, "UnopenedCloseButton", 0, PathChoiceY, LaterWidth, ChoiceHeight, "Close", Theme.SoftText, rater.NotNow));

        // The Rater sits on this layer, so showing or hiding its Obj takes the dimming, the card
        // and the pages along.
        layer.Hide();
        return rater;
    }

    /// <summary>Esc gives this answer: it closes without opening anything.</summary>
    private static void SafeAnswer(Button button) => button.Shortcut = Key.Escape;

    /// <summary>One of the card's panels: a heading and a line or two of explanation, filling the card.</summary>
    private static SceneObject Page(SceneObject card, string name, string heading, string body)
    {
        // The default position is zero, the middle of the card, so the heights above are measured
        // from there.
        var page = card.Child(name, default, new Vector2(CardWidth, CardHeight));
        Ui.Text(page, "Heading", 0, HeadingY, CardWidth, 100, heading, Theme.HeadingSize);
        Ui.Text(page, "Body", 0, BodyY, CardWidth, BodyHeight, body, Theme.BodySize * 0.8f, Theme.SoftText);
        return page;
    }
}
