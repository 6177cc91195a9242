/*
 * Drives the category screen through a headless host: taps and key presses go in, and labels,
 * animator states, log lines and the choice stored in SpriteService come out. The nine category
 * cards, the All button and the pack slots share one choice, which NextButton stores before the
 * difficulty screen opens. Tests with packs write them to a temporary folder and pass it when the
 * screen is opened. The layout tests work out box edges from centres and sizes, in design units or
 * in window pixels.
 */
using Quibbix.Platform;
using Quibbix.Rules;
using Quibbix.Screens;
using Quibbix.Tests.Rules.Packs;

namespace Quibbix.Tests.Screens.Categories;

public sealed class CategoriesSceneTests
{
    /// <summary>
    /// In screen order, which is also the order in which the chosen categories are handed on.
    /// </summary>
    private static readonly string[] Cards =
        ["CategoryAnimals", "CategoryPlaces", "CategoryNature", "CategoryPeople", "CategoryMovies", "CategorySport", "CategoryFood", "CategoryMusic", "CategoryHistory"];

    [Fact]
    public void Cards_show_their_category_and_go_on_hands_the_choice_in_card_order()
    {
        using var host = ScreenHost.Open(GameScreens.Categories);
        Assert.Equal(["Animals", "Places", "Nature", "People", "Movies", "Sport", "Food", "Music", "History"], Cards.Select(host.Text));

        // Food is tapped twice and so ends up off. The other three are tapped in reverse, to show
        // that the result follows the cards and not the taps.
        host.Tap("CategoryHistory", "CategoryPlaces", "CategoryFood", "CategoryFood", "CategoryAnimals");
        host.Tap("NextButton");
        // Gives the screen change asked for by the tap a frame to happen in.
        host.Frame();

        Assert.Equal([eCategory.Animals, eCategory.Places, eCategory.History], SpriteService.Instance!.selectedCategories);
        Assert.Equal(GameScreens.Difficulty, host.Runtime.CurrentScreen);
    }

    [Fact]
    public void The_all_button_sets_every_card_and_a_card_left_off_switches_it_off()
    {
        using var host = ScreenHost.Open(GameScreens.Categories);
        var scene = host.Object("Categories").Get<CategoriesScene>();
        // A local function, so the animator is read anew at each assertion.
        bool AllOn() => host.Object("AllButton").Get<Animator>().CurrentState == AllButton.SelectState;

        // Choosing the nine cards by hand makes the log say that all are on, yet the All button
        // plays no animation; only a tap on the button itself puts it in its selected state.
        host.Tap(Cards);
        Assert.Equal(["isAll", "True"], host.Log.Lines.TakeLast(2));
        Assert.All(scene.categoryButtons, b => Assert.True(b.isSelected));
        Assert.False(AllOn());
        Assert.Empty(host.Object("AllButton").Get<Animator>().Played);

        host.Log.Clear();
        host.Tap("AllButton");
        // The button sends all nine cards through selecting, although they were on already.
        Assert.Equal(["True", .. Enumerable.Repeat("selecting", 9)], host.Log.Lines);
        Assert.True(AllOn());
        Assert.All(scene.categoryButtons, b => Assert.True(b.isSelected));

        host.Log.Clear();
        host.Tap("CategorySport");
        // One card going off takes the All button with it but leaves the other eight chosen.
        Assert.Equal(["isAll", "False", "deselecting", "isSelected"], host.Log.Lines);
        Assert.False(AllOn());
        Assert.Equal(8, scene.categoryButtons.Count(b => b.isSelected));

        // Cleared again so that the count below leaves out the isSelected line from the Sport tap.
        host.Log.Clear();
        host.Tap("AllButton");
        Assert.All(scene.categoryButtons, b => Assert.True(b.isSelected));
        host.Tap("AllButton");
        Assert.All(scene.categoryButtons, b => Assert.False(b.isSelected));
        // The log writes isSelected when a card goes off, as with Sport above, so nine lines mean
        // that the second tap switched off nine cards.
        Assert.Equal(9, host.Log.Lines.Count(l => l == "isSelected"));
    }

