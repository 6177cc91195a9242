using System.Globalization;
using System.Numerics;
using Quibbix.Desktop;
using Quibbix.Platform;
using Quibbix.Screens;
using Quibbix.TestSupport;

namespace Quibbix.Tests.Desktop;

/// <summary>The real game in a real window on a virtual display, clicked the way a player clicks.</summary>
[Trait("Category", "Window")]
public sealed class WindowTests
{
    // Software rendering on a fresh display is slow to start; the wait only ends early on success.
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private const string Title = "Quibbix";

    [Fact]
    public void Clicking_play_in_the_window_opens_the_category_screen()
    {
        using var session = Session.Start();
        var (display, game, window) = (session.Display, session.Game, session.Window);

        var (width, height) = display.WindowSize(window);
        var play = new Letterbox(width, height).ToWindow(PlayButtonCentre());
        display.Xdotool(
            "mousemove", "--window", window, Pixel(play.X), Pixel(play.Y),
            "mousedown", "1", "sleep", "0.05", "mouseup", "1");

        Assert.True(game.WaitForLine("screen 1", Patience), $"The click on Play at {play} in a {width}×{height} window did nothing. The game wrote:\n{game.Output}");
    }

    [Fact]
    public void Keys_alone_start_the_setup_and_closing_it_before_any_game_has_started_asks_nothing()
    {
        using var session = Session.Start();
        var (display, game, window) = (session.Display, session.Game, session.Window);

        // Play has the focus when the menu opens.
        display.Xdotool("mousemove", "--window", window, "5", "5", "key", "--window", window, "Return");
        Assert.True(game.WaitForLine("screen 1", Patience), $"Enter on the menu did nothing. The game wrote:\n{game.Output}");
        Thread.Sleep(TimeSpan.FromSeconds(Runtime.DefaultSettleSeconds));

        CloseRequest.Send(display.Name, window);
        Assert.True(game.WaitForExit(Patience), $"Closing during the setup did not end the game. The game wrote:\n{game.Output}");
        Assert.Equal(0, game.ExitCode);
        Assert.DoesNotContain("asking before closing", game.Lines);
    }

    [Fact]
    public void On_the_menu_closing_the_window_ends_the_game_at_once()
    {
        using var session = Session.Start();

        CloseRequest.Send(session.Display.Name, session.Window);

        Assert.True(session.Game.WaitForExit(Patience), $"The menu did not close. The game wrote:\n{session.Game.Output}");
        Assert.Equal(0, session.Game.ExitCode);
        Assert.DoesNotContain("asking before closing", session.Game.Lines);
        Assert.DoesNotContain(session.Game.Lines, line => line.StartsWith("INFO:", StringComparison.Ordinal) || line.StartsWith("WARNING:", StringComparison.Ordinal));
    }

    [Fact]
    public void The_first_frame_drawn_with_what_was_made_ready_while_the_window_opened_matches_the_menu_drawn_again_later()
    {
        using var session = Session.Start();
        var (display, game, window) = (session.Display, session.Game, session.Window);
        display.Xdotool("mousemove", "--window", window, "1", "1");
        Thread.Sleep(500);
        var first = Screenshot.Take(display.Name, window);

        // Another size and back: once a size settles, the atlases unused in it go, so the menu's are made again here.
        foreach (var (width, height) in new[] { (1600, 900), (1280, 720) })
        {
            display.Xdotool("windowsize", window, width.ToString(CultureInfo.InvariantCulture), height.ToString(CultureInfo.InvariantCulture));
            var deadline = DateTime.UtcNow + Patience;
            while (display.WindowSize(window) != (width, height) && DateTime.UtcNow < deadline)
            {
                Thread.Sleep(50);
            }
            Thread.Sleep(1000);
        }
        var again = Screenshot.Take(display.Name, window);

        Assert.Equal((first.Width, first.Height), (again.Width, again.Height));
        var differing = 0;
        for (var y = 0; y < first.Height; y++)
        {
            for (var x = 0; x < first.Width; x++)
            {
                differing += Screenshot.Near(first.At(x, y), again.At(x, y), tolerance: 2) ? 0 : 1;
            }
        }
        Assert.True(differing == 0, $"{differing} pixels differ between the first frame and the menu drawn again. The game wrote:\n{game.Output}");
    }

    /// <summary>The game in its window on a fresh virtual display, its menu drawn, with a home of its own.</summary>
    private sealed class Session : IDisposable
    {
        private readonly PrivateHome home;

        private Session(PrivateHome home, XDisplay display, GameProcess game, string window)
        {
            this.home = home;
            Display = display;
            Game = game;
            Window = window;
        }

        public XDisplay Display { get; }

        public GameProcess Game { get; }

        public string Window { get; }

        public static Session Start()
        {
            WindowPlay.RequireTools();
            var home = new PrivateHome("quibbix-window-");
            var display = XDisplay.StartVirtual(1280, 720);
            var command = home.Apply(GameProcess.Command());
            command.Environment["DISPLAY"] = display.Name;
            command.Environment.Remove("WAYLAND_DISPLAY");
            var game = GameProcess.Start(command);
            Assert.True(game.WaitForLine("screen 0", Patience), $"The menu was never drawn. The game wrote:\n{game.Output}");
            var window = display.WaitForWindow(Title, Patience);
            Assert.True(window is not null, $"No visible window titled {Title}. The game wrote:\n{game.Output}");
            return new Session(home, display, game, window);
        }

