using System.Numerics;
using System.Reflection;
using Quibbix.Platform;
using Quibbix.Rules;
using Quibbix.Screens;
using Xunit.Abstractions;

namespace Quibbix.Tests.Screens;

/// <summary>
/// Random players on the real screens: clicks on controls and anywhere at all, frames and jumps of the
/// clock, across whole games, with the game's rules checked after every step.
/// </summary>
public sealed class MonkeyTests(ITestOutputHelper output)
{
    private const int Steps = 180_000;
    private const int LeastClicks = 100_000;

    private static readonly Key[] Keys = Enum.GetValues<Key>();

    private static readonly string[] Typed = ["a", "Team 1", "  ", "Zoë 🎉", "x\ty", new string('w', 40)];

    private static readonly FieldInfo ToggleState =
        typeof(AllButton).GetField("isSelected", BindingFlags.Instance | BindingFlags.NonPublic)!;

    public static TheoryData<int> Seeds => TestSeed.Rows(20261223, 7);

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Random_play_never_throws_and_keeps_the_rules(int seed)
    {
        var random = new Random(seed);
        using var host = new HeadlessGame(GameScreens.All, seed).Launch();
        var watch = new Watch();
        var clicks = 0;
        var presses = 0;
        for (var step = 0; step < Steps; step++)
        {
            var roll = random.NextDouble();
            try
            {
                if (roll < 0.58)
                {
                    clicks += ClickControl(host, random) ? 1 : 0;
                    host.Frame();
                }
                else if (roll < 0.64)
                {
                    var point = new Vector2((float)((random.NextDouble() - 0.5) * DesignSpace.Width), (float)((random.NextDouble() - 0.5) * DesignSpace.Height));
                    clicks++;
                    if (host.Runtime.ButtonAt(point) is { } button)
                    {
                        host.Runtime.Click(button.Obj);
                    }
                    host.Frame();
                }
                else if (roll < 0.76)
                {
                    // The window hands every key queued since the last frame over at once, so presses come in bursts.
                    // A burst is often one key pressed twice in a hurry.
                    var key = Keys[random.Next(Keys.Length)];
                    var twice = random.Next(2) == 0;
                    for (var burst = random.Next(1, 4); burst > 0; burst--)
                    {
                        host.Press(key, shift: random.Next(5) == 0);
                        presses++;
                        key = twice ? key : Keys[random.Next(Keys.Length)];
                    }
                    host.Frame();
                }
                else if (roll < 0.77)
                {
                    host.Type(Typed[random.Next(Typed.Length)]);
                    host.Frame();
                }
                else if (roll < 0.92)
                {
                    host.Frame();
                }
                else
                {
                    host.Frame(random.NextDouble() * 12);
                }
                watch.Check(host);
            }
            catch (Exception e)
            {
                Assert.Fail($"Seed {seed}, step {step}, screen {host.Runtime.CurrentScreen}, after {clicks} clicks and {presses} key presses: {e}");
                throw;
            }
        }

        output.WriteLine($"Seed {seed}: {Steps} steps, {clicks} clicks, {presses} key presses, {watch.GamesWon} games won, {watch.Turns} turns scored.");
        Assert.True(clicks >= LeastClicks, $"Seed {seed}: only {clicks} clicks.");
        Assert.True(presses >= LeastClicks / 5, $"Seed {seed}: only {presses} key presses.");
        Assert.True(watch.GamesWon >= 3, $"Seed {seed}: random play finished only {watch.GamesWon} games in {Steps} steps, too few to say much.");
    }

    // Each click is followed by a frame, as in the window, which handles at most one click a frame.

    /// <summary>A click where a player would aim: the centre of a shown control, which may lie under another.</summary>
    private static bool ClickControl(HeadlessGame host, Random random)
    {
        // Aimed clicks pass over the pause control, the pause's Leave, the board's way to the menu and the menu's options: stopped clocks,
        // left games and house rules of long turns and high targets would take so many turns that too few
        // games reach a winner. P, Esc, the arrow keys and clicks anywhere still find them.
        var controls = host.Runtime.ShownObjects().Where(o => o.Find<Button>() is not null && o.Name is not ("PauseButton" or "PauseLeaveButton" or "OptionsButton" or "MenuButton" or "MenuLeaveButton")).ToList();
        if (controls.Count == 0)
        {
            return false;
        }
        var aim = controls[random.Next(controls.Count)];
        if (host.Runtime.ButtonAt(aim.WorldPosition) is { } top)
        {
            host.Runtime.Click(top.Obj);
        }
        return true;
    }

    /// <summary>The rules that hold after every step, and what it remembers from the step before.</summary>
    private sealed class Watch
    {
        private List<string>? teams;
        private int[] totals = [];
        private bool difficultyStarted;
        private int lastScreen = -1;
        private bool won;

        public int GamesWon { get; private set; }

        public int Turns { get; private set; }

        public void Check(HeadlessGame host)
        {
            var game = GameService.Instance!;
            var runtime = host.Runtime;

            if (game.teams is { } now)
            {
                Assert.InRange(now.Count, 1, 6);
                Assert.Equal(now, game.scoreBoard.Keys);
                var scores = now.Select(t => game.scoreBoard[t]).ToArray();
                if (ReferenceEquals(now, teams))
                {
                    var gained = scores.Zip(totals, (after, before) => after - before).ToArray();
                    // Five more words after every five guessed: a turn's points are bounded by its clock alone.
                    var most = game.AllGuessed == AllGuessed.FiveMoreWords ? int.MaxValue : 5;
                    Assert.All(gained, g => Assert.InRange(g, 0, most));
                    Assert.True(gained.Count(g => g > 0) <= 1, "Two teams scored in one step.");
                    Turns += gained.Count(g => g > 0);
                }
                teams = now;
                totals = scores;
            }
            else
            {
                Assert.Empty(game.scoreBoard);
                teams = null;
                totals = [];
            }

            if (game.wordsPool is { } pool)
            {
                Assert.Equal(pool.Count, new HashSet<CategoryItem>(pool, ReferenceEqualityComparer.Instance).Count);
            }

            if (runtime.IsLoadPending)
            {
                return;
            }
            var screen = runtime.CurrentScreen;
            var controllers = AllObjects(runtime).SelectMany(o => o.Parts).Where(p => p.GetType().Name.EndsWith("Scene", StringComparison.Ordinal)).ToList();
            Assert.True(controllers.Count == 1, $"Screen {screen} has {controllers.Count} controllers: {string.Join(", ", controllers.Select(c => c.GetType().Name))}.");

            if (screen != lastScreen)
            {
                difficultyStarted = screen == GameScreens.Difficulty;
                lastScreen = screen;
            }
            // Counted as the winner appears: a rematch plays the next game without the menu between.
            var hasWinner = game.winner != "";
            GamesWon += hasWinner && !won ? 1 : 0;
            won = hasWinner;
            if (difficultyStarted)
            {
                var difficulty = runtime.FindObject("Difficulty")!.Get<DifficultyScene>();
                var chosen = new[] { difficulty.easyButton, difficulty.mediumButton, difficulty.hardButton }.Count(b => (bool)ToggleState.GetValue(b)!);
                Assert.Equal(1, chosen);
            }
        }

        private static IEnumerable<SceneObject> AllObjects(Runtime runtime) => runtime.AllObjects();
    }
}
