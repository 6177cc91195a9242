using BenchmarkDotNet.Attributes;
using Quibbix.Platform;

namespace Quibbix.Bench;

/// <summary>
/// Reading the history when the game starts and writing it after a turn: 100,000 shown entries against
/// one bank's worth (616), side by side.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
public class HistoryBenchmarks
{
    private readonly NoLog log = new();
    private string folder = "";
    private byte[] stored = [];
    private FilePlayHistory history = null!;

    [Params(616, 100_000)]
    public int Shown { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("quibbix-bench-history-").FullName;
        var keys = Enumerable.Range(0, Shown).Select(Key).ToList();
        new FilePlayHistory(folder, log).Record(keys);
        stored = File.ReadAllBytes(Path.Combine(folder, FilePlayHistory.FileName));
    }

    // Every write starts from the same history, so the file does not grow across iterations.
    [IterationSetup(Target = nameof(WriteAfterATurn))]
    public void Restore()
    {
        File.WriteAllBytes(Path.Combine(folder, FilePlayHistory.FileName), stored);
        history = new FilePlayHistory(folder, log);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, recursive: true);

    [Benchmark]
    public int Read() => new FilePlayHistory(folder, log).Count;

    /// <summary>A turn's five new entries, which rewrites the whole file.</summary>
    [Benchmark]
    public int WriteAfterATurn()
    {
        history.Record([.. Enumerable.Range(0, 5).Select(i => $"pack\tBench\tM\tnew word {i}")]);
        return history.Count;
    }

    // Keys as long as the bank's and a pack's usually are.
    private static string Key(int i) => i % 2 == 0 ? $"bank\tE\tWord number {i}" : $"pack\tPack {i % 64}\tH\tPack word {i}";

    private sealed class NoLog : ILog
    {
        public void Write(string line)
        {
        }
    }
}
