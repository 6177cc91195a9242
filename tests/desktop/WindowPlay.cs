using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Quibbix.Desktop;
using Quibbix.Platform;
using Quibbix.Screens;
using Quibbix.TestSupport;

namespace Quibbix.Tests.Desktop;

/// <summary>
/// The built game in a window on its own virtual display, played by real X input, beside a headless twin
/// of the same screens that gets the same clicks. The twin says where each control is; the window's
/// size and the letterbox turn that into pixels. What the game shows is read from its log and from
/// screenshots, which are kept under artifacts/window-shots/&lt;test&gt;/.
/// </summary>
internal sealed class WindowPlay : IDisposable
{
    public const string Title = "Quibbix";

    // Software rendering on a fresh display is slow to start; waits only end early on success.
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    // The display is larger than the window, so fullscreen has somewhere to grow.
    private const int ScreenWidth = 1600;
    private const int ScreenHeight = 900;

    private readonly XDisplay display;
    private readonly string shots;
    private int shotCount;
    private int lostThisStart;
    private Letterbox? box;
    private Action<IDictionary<string, string?>>? adjust;
    private Func<ProcessStartInfo>? command;

    private WindowPlay(XDisplay display, GameProcess game, string window, string shots, Folder home)
    {
        this.display = display;
        Game = game;
        Window = window;
        this.shots = shots;
        Home = home;
        Twin = new HeadlessGame(GameScreens.All, packsFolder: home.Packs).Launch();
    }

    public GameProcess Game { get; private set; }

    public string Window { get; private set; }

    public HeadlessGame Twin { get; private set; }

    /// <summary>The game's private home: its settings, the opener it finds on PATH and what that opener was given.</summary>
    public Folder Home { get; }

    public string DisplayName => display.Name;

    /// <summary>The virtual display's size, which fullscreen fills.</summary>
    public (int Width, int Height) ScreenSize => (ScreenWidth, ScreenHeight);

    /// <summary>Where this test's screenshots and logs are kept.</summary>
    public string ShotFolder => shots;

    /// <summary>
    /// Opens the game on the menu. <paramref name="clockRate"/> above 1 makes its clock run faster;
    /// <paramref name="adjust"/> changes its environment after the harness has set it up; <paramref name="command"/>
    /// starts another build of the game than the one beside the tests, such as a released one.
    /// </summary>
    public static WindowPlay Start(string test, double clockRate = 1, Folder? home = null, Action<IDictionary<string, string?>>? adjust = null, Func<ProcessStartInfo>? command = null)
    {
        RequireTools();
        var shots = Path.Combine(RepositoryRoot(), "artifacts", "window-shots", test);
        if (Directory.Exists(shots))
        {
            Directory.Delete(shots, recursive: true);
        }
        Directory.CreateDirectory(shots);
        home ??= new Folder();
        var display = XDisplay.StartVirtual(ScreenWidth, ScreenHeight);
        GameProcess? game = null;
        try
        {
            (game, var window) = Launch(display, home, clockRate, adjust, command);
            return new WindowPlay(display, game, window, shots, home) { ClockRate = clockRate, adjust = adjust, command = command };
        }
        catch
        {
            game?.Dispose();
            display.Dispose();
            throw;
        }
    }

    public double ClockRate { get; private init; }

    public static void RequireTools()
    {
        foreach (var tool in XDisplay.MissingTools("Xvfb", "xdotool"))
        {
            Assert.Fail($"The window tests need {tool}: install xvfb and xdotool (apt-get install -y xvfb xdotool; scripts/test does it).");
        }
    }

    /// <summary>Ends the game as a kill would and starts it again on the same display and home.</summary>
    public void Restart()
    {
        Game.Dispose();
        Twin.Dispose();
        SaveLog();
        (Game, Window) = Launch(display, Home, ClockRate, adjust, command);
        box = null;
        lostThisStart = 0;
        Twin = new HeadlessGame(GameScreens.All, packsFolder: Home.Packs).Launch();
    }

    public (int Width, int Height) WindowSize() => display.WindowSize(Window);

    /// <summary>Where the design space lies in the window; read once, and again after <see cref="Measure"/>.</summary>
    public Letterbox Box() => box ??= Measure();

