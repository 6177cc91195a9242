using Quibbix.Platform;
using Quibbix.Rules;

namespace Quibbix.Tests.Rules.Words;

public sealed class SpriteServiceTests
{
    [Theory]
    [InlineData(eCategory.Animals, "Animals", "animals")]
    [InlineData(eCategory.Places, "Places", "places")]
    [InlineData(eCategory.Nature, "Nature", "nature")]
    [InlineData(eCategory.People, "People", "people")]
    [InlineData(eCategory.Movies, "Movies", "movies")]
    [InlineData(eCategory.Sport, "Sport", "sport")]
    [InlineData(eCategory.Food, "Food", "food")]
    [InlineData(eCategory.Music, "Music", "music")]
    [InlineData(eCategory.History, "History", "history")]
    [InlineData(eCategory.Science, "Animals", "sport")]
    [InlineData(eCategory.Art, "Animals", "sport")]
    [InlineData(eCategory.Politics, "Animals", "sport")]
    [InlineData(eCategory.Books, "Animals", "sport")]
    [InlineData((eCategory)(-1), "Animals", "sport")]
    [InlineData((eCategory)13, "Animals", "sport")]
    public void Each_category_has_its_name_and_picture_and_the_rest_fall_back(eCategory category, string name, string picture)
    {
        var sprites = new SpriteService
        {
            animalsSprite = new Picture("animals"),
            placesSprite = new Picture("places"),
            natureSprite = new Picture("nature"),
            peopleSprite = new Picture("people"),
            moviesSprite = new Picture("movies"),
            sportSprite = new Picture("sport"),
            foodSprite = new Picture("food"),
            musicSprite = new Picture("music"),
            historySprite = new Picture("history"),
        };

        Assert.Equal(name, sprites.GetCategoryName(category));
        Assert.Equal(picture, sprites.GetCategorySprite(category)?.Name);
    }

    [Fact]
    public void A_new_service_holds_a_fresh_bank_and_no_choice_yet()
    {
        var first = new SpriteService();
        var second = new SpriteService();

        Assert.Null(first.selectedCategories);
        Assert.Equal(eGameDifficulty.Easy, first.difficultySelected);
        Assert.Equal(616, first.words.Count);
        Assert.NotSame(first.words[0], second.words[0]);
    }
}
