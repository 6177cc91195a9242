using Quibbix.Rules;
using Quibbix.Screens;

namespace Quibbix.Tests.Screens.Categories;

public sealed class CategoriesSceneTests
{
    private static readonly string[] Cards =
        ["CategoryAnimals", "CategoryPlaces", "CategoryNature", "CategoryPeople", "CategoryMovies", "CategorySport", "CategoryFood", "CategoryMusic", "CategoryHistory"];

    [Fact]
    public void Cards_show_their_category_and_go_on_hands_the_choice_in_card_order()
    {
        using var host = ScreenHost.Open(GameScreens.Categories);
        Assert.Equal(["Animals", "Places", "Nature", "People", "Movies", "Sport", "Food", "Music", "History"], Cards.Select(host.Text));

        host.Tap("CategoryHistory", "CategoryPlaces", "CategoryFood", "CategoryFood", "CategoryAnimals");
        host.Tap("NextButton");
        host.Frame();

        Assert.Equal([eCategory.Animals, eCategory.Places, eCategory.History], SpriteService.Instance!.selectedCategories);
        Assert.Equal(GameScreens.Difficulty, host.Runtime.CurrentScreen);
    }

    [Fact]
    public void The_all_button_sets_every_card_and_a_card_left_off_switches_it_off()
    {
        using var host = ScreenHost.Open(GameScreens.Categories);
        var scene = host.Object("Categories").Get<CategoriesScene>();

        host.Tap(Cards);
        Assert.Equal(["isAll", "True"], host.Log.Lines.TakeLast(2));
        Assert.Empty(host.Object("AllButton").Get<Quibbix.Platform.Animator>().Played);

        host.Log.Clear();
        host.Tap("AllButton");
        Assert.Equal(["True", .. Enumerable.Repeat("selecting", 9)], host.Log.Lines);

        host.Log.Clear();
        host.Tap("CategorySport");
        Assert.Equal(["isAll", "False", "deselecting", "isSelected"], host.Log.Lines);
        Assert.Equal(8, scene.categoryButtons.Count(b => b.isSelected));

        host.Log.Clear();
        host.Tap("AllButton");
        Assert.All(scene.categoryButtons, b => Assert.True(b.isSelected));
        host.Tap("AllButton");
        Assert.All(scene.categoryButtons, b => Assert.False(b.isSelected));
        Assert.Equal(9, host.Log.Lines.Count(l => l == "isSelected"));
    }
}
