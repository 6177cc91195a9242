using Quibbix.Platform;
using Quibbix.Rules;

namespace Quibbix.Tests.Rules;

/// <summary>The plain rule classes on a fixed generator, with a small bank of the test's own when given.</summary>
internal sealed class RulesWorld
{
    public RulesWorld(List<CategoryItem>? bank = null, List<eCategory>? selection = null, int seed = 7)
    {
        Random = SystemRandom.Seeded(seed);
        Words = new Bank(bank ?? WordBank.Build(), selection);
        Pool = new WordPool(Random, () => Words);
    }

    public IRandom Random { get; }

    public Bank Words { get; }

    public WordPool Pool { get; }

    public ScoreBoard Board { get; } = new();

    /// <summary>A bank of <paramref name="easy"/>, <paramref name="medium"/> and <paramref name="hard"/> entries, all Food.</summary>
    public static List<CategoryItem> Bank(int easy, int medium, int hard)
    {
        var bank = new List<CategoryItem>();
        void Add(int count, eGameDifficulty difficulty, string prefix)
        {
            for (var i = 0; i < count; i++)
            {
                bank.Add(Item($"{prefix}{i}", difficulty));
            }
        }
        Add(easy, eGameDifficulty.Easy, "e");
        Add(medium, eGameDifficulty.Medium, "m");
        Add(hard, eGameDifficulty.Hard, "h");
        return bank;
    }

    public static CategoryItem Item(string word, eGameDifficulty difficulty, eCategory category = eCategory.Food) =>
        new() { word = word, categories = [category], difficulty = difficulty };

    /// <summary>The sizes of the easy, medium and hard piles of the pool.</summary>
    public (int Easy, int Medium, int Hard) Piles() =>
        (Count(eGameDifficulty.Easy), Count(eGameDifficulty.Medium), Count(eGameDifficulty.Hard));

    private int Count(eGameDifficulty difficulty) => Pool.Entries!.Count(i => i.difficulty == difficulty);
}
