/*
 * Puts the running game through window faults, a restart and broken settings or history paths,
 * then asks for proof that it still works. That proof is a picture with expected colours, a
 * missing exit code, lines of the game's output, or files in its home folder. The hostile-home
 * test is steered by one string read twice: Adjust switches on it to prepare the environment and
 * files for the launch, and a second switch picks what must have come of it. Both switches and the
 * list of kinds have to be changed together.
 */
using Quibbix.Platform;
using Quibbix.Screens;
using Quibbix.Tests.Platform.Settings;

namespace Quibbix.Tests.Desktop;

/// <summary>The real game in a window, treated badly: its window pushed about, killed, and given a hostile home.</summary>
[Trait("Category", "Window")]
public sealed class WindowFaultTests
{
    [Fact]
    public void A_window_shrunk_to_a_pixel_hidden_and_toggled_fullscreen_fifty_times_still_shows_and_plays_the_menu()
    {
        using var play = WindowPlay.Start("window-faults");
        // Read before the first fault, since this is the size the window is put back to and the
        // one the fullscreen toggles must return to.
        var (width, height) = play.WindowSize();

        // The sleeps here only hold the fault a while; what follows each is a picture the game must draw
        // afresh, which it can only do once it has lived through the fault.
        play.Xdotool("windowsize", play.Window, "1", "1");
        Thread.Sleep(500);
        play.Xdotool("windowsize", play.Window, width.ToString(), height.ToString());
        // The picture waits for the old size, so it cannot be taken while the window is still one
        // pixel.
        play.WaitForSize((width, height));
        play.Shot("after-1x1", ("PlayButton", Theme.Accent), ("Title", Theme.Backdrop));
        Assert.Null(play.Game.ExitCode);

        // Without a window manager a minimise request goes nowhere, so the window is unmapped and mapped
        // again; no focus comes back with it, so only the mapping itself can bring the picture back.
        play.Xdotool("windowminimize", play.Window);
        play.Xdotool("windowunmap", play.Window);
        Thread.Sleep(500);
        play.Xdotool("windowmap", play.Window);
        play.Shot("after-minimise", ("PlayButton", Theme.Accent));
        Assert.Null(play.Game.ExitCode);

        play.Key("F11");
        play.WaitForSize(play.ScreenSize);
        // Measure follows a size change that lasts into the next picture. The return from one
        // pixel needed none, because the size was the old one again.
        play.Measure();
        play.Shot("fullscreen", ("PlayButton", Theme.Accent));
        // The F11 above was the first press, so counting from 1 to 49 makes fifty. Odd toggles
        // leave fullscreen and even ones enter it; the last, 49, ends in the window at its first
        // size. Waiting for the size after each press keeps the presses from piling up unanswered.
        for (var toggle = 1; toggle < 50; toggle++)
        {
            play.Key("F11");
            play.WaitForSize(toggle % 2 == 1 ? (width, height) : play.ScreenSize);
        }
        play.Measure();
        play.Shot("after-50-fullscreen-toggles", ("PlayButton", Theme.Accent), ("Title", Theme.Backdrop));
        Assert.Null(play.Game.ExitCode);

        // A right picture alone could come from a game that no longer takes input, so a click has
        // to bring the next screen as well.
        var mark = play.TapTo("PlayButton", GameScreens.Categories);
        play.Shot("still-plays", ("CategoryAnimals", Theme.Card), ("AllButton", Theme.Card));
    }

