using System.Text;
using BenchmarkDotNet.Attributes;
using Quibbix.Platform;
using Quibbix.Rules;

namespace Quibbix.Bench;

/// <summary>
/// The words at their largest: the bank plus 64 packs of 10,000 entries, with and without a history of
/// 100,000 shown entries, against today's 616-entry bank side by side. Loading reads every pack's file;
/// a game's start builds the pool from every category and pack, then draws one turn.
/// </summary>
[MemoryDiagnoser]
public class ScaleBenchmarks
{
    public const int Packs = 64;
    public const int EntriesPerPack = 10_000;
    public const int HistoryEntries = 100_000;

    private readonly NoLog log = new();
    private string folder = "";
    private HeadlessGame host = null!;
    private GameService game = null!;

    public enum Words
    {
        Bank,
        BankAndPacks,
        BankPacksAndHistory,
    }

    [Params(Words.Bank, Words.BankAndPacks, Words.BankPacksAndHistory)]
    public Words Source { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("quibbix-bench-packs-").FullName;
        for (var pack = 0; pack < Packs; pack++)
        {
            var text = new StringBuilder(EntriesPerPack * 24);
            for (var i = 0; i < EntriesPerPack; i++)
            {
                text.Append("Pack ").Append(pack).Append(" word ").Append(i).Append('\t').Append((i % 3) switch { 0 => "easy", 1 => "medium", _ => "hard" }).Append('\n');
            }
            File.WriteAllText(Path.Combine(folder, $"Pack {pack:D2}.tsv"), text.ToString());
        }

        MemoryPlayHistory? history = null;
        if (Source == Words.BankPacksAndHistory)
        {
            history = new MemoryPlayHistory();
            var everyEntry = WordBank.Build().Concat(PackFolder.Load(folder, log).SelectMany(p => p.Entries)).Select(e => e.key).ToList();
            // Spread over bank and packs alike, as many games over all of them would leave it.
            history.Record([.. everyEntry.Where((_, i) => i % (everyEntry.Count / HistoryEntries) == 0).Take(HistoryEntries)]);
        }
        host = new HeadlessGame([], seed: 1, history: history, packsFolder: Source == Words.Bank ? null : folder);
        var sprites = host.Runtime.Spawn(new SpriteService());
        sprites.selectedCategories = [.. Enumerable.Range(0, 9).Select(i => (eCategory)i)];
        sprites.selectedPacks = [.. sprites.packs.Select(p => p.Name)];
        game = host.Runtime.Spawn(new GameService());
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>What the game reads when it starts: the bank, and every pack's file.</summary>
    [Benchmark]
    public int Load()
    {
        var count = WordBank.Build().Count;
        if (Source != Words.Bank)
        {
            foreach (var pack in PackFolder.Load(folder, log))
            {
                count += pack.Entries.Count;
            }
        }
        return count;
    }

    /// <summary>What the difficulty screen's go-on and the first turn do: build the pool, draw five.</summary>
    [Benchmark]
    public int PoolBuildAndOneDraw()
    {
        game.GetRandomWords();
        return game.PullFromPool(eGameDifficulty.Medium).Count;
    }

    private sealed class NoLog : ILog
    {
        public void Write(string line)
        {
        }
    }
}