        public void Dispose()
        {
            Game.Dispose();
            Display.Dispose();
            home.Dispose();
        }
    }

    [Theory]
    [InlineData(null, null)]
    [InlineData(":9999", null)] // a display nobody serves
    [InlineData(null, "wayland-0")] // Wayland alone: the window library speaks only X11
    public void Without_a_usable_display_the_game_says_so_in_one_line_and_exits_with_1(string? display, string? wayland)
    {
        var command = GameProcess.Command();
        command.Environment.Remove("DISPLAY");
        command.Environment.Remove("WAYLAND_DISPLAY");
        if (display is not null)
        {
            command.Environment["DISPLAY"] = display;
        }
        if (wayland is not null)
        {
            command.Environment["WAYLAND_DISPLAY"] = wayland;
        }
        using var game = GameProcess.Start(command);

        Assert.True(game.WaitForExit(Patience), "The game kept running without a display.");

        Assert.Equal(1, game.ExitCode);
        var line = Assert.Single(game.Lines);
        Assert.Contains("display", line, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void A_turn_in_the_window_ticks_on_every_second_and_takes_clicks_between_ticks()
    {
        using var session = Session.Start();
        var (display, game, window) = (session.Display, session.Game, session.Window);

        // The same clicks headless say where each control is.
        using var twin = new HeadlessGame(GameScreens.All).Launch();
        var box = display.WindowSize(window) is var (width, height) ? new Letterbox(width, height) : default;
        void Tap(string name, int? screen)
        {
            var target = twin.Runtime.ShownObjects().First(o => o.Name == name);
            var shown = game.Lines.Count(l => l == $"screen {screen}");
            var at = box.ToWindow(target.WorldPosition);
            display.Xdotool("mousemove", "--window", window, Pixel(at.X), Pixel(at.Y), "mousedown", "1", "sleep", "0.06", "mouseup", "1");
            twin.Runtime.Click(target);
            twin.Frame(0.25);
            if (screen is null)
            {
                // A player's next tap comes a moment later; one at once could share the window's frame with this release.
                Thread.Sleep(200);
            }
            Assert.True(screen is null || WaitUntil(() => game.Lines.Count(l => l == $"screen {screen}") > shown), $"{name} did not lead to screen {screen}. The game wrote:\n{game.Output}");
            // A new screen takes no tap for its first moment.
            Thread.Sleep(TimeSpan.FromSeconds(Runtime.DefaultSettleSeconds));
        }
        Tap("PlayButton", GameScreens.Categories);
        Tap("CategorySport", null);
        Tap("NextButton", GameScreens.Difficulty);
        Tap("EasyButton", null);
        Tap("NextButton", GameScreens.Groups);
        Tap("GroupButton", null);
        Tap("StartButton", GameScreens.Middle);
        Tap("GoButton", GameScreens.Game);

        // Past time-up the look comes to rest and the loop sleeps from tick to tick: a tap on the circle
        // right after one tick must go on before the next.
        List<string> Turn() => [.. game.Lines.SkipWhile(l => !l.StartsWith("items ", StringComparison.Ordinal))];
        Assert.True(WaitUntil(() => Turn().Count(l => l == "0") >= 2), $"The turn never ran out. The game wrote:\n{game.Output}");
        var before = Turn().Count;
        Tap("Circle", GameScreens.Middle);

        // Only the turn logs its ticks, the first of them before the line that says its screen is drawn.
        var lines = game.Lines.SkipWhile(l => !l.Contains(">=", StringComparison.Ordinal)).ToList();
        var after = Turn().Skip(before).ToList();
        Assert.True(after.IndexOf("screen 4") is >= 0 and var at && !after.Take(at).Any(l => l.Contains(">=", StringComparison.Ordinal)), $"The tap waited for a tick:\n{string.Join('\n', lines)}");
        var ticks = lines
            .Select(l => l.Split(">="))
            .Where(p => p.Length == 2)
            .Select(p => (Clock: double.Parse(p[0], CultureInfo.InvariantCulture), Second: int.Parse(p[1], CultureInfo.InvariantCulture)))
            .Skip(1) // the screen's first frame ticks at once
            .ToList();
        Assert.True(ticks.Count >= 37, $"Too few ticks:\n{string.Join('\n', lines)}");
        // Every whole second gets its tick, in that same second: none skipped, none a second late.
        Assert.Equal(Enumerable.Range(ticks[0].Second, ticks.Count), ticks.Select(t => t.Second));
        Assert.All(ticks, t => Assert.Equal(t.Second, (int)Math.Floor(t.Clock)));
    }

    private static bool WaitUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(90);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                return false;
            }
            Thread.Sleep(20);
        }
        return true;
    }

    /// <summary>Where the menu puts its play control, read from the same screen data the game runs.</summary>
    private static Vector2 PlayButtonCentre()
    {
        using var menu = new HeadlessGame(GameScreens.All).Launch(GameScreens.Menu);
        return menu.Object("PlayButton").WorldPosition;
    }

    private static string Pixel(float coordinate) => ((int)MathF.Round(coordinate)).ToString(CultureInfo.InvariantCulture);
}
