/*
 * Lays out the category screen and wires its controls to a CategoriesScene, which holds the
 * behaviour. Build first makes the cards and buttons, then the scene that needs them as required
 * members, and only then binds the handlers that call into the scene. The shelf of packs is made
 * only when the session has packs; otherwise the scene gets a null packPage and skips its shelf
 * work. Positions are offsets from a parent's centre, with y growing upward.
 */
using System.Numerics;
using Quibbix.Platform;
using Quibbix.Rules;

namespace Quibbix.Screens;

/// <summary>Screen 1's data: a heading, a three-by-three grid of category cards, the all button and the go-on control.</summary>
internal static class CategoriesScreen
{
    private const float HeadingY = 430;
    private const float GridTop = 250;
    private const float CellWidth = 400;
    private const float CellHeight = 190;
    private const float CardWidth = 370;
    private const float CardHeight = 165;
    private const float PictureSize = 110;
    private const float PictureX = -110;
    private const float NameX = 60;
    private const float ActionsY = -400;
    private const float AllButtonX = -300;
    private const float NextButtonX = 300;
    private const float ActionWidth = 460;
    private const float ActionHeight = 120;
    private const float SameX = 680;
    private const float SameY = 450;
    private const float SameWidth = 480;
    private const float SameHeight = 100;
    // In from the edge, so a chosen pack, grown a little, keeps a margin from the window's side.
    private const float ShelfX = 750;
    private const float ShelfHeadingY = 340;
    private const float ShelfTop = 230;
    private const float SlotSpacing = 125;
    private const float SlotWidth = 280;
    private const float SlotHeight = 110;
    private const float SlotPictureSize = 64;
    private const float SlotPictureX = -95;
    private const float SlotGap = 8;
    /// <summary>
    /// The name starts one gap right of the picture: -95 + 32 + 8 = -55 from the card's centre. It
    /// follows when the picture is moved or resized.
    /// </summary>
    private const float SlotNameLeft = SlotPictureX + (SlotPictureSize / 2) + SlotGap;
    /// <summary>
    /// One more slot step below the last card: the four cards stand at 230, 105, -20 and -145, and
    /// -145 - 125 = -270. A change to the page size or spacing has to move this as well.
    /// </summary>
    private const float PagerY = -270;
    private const float PagerSpacing = 120;
    private const float PagerButtonSize = 90;
    private const float NoteY = -495;
    private const float NoteWidth = 1840;
    private const float NoteHeight = 50;

    public static readonly Screen Screen = new("Categories", Build);

    /// <summary>
    /// The order sets both the place in the grid, row by row, and the order in which the scene
    /// hands on the chosen categories. The grid has three columns, so a tenth entry would open a
    /// fourth row at y -320, running into the buttons at -400.
    /// </summary>
    private static readonly eCategory[] Offered =
    [
        eCategory.Animals, eCategory.Places, eCategory.Nature,
        eCategory.People, eCategory.Movies, eCategory.Sport,
        eCategory.Food, eCategory.Music, eCategory.History,
    ];

    private static void Build(ScreenBuilder screen) => Build(screen, hasPacks: new GameSession(screen.Runtime).Packs.Count > 0);

    private static void Build(ScreenBuilder screen, bool hasPacks)
    {
        var root = Ui.Root(screen, "Categories");
        Ui.Text(root, "Heading", 0, HeadingY, 1600, 110, "Pick the categories", Theme.HeadingSize);

        var buttons = new List<CategoryButton>();
        for (var i = 0; i < Offered.Length; i++)
        {
            // Column and row come from the index: i = 5 (Sport) gives column 2 and row 1, so x =
            // 400 and y = 250 - 190 = 60.
            var x = ((i % 3) - 1) * CellWidth;
            var y = GridTop - ((i / 3) * CellHeight);
            buttons.Add(CategoryCard(root, Offered[i], x, y));
        }

        // No handler is bound here: the scene hooks this card's Button itself in OnStart.
        var all = Ui.ToggleCard(root, "AllButton", AllButtonX, ActionsY, ActionWidth, ActionHeight);
        all.Obj.Add(new Label { Text = "All", FontSize = Theme.ButtonTextSize });
        var allButton = all.Obj.Add(new AllButton { background = all });
        var next = Ui.Button(root, "NextButton", NextButtonX, ActionsY, ActionWidth, ActionHeight, "Next", Theme.Accent);
        // The scene dims this button while neither a category nor a pack is chosen.
        next.DimmedLook = Theme.Dimmed;
        var shelf = hasPacks ? Shelf(root) : null;
        var scene = root.Add(new CategoriesScene { allButton = allButton, categoryButtons = buttons, nextButton = next, packPage = shelf });
        next.Bind(scene.StartGame);
        var same = Ui.Button(root, "SameButton", SameX, SameY, SameWidth, SameHeight, "Same as last time", Theme.CardOn, scene.SameAsLastTime);
        same.Obj.Get<Label>().FontSize = Theme.BodySize * 0.8f;
        // Handed over after the scene exists, since the button's own handler needs the scene.
        // OnStart then hides it unless an earlier choice is stored.
        scene.sameButton = same.Obj;
        if (shelf is not null)
        {
            foreach (var slot in shelf.Slots)
            {
                // Each pass of the loop has its own slot variable, so each handler keeps its own
                // card. The handler passes the slot, not a pack name, because turning the page
                // puts another pack in the same slot.
                slot.Obj.Get<Button>().Bind(() => scene.TogglePack(slot));
            }
            shelf.Previous.Bind(scene.PreviousPage);
            shelf.Next.Bind(scene.NextPage);
        }
        Ui.BackButton(screen, scene.Back);
    }

