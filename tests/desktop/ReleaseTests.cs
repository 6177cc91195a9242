/*
 * Every test takes its artifact from Dist, which BuildOnce finds or builds on first use, and picks
 * it by a file name holding Version. Game describes a child process with both streams redirected,
 * Run waits for it to end and returns its exit code and text, and PlaysOneTurn drives a window
 * through the same turn for the package, the tarball and Wine. Unpacked owns a temporary folder,
 * and Wine adds a prefix inside one. The installed package is shared by the whole machine, so that
 * test holds MachineLock from before the install until after the removal.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;
using System.Reflection;
using System.Runtime.Versioning;
using System.Security.Cryptography;
using System.Xml.Linq;
using Quibbix.Desktop;
using Quibbix.Screens;
using Quibbix.TestSupport;

namespace Quibbix.Tests.Desktop;

/// <summary>
/// What scripts/release builds, as a player gets it: the Debian package installed and removed for real,
/// the tarball and the Windows zip unpacked and each played for a turn (the Windows build under Wine),
/// the macOS bundles taken apart, since they cannot be run here.
/// </summary>
[Trait("Category", "Release")]
[SupportedOSPlatform("linux")]
public sealed class ReleaseTests
{
    private const string AppId = "app.quibbix.Quibbix";
    private const double FastClock = 6;
    /// <summary>
    /// Limits one child process, the build by scripts/release included, and separately the retries
    /// on dpkg's lock and the wait for the machine lock.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(5);

    /// <summary>
    /// The build may append a plus sign and a source revision, which file names and --version leave
    /// out: 1.2.0+abc becomes 1.2.0.
    /// </summary>
    private static readonly string Version = typeof(LaunchOptions).Assembly
        .GetCustomAttribute<AssemblyInformationalVersionAttribute>()!.InformationalVersion.Split('+')[0];

    /// <summary>
    /// The first test to read it pays for the build and the others reuse the path. Lazy also keeps
    /// an exception, so after a failed build the remaining tests fail at once instead of building
    /// again.
    /// </summary>
    private static readonly Lazy<string> DistFolder = new(BuildOnce);

    private static string Dist => DistFolder.Value;

    [Fact]
    public void The_release_holds_the_five_artifacts_named_by_the_version_and_their_sums_match()
    {
        // A line is the sum, two spaces and the file name. The dictionary is keyed by name, and a
        // name listed twice throws.
        var sums = File.ReadAllLines(Path.Combine(Dist, "SHA256SUMS"))
            .Select(line => line.Split("  ", 2))
            .ToDictionary(parts => parts[1], parts => parts[0]);

        // Sorted on both sides, so the order of lines in SHA256SUMS does not matter, while a
        // missing or additional artifact fails.
        Assert.Equal(
            new[]
            {
                $"Quibbix-{Version}-linux-x64.tar.gz", $"Quibbix-{Version}-macos-arm64.zip", $"Quibbix-{Version}-macos-x64.zip",
                $"Quibbix-{Version}-win-x64.zip", $"quibbix_{Version}_amd64.deb",
            }.Order(StringComparer.Ordinal),
            sums.Keys.Order(StringComparer.Ordinal));
        foreach (var (file, sum) in sums)
        {
            using var stream = File.OpenRead(Path.Combine(Dist, file));
            Assert.Equal(sum, Convert.ToHexStringLower(SHA256.HashData(stream)));
        }
    }

    [Fact]
    public void The_deb_installs_runs_from_PATH_plays_a_turn_and_removes_every_file_it_brought()
    {
        // The user name is tried first; id also accepts an account with another name that has user
        // id 0.
        Assert.True(Environment.UserName == "root" || Run("id", "-u").Output.Trim() == "0", "Installing the package needs root, as CI runs.");
        // Another checkout's test run on this machine may be installing the same package.
        using var machineWide = MachineLock();
        var deb = Path.Combine(Dist, $"quibbix_{Version}_amd64.deb");
        var depends = Run("dpkg-deb", "-f", deb, "Depends").Output;
        Assert.All(new[] { "libx11-6", "libgl1", "libgl1-mesa-dri" }, library => Assert.Contains(library, depends, StringComparison.Ordinal));

        Dpkg("-i", deb);
        // Declared outside the try because it is needed after the removal, when dpkg can no longer
        // list the package's files.
        string[] owned;
        try
        {
            owned = Run("dpkg-query", "-L", "quibbix").Output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Contains("/usr/games/quibbix", owned);
            Assert.DoesNotContain("/usr/bin/quibbix", owned);
            Assert.Contains("/usr/lib/quibbix/Quibbix", owned);
            Assert.Contains($"/usr/share/applications/{AppId}.desktop", owned);
            Assert.Contains($"/usr/share/metainfo/{AppId}.metainfo.xml", owned);
            Assert.Contains($"/usr/share/icons/hicolor/256x256/apps/{AppId}.png", owned);
            Assert.Contains($"/usr/share/icons/hicolor/scalable/apps/{AppId}.svg", owned);

            // A user's PATH as Debian's /etc/profile gives it, which holds /usr/games; root's does not.
            var (code, output) = Run("env", UserPath, "quibbix", "--version");
            Assert.Equal((0, $"Quibbix {Version}\n"), (code, output));
            PlaysOneTurn("installed-deb", () => Game("env", UserPath, "quibbix"));
            var launcher = File.ReadAllLines($"/usr/share/applications/{AppId}.desktop");
            // A full path, so the desktop entry works in sessions whose PATH lacks /usr/games.
            Assert.Contains("Exec=/usr/games/quibbix", launcher);
        }
        finally
        {
            // Runs after a failed assertion too, so that a failing test does not leave the package
            // installed on the machine.
            Dpkg("-r", "quibbix");
        }

        // Without conffiles, a removed package is forgotten entirely.
        var status = Run("dpkg-query", "-W", "-f=${db:Status-Status}", "quibbix");
        // An unknown package makes dpkg-query fail, while one dpkg still remembers may print
        // not-installed. Configuration files left behind would show as another status and fail
        // here.
        Assert.True(status.Code != 0 || status.Output == "not-installed", status.Output);
        // The package's list also holds shared directories such as /usr/share, which rightly stay,
        // so only paths naming quibbix are looked at. Path.Exists sees directories too, so an
        // empty folder left behind fails as well.
        Assert.DoesNotContain(owned, path => path.Contains("quibbix", StringComparison.OrdinalIgnoreCase) && Path.Exists(path));
    }

    [Fact]
    public void The_tarball_unpacked_plays_a_turn()
    {
        using var folder = new Unpacked();
        Assert.Equal(0, Run("tar", "-xzf", Path.Combine(Dist, $"Quibbix-{Version}-linux-x64.tar.gz"), "-C", folder.Path).Code);
        var tree = Path.Combine(folder.Path, $"Quibbix-{Version}-linux-x64");
        foreach (var part in new[] { "README.txt", "COPYING.txt", "scripts/install-desktop", $"assets/{AppId}.desktop", $"assets/{AppId}.metainfo.xml", "assets/icons/quibbix-512.png" })
        {
            Assert.True(File.Exists(Path.Combine(tree, part)), $"The tarball has no {part}.");
        }
        var readme = File.ReadAllText(Path.Combine(tree, "README.txt"));
        Assert.All(new[] { "Word packs", "--check-pack", "Keys", "Tab, Shift+Tab", "Options", "Points to win" }, topic =>
            Assert.Contains(topic, readme, StringComparison.OrdinalIgnoreCase));
        Assert.Contains(FallbackFont.FileName, Directory.GetFiles(Path.Combine(tree, "assets", "fonts")).Select(Path.GetFileName));

        PlaysOneTurn("tarball", () => Game(Path.Combine(tree, "Quibbix")));
    }

    [Fact]
    [Trait("Category", "Wine")]
    public void The_windows_zip_is_a_windowed_program_that_plays_a_turn_under_wine_and_answers_the_command_line_as_on_linux()
    {
        using var wine = Wine.Unpack(Dist, Version);
        // A program of the windowed subsystem gets no console window when it is started from the
        // desktop.
        Assert.Equal(WindowsGui, Subsystem(wine.Exe));
        Assert.True(File.Exists(Path.Combine(wine.Folder, "raylib.dll")));
        Assert.True(File.Exists(Path.Combine(wine.Folder, "assets", "fonts", "DejaVuSans-Bold.ttf")));

        using var linux = new Unpacked();
        Run("tar", "-xzf", Path.Combine(Dist, $"Quibbix-{Version}-linux-x64.tar.gz"), "-C", linux.Path);
        var native = Path.Combine(linux.Path, $"Quibbix-{Version}-linux-x64", "Quibbix");
        foreach (var arguments in new[] { new[] { "--version" }, ["--no-such-option"], ["--size", "10x10"] })
        {
            var onWindows = wine.Run(arguments);
            var onLinux = Run(native, arguments);
            // Compares exit code and text together, so both builds must word their answers alike.
            Assert.Equal(onLinux, onWindows);
            // Needed besides the comparison, which would pass if both builds printed a carriage
            // return.
            Assert.DoesNotContain('\r', onWindows.Output);
        }

        PlaysOneTurn("wine", wine.Game);
    }

    /// <summary>
    /// The first text is compared literally when the display is chosen; if the two differed, that
    /// row would start a virtual display instead.
    /// </summary>
    public static TheoryData<string> WineStarts => new() { "no display", "a display without GLX" };

    [Theory]
    [Trait("Category", "Wine")]
    [MemberData(nameof(WineStarts))]
    public void Under_wine_a_start_without_a_display_or_opengl_says_why_in_a_line_and_a_message_box_and_exits_1(string start)
    {
        using var wine = Wine.Unpack(Dist, Version);
        // Without its GLX extension the X server can still show windows but offers no OpenGL, so
        // the game gets as far as a message box. A using on null does nothing.
        using var display = start == "no display" ? null : XDisplay.StartVirtual(1280, 720, "-extension GLX");
        var info = wine.Game();
        info.ArgumentList.Add("--frames");
        info.ArgumentList.Add("1");
        // Removed first in both cases, so the game cannot fall back on the display of whoever runs
        // the tests.
        info.Environment.Remove("DISPLAY");
        if (display is not null)
        {
            info.Environment["DISPLAY"] = display.Name;
        }
        using var game = GameProcess.Start(info);

        // Both texts stop at the bracket's changing detail, so they are matched as the start of a
        // line.
        var expected = display is null
            ? "Quibbix needs a graphical display, and none could be opened ("
            : "Quibbix needs OpenGL 3.3 to draw its window, and this display could not give it (WGL: ";
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        // Polls until the message appears, but gives up early when the game has ended, or after 60
        // seconds; the assertion below then decides.
        while (!game.Lines.Any(l => l.StartsWith(expected, StringComparison.Ordinal)) && game.ExitCode is null && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(50);
        }
        Assert.Single(game.Lines, l => l.StartsWith(expected, StringComparison.Ordinal));
        if (display is not null)
        {
            // The message box waits for the player; Enter is its OK. Wine takes only real key events, so the
            // box gets the focus and the key goes through the X test extension.
            var box = display.WaitForWindow(DesktopWindow.Title, TimeSpan.FromSeconds(30));
            Assert.True(box is not null, $"No message box. The game wrote:\n{game.Output}");
            display.Xdotool("windowfocus", box);
            // The change of focus needs a moment to take effect; a key sent too soon could miss
            // the box.
            Thread.Sleep(300);
            display.Xdotool("key", "Return");
        }
        // Without a display no key was sent, so there the game has to end by itself.
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), $"The game did not end. It wrote:\n{game.Output}");
        Assert.Equal(1, game.ExitCode);
    }

    /// <summary>
    /// The numbers are Mach-O processor types: 0x01000000 marks 64 bits, with 12 added for ARM and
    /// 7 for x86.
    /// </summary>
    [Theory]
    [InlineData("arm64", 0x0100000C)]
    [InlineData("x64", 0x01000007)]
    public void Each_macos_zip_holds_an_app_bundle_with_its_info_keys_icon_program_library_and_assets(string arch, int cpu)
    {
        using var zip = ZipFile.OpenRead(Path.Combine(Dist, $"Quibbix-{Version}-macos-{arch}.zip"));
        var entries = zip.Entries.ToDictionary(e => e.FullName);
        // Fails the test when the entry is missing, so a call whose result is dropped, as for the
        // licence and the pictures, still checks that the entry is there and unpacks. The copy
        // gives callers an array they can index, which the unpacking stream does not.
        byte[] Read(string name)
        {
            Assert.True(entries.ContainsKey(name), $"The {arch} bundle has no {name}.");
            using var stream = entries[name].Open();
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            return copy.ToArray();
        }

        var plist = XDocument.Parse(System.Text.Encoding.UTF8.GetString(Read("Quibbix.app/Contents/Info.plist")));
        var keys = plist.Root!.Element("dict")!.Elements().ToList();
        // A property list's dict holds keys and values as alternating siblings, so a key's value
        // is the node after it. Parse drops the white space between elements by default; kept, it
        // would be that next node and the cast would throw.
        var info = keys.Where(e => e.Name == "key").ToDictionary(k => k.Value, k => (XElement)k.NextNode!);
        Assert.Equal(AppId, info["CFBundleIdentifier"].Value);
        Assert.Equal("APPL", info["CFBundlePackageType"].Value);
        Assert.Equal(Version, info["CFBundleShortVersionString"].Value);
        Assert.Equal(Version, info["CFBundleVersion"].Value);
        Assert.Matches(@"^\d+\.\d+$", info["LSMinimumSystemVersion"].Value);
        // A boolean is an empty element named true or false, so its name is checked and not its
        // text.
        Assert.Equal("true", info["NSHighResolutionCapable"].Name.LocalName);

        var program = $"Quibbix.app/Contents/MacOS/{info["CFBundleExecutable"].Value}";
        // Both files need all three execute bits, 0x49 being octal 111: mode 755 keeps them under
        // the mask, while 644 leaves 0.
        foreach (var binary in new[] { program, "Quibbix.app/Contents/MacOS/libraylib.dylib" })
        {
            var bytes = Read(binary);
            // The mark of a 64-bit Mach-O file for a single processor type; that type is the next
            // four bytes.
            Assert.Equal(0xFEEDFACFu, BinaryPrimitives.ReadUInt32LittleEndian(bytes));
            Assert.Equal(cpu, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4)));
            // Unix permissions sit in the upper half of the external attributes: the program must be executable.
            Assert.True(((entries[binary].ExternalAttributes >> 16) & 0x49) == 0x49, $"{binary} is not executable.");
        }
        var icon = Read($"Quibbix.app/Contents/Resources/{info["CFBundleIconFile"].Value}.icns");
        Assert.Equal("icns"u8.ToArray(), icon[..4]);
        // An icns file states its whole length, header included, as a big-endian number after the
        // mark, so a file cut short fails.
        Assert.Equal(icon.Length, BinaryPrimitives.ReadInt32BigEndian(icon.AsSpan(4)));
        Assert.Null(FontFile.Problem(Read("Quibbix.app/Contents/Resources/assets/fonts/DejaVuSans-Bold.ttf")));
        Assert.Null(FontFile.Problem(Read($"Quibbix.app/Contents/Resources/assets/fonts/{FallbackFont.FileName}")));
        Read("Quibbix.app/Contents/Resources/assets/fonts/LICENSE-NotoSansCJK.txt");
        foreach (var picture in new[] { "animals", "places", "nature", "people", "movies", "sport", "food", "music", "history" })
        {
            Read($"Quibbix.app/Contents/Resources/assets/pictures/{picture}.png");
        }
        Read("Quibbix.app/Contents/Resources/assets/sounds/warning.wav");
    }

    private const int WindowsGui = 2;

    /// <summary>The subsystem field of a Windows program's PE header: 2 windowed, 3 console.</summary>
    private static int Subsystem(string exe)
    {
        var bytes = File.ReadAllBytes(exe);
        // The old DOS header keeps the offset of the PE signature at 0x3C.
        var pe = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(0x3C));
        Assert.Equal("PE\0\0"u8.ToArray(), bytes[pe..(pe + 4)]);
        // The signature takes 4 bytes and the file header 20, so the optional header starts at pe
        // + 24, and the subsystem is 68 bytes into it. With pe at 128 the field is read at 220.
        return BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(pe + 24 + 68));
    }

    /// <summary>One turn by mouse: the menu to the board, two words ticked, the board then showing 2.</summary>
    private static void PlaysOneTurn(string test, Func<ProcessStartInfo> start)
    {
        // The caller passes a function that describes the command, so the steps stay the same for
        // each artifact. The play is disposed on return, before callers delete the folder or
        // remove the package it runs from.
        using var play = WindowPlay.Start($"release-{test}", FastClock, command: start);
        WindowGameTests.SetUp(play, teams: 1);
        var board = WindowGameTests.PlayTurn(play, [2, 4], shoot: true);
        Assert.Equal("2", board["Line1/Score"]);
        play.Shot("board", ("Line1", Theme.Card));
    }

    /// <summary>
    /// Given to env as its first argument: env sets the variable and then looks the program up in
    /// the new PATH.
    /// </summary>
    private const string UserPath = "PATH=/usr/local/bin:/usr/bin:/bin:/usr/local/games:/usr/games";

    /// <summary>
    /// Describes tools such as dpkg as well as the game. Run relies on both streams being
    /// redirected. Starting in the temporary folder means that an unpacked game has to find its
    /// assets from its own place, not from the working directory; callers that need another folder
    /// replace it afterwards.
    /// </summary>
    private static ProcessStartInfo Game(string program, params string[] arguments)
    {
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            WorkingDirectory = Path.GetTempPath(),
        };
        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }
        return info;
    }

    private static (int Code, string Output) Run(string program, params string[] arguments) => Run(Game(program, arguments));

    /// <summary>Runs to the end; standard output and error together, as a terminal shows them.</summary>
    private static (int Code, string Output) Run(ProcessStartInfo info)
    {
        using var process = Process.Start(info)!;
        // Both reads start before the wait, because a child that fills an unread pipe would never
        // exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Patience))
        {
            // The whole tree, since a script or Wine starts processes of its own that would
            // outlive it.
            process.Kill(entireProcessTree: true);
            Assert.Fail($"{info.FileName} {string.Join(' ', info.ArgumentList)} did not finish.");
        }
        // Result waits for the end of each stream, so the text is complete. All of standard output
        // comes first and the errors follow, whatever order they were written in.
        return (process.ExitCode, output.Result + error.Result);
    }

    /// <summary>
    /// Repeats a dpkg command while another installer holds the lock. The option must come first in
    /// the arguments, as it decides whether missing dependencies are handled.
    /// </summary>
    private static void Dpkg(params string[] arguments)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (true)
        {
            var (code, output) = Run("dpkg", arguments);
            if (code == 0)
            {
                return;
            }
            // When dependencies are missing, dpkg has unpacked the package but not configured it.
            // apt-get -f install fetches them and completes the installation, so dpkg is not run
            // again.
            if (arguments[0] == "-i" && output.Contains("dependency problems", StringComparison.Ordinal))
            {
                // apt waits for the lock itself, up to 300 seconds, so this call needs no retry.
                var info = Game("apt-get", "-f", "install", "-y", "-q", "-o", "DPkg::Lock::Timeout=300");
                // Keeps package scripts from asking questions that nobody would answer.
                info.Environment["DEBIAN_FRONTEND"] = "noninteractive";
                var (fixedCode, fixedOutput) = Run(info);
                Assert.True(fixedCode == 0, $"apt-get -f install said:\n{fixedOutput}");
                return;
            }
            // Only a lock held by another installer is worth waiting for.
            Assert.True(output.Contains("lock", StringComparison.OrdinalIgnoreCase) && DateTime.UtcNow < deadline, $"dpkg {string.Join(' ', arguments)} said:\n{output}");
            Thread.Sleep(1000);
        }
    }

    /// <summary>
    /// The open stream is the lock: FileShare.None makes a second open throw IOException until the
    /// holder disposes it. The file itself stays behind and does no harm, since only having it open
    /// counts.
    /// </summary>
    private static FileStream MachineLock()
    {
        var deadline = DateTime.UtcNow + Patience;
        while (true)
        {
            try
            {
                // The name is fixed, so that runs from different checkouts with the same temporary
                // folder meet at one file.
                return new FileStream(Path.Combine(Path.GetTempPath(), "quibbix-release-deb.lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (DateTime.UtcNow < deadline)
            {
                Thread.Sleep(500);
            }
        }
    }

    /// <summary>dist/ from scripts/release: QUIBBIX_DIST when set (scripts/test builds it first), else built here once.</summary>
    private static string BuildOnce()
    {
        var root = Repository();
        // A variable that is set but empty counts as not set.
        var dist = Environment.GetEnvironmentVariable("QUIBBIX_DIST") is { Length: > 0 } given ? given : Path.Combine(root, "dist");
        // The sums file stands for a finished release. A folder that holds it is used as it is, so
        // after changing the game, run scripts/release again before testing a local dist.
        if (!File.Exists(Path.Combine(dist, "SHA256SUMS")))
        {
            var release = Game(Path.Combine(root, "scripts", "release"));
            release.WorkingDirectory = root;
            var (code, output) = Run(release);
            Assert.True(code == 0, $"scripts/release failed:\n{output}");
        }
        return dist;
    }

    private static string Repository()
    {
        // Climbs from the folder of the test binaries to the nearest one holding the solution
        // file; the parent of the file system's root is null and ends the loop.
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Quibbix.slnx")))
            {
                return folder.FullName;
            }
        }
        throw new InvalidOperationException("The release tests run from inside the repository.");
    }

    private sealed class Unpacked : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("quibbix-release-").FullName;

        public void Dispose() => Directory.Delete(Path, recursive: true);
    }

    /// <summary>The Windows zip unpacked, with a fresh Wine prefix of its own that goes with it.</summary>
    private sealed class Wine : IDisposable
    {
        /// <summary>
        /// Owned by this object: it holds both the unpacked game and the prefix, so deleting it
        /// removes everything.
        /// </summary>
        private readonly Unpacked temp;

        private Wine(Unpacked temp, string folder)
        {
            this.temp = temp;
            Folder = folder;
        }

        public string Folder { get; }

        public string Exe => System.IO.Path.Combine(Folder, "Quibbix.exe");

        private string Prefix => System.IO.Path.Combine(temp.Path, "prefix");

        public static Wine Unpack(string dist, string version)
        {
            var temp = new Unpacked();
            // Comes before the first Command, which uses the unpacked folder as its working
            // directory.
            ZipFile.ExtractToDirectory(System.IO.Path.Combine(dist, $"Quibbix-{version}-win-x64.zip"), temp.Path);
            var wine = new Wine(temp, System.IO.Path.Combine(temp.Path, $"Quibbix-{version}-win-x64"));
            // Creates the prefix ahead of the game, so that the setup neither counts against a
            // test's own waits nor mixes its output with the game's.
            var boot = wine.Command("wineboot", "-i");
            boot.Environment.Remove("DISPLAY");
            var (code, output) = ReleaseTests.Run(boot);
            Assert.True(code == 0, $"wineboot said:\n{output}");
            return wine;
        }

        /// <summary>The game under Wine; the caller adds arguments and a display.</summary>
        public ProcessStartInfo Game() => Command(Exe);

        public (int Code, string Output) Run(string[] arguments)
        {
            var info = Command(Exe);
            foreach (var argument in arguments)
            {
                info.ArgumentList.Add(argument);
            }
            return ReleaseTests.Run(info);
        }

        public void Dispose()
        {
            // Stops what still runs in this prefix before its files are deleted. Command sets
            // WINEPREFIX, so other prefixes are left alone.
            ReleaseTests.Run(Command("wineserver", "-k"));
            temp.Dispose();
        }

        private ProcessStartInfo Command(string program, params string[] arguments)
        {
            // Quibbix.exe and wineboot are Windows programs and are passed to wine as its first
            // argument; wineserver is a native program and is started directly.
            var info = program.EndsWith(".exe", StringComparison.Ordinal) || program == "wineboot"
                ? ReleaseTests.Game("wine", [program, .. arguments])
                : ReleaseTests.Game(program, arguments);
            info.WorkingDirectory = Folder;
            info.Environment["WINEPREFIX"] = Prefix;
            // Silences Wine's own diagnostics, which Run would add to the game's output and so
            // break the comparison with the Linux build.
            info.Environment["WINEDEBUG"] = "-all";
            // No offers to install .NET Framework or a browser engine into the fresh prefix.
            info.Environment["WINEDLLOVERRIDES"] = "mscoree,mshtml=";
            return info;
        }
    }
}
