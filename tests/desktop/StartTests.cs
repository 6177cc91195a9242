/*
 * Starts a copy of the built game under one fault at a time and checks how it ends. Each case
 * names a fault, which either changes the display or environment, removes the graphics library, or
 * goes to GameCopy.Damage to spoil asset files. The copy must be spoiled before the game is
 * started from it on its own virtual display. A case expecting an exit then checks the code and
 * the one reason line; any other is led through menu and categories to a normal close, and its log
 * is checked afterwards.
 */
using Quibbix.TestSupport;

namespace Quibbix.Tests.Desktop;

/// <summary>The real game started on displays and with assets it cannot use: it says why and exits 1, or plays on without them.</summary>
[Trait("Category", "Window")]
public sealed class StartTests
{
    /// <summary>
    /// Applies to each wait on its own, not to the whole test.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Asset names are relative to the copy's assets folder and must hold no space, because the
    /// fault text is split at spaces.
    /// </summary>
    private const string Font = "fonts/DejaVuSans-Bold.ttf";
    private const string Picture = "pictures/animals.png";

    public static TheoryData<string, string, string> Starts => new()
    {
        // case, what is done to the start, the log line that says so (an exit when it begins with "exit 1:")
        { "a display without GLX", "no-glx", "exit 1: Quibbix needs OpenGL 3.3 to draw its window, and this display could not give it (GLX: GLX extension not found)." },
        { "a driver with OpenGL 2.1 only", "gl-2.1", "exit 1: Quibbix needs OpenGL 3.3 to draw its window, and this display could not give it (GLX: Failed to create context: GLXBadFBConfig)." },
        { "the font cut to 1 %", $"cut {Font} 1", "fonts: " },
        { "the font cut to 10 %", $"cut {Font} 10", "fonts: " },
        { "the font cut to 50 %", $"cut {Font} 50", "fonts: " },
        { "the font one byte changed", $"flip {Font} 400000", "fonts: " },
        { "the font garbage", $"garbage {Font}", "fonts: " },
        { "the font missing", $"delete {Font}", "fonts: " },
        { "a picture cut in half", $"cut {Picture} 50", "pictures: could not load" },
        { "a picture garbage", $"garbage {Picture}", "pictures: could not load" },
        { "a picture missing", $"delete {Picture}", "pictures: could not load" },
        { "every icon garbage", "garbage icons/quibbix-*.png", "" },
        { "no graphics library", "no-raylib", "exit 1: Quibbix cannot start: its graphics library (libraylib) is missing or cannot be loaded beside the game; install the game again." },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void A_start_the_game_cannot_make_whole_says_why_in_one_line_and_exits_1_or_plays_on(string @case, string fault, string expected)
    {
        WindowPlay.RequireTools();
        // Using declarations are released in reverse order: the game first, then the server, and
        // the copy's folder last, when nothing should be running from it any more.
        using var copy = new GameCopy();
        var environment = new Dictionary<string, string>();
        var display = "";
        // "cut fonts/DejaVuSans-Bold.ttf 10" becomes the action "cut", the file pattern and the
        // amount 10; an action without a third word gets the amount 0.
        var words = fault.Split(' ');
        switch (words[0])
        {
            case "no-glx":
                // This option makes the X server run without its GLX extension, so no OpenGL
                // context can be made through it.
                display = "-extension GLX";
                break;
            case "gl-2.1":
                // Mesa then reports OpenGL 2.1 whatever it could really do, so a request for a 3.3
                // context is refused.
                environment["MESA_GL_VERSION_OVERRIDE"] = "2.1";
                break;
            case "no-raylib":
                // The library can lie in several platform folders under runtimes, so the search
                // goes through them all.
                foreach (var library in Directory.GetFiles(Path.Combine(copy.Path, "runtimes"), "libraylib*", SearchOption.AllDirectories))
                {
                    File.Delete(library);
                }
                break;
            default:
                copy.Damage(words[0], words[1], words.Length > 2 ? int.Parse(words[2], System.Globalization.CultureInfo.InvariantCulture) : 0);
                break;
        }
        using var server = XDisplay.StartVirtual(1280, 720, display);
        var command = GameProcess.Command(copy.Path);
        command.Environment["DISPLAY"] = server.Name;
        // Left set, this would offer the game the desktop session's own Wayland display beside the
        // private X one.
        command.Environment.Remove("WAYLAND_DISPLAY");
        foreach (var (name, value) in environment)
        {
            command.Environment[name] = value;
        }
        using var game = GameProcess.Start(command);

        // The prefix only marks the kind of outcome; the text after it is what the game must
        // write, compared in full.
        if (expected.StartsWith("exit 1: ", StringComparison.Ordinal))
        {
            Assert.True(game.WaitForExit(Patience), $"{@case}: the game kept running. It wrote:\n{game.Output}");
            Assert.Equal(1, game.ExitCode);
            // Mesa may speak too, and the first screen's set-up logs beside it; the reason is one line of its own.
            Assert.Equal(expected["exit 1: ".Length..], Assert.Single(game.Lines, l => l.StartsWith("Quibbix", StringComparison.Ordinal)));
            return;
        }
        // Log lines tell the test when a screen has been reached, so the key press below is not
        // sent before the menu is there.
        Assert.True(game.WaitForLine("screen 0", Patience), $"{@case}: no menu. The game wrote:\n{game.Output}");
        var window = server.WaitForWindow(WindowPlay.Title, Patience);
        Assert.NotNull(window);
        // Play has the focus; the category screen draws every picture.
        server.Xdotool("key", "--window", window, "Return");
        Assert.True(game.WaitForLine("screen 1", Patience), $"{@case}: Enter on the menu did not open the categories. The game wrote:\n{game.Output}");
        // A later event the game must live to answer: with no game under way yet, a close ends it normally.
        CloseRequest.Send(server.Name, window);
        Assert.True(game.WaitForExit(Patience), $"{@case}: the game did not answer a close after the categories. It wrote:\n{game.Output}");
        // A damaged asset must not change the exit code: after a normal close it is still 0.
        Assert.Equal(0, game.ExitCode);
        // An empty expectation means no particular log line is required, only that the game ran
        // and closed normally; otherwise exactly one line must begin with the expected text.
        if (expected.Length > 0)
        {
            Assert.Single(game.Lines, l => l.StartsWith(expected, StringComparison.Ordinal));
        }
        Assert.DoesNotContain(game.Lines, l => l.StartsWith("ERROR:", StringComparison.Ordinal));
    }

    /// <summary>The built game copied to a temporary folder, so its assets can be damaged.</summary>
    private sealed class GameCopy : IDisposable
    {
        public GameCopy()
        {
            Path = Directory.CreateTempSubdirectory("quibbix-start-").FullName;
            var from = AppContext.BaseDirectory;
            foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            {
                var relative = System.IO.Path.GetRelativePath(from, file);
                if (relative.StartsWith("relative", StringComparison.Ordinal))
                {
                    continue;
                }
                // The subfolders are rebuilt, since File.Copy does not create them and the game
                // looks for its assets by folder.
                var to = System.IO.Path.Combine(Path, relative);
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(to)!);
                File.Copy(file, to);
            }
        }

        /// <summary>
        /// This property hides System.IO.Path inside the class, which is why calls to that type are
        /// spelled out in full here.
        /// </summary>
        public string Path { get; }

        public void Damage(string how, string pattern, int amount)
        {
            var folder = System.IO.Path.Combine(Path, "assets", System.IO.Path.GetDirectoryName(pattern)!);
            var files = Directory.GetFiles(folder, System.IO.Path.GetFileName(pattern));
            // Without this, a renamed asset or a pattern that matches nothing would leave the copy
            // whole and the case would test no fault.
            Assert.NotEmpty(files);
            foreach (var file in files)
            {
                var bytes = File.ReadAllBytes(file);
                switch (how)
                {
                    case "cut":
                        // The amount is the percentage kept from the start: 1000 bytes at 10 leave
                        // the first 100.
                        File.WriteAllBytes(file, bytes[..(bytes.Length * amount / 100)]);
                        break;
                    case "flip":
                        // Here the amount is a byte position, not a percentage, and must lie
                        // within the file. XOR with a non-zero value is certain to change the
                        // byte.
                        bytes[amount] ^= 0x5A;
                        File.WriteAllBytes(file, bytes);
                        break;
                    case "garbage":
                        // The length stays the same and the bytes follow from their position
                        // alone, so each run meets identical garbage.
                        File.WriteAllBytes(file, [.. Enumerable.Range(0, bytes.Length).Select(i => (byte)((i * 7919) ^ (i >> 3)))]);
                        break;
                    case "delete":
                        File.Delete(file);
                        break;
                }
            }
        }

        public void Dispose() => Directory.Delete(Path, recursive: true);
    }
}