    [Fact]
    public void Without_packs_the_screen_has_no_shelf()
    {
        using var host = ScreenHost.Open(GameScreens.Categories);

        // The shelf's objects are not created at all, rather than created and hidden.
        Assert.Null(host.Runtime.FindObject("PacksHeading"));
        Assert.Null(host.Runtime.FindObject("Pack1"));
    }

    [Fact]
    public void Packs_follow_the_nine_a_page_of_four_at_a_time_in_name_order()
    {
        using var packs = new TempPacks();
        foreach (var name in new[] { "Zoo", "Kitchen", "Board games", "Office", "Garden", "Empty" })
        {
            packs.AddFull(name, name);
        }
        // Left with nothing but a comment line, Empty gets no card. By name it would stand second,
        // so the first page would show it if it counted. Five packs remain: four on the first page
        // and one on the second.
        packs.Add("Empty", "# nothing yet\n");
        using var host = ScreenHost.Open(GameScreens.Categories, packsFolder: packs.Folder);
        string[] slots = ["Pack1", "Pack2", "Pack3", "Pack4"];

        Assert.Equal(["Board games", "Garden", "Kitchen", "Office"], slots.Select(host.Text));
        Assert.Equal(("1 / 2", true), (host.Text("PacksPage"), host.Object("PacksPrevious").Get<Button>().Dimmed));
        Assert.All(Cards, card => Assert.True(host.IsShown(card)));

        host.Tap("PacksNext");

        Assert.Equal(("Zoo", "2 / 2"), (host.Text("Pack1"), host.Text("PacksPage")));
        // The four slots are reused from page to page; those without a pack on the current page
        // are hidden.
        Assert.Equal([true, false, false, false], slots.Select(host.IsShown));
        Assert.True(host.Object("PacksNext").Get<Button>().Dimmed);
        // A tap on the dimmed button must not lead past the last page.
        host.Tap("PacksNext");
        Assert.Equal("2 / 2", host.Text("PacksPage"));
    }

    [Fact]
    public void A_pack_name_has_room_between_its_picture_and_the_check_mark_and_may_go_on_two_lines()
    {
        using var packs = new TempPacks().AddFull("Long words for a night of guessing games", "k");
        using var host = ScreenHost.Open(GameScreens.Categories, packsFolder: packs.Folder);
        var card = host.Object("Pack1");
        var name = card.Children.Single(c => c.Name == "Name");
        var picture = card.Children.Single(c => c.Name == "Picture");
        var (mark, radius) = Appearance.CheckMark(card.Size);

        // Positions are centres relative to the card, so half a width is added or taken away to
        // get an edge.
        Assert.True(name.Position.X - (name.Size.X / 2) >= picture.Position.X + (picture.Size.X / 2));
        Assert.True(name.Position.X + (name.Size.X / 2) <= mark.X - radius);
        Assert.True(name.Get<Label>().Wrap);
    }

    [Fact]
    public void A_chosen_pack_grown_as_chosen_keeps_a_margin_from_the_window_edge_and_from_the_nine()
    {
        using var packs = new TempPacks().AddFull("Kitchen", "k");
        using var host = ScreenHost.Open(GameScreens.Categories, packsFolder: packs.Folder);
        // Both cards are chosen, so that the gap between them is measured at its narrowest.
        host.Tap("Pack1", "CategoryHistory");
        var card = host.Object("Pack1");
        // Looks ten seconds ahead to get the scale once the animation has settled, not one from
        // the middle of it.
        var grown = card.Get<Animator>().Evaluate(host.Clock.Seconds + 10).Scale;
        var history = host.Object("CategoryHistory");

        // World positions have their zero in the middle of the design, so the right edge of the
        // window lies at half its width.
        var right = card.WorldPosition.X + (card.Size.X * grown / 2);
        var left = card.WorldPosition.X - (card.Size.X * grown / 2);
        // 60 of the design's 1920 are 40 pixels of a 1280 window.
        Assert.True(right <= (DesignSpace.Width / 2) - 60, $"The chosen pack reaches {right} of {DesignSpace.Width / 2}.");
        Assert.True(left > history.WorldPosition.X + (history.Size.X * grown / 2), "The chosen pack meets a chosen category.");
    }

