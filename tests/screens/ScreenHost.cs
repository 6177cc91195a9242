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

    /// <summary>Every object of the scene, shown or not, children after their parents.</summary>
    public static IEnumerable<SceneObject> AllObjects(this Runtime runtime)
    {
        var stack = new Stack<SceneObject>(runtime.Roots);
        while (stack.Count > 0)
        {
            var obj = stack.Pop();
            yield return obj;
            foreach (var child in obj.Children)
            {
                stack.Push(child);
            }
        }
    }

    /// <summary>Every text the scene holds, shown or not: what the window could ever draw.</summary>
    public static IEnumerable<string> AllTexts(this HeadlessGame host) =>
        host.Runtime.AllObjects().Select(o => o.Find<Label>()).OfType<Label>().Select(l => l.Text);
}
