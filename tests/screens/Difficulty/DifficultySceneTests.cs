using Quibbix.Platform;
using Quibbix.Rules;
using Quibbix.Screens;

namespace Quibbix.Tests.Screens.Difficulty;

public sealed class DifficultySceneTests
{
    private static HeadlessGame Open() =>
        ScreenHost.Open(GameScreens.Difficulty, () => SpriteService.Instance!.selectedCategories = [eCategory.Sport]);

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
        string Looks() => string.Join(',', new[] { "EasyButton", "MediumButton", "HardButton" }
            .Select(n => host.Object(n).Get<Animator>().CurrentState ?? "-"));
        Assert.Equal("-,ClickCategory,-", Looks());

        host.Tap("EasyButton");

        Assert.Equal("ClickCategory,DeclickCategory,-", Looks());
        Assert.Equal(["selecting", "deselecting", "isSelected", "deselecting"], host.Log.Lines);
    }
}
