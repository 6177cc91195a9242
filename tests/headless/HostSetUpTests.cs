/*
 * Makes a set-up throw inside ScreenHost.Open and then opens a second host, which must get a
 * GameService of its own with no teams and no scores.
 */
using Quibbix.Rules;
using Quibbix.Screens;
using Quibbix.Tests.Screens;

namespace Quibbix.Tests.Headless;

public sealed class HostSetUpTests
{
    [Fact]
    public void A_set_up_that_fails_leaves_the_shared_services_free_for_the_next_host()
    {
        // Caught from inside the set-up, because an Open that throws returns no host to ask for
        // its service later.
        GameService? failed = null;
        Assert.Throws<InvalidOperationException>(() => ScreenHost.Open(GameScreens.Middle, () =>
        {
            failed = GameService.Instance!;
            failed.InitTeams(["Team 1"]);
            throw new InvalidOperationException("a set-up that fails half way");
        }));

        using var next = ScreenHost.Open(GameScreens.Menu);

        // The half-made teams of the failed host would make registering the same team again throw.
        var fresh = GameService.Instance!;
        Assert.NotSame(failed, fresh);
        Assert.Null(fresh.teams);
        Assert.Empty(fresh.scoreBoard);
    }
}
