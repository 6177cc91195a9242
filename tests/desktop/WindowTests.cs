using System.Globalization;
using System.Numerics;
using Quibbix.Desktop;
using Quibbix.Platform;
using Quibbix.Screens;

namespace Quibbix.Tests.Desktop;

/// <summary>The real game in a real window on a virtual display, clicked the way a player clicks.</summary>
public sealed class WindowTests
{
    // Software rendering on a fresh display is slow to start; the wait only ends early on success.
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private const string Title = "Quibbix";

    [Fact]
    public void Clicking_play_in_the_window_opens_the_category_screen()
    {
        VirtualDisplay.RequireTools();
        var settings = Directory.CreateTempSubdirectory("quibbix-window-");
        try
        {
            using var display = VirtualDisplay.Start(1280, 720);
            var command = GameProcess.Command();
            command.Environment["DISPLAY"] = display.Name;
            command.Environment.Remove("WAYLAND_DISPLAY");
            command.Environment["XDG_CONFIG_HOME"] = settings.FullName;
            using var game = GameProcess.Start(command);

            Assert.True(game.WaitForLine("screen 0", Patience), $"The menu was never drawn. The game wrote:\n{game.Output}");
            var window = display.WaitForWindow(Title, Patience);
            Assert.True(window is not null, $"No visible window titled {Title}. The game wrote:\n{game.Output}");

            var (width, height) = display.WindowSize(window);
            var play = new Letterbox(width, height).ToWindow(PlayButtonCentre());
            display.Xdotool(
                "mousemove", "--window", window, Pixel(play.X), Pixel(play.Y),
                "mousedown", "1", "sleep", "0.05", "mouseup", "1");

            Assert.True(game.WaitForLine("screen 1", Patience), $"The click on Play at {play} in a {width}×{height} window did nothing. The game wrote:\n{game.Output}");
        }
        finally
        {
            settings.Delete(recursive: true);
        }
    }

    [Fact]
    public void Keys_alone_start_a_game_and_closing_it_then_asks_first_until_leave_is_chosen()
    {
        using var session = Session.Start();
        var (display, game, window) = (session.Display, session.Game, session.Window);

        // Play has the focus when the menu opens.
        display.Xdotool("mousemove", "--window", window, "5", "5", "key", "--window", window, "Return");
        Assert.True(game.WaitForLine("screen 1", Patience), $"Enter on the menu did nothing. The game wrote:\n{game.Output}");

        CloseRequest.Send(display.Name, window);
        Assert.True(game.WaitForLine("asking before closing", Patience), $"Closing mid-game did not ask. The game wrote:\n{game.Output}");
        Assert.Null(game.ExitCode);

        // Stay has the focus; Tab moves to Leave.
        display.Xdotool("key", "--window", window, "Tab", "sleep", "0.1", "key", "--window", window, "Return");
        Assert.True(game.WaitForExit(Patience), $"Leave did not end the game. The game wrote:\n{game.Output}");
        Assert.Equal(0, game.ExitCode);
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

    /// <summary>The game in its window on a fresh virtual display, its menu drawn, with a settings folder of its own.</summary>
    private sealed class Session : IDisposable
    {
        private readonly DirectoryInfo settings;

        private Session(DirectoryInfo settings, VirtualDisplay display, GameProcess game, string window)
        {
            this.settings = settings;
            Display = display;
            Game = game;
            Window = window;
        }

        public VirtualDisplay Display { get; }

        public GameProcess Game { get; }

        public string Window { get; }

        public static Session Start()
        {
            VirtualDisplay.RequireTools();
            var settings = Directory.CreateTempSubdirectory("quibbix-window-");
            var display = VirtualDisplay.Start(1280, 720);
            var command = GameProcess.Command();
            command.Environment["DISPLAY"] = display.Name;
            command.Environment.Remove("WAYLAND_DISPLAY");
            command.Environment["XDG_CONFIG_HOME"] = settings.FullName;
            var game = GameProcess.Start(command);
            Assert.True(game.WaitForLine("screen 0", Patience), $"The menu was never drawn. The game wrote:\n{game.Output}");
            var window = display.WaitForWindow(Title, Patience);
            Assert.True(window is not null, $"No visible window titled {Title}. The game wrote:\n{game.Output}");
            return new Session(settings, display, game, window);
        }

        public void Dispose()
        {
            Game.Dispose();
            Display.Dispose();
            settings.Delete(recursive: true);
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

    /// <summary>Where the menu puts its play control, read from the same screen data the game runs.</summary>
    private static Vector2 PlayButtonCentre()
    {
        using var menu = new HeadlessGame(GameScreens.All).Launch(GameScreens.Menu);
        return menu.Object("PlayButton").WorldPosition;
    }

    private static string Pixel(float coordinate) => ((int)MathF.Round(coordinate)).ToString(CultureInfo.InvariantCulture);
}
