/*
 * Builds the difficulty screen's objects and wires them to a DifficultyScene, which holds the
 * behaviour. Build makes the three cards through Card, passes their buttons, hint labels and the
 * empty note to the scene, then ties the Next and Back controls to the scene's methods. The scene
 * later rewrites the hints and note and dims Next.
 */
using Quibbix.Platform;

namespace Quibbix.Screens;

/// <summary>Screen 2's data: three difficulty cards side by side and the go-on control.</summary>
internal static class DifficultyScreen
{
    private const float HeadingY = 400;
    private const float CardsY = 60;
    /// <summary>
    /// Measured centre to centre: 520 less the 460 width leaves a gap of 60 between cards.
    /// </summary>
    private const float CardSpacing = 520;
    private const float CardWidth = 460;
    private const float CardHeight = 300;
    private const float CaptionY = 40;
    private const float HintY = -70;
    /// <summary>
    /// With its height of 90 the note spans -170 to -260, between the cards' bottom at -90 and
    /// Next's top at -315.
    /// </summary>
    private const float NoteY = -215;
    private const float NoteWidth = 1600;
    private const float NoteHeight = 90;
    private const float NextY = -380;
    private const float NextWidth = 520;
    private const float NextHeight = 130;

    public static readonly Screen Screen = new("Difficulty", Build);

    private static void Build(ScreenBuilder screen)
    {
        var root = Ui.Root(screen, "Difficulty");
        Ui.Text(root, "Heading", 0, HeadingY, 1600, 110, "How hard?", Theme.HeadingSize);

        var (easy, easyHint) = Card(root, "EasyButton", -CardSpacing, "Easy", "3 easy, 2 medium");
        var (medium, mediumHint) = Card(root, "MediumButton", 0, "Medium", "1 easy, 3 medium, 1 hard");
        // Chosen when the screen opens, so the keys start on it: Enter there keeps Medium.
        medium.Obj.Get<Button>().IsMain = true;
        var (hard, hardHint) = Card(root, "HardButton", CardSpacing, "Hard", "3 medium, 2 hard");
        var note = Ui.Text(root, "Note", 0, NoteY, NoteWidth, NoteHeight, "", Theme.BodySize * 0.8f, Theme.Highlight);
        // The scene indexes hints by difficulty number, so they must stay in the order Easy,
        // Medium, Hard.
        var scene = root.Add(new DifficultyScene
        {
            easyButton = easy,
            mediumButton = medium,
            hardButton = hard,
            hints = [easyHint, mediumHint, hardHint],
            note = note,
        });
        // Made after the scene because its click needs scene.Progress, then handed back so the
        // scene can dim it.
        scene.nextButton = Ui.Button(root, "NextButton", 0, NextY, NextWidth, NextHeight, "Next", Theme.Accent, scene.Progress);
        scene.nextButton.DimmedLook = Theme.Dimmed;
        Ui.BackButton(screen, scene.Back);
    }

    /// <summary>
    /// The AllButton joins the card's own object, where the scene also finds the Button it hooks.
    /// </summary>
    private static (AllButton Button, Label Hint) Card(SceneObject root, string name, float x, string caption, string hint)
    {
        var background = Ui.ToggleCard(root, name, x, CardsY, CardWidth, CardHeight);
        var card = background.Obj;
        Ui.Text(card, "Caption", 0, CaptionY, CardWidth, 100, caption, Theme.HeadingSize);
        var hintLabel = Ui.Text(card, "Hint", 0, HintY, CardWidth - 40, 60, hint, Theme.BodySize * 0.7f, Theme.SoftText);
        return (card.Add(new AllButton { background = background }), hintLabel);
    }
}