    // The font at hand measures a size by scaling; the font loaded at a small size rounds each glyph up, so measures wider.
    private static float Scaled(string line, int size) => line.Length * 0.55f * size;

    /// <summary>
    /// Measures with glyphs rounded up at the loaded size, then scales to the size asked for. At 24
    /// pixels a letter takes ceil(0.55 × 24 + 1) = 15 pixels, where Scaled gives 13.2.
    /// </summary>
    private static Func<string, int, float> Rounded(int at) => (line, size) => line.Length * MathF.Ceiling(0.55f * at + 1) * size / at;

    [Theory]
    [InlineData("Our very long family pack name", 800, 600, 1f)]
    [InlineData("Our very long family pack name", 800, 600, 1.04f)] // a chosen pack grows a little
    [InlineData("Our very long family pack name", 1280, 720, 1f)]
    [InlineData("Our very long family pack name", 1280, 720, 1.04f)]
    [InlineData("Long words for a night of guessing games", 800, 600, 1f)]
    [InlineData("Supercalifragilisticexpialidocious", 800, 450, 1f)]
    public void A_pack_name_is_drawn_clear_of_its_picture_and_the_check_mark_at_every_window_size(string text, int windowWidth, int windowHeight, float grow)
    {
        using var packs = new TempPacks().AddFull(text, "k");
        using var host = ScreenHost.Open(GameScreens.Categories, packsFolder: packs.Folder);
        var card = host.Object("Pack1");
        var name = card.Children.Single(c => c.Name == "Name");
        var picture = card.Children.Single(c => c.Name == "Picture");
        var (mark, radius) = Appearance.CheckMark(card.Size);
        // Turns design units into window pixels. The growth of a chosen card is included because
        // it enlarges the name, picture and check mark together.
        var scale = new Quibbix.Desktop.Letterbox(windowWidth, windowHeight).Scale * grow;
        var label = name.Get<Label>();

        // The box and font size go in as window pixels, and the lines with the size they fit at
        // come out. Both measures are passed, so the fit has to hold for the wider one too.
        var (lines, pixels) = Quibbix.Desktop.TextFit.Fit(text, (int)MathF.Round(label.FontSize * scale), name.Size.X * scale, name.Size.Y * scale,
            label.Wrap, 1.2f, Scaled, Rounded);
        // Measured with the wider, rounded glyphs at the size Fit settled on, which is the harder
        // case for staying clear.
        var widest = lines.Max(line => Rounded(pixels)(line, pixels));

        // In window pixels from the card's centre: the drawn lines stand centred on the name's box.
        var left = (name.Position.X * scale) - (widest / 2);
        var right = (name.Position.X * scale) + (widest / 2);
        Assert.True(left >= (picture.Position.X + (picture.Size.X / 2)) * scale, $"'{string.Join('|', lines)}' at {pixels}px starts at {left}, over the picture");
        Assert.True(right <= (mark.X - radius) * scale, $"'{string.Join('|', lines)}' at {pixels}px ends at {right}, under the check mark");
    }

    [Fact]
    public void A_line_a_pack_left_out_is_said_on_screen_as_in_the_log()
    {
        using var packs = new TempPacks().AddFull("Kitchen", "k").Add("Tokyo", "東京タワー\teasy\nSushi 🍣\teasy\nWhisk\n");
        // The glyph set decides which letters can be drawn: with these fonts the Japanese word
        // passes and the emoji does not.
        using var host = ScreenHost.Open(GameScreens.Categories, glyphs: Quibbix.Tests.Rules.Packs.PackReaderTests.GameFonts, packsFolder: packs.Folder);

        Assert.Equal("Tokyo, line 2: the word holds U+1F363, a letter the game's fonts cannot draw (1 more left out: Quibbix --check-pack says which)", host.Text("PacksNote"));
    }