    [Fact]
    public void Killed_between_its_two_stores_the_game_keeps_init_exactly_and_schedules_no_reminders_again()
    {
        using var play = WindowPlay.Start("killed-between-stores");
        var stored = File.ReadAllBytes(play.Home.Settings);
        var schedule = play.Home.Schedule();
        // Counts the weeks 0 to 7 that have a key of their own. The opening quote belongs to the
        // search: without it "10notification" would pass for week 0. Proving the schedule is full
        // here keeps the comparison after the restart from passing on two empty ones.
        Assert.Equal(8, Enumerable.Range(0, 8).Count(week => schedule.Contains($"\"{week}notification\"", StringComparison.Ordinal)));

        play.Restart();

        // Bytes are compared before the parsed values, because a file rewritten with other spacing
        // or order would still parse to the same dictionary.
        Assert.Equal(stored, File.ReadAllBytes(play.Home.Settings));
        Assert.Equal(new Dictionary<string, string> { ["init"] = "true" }, WindowGameTests.StoredSettings(play));
        Assert.Equal(schedule, play.Home.Schedule());
        play.Shot("menu-after-restart", ("PlayButton", Theme.Accent));
    }

    /// <summary>
    /// Where the value "relative" lands when it is resolved from the test's own base folder; the
    /// test searches it for stray files and deletes it at the end.
    /// </summary>
    private static readonly string Relative = Path.Combine(AppContext.BaseDirectory, "relative");

    /// <summary>
    /// These strings are keys as well as names. One without a case in Adjust would break nothing
    /// before the launch and then be judged by the default case below.
    /// </summary>
    public static TheoryData<string> HostileHomes => new()
    {
        "XDG_CONFIG_HOME relative", "XDG_CONFIG_HOME empty", "XDG_CONFIG_HOME a file", "every XDG_ folder a file",
        "every XDG_ folder relative", "HOME read-only", "HOME a file", "a garbage settings file", "a folder in place of the settings file",
        "a FIFO in place of the history file", "the history file a link to /dev/zero",
    };

