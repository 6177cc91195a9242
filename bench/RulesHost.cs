using Quibbix.Rules;

namespace Quibbix.Bench;

/// <summary>The two services on a headless runtime, every offered category chosen, a fixed generator.</summary>
internal sealed class RulesHost : IDisposable
{
    private readonly HeadlessGame host = new([], seed: 1);

    public RulesHost()
    {
        var sprites = host.Runtime.Spawn(new SpriteService());
        sprites.selectedCategories = [.. Enumerable.Range(0, 9).Select(i => (eCategory)i)];
        Game = host.Runtime.Spawn(new GameService());
    }

    public GameService Game { get; }

    public void Dispose() => host.Dispose();
}
