using BenchmarkDotNet.Attributes;
using Quibbix.Platform;

namespace Quibbix.Bench;

/// <summary>
/// The history at one bank's worth (616 shown entries), 100,000 and 1,000,000, side by side: what the
/// frame thread waits for when a turn's words are recorded, what the write then costs on the history's
/// own thread, and the whole read at a start, which runs beside the first frames.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[IterationsColumn]
[InvocationCount(1)]
[WarmupCount(2)]
[IterationCount(15)]
public class HistoryBenchmarks
{
    private readonly NoLog log = new();
    private string folder = "";
    private byte[] stored = [];
    private FilePlayHistory history = null!;
    private int turn;

    [Params(616, 100_000, 1_000_000)]
    public int Shown { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("quibbix-bench-history-").FullName;
        Write(folder, Shown);
        stored = File.ReadAllBytes(Path.Combine(folder, FilePlayHistory.FileName));
    }

    /// <summary>Writes a history of <paramref name="shown"/> entries into <paramref name="folder"/>, as the game writes it.</summary>
    public static void Write(string folder, int shown)
    {
        using var history = new FilePlayHistory(folder, new NoLog());
        history.Record([.. Enumerable.Range(0, shown).Select(Key)]);
    }

    // Every turn starts from the same history, read before the measurement, so the file does not grow across iterations.
    [IterationSetup(Targets = [nameof(RecordATurn), nameof(RecordATurnAndWrite)])]
    public void Restore()
    {
        foreach (var file in Directory.GetFiles(folder))
        {
            File.Delete(file);
        }
        File.WriteAllBytes(Path.Combine(folder, FilePlayHistory.FileName), stored);
        history = new FilePlayHistory(folder, log);
        // The first turn folds the file into the shape with a journal; the measured one appends, as every later turn does.
        history.Record([.. TurnWords()]);
        history.Dispose();
        history = new FilePlayHistory(folder, log);
        _ = history.Count;
    }

    [IterationCleanup(Targets = [nameof(RecordATurn), nameof(RecordATurnAndWrite)])]
    public void Close() => history.Dispose();

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, recursive: true);

    /// <summary>A turn's five new words, as long as the frame thread waits for them.</summary>
    [Benchmark]
    public int RecordATurn()
    {
        history.Record([.. TurnWords()]);
        return history.Changes;
    }

    /// <summary>The same until they are on disk, which the history's own thread does.</summary>
    [Benchmark]
    public int RecordATurnAndWrite()
    {
        history.Record([.. TurnWords()]);
        history.Dispose();
        return history.Changes;
    }

    /// <summary>The whole read of a start, on the history's own thread, until the first question it answers.</summary>
    [Benchmark]
    public int Read()
    {
        using var read = new FilePlayHistory(folder, log);
        return read.Count;
    }

    private IEnumerable<string> TurnWords()
    {
        turn++;
        return Enumerable.Range(0, 5).Select(i => $"turn {turn} word {i}");
    }

    // Keys as the game writes them, a word each, as long as a bank's and a pack's usually are.
    private static string Key(int i) => i % 2 == 0 ? $"word number {i}" : $"a longer pack word {i}";

    private sealed class NoLog : ILog
    {
        public void Write(string line)
        {
        }
    }
}
