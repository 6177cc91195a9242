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
internal sealed class TurnPath(XDisplay display, WatchedProcess game, string window, string packs, ISettingsStore settings) : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    // A screen that has just come takes no input for this long; a little more, since the guard starts at its first frame.
    private static readonly TimeSpan Settle = TimeSpan.FromSeconds(Runtime.DefaultSettleSeconds + 0.05);

    private readonly HeadlessGame twin = new HeadlessGame(GameScreens.All, settings: settings, packsFolder: packs).Launch();
    private readonly (int Width, int Height) size = display.WindowSize(window);

    /// <summary>Menu, every category, the first difficulty, one team, and on into the turn; false when the window did not follow.</summary>
    public bool ToTurn() => ToBoard() && Go("GoButton", $"screen {GameScreens.Game}");

    /// <summary>Menu, every category, the first difficulty, one team, and on to the board; false when the window did not follow.</summary>
    public bool ToBoard()
    {
        // The menu is a new screen too.
        Thread.Sleep(Settle);
        return Go("PlayButton", $"screen {GameScreens.Categories}")
            && Go("AllButton", "True")
            && Go("NextButton", $"screen {GameScreens.Difficulty}")
            && Go("NextButton", $"screen {GameScreens.Groups}")
            && Go("GroupButton", null)
            && Go("StartButton", $"screen {GameScreens.Middle}");
    }

    /// <summary>A tap at <paramref name="design"/>, a point of the design space, where no twin's control need be.</summary>
    public void TapAt(Vector2 design) => Tap(ToWindow(design));

    /// <summary>Taps the time-up circle, once the twin's turn has run out too; false when the board never came.</summary>
    public bool AfterTimeUp(bool settle = true)
    {
        twin.Run(45);
        return Go("Circle", $"screen {GameScreens.Middle}", settle);
    }

    /// <summary>Ticks the turn's five words, in the twin too once its lead-in is over.</summary>
    public bool TickAll()
    {
        twin.Log.Clear();
        for (var i = 0; i < 600 && !twin.Log.Lines.Any(l => l.StartsWith("items ", StringComparison.Ordinal)); i++)
        {
            twin.Frame(0.1);
        }
        return Enumerable.Range(1, 5).All(slot => Go($"Slot{slot}", null));
    }

    /// <summary>Whether the twin, which took the same clicks, shows the winner.</summary>
    public bool ShowsWinner => twin.Runtime.ShownObjects().Any(o => o.Name == "ContinueButton");

    /// <summary>
    /// Clicks the control named <paramref name="name"/>; with <paramref name="line"/>, waits until the game
    /// writes it anew, and when that line is a screen's, until that screen takes input.
    /// </summary>
    public bool Go(string name, string? line, bool settle = true)
    {
        // Several controls may share a name, such as each team's; the newest is last.
        var target = twin.Runtime.ShownObjects().LastOrDefault(o => o.Name == name);
        if (target is null)
        {
            return false;
        }
        var mark = game.Lines.Count;
        Tap(ToWindow(target.WorldPosition));
        twin.Runtime.Click(target);
        twin.Frame();
        if (line is null)
        {
            return true;
        }
        var deadline = DateTime.UtcNow + Patience;
        while (!game.Lines.Skip(mark).Contains(line))
        {
            if (DateTime.UtcNow > deadline || game.ExitCode is not null)
            {
                return false;
            }
            Thread.Sleep(20);
        }
        if (settle && line.StartsWith("screen ", StringComparison.Ordinal))
        {
            Thread.Sleep(Settle);
        }
        return true;
    }

    public void Dispose() => twin.Dispose();

    /// <summary>
    /// A player's tap. The window reads the pointer once a frame, so it rests before the press and after the
    /// release, and the press is held longer than a slow frame of software drawing.
    /// </summary>
    private void Tap((int X, int Y) at) =>
        display.Xdotool("mousemove", "--window", window, at.X.ToString(CultureInfo.InvariantCulture), at.Y.ToString(CultureInfo.InvariantCulture),
            "sleep", "0.05", "mousedown", "1", "sleep", "0.1", "mouseup", "1", "sleep", "0.15");

    private (int X, int Y) ToWindow(Vector2 design)
    {
        var scale = MathF.Min(size.Width / DesignSpace.Width, size.Height / DesignSpace.Height);
        return ((int)MathF.Round((size.Width / 2f) + (design.X * scale)), (int)MathF.Round((size.Height / 2f) - (design.Y * scale)));
    }
}
