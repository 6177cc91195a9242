/*
 * Plays games in one window until a time limit passes and fails if resident memory ever rises too
 * far above its level after the first game. Each sample is also appended to rss.log in the shot
 * folder, so a failed run leaves its whole curve behind.
 */
using System.Globalization;
using Quibbix.Screens;

namespace Quibbix.Tests.Desktop;

/// <summary>
/// The real window played game after game for a long time, outside CI: <c>scripts/soak [minutes]</c>
/// (30 by default). Resident memory after the first game is the baseline.
/// </summary>
[Trait("Category", "Soak")]
public sealed class SoakTests
{
    public const string MinutesVariable = "QUIBBIX_SOAK_MINUTES";

    private const long GrowthBound = 10 * 1024 * 1024;

    [Fact]
    public void Game_after_game_in_the_window_keeps_resident_memory_within_ten_megabytes()
    {
        // An unset or unreadable variable gives 2 minutes; fractions such as 0.5 are accepted.
        var minutes = double.TryParse(Environment.GetEnvironmentVariable(MinutesVariable), NumberStyles.Float, CultureInfo.InvariantCulture, out var m) ? m : 2;
        using var play = WindowPlay.Start("soak", clockRate: 6);
        var samples = Path.Combine(play.ShotFolder, "rss.log");

        WindowGameTests.PlayOneTeamGame(play);
        play.Tap("NotNowButton");
        var baseline = Resident(play);
        File.WriteAllText(samples, $"games 1 rss {baseline / 1024} KiB\n");

        var end = DateTime.UtcNow + TimeSpan.FromMinutes(minutes);
        var games = 1;
        var highest = baseline;
        // The clock is checked only between games, so the last game may run past the end.
        while (DateTime.UtcNow < end)
        {
            WindowGameTests.PlayOneTeamGame(play);
            play.Tap("NotNowButton");
            games++;
            var rss = Resident(play);
            highest = Math.Max(highest, rss);
            File.AppendAllText(samples, $"games {games} rss {rss / 1024} KiB\n");
        }
        play.Shot("after-soak", ("PlayButton", Theme.Accent));

        Assert.True(highest - baseline < GrowthBound, $"Resident memory grew from {baseline / 1024} KiB to {highest / 1024} KiB over {games} games; see {samples}.");
    }

    private static long Resident(WindowPlay play)
    {
        // A line such as "VmRSS:  123456 kB" splits on spaces with the number at index 1; times
        // 1024 that is 126418944 bytes.
        var line = File.ReadLines($"/proc/{play.Game.Id}/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
        return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
    }
}
