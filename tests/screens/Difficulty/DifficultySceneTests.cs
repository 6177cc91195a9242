/*
 * Drives the difficulty screen and checks what the player sees and what going on leaves behind. A
 * tap on a difficulty moves the selection, and NextButton stores it, builds the word pool and
 * opens the team screen. When the chosen words cannot fill a turn of that difficulty, the card and
 * a note say so, NextButton is dimmed and no pool is built.
 */
using Quibbix.Platform;
using Quibbix.Rules;
using Quibbix.Screens;

namespace Quibbix.Tests.Screens.Difficulty;

public sealed class DifficultySceneTests
{
    private static HeadlessGame Open() =>
        ScreenHost.Open(GameScreens.Difficulty, () => SpriteService.Instance!.selectedCategories = [eCategory.Food]);

    /// <summary>
    /// The null row taps no difficulty, so it checks that Medium is stored by default.
    /// </summary>
    [Theory]
    [InlineData(null, eGameDifficulty.Medium)]
    [InlineData("EasyButton", eGameDifficulty.Easy)]
    [InlineData("HardButton", eGameDifficulty.Hard)]
    [InlineData("MediumButton", eGameDifficulty.Medium)]
    public void Going_on_stores_the_chosen_difficulty_and_builds_the_pool(string? click, eGameDifficulty stored)
    {
        using var host = Open();
        if (click is not null)
        {
            host.Tap(click);
        }

        host.Tap("NextButton");
        host.Frame();

        Assert.Equal(stored, SpriteService.Instance!.difficultySelected);
        Assert.NotNull(GameService.Instance!.wordsPool);
        Assert.Equal(GameScreens.Groups, host.Runtime.CurrentScreen);
    }

    [Fact]
    public void Medium_is_on_at_the_start_and_a_click_switches_exactly_one_button_on()
    {
        using var host = Open();
        // A dash stands for an animator that has no state yet, which tells an untouched button
        // from one that was switched off.
        string Looks() => string.Join(',', new[] { "EasyButton", "MediumButton", "HardButton" }
            .Select(n => host.Object(n).Get<Animator>().CurrentState ?? "-"));
        Assert.Equal("-,ClickCategory,-", Looks());

        host.Tap("EasyButton");

        Assert.Equal("ClickCategory,DeclickCategory,-", Looks());
        Assert.Equal(["selecting", "deselecting", "isSelected", "deselecting"], host.Log.Lines);
    }

    // Packs chosen alone or beside a category; a word written twice counts once.
    [Theory]
    [InlineData("Spoon Fork Knife", "Whisk", "Wok", "", "Too few words,Too few words,Too few words")]
    [InlineData("Spoon Fork Knife Cup Jar", "Whisk Sieve", "", "", "fills,Too few words,Too few words")]
    [InlineData("Spoon SPOON Knife", "Whisk Sieve", "Wok", "", "Too few words,Too few words,Too few words")]
    [InlineData("Spoon", "Whisk Sieve Ladle", "Wok", "", "Too few words,fills,Too few words")]
    [InlineData("Spoon Fork Knife", "Whisk", "Wok", "Food", "fills,fills,fills")]
    public void A_difficulty_whose_turns_the_chosen_words_cannot_fill_says_so_and_is_not_gone_on_with(
        string easy, string medium, string hard, string category, string cards)
    {
        // Writes a line such as "Spoon", a tab and "easy" for each word. Empty entries are
        // dropped, so an empty column adds no line.
        var lines = string.Concat(new[] { (easy, "easy"), (medium, "medium"), (hard, "hard") }
            .SelectMany(d => d.Item1.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(w => $"{w}\t{d.Item2}\n")));
        using var host = ScreenHost.Open(GameScreens.Difficulty, () =>
        {
            var sprites = SpriteService.Instance!;
            sprites.Packs = [PackReader.Read("Tiny", System.Text.Encoding.UTF8.GetBytes(lines))];
            sprites.SelectedPacks = ["Tiny"];
            sprites.selectedCategories = category.Length == 0 ? [] : [Enum.Parse<eCategory>(category)];
        });
        var expected = cards.Split(',');
        var names = new[] { "EasyButton", "MediumButton", "HardButton" };
        // The hint of a difficulty that can be filled is free to say anything else, so it is
        // reduced to "fills" to compare with the table.
        Assert.Equal(expected, names.Select(n => host.Object(n).Children.Single(c => c.Name == "Hint").Get<Label>().Text is DifficultyScene.TooFew ? DifficultyScene.TooFew : "fills"));

        for (var i = 0; i < names.Length; i++)
        {
            host.Tap(names[i]);
            var note = host.Object("Note").Get<Label>().Text;
            Assert.Equal(expected[i] == "fills", note.Length == 0);
            Assert.Equal(expected[i] != "fills", host.Object("NextButton").Get<Button>().Dimmed);
            if (expected[i] != "fills")
            {
                // The buttons are listed in the order of the enum's values, so the index doubles
                // as the difficulty.
                Assert.Contains(((eGameDifficulty)i).ToString(), note, StringComparison.Ordinal);
                host.Tap("NextButton");
                host.Frame();
                Assert.Equal(GameScreens.Difficulty, host.Runtime.CurrentScreen);
                // The pool stays null through the whole loop because no fillable difficulty is
                // gone on with here; doing so would leave the screen before the rest were tried.
                Assert.Null(GameService.Instance!.wordsPool);
            }
        }
        // Gives -1 for the rows where nothing fills; those end with the loop.
        var fills = Array.IndexOf(expected, "fills");
        if (fills >= 0)
        {
            host.Tap(names[fills]);
            host.Tap("NextButton");
            host.Frame();
            Assert.Equal(GameScreens.Groups, host.Runtime.CurrentScreen);
            // The pool built by going on must really hold the five words that the card promised.
            Assert.Equal(5, GameService.Instance!.PullFromPool((eGameDifficulty)fills).Count);
        }
    }
}
