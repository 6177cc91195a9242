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