    /// <summary>The players' own packs, a page at a time, in a column beside the nine.</summary>
    private static PackPage Shelf(SceneObject root)
    {
        var slots = new List<PackSlot>();
        Ui.Text(root, "PacksHeading", ShelfX, ShelfHeadingY, SlotWidth, 70, "Your packs", Theme.BodySize, Theme.SoftText);
        // The slot count must equal PackPageSize, because the scene finds a pack at page *
        // PackPageSize + i. With fewer slots some packs could not be reached; with more,
        // neighbouring pages would repeat packs.
        for (var i = 0; i < CategoriesScene.PackPageSize; i++)
        {
            var background = Ui.ToggleCard(root, $"Pack{i + 1}", ShelfX, ShelfTop - (i * SlotSpacing), SlotWidth, SlotHeight);
            var card = background.Obj;
            var picture = card.Child("Picture", new Vector3(SlotPictureX, 0, 0), new Vector2(SlotPictureSize, SlotPictureSize))
                .Add(new Image { Tint = Theme.Text, Roundness = 0.2f });
            // Between the picture and the check mark a chosen pack carries at its top right.
            var (mark, radius) = Appearance.CheckMark(new Vector2(SlotWidth, SlotHeight));
            // CheckMark must get the same size the card was made with, or the name's right edge
            // would not line up with the mark.
            var nameRight = mark.X - radius - SlotGap;
            // Text is placed by its centre, so the two edges become a midpoint and a width: edges
            // at -55 and 90 would give centre 17.5 and width 145.
            var name = Ui.Text(card, "Name", (SlotNameLeft + nameRight) / 2, 0, nameRight - SlotNameLeft, SlotHeight, "", Theme.BodySize * 0.8f);
            name.Wrap = true;
            slots.Add(card.Add(new PackSlot { background = background, picture = picture, packName = name }));
        }
        var previous = Ui.Button(root, "PacksPrevious", ShelfX - PagerSpacing, PagerY, PagerButtonSize, PagerButtonSize, "<", Theme.Highlight);
        var text = Ui.Text(root, "PacksPage", ShelfX, PagerY, PagerSpacing, PagerButtonSize, "", Theme.BodySize * 0.8f, Theme.SoftText);
        var next = Ui.Button(root, "PacksNext", ShelfX + PagerSpacing, PagerY, PagerButtonSize, PagerButtonSize, ">", Theme.Highlight);
        // Stays empty unless a pack reports lines it left out; the scene writes it once, in
        // OnStart.
        var note = Ui.Text(root, "PacksNote", 0, NoteY, NoteWidth, NoteHeight, "", Theme.BodySize * 0.7f, Theme.Highlight);
        previous.DimmedLook = Theme.Dimmed;
        next.DimmedLook = Theme.Dimmed;
        return new PackPage { Slots = slots, Previous = previous, Next = next, Text = text, Note = note };
    }

    private static CategoryButton CategoryCard(SceneObject root, eCategory category, float x, float y)
    {
        var background = Ui.ToggleCard(root, $"Category{category}", x, y, CardWidth, CardHeight);
        var card = background.Obj;
        var picture = card.Child("Picture", new Vector3(PictureX, 0, 0), new Vector2(PictureSize, PictureSize))
            .Add(new Image { Tint = Theme.Text, Roundness = 0.2f });
        // The width is 370 - 110 - 40 = 220, so around x 60 the name runs from -50 to 170: just
        // right of the picture, which ends at -55, and inside the card's edge at 185.
        var name = Ui.Text(card, "Name", NameX, 0, CardWidth - PictureSize - 40, CardHeight, "", Theme.BodySize);
        var button = card.Add(new CategoryButton { background = background, catgoryImage = picture, category = category, categoryName = name });
        // The click toggles the card here, and the scene hooks categorySelected to the same Button
        // in OnStart. That method reads isSelected, so it relies on the toggle having run first.
        card.Get<Button>().Bind(button.ToggleSelect);
        return button;
    }
}
