using Quibbix.Platform;
using Quibbix.Screens;
using Quibbix.Tests.Headless;

namespace Quibbix.Tests.Screens;

/// <summary>Opens the real game headless on the menu, then on the screen a test wants.</summary>
internal static class ScreenHost
{
    public static HeadlessGame Open(int screen, Action? beforeLoad = null, IGlyphs? glyphs = null, string? packsFolder = null)
    {
        return new HeadlessGame(GameScreens.All, glyphs: glyphs, packsFolder: packsFolder).Launch().Prepared(host =>
        {
            beforeLoad?.Invoke();
            host.Runtime.LoadScreen(screen);
            host.Frame();
            host.Log.Clear();
        });
    }

    public static void Tap(this HeadlessGame host, params string[] names)
    {
        foreach (var name in names)
        {
            Assert.True(host.Click(name), $"{name} took no click");
        }
    }
}
