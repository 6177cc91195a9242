using BenchmarkDotNet.Attributes;
using Quibbix.Platform;
using Quibbix.Rules;
using Quibbix.Screens;

namespace Quibbix.Bench;

/// <summary>
/// The first of everything, each on a game just started, with the words of <see cref="ScaleBenchmarks"/>:
/// what the thread of the frames spends from creating the game to its first frame (the packs' reading
/// runs beside it and is waited for only after), and the first pool build and draw once the packs are in.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[InvocationCount(1)]
public class ScaleStartBenchmarks
{
    private string folder = "";
    private List<string> keys = [];
    private HeadlessGame host = null!;
    private GameService game = null!;
    private MemoryPlayHistory? history;

    [Params(ScaleBenchmarks.Words.Bank, ScaleBenchmarks.Words.BankAndPacks, ScaleBenchmarks.Words.BankPacksAndHistory)]
    public ScaleBenchmarks.Words Source { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        folder = ScaleShelf.WritePacks();
        keys = ScaleShelf.HistoryKeys(folder);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, recursive: true);

    [IterationSetup(Target = nameof(FirstFrame))]
    public void BeforeFirstFrame() => history = NewHistory();

    /// <summary>Until the menu's first frame, as the window's start sees it.</summary>
    [Benchmark]
    public int FirstFrame()
    {
        host = NewGame(GameScreens.All).Launch();
        return host.Runtime.CurrentScreen;
    }

    // The reading left running is waited for outside the measurement, so the next start does not share the machine with it.
    [IterationCleanup(Target = nameof(FirstFrame))]
    public void AfterFirstFrame()
    {
        _ = SpriteService.Instance!.Packs.Count;
        host.Dispose();
    }

    [IterationSetup(Target = nameof(FirstPoolBuildAndOneDraw))]
    public void StartGame()
    {
        history = NewHistory();
        host = NewGame([]);
        ScaleShelf.ChooseAll(host.Runtime.Spawn(new SpriteService()));
        game = host.Runtime.Spawn(new GameService());
    }

    /// <summary>The difficulty screen's go-on and the first turn, in a game just started.</summary>
    [Benchmark]
    public int FirstPoolBuildAndOneDraw()
    {
        game.GetRandomWords();
        return game.PullFromPool(eGameDifficulty.Medium).Count;
    }

    [IterationCleanup(Target = nameof(FirstPoolBuildAndOneDraw))]
    public void AfterFirstPool() => host.Dispose();

    private MemoryPlayHistory? NewHistory() => Source == ScaleBenchmarks.Words.BankPacksAndHistory ? ScaleShelf.History(keys) : null;

    private HeadlessGame NewGame(IReadOnlyList<Screen> screens) =>
        new(screens, seed: 1, history: history, packsFolder: Source == ScaleBenchmarks.Words.Bank ? null : folder);
}