    /// <summary>Reads the window's size afresh, for after it has changed.</summary>
    public Letterbox Measure()
    {
        var (width, height) = WindowSize();
        box = new Letterbox(width, height);
        return box.Value;
    }

    /// <summary>The shown object named <paramref name="name"/> on the twin; the last one when several share it.</summary>
    public SceneObject Control(string name) =>
        Twin.Runtime.ShownObjects().LastOrDefault(o => o.Name == name)
        ?? throw new InvalidOperationException($"The twin shows no '{name}' on screen {Twin.Runtime.CurrentScreen}.");

    /// <summary>A click by mouse on the control named <paramref name="name"/>, then the same click on the twin.</summary>
    public void Tap(string name)
    {
        var control = Control(name);
        var at = Box().ToWindow(control.WorldPosition);
        Mouse(at);
        Taps++;
        // As the window does: a pointer's click hides the ring and takes the focus along.
        Twin.Runtime.Focus.PointerUsed(Twin.Runtime.ButtonAt(control.WorldPosition));
        Assert.True(Twin.Runtime.Click(control), $"The twin's {name} took no click.");
        Twin.Frame();
    }

    /// <summary>
    /// A tap at <paramref name="at"/> in window pixels. The window reads the pointer once a frame, so the
    /// pointer rests before the press and after the release: a release read in the same frame as the move
    /// to the next control counts as sliding off, and the click is cancelled. A press shorter than a frame
    /// is never seen at all; a player's 50 ms tap is shorter than a frame of software drawing on a busy
    /// machine, so the press is held for 100 ms.
    /// </summary>
    public void Mouse(Vector2 at) =>
        Xdotool("mousemove", "--window", Window, Pixel(at.X), Pixel(at.Y), "sleep", "0.05", "mousedown", "1", "sleep", "0.1", "mouseup", "1", "sleep", "0.15");

    /// <summary>
    /// How many taps one start of the game may lose to a busy machine before the test fails. Software
    /// drawing under load can miss a press now and then; a game that drops clicks as a habit is broken.
    /// </summary>
    public const int LostTapAllowance = 2;

    /// <summary>
    /// Taps the toggles named in <paramref name="names"/> again, in the window only, until a picture shows
    /// each one on; fails when they stay off, or when this start of the game has lost more than
    /// <see cref="LostTapAllowance"/> taps.
    /// </summary>
    public void EnsureOn(IReadOnlyList<string> names, Rgba on)
    {
        for (var attempt = 0; ; attempt++)
        {
            RestPointer();
            Thread.Sleep(300);
            var shot = Screenshot.Take(display.Name, Window);
            var off = names.Where(name => !Screenshot.Near(shot.At(Box().ToWindow(SamplePoint(Control(name)))), on)).ToList();
            if (off.Count == 0)
            {
                return;
            }
            Assert.True(attempt < LostTapAllowance, $"{string.Join(", ", off)} stayed off after {attempt} taps again. The game wrote:\n{Tail()}");
            LostTaps += off.Count;
            lostThisStart += off.Count;
            Assert.True(lostThisStart <= LostTapAllowance, $"The window lost {lostThisStart} taps since the game started, more than {LostTapAllowance}: {string.Join(", ", off)} this time.");
            foreach (var name in off)
            {
                Mouse(Box().ToWindow(Control(name).WorldPosition));
            }
        }
    }

    /// <summary>Taps made through <see cref="Tap"/>.</summary>
    public int Taps { get; private set; }

    /// <summary>Taps that the window lost and <see cref="EnsureOn"/> made again.</summary>
    public int LostTaps { get; private set; }

    /// <summary>Waits until the window has <paramref name="size"/>, as after a resize or a fullscreen toggle.</summary>
    public void WaitForSize((int Width, int Height) size)
    {
        var deadline = DateTime.UtcNow + Patience;
        var seen = WindowSize();
        while (seen != size)
        {
            Assert.True(DateTime.UtcNow < deadline && Game.ExitCode is null, $"The window stayed {seen.Width}×{seen.Height}, not {size.Width}×{size.Height}. The game wrote:\n{Tail()}");
            Thread.Sleep(20);
            seen = WindowSize();
        }
    }

    public void Key(string key) => Xdotool("key", "--window", Window, "--delay", "50", key);

