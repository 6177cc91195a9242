/*
 * Checks that a screen host whose set-up throws gives back the shared GameService, so that the
 * next host can open and use it.
 */
using Quibbix.Rules;
using Quibbix.Screens;
using Quibbix.Tests.Screens;

namespace Quibbix.Tests.Platform.Headless;

public sealed class HostSetUpTests
{
    [Fact]
    public void A_set_up_that_fails_leaves_the_shared_services_free_for_the_next_host()
    {
        // The throw comes after InitTeams, when the shared service has already been used.
        Assert.Throws<InvalidOperationException>(() => ScreenHost.Open(GameScreens.Middle, () =>
        {
            GameService.Instance!.InitTeams(["Team 1"]);
            throw new InvalidOperationException("a set-up that fails half way");
        }));

        using var next = ScreenHost.Open(GameScreens.Menu);
        GameService.Instance!.InitTeams(["Team 1"]);

        Assert.Equal(["Team 1"], GameService.Instance!.teams);
    }
}
