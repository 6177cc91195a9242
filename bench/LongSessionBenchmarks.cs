using BenchmarkDotNet.Attributes;

namespace Quibbix.Bench;

/// <summary>
/// 500 turns against 50 in one run: a per-turn cost that grows with the session shows as a ratio above 10,
/// and memory kept from turn to turn as allocations that grow faster than the turns.
/// </summary>
[MemoryDiagnoser]
public class LongSessionBenchmarks
{
    [Benchmark(Baseline = true)]
    public int FiftyTurns() => Play(50);

    [Benchmark]
    public int FiveHundredTurns() => Play(500);

    private static int Play(int turns)
    {
        using var session = new LongSession();
        session.Play(turns);
        return session.Games;
    }
}