    /// <summary>A key press in the window, named as xdotool names it, then the same press on the twin.</summary>
    public void Press(string xkey, Key key)
    {
        Key(xkey);
        Twin.Press(key);
        Twin.Frame();
    }

    /// <summary>Tab until the twin's focus, and so the window's, is on <paramref name="name"/>.</summary>
    public void FocusOn(string name)
    {
        for (var i = 0; i < 20 && Twin.Focused != name; i++)
        {
            Press("Tab", global::Quibbix.Platform.Key.Tab);
        }
        Assert.Equal(name, Twin.Focused);
    }

    public (int ExitCode, string Output) Xdotool(params string[] arguments) => display.Xdotool(arguments);

    /// <summary>How many lines the game has written; a mark for <see cref="WaitFor"/>.</summary>
    public int Mark() => Game.Lines.Count;

    /// <summary>Waits for a line after <paramref name="mark"/> that <paramref name="match"/> accepts, and returns it.</summary>
    public string WaitFor(Func<string, bool> match, string what, int mark = 0, TimeSpan? timeout = null)
    {
        var deadline = DateTime.UtcNow + (timeout ?? Patience);
        while (true)
        {
            var lines = Game.Lines;
            for (var i = mark; i < lines.Count; i++)
            {
                if (match(lines[i]))
                {
                    return lines[i];
                }
            }
            Assert.True(DateTime.UtcNow < deadline && Game.ExitCode is null, $"Waited in vain for {what}. The game wrote:\n{Tail()}");
            Thread.Sleep(20);
        }
    }

    /// <summary>
    /// Taps <paramref name="control"/> and waits until screen <paramref name="screen"/> is drawn after the
    /// tap and takes input; the mark taken just before the tap, for waits on what the new screen writes.
    /// </summary>
    /// <remarks>
    /// A tap the window lost is made again, in the window only, as a player taps again when nothing
    /// happens; each counts against <see cref="LostTapAllowance"/>.
    /// </remarks>
    public int TapTo(string control, int screen)
    {
        var mark = Mark();
        // Where it is now: once the twin has taken the tap, it shows the next screen.
        var at = Box().ToWindow(Control(control).WorldPosition);
        Tap(control);
        for (var again = 0; !Arrived(screen, mark); again++)
        {
            Assert.True(again < LostTapAllowance, $"screen {screen} never came after {again + 1} taps on {control}. The game wrote:\n{Tail()}");
            LostTaps++;
            lostThisStart++;
            Assert.True(lostThisStart <= LostTapAllowance, $"The window lost {lostThisStart} taps since the game started, more than {LostTapAllowance}: {control} this time.");
            Mouse(at);
        }
        WaitForScreen(screen, mark);
        return mark;
    }

    // Long enough for a screen to come under load, short enough that a lost tap costs little.
    private static readonly TimeSpan TapAnswer = TimeSpan.FromSeconds(5);

    private bool Arrived(int screen, int mark)
    {
        var deadline = DateTime.UtcNow + TapAnswer;
        while (DateTime.UtcNow < deadline && Game.ExitCode is null)
        {
            if (Game.Lines.Skip(mark).Contains($"screen {screen}"))
            {
                return true;
            }
            Thread.Sleep(20);
        }
        return Game.Lines.Skip(mark).Contains($"screen {screen}");
    }

    /// <summary>
    /// For <paramref name="during"/>, hovers <paramref name="control"/> and leaves it in turn, and waits each
    /// time until a picture shows it lit or plain (its colour <paramref name="colour"/>): proof that the
    /// window drew all along, so a count that stood still meanwhile stood still in a live window.
    /// </summary>
    public void KeepsDrawing(string control, Rgba colour, TimeSpan during)
    {
        var target = Control(control);
        var centre = Box().ToWindow(target.WorldPosition);
        var sample = Box().ToWindow(SamplePoint(target));
        var end = DateTime.UtcNow + during;
        var lit = false;
        do
        {
            lit = !lit;
            if (lit)
            {
                Xdotool("mousemove", "--window", Window, Pixel(centre.X), Pixel(centre.Y));
            }
            else
            {
                RestPointer();
            }
            var deadline = DateTime.UtcNow + Patience;
            while (Screenshot.Near(Screenshot.Take(display.Name, Window).At(sample), colour) == lit)
            {
                Assert.True(DateTime.UtcNow < deadline, $"The window stopped drawing: {control} never showed {(lit ? "lit" : "plain")}. The game wrote:\n{Tail()}");
                Thread.Sleep(100);
            }
            Thread.Sleep(400);
        }
        while (DateTime.UtcNow < end || lit);
    }

