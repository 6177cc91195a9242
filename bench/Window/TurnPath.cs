using System.Globalization;
using System.Numerics;
using Quibbix.Platform;
using Quibbix.Screens;
using Quibbix.TestSupport;

namespace Quibbix.Bench;

/// <summary>
/// Takes the game in a window from the menu to a turn through its real screens, by clicks where the
/// screens put their controls: the same clicks run headless alongside, which says where each one is.
/// </summary>
internal sealed class TurnPath(XDisplay display, WatchedProcess game, string window) : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private readonly HeadlessGame twin = new HeadlessGame(GameScreens.All).Launch();
    private readonly (int Width, int Height) size = display.WindowSize(window);

    /// <summary>Menu, one category, a difficulty, one team, and on into the turn; false when a screen never came.</summary>
    public bool ToTurn() =>
        Go("PlayButton", GameScreens.Categories)
        && Go("CategorySport", null)
        && Go("NextButton", GameScreens.Difficulty)
        && Go("EasyButton", null)
        && Go("NextButton", GameScreens.Groups)
        && Go("GroupButton", null)
        && Go("StartButton", GameScreens.Middle)
        && Go("GoButton", GameScreens.Game);

    /// <summary>Clicks the object named <paramref name="name"/>; with a screen, waits until the window shows it.</summary>
    public bool Go(string name, int? screen)
    {
        var target = twin.Runtime.ShownObjects().First(o => o.Name == name);
        var shown = game.Lines.Count(l => l == $"screen {screen}");
        var (x, y) = ToWindow(target.WorldPosition);
        // A player's click: the button is held a little, because the window reads it once a frame.
        display.Xdotool("mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture),
            "mousedown", "1", "sleep", "0.06", "mouseup", "1");
        twin.Runtime.Click(target);
        twin.Frame(0.25);
        if (screen is not int expected)
        {
            Thread.Sleep(150);
            return true;
        }
        var deadline = DateTime.UtcNow + Patience;
        while (game.Lines.Count(l => l == $"screen {expected}") <= shown)
        {
            if (DateTime.UtcNow > deadline)
            {
                return false;
            }
            Thread.Sleep(20);
        }
        return true;
    }

    public void Dispose() => twin.Dispose();

    private (int X, int Y) ToWindow(Vector2 design)
    {
        var scale = MathF.Min(size.Width / DesignSpace.Width, size.Height / DesignSpace.Height);
        var left = (size.Width - (DesignSpace.Width * scale)) / 2;
        var top = (size.Height - (DesignSpace.Height * scale)) / 2;
        return ((int)MathF.Round(left + ((design.X + (DesignSpace.Width / 2)) * scale)), (int)MathF.Round(top + (((DesignSpace.Height / 2) - design.Y) * scale)));
    }
}