    [Fact]
    public void A_pack_chosen_alone_goes_on_with_no_category_and_All_covers_the_packs()
    {
        using var packs = new TempPacks().AddFull("Kitchen", "k").AddFull("Garden", "g");
        using var host = ScreenHost.Open(GameScreens.Categories, packsFolder: packs.Folder);
        Assert.True(host.Object("NextButton").Get<Button>().Dimmed);

        // Slots go by name, not by the order of adding: Garden is Pack1 and Kitchen is Pack2.
        host.Tap("Pack2");
        Assert.False(host.Object("NextButton").Get<Button>().Dimmed);
        Assert.Equal(AllButton.SelectState, host.Object("Pack2").Get<Animator>().CurrentState);
        host.Tap("NextButton");
        host.Frame();

        Assert.Equal(GameScreens.Difficulty, host.Runtime.CurrentScreen);
        Assert.Empty(SpriteService.Instance!.selectedCategories!);
        Assert.Equal(["Kitchen"], SpriteService.Instance.SelectedPacks);

        // The screen starts over with nothing chosen, which is why the later tap on Pack2 switches
        // Kitchen on and not off.
        host.Runtime.LoadScreen(GameScreens.Categories);
        host.Frame();
        host.Tap(Cards);
        // The nine cards are on, but two packs are still off, so this is not yet everything.
        // Without packs the same taps log True.
        Assert.Equal(["isAll", "False", "deselecting"], host.Log.Lines.TakeLast(3));
        host.Tap("Pack1", "Pack2");
        Assert.Equal(["isAll", "True"], host.Log.Lines.TakeLast(2));
        // The first tap switches everything on and the second everything off, packs included.
        host.Tap("AllButton", "AllButton");
        Assert.Equal(AllButton.DeselectState, host.Object("Pack1").Get<Animator>().CurrentState);
        // Everything on, then Garden off again, which leaves the nine categories and Kitchen.
        host.Tap("AllButton", "Pack1");
        Assert.Equal(AllButton.DeselectState, host.Object("AllButton").Get<Animator>().CurrentState);
        host.Tap("NextButton");

        Assert.Equal(9, SpriteService.Instance.selectedCategories!.Count);
        Assert.Equal(["Kitchen"], SpriteService.Instance.SelectedPacks);
    }

    [Fact]
    public void The_keys_reach_the_packs_and_their_pages()
    {
        using var packs = new TempPacks();
        for (var i = 1; i <= 5; i++)
        {
            packs.AddFull($"Pack {i}", $"p{i}");
        }
        using var host = ScreenHost.Open(GameScreens.Categories, packsFolder: packs.Folder);

        host.Press(Key.Tab);
        // The limit of 20 makes a control that Tab cannot reach fail the assertion below instead
        // of looping for ever.
        for (var i = 0; i < 20 && host.Focused != "PacksNext"; i++)
        {
            host.Press(Key.Tab);
        }
        Assert.Equal("PacksNext", host.Focused);
        host.Press(Key.Enter);
        Assert.Equal("Pack 5", host.Text("Pack1"));
        host.Press(Key.Up);
        for (var i = 0; i < 5 && host.Focused != "Pack1"; i++)
        {
            host.Press(Key.Up);
        }
        Assert.Equal("Pack1", host.Focused);
        host.Press(Key.Enter);
        host.Tap("NextButton");

        // The choice holds the pack's name, not the name of the slot: on page two the slot Pack1
        // shows Pack 5.
        Assert.Equal(["Pack 5"], SpriteService.Instance!.SelectedPacks);
    }
}
