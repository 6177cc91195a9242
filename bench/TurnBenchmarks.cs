/*
 * Setup launches one headless game, selects categories 0 to 8, builds the word pool and names two
 * teams. PlayOneTurn then reloads the game screen on that same host at each invocation, so turns
 * share its state until Cleanup disposes it.
 */
using BenchmarkDotNet.Attributes;
using Quibbix.Rules;
using Quibbix.Screens;

namespace Quibbix.Bench;

/// <summary>One whole turn of the real screens headless, at 60 frames a second: about 2,400 frames.</summary>
[MemoryDiagnoser]
public class TurnBenchmarks
{
    private const double FrameSeconds = 1.0 / 60;
    private const double TurnSeconds = 40;

    private HeadlessGame host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessGame(GameScreens.All).Launch();
        SpriteService.Instance!.selectedCategories = [.. Enumerable.Range(0, 9).Select(i => (eCategory)i)];
        GameService.Instance!.GetRandomWords();
        GameService.Instance!.InitTeams(["Team 1", "Team 2"]);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public int PlayOneTurn()
    {
        host.Runtime.LoadScreen(GameScreens.Game);
        host.Run(TurnSeconds, FrameSeconds);
        host.Click("Circle");
        host.Frame();
        // The host outlives the invocation, so lines left in the log would pile up from turn to
        // turn.
        host.Log.Clear();
        return host.Runtime.CurrentScreen;
    }
}
