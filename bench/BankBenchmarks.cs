using BenchmarkDotNet.Attributes;
using Quibbix.Rules;

namespace Quibbix.Bench;

/// <summary>Building the word bank from its table, and the game's pool from every category.</summary>
[MemoryDiagnoser]
public class BankBenchmarks
{
    private RulesHost rules = null!;

    [GlobalSetup]
    public void Setup() => rules = new RulesHost();

    [GlobalCleanup]
    public void Cleanup() => rules.Dispose();

    [Benchmark]
    public List<CategoryItem> BuildBank() => WordBank.Build();

    [Benchmark]
    public int GetRandomWordsAllCategories()
    {
        rules.Game.GetRandomWords();
        return rules.Game.wordsPool!.Count;
    }
}
