/*
 * Checks LaunchOptions from the parser up to the running program. Most tests split a line into
 * words, hand them to LaunchOptions.Parse and look at the result, which is either options to start
 * with or text and an exit code. A seeded random test holds the parser to those outcomes for lines
 * nobody wrote down. The last two tests start the built game through GameProcess.Command, with no
 * display set, to see that streams and exit codes come out of the real process the same way.
 */
using System.Diagnostics;
using Quibbix.Desktop;

namespace Quibbix.Tests.Desktop;

public sealed class LaunchOptionsTests
{
    /// <summary>
    /// Taken from the parser itself, so the tests can require the same text after an error and for
    /// every spelling of help; the help test checks what it must contain.
    /// </summary>
    private static readonly string Usage = LaunchOptions.Parse(["--help"]).Output;

    /// <summary>
    /// Expected options are compared by value, so a row also fails if an option it does not mention
    /// changes. The size rows include both limits, 320x180 and 7680x4320, whose neighbours one
    /// pixel outside are among the mistakes below. An option word after --phones is not taken as
    /// its value, which leaves Phones as an empty string, whereas --check-pack=--fullscreen binds
    /// the text after the equals sign as a file name.
    /// </summary>
    public static TheoryData<string, LaunchOptions> Accepted => new()
    {
        { "", LaunchOptions.Default },
        { "--windowed", LaunchOptions.Default },
        { "--fullscreen", LaunchOptions.Default with { Fullscreen = true } },
        { "--size 1024x768", LaunchOptions.Default with { Size = (1024, 768) } },
        { "--size=320x180", LaunchOptions.Default with { Size = (320, 180) } },
        { "--size 7680x4320", LaunchOptions.Default with { Size = (7680, 4320) } },
        { "--size 800X600", LaunchOptions.Default with { Size = (800, 600) } },
        { "--frames 1", LaunchOptions.Default with { Frames = 1 } },
        { "--frames 2147483647", LaunchOptions.Default with { Frames = int.MaxValue } },
        { "--deliver-reminders", LaunchOptions.Default with { DeliverReminders = true } },
        { "--remove-reminders", LaunchOptions.Default with { RemoveReminders = true } },
        { "--frames 3 --fullscreen --size 800x600", new LaunchOptions(true, (800, 600), 3, false) },
        { "--windowed --size 1280x720 --deliver-reminders", new LaunchOptions(false, (1280, 720), null, true) },
        { "--check-pack my-words.tsv", LaunchOptions.Default with { CheckPack = "my-words.tsv" } },
        { "--check-pack=--fullscreen", LaunchOptions.Default with { CheckPack = "--fullscreen" } },
        { "--phones", LaunchOptions.Default with { Phones = "" } },
        { "--phones --fullscreen", LaunchOptions.Default with { Phones = "", Fullscreen = true } },
        { "--phones 127.0.0.1", LaunchOptions.Default with { Phones = "127.0.0.1" } },
        { "--phones 192.168.1.20:8123", LaunchOptions.Default with { Phones = "192.168.1.20:8123" } },
        { "--phones [fd00::2]:8123", LaunchOptions.Default with { Phones = "[fd00::2]:8123" } },
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public void Options_reach_the_game_as_given(string line, LaunchOptions expected)
    {
        var parsed = LaunchOptions.Parse(Split(line));

        Assert.Equal(expected, parsed.Options);
        // Joined so that one comparison requires both texts to be empty.
        Assert.Equal("", parsed.Output + parsed.Error);
    }

    // Each row: the arguments, and a piece of the one error line that points at what is wrong.
    [Theory]
    [InlineData("--bogus", "'--bogus'")]
    [InlineData("play", "'play'")]
    [InlineData("-f", "'-f'")]
    [InlineData("--FULLSCREEN", "'--FULLSCREEN'")]
    [InlineData("-- --fullscreen", "'--fullscreen'")]
    [InlineData("@arguments.txt", "'@arguments.txt'")]
    [InlineData("[diagram]", "'[diagram]'")]
    [InlineData("[suggest] --size 800x600", "'[suggest]'")]
    [InlineData("--fullscreen maybe", "'maybe'")]
    [InlineData("--fullscreen --windowed", "--windowed")]
    [InlineData("--size", "--size")]
    [InlineData("--size 800", "'800'")]
    [InlineData("--size 800x", "'800x'")]
    [InlineData("--size x600", "'x600'")]
    [InlineData("--size 800x600x2", "'800x600x2'")]
    [InlineData("--size 800*600", "'800*600'")]
    [InlineData("--size -800x600", "-800x600")]
    [InlineData("--size +800x600", "'+800x600'")]
    [InlineData("--size 0x0", "0x0")]
    [InlineData("--size 319x180", "319x180")]
    [InlineData("--size 320x179", "320x179")]
    [InlineData("--size 7681x4320", "7681x4320")]
    [InlineData("--size 7680x4321", "7680x4321")]
    [InlineData("--size 99999999999x600", "99999999999x600")]
    [InlineData("--size 800x600 --size 1024x768", "--size")]
    [InlineData("--frames", "--frames")]
    [InlineData("--frames 0", "'0'")]
    [InlineData("--frames -1", "-1")]
    [InlineData("--frames 1.5", "'1.5'")]
    [InlineData("--frames 1e3", "'1e3'")]
    [InlineData("--frames 2147483648", "'2147483648'")]
    [InlineData("--frames ten", "'ten'")]
    [InlineData("--frames 5 --frames 6", "--frames")]
    [InlineData("--deliver-reminders now", "'now'")]
    [InlineData("--deliver-reminders --remove-reminders", "--remove-reminders cannot be used together")]
    [InlineData("--version --fullscreen", "--version")]
    [InlineData("--phones 0.0.0.0", "'0.0.0.0'")]
    [InlineData("--phones localhost", "'localhost'")]
    [InlineData("--phones 127.0.0.1:99999", "'127.0.0.1:99999'")]
    [InlineData("--check-pack", "--check-pack")]
    [InlineData("--check-pack=", "--check-pack")]
    [InlineData("--check-pack a.tsv --fullscreen", "--check-pack FILE stands alone")]
    [InlineData("--deliver-reminders --check-pack a.tsv", "--check-pack FILE stands alone")]
    [InlineData("--check-pack a.tsv b.tsv", "'b.tsv'")]
    [InlineData("--help --bogus", "'--bogus'")]
    [InlineData("--bogus -h", "'--bogus'")]
    [InlineData("-? stray", "'stray'")]
    [InlineData("--help --size 1x1", "1x1")]
    [InlineData("--fullscreen --fullscreen", "--fullscreen is given more than once")]
    [InlineData("--fullscreen true --fullscreen true", "--fullscreen is given more than once")]
    [InlineData("--windowed --windowed false", "--windowed is given more than once")]
    [InlineData("--deliver-reminders --deliver-reminders", "--deliver-reminders is given more than once")]
    [InlineData("--remove-reminders --remove-reminders", "--remove-reminders is given more than once")]
    [InlineData("--check-pack a.tsv --check-pack a.tsv", "--check-pack is given more than once")]
    [InlineData("--version --version", "--version")]
    public void A_mistake_prints_one_line_and_the_usage_to_standard_error_and_exits_with_2(string line, string named)
    {
        var parsed = LaunchOptions.Parse(Split(line));

        // Null options are what tells a caller not to start the game.
        Assert.Null(parsed.Options);
        Assert.Equal(2, parsed.ExitCode);
        Assert.Equal("", parsed.Output);
        // The error text is one message line, a blank line, then the usage.
        var lines = parsed.Error.Split(Environment.NewLine);
        Assert.Contains(named, lines[0]);
        Assert.Equal("", lines[1]);
        // Joining with the separator used for splitting restores the text exactly, its final line
        // break included: "m, blank, U1, U2, empty" gives back U1 and U2, each with its line end.
        Assert.Equal(Usage, string.Join(Environment.NewLine, lines[2..]));
    }

    /// <summary>
    /// Three rows of 1000 lines each, or a single row when the environment variable names a seed to
    /// replay.
    /// </summary>
    public static TheoryData<int> FuzzSeeds => TestSeed.Rows(1, 2, 3);

    // Random lines of real and near options, values of every kind and repeats: each is answered, none throws.
    [Theory]
    [MemberData(nameof(FuzzSeeds))]
    public void Any_command_line_gives_options_or_one_line_and_an_exit_code_never_an_exception(int seed)
    {
        (string Name, string[] Values)[] options =
        [
            ("--fullscreen", ["true", "false", "TRUE", "1", "yes"]),
            ("--windowed", ["true", "false"]),
            ("--size", ["800x600", "320x180", "7680x4320", "1x1", "99999999999x1", "800x", "0x0"]),
            ("--frames", ["1", "0", "-1", "2147483648", "1e3", "ten"]),
            ("--deliver-reminders", ["true", "false", "now"]),
            ("--remove-reminders", ["true", "false"]),
            ("--check-pack", ["a.tsv", "--fullscreen", "", "/dev/null"]),
            ("--help", []), ("-h", []), ("-?", []), ("--version", []),
            ("--", []), ("-", []), ("--Fullscreen", []), ("-fullscreen", []), ("@file", []), ("[diagram]", []),
        ];
        // Values that fit no option in particular: empty, blank, non-ASCII, a null character, a
        // text-direction control, and words that are valid elsewhere on the line.
        string[] odd = ["", " ", "é", "\0", "--", "x", "\u202Eevil", "true", "800x600"];
        // A seed replays the same lines only while the draws below keep their order and number; an
        // added call to Next, or a changed table, gives other lines for the same seed.
        var random = new Random(seed);
        for (var line = 0; line < 1000; line++)
        {
            var args = new List<string>();
            // The upper bound is exclusive, so a line has 0 to 5 rounds. A round adds at most two
            // words and two repeats, so the longest line has 20.
            for (var word = random.Next(0, 6); word > 0; word--)
            {
                var (name, values) = options[random.Next(options.Length)];
                // An option with listed values gets one of them in three draws out of four;
                // otherwise, and for options that list none, the value is an odd one.
                var value = values.Length > 0 && random.Next(4) > 0 ? values[random.Next(values.Length)] : odd[random.Next(odd.Length)];
                // Two of the four outcomes fall to the default, so the name and value as separate
                // words come up half the time, the bare name and the equals form a quarter each.
                switch (random.Next(4))
                {
                    case 0:
                        args.Add(name);
                        break;
                    case 1:
                        args.Add($"{name}={value}");
                        break;
                    default:
                        args.AddRange([name, value]);
                        break;
                }
                // Repeats: a word again, or the whole option with its value again.
                if (random.Next(3) == 0)
                {
                    // The round has just added at least one word, so args cannot be empty here. A
                    // word drawn alone may be a value torn from its option, which makes a stray
                    // argument.
                    args.AddRange(random.Next(2) == 0 ? [args[random.Next(args.Count)]] : [name, value]);
                }
            }

            // Built before parsing, so that an exception is reported together with the seed and
            // words that caused it.
            var shown = $"seed {seed}, line {line}: [{string.Join(" ", args)}]";
            LaunchParse parsed;
            try
            {
                parsed = LaunchOptions.Parse(args);
            }
            catch (Exception e)
            {
                Assert.Fail($"{shown} threw {e}");
                // Assert.Fail has already thrown, but the compiler does not count on that; without
                // this line parsed would be unassigned below.
                throw;
            }
            // Three outcomes are allowed: options with code 0 and no text, a usage error on the
            // error stream alone, or an answer such as help with code 0 on the output alone.
            // Anything else fails with the line shown.
            if (parsed.Options is not null)
            {
                Assert.True((parsed.ExitCode, parsed.Output, parsed.Error) == (0, "", ""), shown);
            }
            else if (parsed.ExitCode == LaunchOptions.UsageExitCode)
            {
                Assert.True(parsed.Output == "" && parsed.Error.Split(Environment.NewLine)[1] == "", shown);
            }
            else
            {
                Assert.True(parsed.ExitCode == 0 && parsed.Error == "" && parsed.Output.Length > 0, shown);
            }
        }
    }

    /// <summary>
    /// Both sides shrink by the smaller of the two ratios, and a size that fits is not enlarged.
    /// For 4000x900 on 1600x900 the ratios are 0.4 and 1, giving 1600x360; for 1280x2000 they are
    /// 1.25 and 0.45, giving 576x900.
    /// </summary>
    [Theory]
    [InlineData(1600, 900, 1920, 1080, 1600, 900)]
    [InlineData(7680, 4320, 1920, 1080, 1920, 1080)]
    [InlineData(4000, 900, 1600, 900, 1600, 360)] // the shape asked for is kept
    [InlineData(1280, 2000, 1600, 900, 576, 900)]
    [InlineData(1600, 900, 1600, 900, 1600, 900)]
    [InlineData(3000, 2000, 0, 0, 3000, 2000)] // a screen that reports no size leaves the size alone
    public void A_size_larger_than_the_screen_is_fitted_to_it(int width, int height, int screenWidth, int screenHeight, int fittedWidth, int fittedHeight) =>
        Assert.Equal((fittedWidth, fittedHeight), LaunchOptions.FitTo((width, height), (screenWidth, screenHeight)));

    [Fact]
    public void Help_and_the_version_go_to_standard_output_and_exit_with_0()
    {
        foreach (var help in new[] { "--help", "-h", "-?" })
        {
            var parsed = LaunchOptions.Parse([help]);
            // Options are null here as after a mistake, so the exit code and the empty error text
            // are what mark this as a request that was answered.
            Assert.Equal((null, 0, ""), (parsed.Options, parsed.ExitCode, parsed.Error));
            Assert.Equal(Usage, parsed.Output);
        }
        Assert.Contains("Usage:", Usage);
        // Checks the placeholders as well as the names, so a value shown differently in the usage
        // fails here.
        foreach (var option in new[] { "--fullscreen", "--windowed", "--size <WIDTHxHEIGHT>", "--frames <N>", "--deliver-reminders", "--check-pack <FILE>", "--version" })
        {
            Assert.Contains(option, Usage);
        }

        var version = LaunchOptions.Parse(["--version"]);
        Assert.Equal((null, 0, ""), (version.Options, version.ExitCode, version.Error));
        // Three numbers and a line break must follow the name directly, so a suffix after the
        // third number would fail.
        Assert.Matches(@"^Quibbix \d+\.\d+\.\d+\r?\n$", version.Output);
    }

    // No display is set: the command line is answered before the game looks for one.
    [Theory]
    [InlineData("--help", 0, "Usage:", "")]
    [InlineData("--version", 0, "Quibbix ", "")]
    [InlineData("--size 1x1", 2, "", "--size 1x1")]
    public async Task The_built_game_answers_its_command_line_as_a_process(string line, int code, string output, string error)
    {
        var command = GameProcess.Command();
        // Both variables go, because the test run itself may have a display that the child process
        // would inherit.
        command.Environment.Remove("DISPLAY");
        command.Environment.Remove("WAYLAND_DISPLAY");
        foreach (var argument in Split(line))
        {
            command.ArgumentList.Add(argument);
        }
        using var game = Process.Start(command)!;
        // Turns a game that hangs into a cancelled read and a failed test after 30 seconds.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        // Reading of the error stream starts before the output is awaited. Reading them one after
        // the other could deadlock: the game would block on a full error pipe while the test
        // waited for its output to end.
        var readError = game.StandardError.ReadToEndAsync(timeout.Token);
        var standardOutput = await game.StandardOutput.ReadToEndAsync(timeout.Token);
        var standardError = await readError;
        // The streams can end before the process does, and ExitCode can be read only once it has
        // exited.
        await game.WaitForExitAsync(timeout.Token);

        Assert.Equal(code, game.ExitCode);
        Assert.Contains(output, standardOutput);
        Assert.Contains(error, standardError);
        // Every string contains the empty one, so the Contains checks prove nothing where a row
        // expects no text. These two comparisons require a stream to be empty exactly when the row
        // says so.
        Assert.Equal(output == "", standardOutput == "");
        Assert.Equal(error == "", standardError == "");
    }

    // Started from a script with its output closed (>&- 2>&-), nothing is written and the code still says how it went.
    [Theory]
    [InlineData("--help", 0)]
    [InlineData("--version", 0)]
    [InlineData("--bogus", 2)]
    [InlineData("--fullscreen true --fullscreen true", 2)]
    [InlineData("--check-pack /dev/null", 1)]
    [InlineData("", 1)]
    public async Task The_built_game_with_its_output_closed_still_exits_with_its_code(string line, int code)
    {
        var command = GameProcess.Command();
        command.Environment.Remove("DISPLAY");
        command.Environment.Remove("WAYLAND_DISPLAY");
        // Collects the whole original command first, since FileName and ArgumentList are
        // overwritten next to make room for the shell.
        string[] game = [command.FileName, .. command.ArgumentList, .. Split(line)];
        command.FileName = "sh";
        command.ArgumentList.Clear();
        command.ArgumentList.Add("-c");
        // With sh -c, the first word after the script becomes $0 and the rest "$@", so this runs
        // the original command with its arguments intact, with no second round of quoting. exec
        // replaces the shell, so the exit code seen below is the game's own, and >&- 2>&- closes
        // both streams for it.
        command.ArgumentList.Add("exec \"$0\" \"$@\" >&- 2>&-");
        foreach (var argument in game)
        {
            command.ArgumentList.Add(argument);
        }
        using var process = Process.Start(command)!;
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        // Neither pipe is read: the game has no descriptor to write to them, so they cannot fill
        // up and block it.
        await process.WaitForExitAsync(timeout.Token);

        Assert.Equal(code, process.ExitCode);
    }

    /// <summary>
    /// Dropping empty entries makes "" mean no arguments rather than one empty argument. There is
    /// no quoting, so a row cannot hold a value with a space in it.
    /// </summary>
    private static string[] Split(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}
