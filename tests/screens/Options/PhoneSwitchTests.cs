/*
 * Checks that the options screen's phone switch turns the phones on and off, stores "true" or an
 * empty string, and appears only where the game was given phones.
 */
using Quibbix.Screens;

namespace Quibbix.Tests.Screens.Options;

public sealed class PhoneSwitchTests
{
    [Fact]
    public void The_switch_starts_and_stops_the_phones_and_keeps_the_choice_and_a_failed_start_stays_off_and_says_why()
    {
        var phones = new FakePhones();
        using var host = new HeadlessGame(GameScreens.All, phones: phones).Launch();
        host.Runtime.LoadScreen(GameScreens.Options);
        host.Frame();
        Assert.Equal("Off", host.Text("Phones"));

        host.Click("Phones");
        Assert.True(phones.IsOn);
        Assert.Equal("On", host.Text("Phones"));
        Assert.Equal("true", host.Settings.Get("phones"));

        host.Click("Phones");
        Assert.False(phones.IsOn);
        Assert.Equal("", host.Settings.Get("phones"));

        // With a problem set the next start fails. The log is emptied first, so the line found
        // below comes from this click.
        phones.Problem = "no network";
        host.Log.Clear();
        host.Click("Phones");
        Assert.Equal("Off", host.Text("Phones"));
        // A failed start must not be stored as a choice of on.
        Assert.Equal("", host.Settings.Get("phones"));
        Assert.Equal(["phones: no network"], host.Log.Lines.Where(l => l.StartsWith("phones", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_backend_without_phones_shows_no_switch()
    {
        using var host = new HeadlessGame(GameScreens.All).Launch();
        host.Runtime.LoadScreen(GameScreens.Options);
        host.Frame();

        // The object is missing altogether, not merely hidden.
        Assert.Null(host.Runtime.FindObject("Phones"));
    }
}