    /// <summary>Waits until screen <paramref name="screen"/> is drawn and has begun to take input.</summary>
    public void WaitForScreen(int screen, int mark = 0)
    {
        WaitFor(line => line == $"screen {screen}", $"screen {screen}", mark);
        Thread.Sleep(TimeSpan.FromSeconds(Runtime.DefaultSettleSeconds / ClockRate));
    }

    /// <summary>Waits until the window shows texts that <paramref name="match"/> accepts, and returns them.</summary>
    public IReadOnlyDictionary<string, string> WaitForTexts(Func<IReadOnlyDictionary<string, string>, bool> match, string what, int mark = 0, TimeSpan? timeout = null)
    {
        var line = WaitFor(line => line.StartsWith("shown ", StringComparison.Ordinal) && match(Texts(line)), what, mark, timeout);
        return Texts(line);
    }

    /// <summary>The texts the window shows now, by "parent/object".</summary>
    public IReadOnlyDictionary<string, string> ShownNow() =>
        Texts(Game.Lines.LastOrDefault(line => line.StartsWith("shown ", StringComparison.Ordinal)) ?? "shown ");

    /// <summary>How many lines after <paramref name="mark"/> equal <paramref name="line"/>.</summary>
    public int Count(string line, int mark = 0) => Game.Lines.Skip(mark).Count(l => l == line);

    /// <summary>
    /// A picture of the window with the pointer at rest, saved for people to look at. It must not be
    /// blank, and every control named in <paramref name="expected"/> must show its colour; until then
    /// pictures are taken again, since the window draws only after what it was told has reached it.
    /// </summary>
    public Screenshot Shot(string label, params (string Control, Rgba Colour)[] expected)
    {
        RestPointer();
        Thread.Sleep(350);
        var file = Path.Combine(shots, $"{++shotCount:00}-{label}.png");
        var deadline = DateTime.UtcNow + Patience;
        while (true)
        {
            var shot = Screenshot.Take(display.Name, Window);
            var wrong = Wrong(shot, expected);
            if (wrong is null || DateTime.UtcNow > deadline)
            {
                shot.SavePng(file);
                Assert.True(wrong is null, $"{wrong} in {file}.");
                return shot;
            }
            Thread.Sleep(100);
        }
    }

    /// <summary>What is wrong with the picture, if anything: blank, or a control without its colour.</summary>
    private string? Wrong(Screenshot shot, (string Control, Rgba Colour)[] expected)
    {
        if (shot.DistinctColours() < 6)
        {
            return $"A blank picture of {shot.DistinctColours()} colours";
        }
        var box = new Letterbox(shot.Width, shot.Height);
        foreach (var (name, colour) in expected)
        {
            var point = box.ToWindow(SamplePoint(Control(name)));
            var seen = shot.At((int)point.X, (int)point.Y);
            if (!Screenshot.Near(seen, colour))
            {
                return $"{name} at {point} shows {seen}, not {colour}";
            }
        }
        return null;
    }

    /// <summary>
    /// Puts the pointer in the window's top-left corner, over no control, so no control shows as hovered.
    /// Outside the window it would do for the eye, but the window only draws again when something
    /// changes, and a pointer that leaves may leave the last hover drawn.
    /// </summary>
    private void RestPointer() => Xdotool("mousemove", "--window", Window, "2", "2");

    /// <summary>A point of the control's own fill, clear of its centred caption and rounded corners.</summary>
    public static Vector2 SamplePoint(SceneObject control) =>
        control.WorldPosition + new Vector2(-control.Size.X * 0.44f, control.Size.Y * 0.2f);

    public string Tail() => string.Join(Environment.NewLine, Game.Lines.TakeLast(40));

    public void Dispose()
    {
        try
        {
            SaveLog();
            File.WriteAllText(Path.Combine(shots, "taps.txt"), $"{Taps} taps, {LostTaps} lost by the window and made again\n");
        }
        finally
        {
            Twin.Dispose();
            Game.Dispose();
            display.Dispose();
            Home.Dispose();
        }
    }