    [Theory]
    [MemberData(nameof(HostileHomes))]
    public void A_hostile_home_or_settings_file_never_stops_the_game_starting_and_playing(string kind)
    {
        var home = new WindowPlay.Folder();
        // Stands where a folder is expected in some kinds. Its text is compared at the end, so a
        // game that wrote over it would be caught.
        var file = Path.Combine(home.Path, "plain-file");
        File.WriteAllText(file, "not a folder");
        var fallback = Path.Combine(home.Path, ".config", "quibbix", FileSettingsStore.FileName);
        string[] xdg = ["XDG_CONFIG_HOME", "XDG_DATA_HOME", "XDG_STATE_HOME", "XDG_CACHE_HOME", "XDG_RUNTIME_DIR"];
        // Assigned inside Adjust and released in the finally block, which is why it lives outside
        // both.
        IDisposable? locked = null;
        void Adjust(IDictionary<string, string?> environment)
        {
            switch (kind)
            {
                case "XDG_CONFIG_HOME relative":
                    environment["XDG_CONFIG_HOME"] = "relative/config";
                    break;
                case "XDG_CONFIG_HOME empty":
                    environment["XDG_CONFIG_HOME"] = "";
                    break;
                case "XDG_CONFIG_HOME a file":
                    environment["XDG_CONFIG_HOME"] = file;
                    break;
                case "every XDG_ folder a file":
                    Array.ForEach(xdg, name => environment[name] = file);
                    break;
                case "every XDG_ folder relative":
                    Array.ForEach(xdg, name => environment[name] = "relative");
                    break;
                case "HOME read-only":
                    // With these two unset the XDG defaults lie under HOME, so a fault in HOME
                    // reaches both the settings and the state folder. The "HOME a file" kind
                    // removes them for the same reason.
                    environment.Remove("XDG_CONFIG_HOME");
                    environment.Remove("XDG_STATE_HOME");
                    locked = FileFaults.ReadOnly(home.Path);
                    break;
                case "HOME a file":
                    environment.Remove("XDG_CONFIG_HOME");
                    environment.Remove("XDG_STATE_HOME");
                    environment["HOME"] = file;
                    break;
                case "a garbage settings file":
                    Directory.CreateDirectory(Path.GetDirectoryName(home.Settings)!);
                    File.WriteAllBytes(home.Settings, [0x7B, 0x00, 0xFF, 0x22]);
                    break;
                case "a folder in place of the settings file":
                    Directory.CreateDirectory(home.Settings);
                    break;
                case "a FIFO in place of the history file":
                    Directory.CreateDirectory(Path.GetDirectoryName(History(home))!);
                    // Opening a pipe to read blocks until someone writes, so a game that opened it
                    // like a plain file would hang. The wait makes sure the pipe exists before the
                    // launch goes on.
                    using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", History(home)))
                    {
                        mkfifo.WaitForExit();
                    }
                    break;
                case "the history file a link to /dev/zero":
                    Directory.CreateDirectory(Path.GetDirectoryName(History(home))!);
                    // Reading this device never reaches an end, so a read of the whole file would
                    // not finish.
                    File.CreateSymbolicLink(History(home), "/dev/zero");
                    break;
            }
        }

        // Stays null if Start throws, and the finally block uses that to tell who must dispose of
        // the home.
        WindowPlay? play = null;
        try
        {
            play = WindowPlay.Start("hostile-home-" + kind.Replace(' ', '-'), home: home, adjust: Adjust);
            var mark = play.TapTo("PlayButton", GameScreens.Categories);
            play.Shot("categories", ("CategoryAnimals", Theme.Card), ("AllButton", Theme.Card));
            Assert.Null(play.Game.ExitCode);

            var settingsLines = play.Game.Lines.Where(l => l.StartsWith("settings:", StringComparison.Ordinal)).ToList();
            switch (kind)
            {
                case "XDG_CONFIG_HOME relative" or "XDG_CONFIG_HOME empty" or "every XDG_ folder relative":
                    // Relative and empty values are not folders by the XDG rules: the home's own config is used.
                    Assert.Equal("true", System.Text.Json.JsonDocument.Parse(File.ReadAllText(fallback)).RootElement.GetProperty("init").GetString());
                    // Mesa and PulseAudio's client put their caches and cookies under relative XDG folders in the
                    // working folder; the game puts nothing of its own there.
                    Assert.Empty(Directory.Exists(Relative)
                        ? Directory.EnumerateFileSystemEntries(Relative, "*", SearchOption.AllDirectories).Where(e => e.Contains("quibbix", StringComparison.OrdinalIgnoreCase))
                        : []);
                    Assert.Empty(settingsLines);
                    break;
                case "a FIFO in place of the history file" or "the history file a link to /dev/zero":
                    // One message serves both kinds, since neither a pipe nor a device is a
                    // regular file.
                    Assert.Contains(play.Game.Lines, l => l.StartsWith("history: set aside damaged file (not a file)", StringComparison.Ordinal));
                    break;
                case "a garbage settings file":
                    // The damaged file must be kept under one new name, and a fresh settings file
                    // holding "init" must stand in its place.
                    Assert.Single(Directory.GetFiles(Path.GetDirectoryName(home.Settings)!, FileSettingsStore.FileName + ".corrupt-*"));
                    Assert.Equal("true", WindowGameTests.StoredSettings(play)["init"]);
                    break;
                // Five kinds arrive here: XDG_CONFIG_HOME a file, every XDG_ folder a file, both
                // HOME faults, and a folder in place of the settings file.
                default:
                    // Either the settings could not be stored, or the reminders before them, and then "init" waits.
                    Assert.Contains(play.Game.Lines, l => l.StartsWith("settings:", StringComparison.Ordinal) || l.StartsWith("reminders not scheduled", StringComparison.Ordinal));
                    break;
            }
            Assert.Equal("not a folder", File.ReadAllText(file));
        }
        finally
        {
            // Unlocked first, so the home can go with the game.
            locked?.Dispose();
            // The folder is shared by the kinds, so leftovers would be searched again by the next
            // one that looks there.
            if (Directory.Exists(Relative))
            {
                Directory.Delete(Relative, recursive: true);
            }
            // Without a play nothing else owns the home, so it is disposed of here; otherwise it
            // goes with the play.
            if (play is null)
            {
                home.Dispose();
            }
            play?.Dispose();
        }
    }

    private static string History(WindowPlay.Folder home) => Path.Combine(home.State, "quibbix", FilePlayHistory.FileName);
}
