using BenchmarkDotNet.Attributes;
using Quibbix.Platform;
using Quibbix.Rules;

namespace Quibbix.Bench;

/// <summary>
/// The words at their largest: the bank plus 64 packs of 10,000 entries, with and without a history of
/// 100,000 shown entries, against today's 616-entry bank side by side. Loading reads every pack's file,
/// on whichever threads; a game's start builds the pool from every category and pack, then draws one turn,
/// here again and again on one running game. <see cref="ScaleStartBenchmarks"/> has the first of each.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class ScaleBenchmarks
{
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
        folder = ScaleShelf.WritePacks();
        var history = Source == Words.BankPacksAndHistory ? ScaleShelf.History(ScaleShelf.HistoryKeys(folder)) : null;
        host = new HeadlessGame([], seed: 1, history: history, packsFolder: Source == Words.Bank ? null : folder);
        ScaleShelf.ChooseAll(host.Runtime.Spawn(new SpriteService()));
        game = host.Runtime.Spawn(new GameService());
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>All the reading of the words, wherever it runs: the bank, and every pack's file.</summary>
    [Benchmark]
    public int Load()
    {
        var count = WordBank.Build().Count;
        if (Source != Words.Bank)
        {
            foreach (var pack in PackFolder.Load(new PackFiles(folder), new ScaleShelf.NoLog()))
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
}
