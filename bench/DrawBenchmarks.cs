using BenchmarkDotNet.Attributes;
using Quibbix.Rules;

namespace Quibbix.Bench;

/// <summary>Every draw of a long game at one difficulty, from a freshly built pool over every category.</summary>
[MemoryDiagnoser]
public class DrawBenchmarks
{
    // Six teams, about six turns each before someone reaches 30.
    private const int TurnsPerGame = 36;

    private RulesHost rules = null!;

    [GlobalSetup]
    public void Setup() => rules = new RulesHost();

    [GlobalCleanup]
    public void Cleanup() => rules.Dispose();

    [Params(eGameDifficulty.Easy, eGameDifficulty.Medium, eGameDifficulty.Hard)]
    public eGameDifficulty Difficulty { get; set; }

    [Benchmark]
    public int PullFromPoolWholeGame()
    {
        rules.Game.GetRandomWords();
        var drawn = 0;
        for (var turn = 0; turn < TurnsPerGame; turn++)
        {
            drawn += rules.Game.PullFromPool(Difficulty).Count;
        }
        return drawn;
    }
}