    /// <summary>Keeps what the game wrote beside its screenshots.</summary>
    private void SaveLog() => File.AppendAllLines(Path.Combine(shots, "game.log"), Game.Lines.Where(l => !l.StartsWith("shown ", StringComparison.Ordinal)));

    public static string Pixel(float coordinate) => ((int)MathF.Round(coordinate)).ToString(CultureInfo.InvariantCulture);

    private static (GameProcess Game, string Window) Launch(XDisplay display, Folder home, double clockRate, Action<IDictionary<string, string?>>? adjust, Func<ProcessStartInfo>? start)
    {
        var command = start?.Invoke() ?? GameProcess.Command();
        command.Environment["DISPLAY"] = display.Name;
        command.Environment.Remove("WAYLAND_DISPLAY");
        home.Private.Apply(command);
        command.Environment["QUIBBIX_LOG_SHOWN"] = "1";
        command.Environment["QUIBBIX_CLOCK_RATE"] = clockRate.ToString(CultureInfo.InvariantCulture);
        adjust?.Invoke(command.Environment);
        var game = GameProcess.Start(command);
        try
        {
            Assert.True(game.WaitForLine("screen 0", Patience), $"The menu was never drawn. The game wrote:\n{game.Output}");
            var window = display.WaitForWindow(Title, Patience);
            Assert.True(window is not null, $"No visible window titled {Title}. The game wrote:\n{game.Output}");
            return (game, window);
        }
        catch
        {
            game.Dispose();
            throw;
        }
    }

    private static Dictionary<string, string> Texts(string line)
    {
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var entry in line["shown ".Length..].Split(" | ", StringSplitOptions.RemoveEmptyEntries))
        {
            var (key, value) = entry.IndexOf('=', StringComparison.Ordinal) is var at and >= 0 ? (entry[..at], entry[(at + 1)..]) : (entry, "");
            // Objects that share a name, such as the team buttons, are told apart by their order.
            var unique = key;
            for (var n = 2; texts.ContainsKey(unique); n++)
            {
                unique = $"{key}~{n}";
            }
            texts[unique] = value;
        }
        return texts;
    }

    private static string RepositoryRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Quibbix.slnx")))
            {
                return folder.FullName;
            }
        }
        return Path.GetTempPath();
    }

    /// <summary>The game's private home, with what the window tests read and put there.</summary>
    public sealed class Folder : IDisposable
    {
        public PrivateHome Private { get; } = new();

        public string Path => Private.Path;

        public string Config => Private.Config;

        public string Bin => Private.Bin;

        public string State => Private.State;

        public string Data => Private.Data;

        /// <summary>Where the game and its twin look for the players' word packs.</summary>
        public string Packs => System.IO.Path.Combine(Data, "quibbix", "packs");

        public string Settings => System.IO.Path.Combine(Config, "quibbix", FileSettingsStore.FileName);

        /// <summary>The reminders' schedule as the game last stored it, once it has stored one.</summary>
        public string Schedule()
        {
            var file = System.IO.Path.Combine(State, "quibbix", "reminders.json");
            var deadline = DateTime.UtcNow + Patience;
            while (!File.Exists(file) && DateTime.UtcNow < deadline)
            {
                Thread.Sleep(50);
            }
            return File.ReadAllText(file);
        }

        /// <summary>What the recording opener was given, one argument a line.</summary>
        public string Opened => System.IO.Path.Combine(Path, "opened.txt");

        /// <summary>Puts an xdg-open on PATH that appends its arguments to <see cref="Opened"/>, then runs <paramref name="then"/>.</summary>
        public void RecordingOpener(string then = "")
        {
            var script = System.IO.Path.Combine(Bin, "xdg-open");
            File.WriteAllText(script, $"#!/bin/sh\nprintf '%s\\n' \"$@\" >> '{Opened}'\n{then}\n");
            if (OperatingSystem.IsWindows())
            {
                return;
            }
            File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        public string[] OpenedLines() => File.Exists(Opened) ? File.ReadAllLines(Opened) : [];

        public void Dispose() => Private.Dispose();
    }
}
