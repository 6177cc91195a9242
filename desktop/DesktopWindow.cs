using Quibbix.Platform;
using Raylib_cs;

namespace Quibbix.Desktop;

/// <summary>
/// The game's window and its loop. Software GL makes every drawn frame costly, so a frame is drawn only
/// when the picture would differ from the last one (see <see cref="FramePlan"/>), and where the last
/// frame is kept, only where it differs (see <see cref="PartialPresent"/>); in between, the loop sleeps
/// until the scene's next frame time or until input arrives.
/// </summary>
internal sealed class DesktopWindow : IDisposable
{
    public const string Title = "Quibbix";

    /// <summary>The font every text is drawn in, in the assets' fonts folder.</summary>
    public const string FontFile = "DejaVuSans-Bold.ttf";

    /// <summary>What the window's fonts in <paramref name="assets"/> draw: the label font, and the fallback where it has no glyph.</summary>
    public static IGlyphs Glyphs(string assets) =>
        FontGlyphs.FromFiles(Path.Combine(assets, "fonts", FontFile), Path.Combine(assets, "fonts", FallbackFont.FileName));

    private const int StartWidth = 1280;
    private const int StartHeight = 720;

    // Frames keep running this long after the last resize, so the size the player settles on is drawn crisp.
    private const double ResizeSettleSeconds = 0.4;

    // Frames that only an animation asks for: steps still seen as movement, a third of the display's rate,
    // since software GL draws each whole and 60 of them a second cost more than a bare window's frames.
    private const double MovingSeconds = 1.0 / 20;

    // A frame drawn only where things change leaves the rest as it was. Content lost while a wait is on (a
    // window over this one, with no compositor) wakes the wait and is drawn again; content lost while a frame
    // is drawn goes by unseen, and comes back by the next whole frame, at most this long after the last. Not
    // a whole number of seconds, so the ticks of the count, a second apart, are not drawn whole one by one.
    private const double WholeFrameSeconds = 4.5;

    // While sleeping towards a frame time, input is read this often; short enough that a held click is seen.
    private const int PollMilliseconds = 8;

    // The last stretch before a frame time is waited out awake: on a busy machine a sleep overshoots by
    // milliseconds, and a tick should land within one or two of its second.
    private const double AwakeSeconds = 0.004;

    // The last stretch before a tick is slept in slices even where a poke can end the wait: a poke goes
    // through the X server, which on a busy machine answers later than a sleep ends.
    private const double SlicedSeconds = 0.012;

    private readonly ILog log;
    private readonly FontCache fonts;
    private readonly PictureCache pictures;
    private readonly RoundedShapes shapes = new();
    private readonly SceneDrawer drawer;
    private readonly StillLayer still = new();
    private readonly PartialPresent present = PartialPresent.ForCurrentContext();
    private readonly WakeAlarm alarm = new(X11Wake.Poke);
    private readonly ClickTracker clicks = new();
    private readonly KeyboardInput keys = new();
    private readonly BorderlessToggle borderless = new();
    private readonly double frameInterval;
    private readonly ShownTexts? shownTexts;
    private bool pointingCursor;
    private bool focused = true;
    private bool windowChanged;
    private double lastResize = double.NegativeInfinity;
    private bool fullscreenAsked;

    /// <summary>Where a click on a reminder asks this window to come to the front; none when another copy has it.</summary>
    public FrontDoor? Front { get; set; }

    private DesktopWindow(Artwork artwork, ILog log, double frameInterval)
    {
        this.log = log;
        this.frameInterval = frameInterval;
        fonts = artwork.Fonts;
        pictures = artwork.Pictures;
        drawer = new SceneDrawer(fonts, pictures, shapes);
        shapes.ServeRaylibShapes();
        shownTexts = ShownTexts.FromEnvironment(log);
    }

    /// <summary>The window's size in pixels before it is fitted to its monitor.</summary>
    public static (int Width, int Height) StartSize(LaunchOptions launch) => launch.Size ?? (StartWidth, StartHeight);

    /// <summary>
    /// Opens the window as <paramref name="launch"/> asks; none when the display refuses one. Once it is
    /// open, <paramref name="artwork"/> gives what it draws with, which may still be being read meanwhile.
    /// </summary>
    public static DesktopWindow? Open(LaunchOptions launch, ILog log, Func<Artwork> artwork)
    {
        RaylibLog.Watch(StartFailure.Exit);
        // No multisampling: software GL would pay for it on every pixel; edges are smoothed by the shapes themselves.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        var (width, height) = StartSize(launch);
        Raylib.InitWindow(width, height, Title);
        RaylibLog.Done();
        if (!Raylib.IsWindowReady())
        {
            return null;
        }
        // A stray Esc must never end a game in progress.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(StartWidth / 4, StartHeight / 4);
        FitMonitor(launch);
        // The loop keeps frames to the display's rate itself, so that a wait for the next frame never
        // holds up a tick, as Raylib's own wait inside EndDrawing would.
        var refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        Raylib.SetTargetFPS(0);
        var art = artwork();
        WindowIcon.Set(art.Icons);
        var window = new DesktopWindow(art, log, 1.0 / (refresh > 0 ? refresh : 60));
        if (launch.Fullscreen)
        {
            window.borderless.Toggle();
        }
        return window;
    }

    /// <summary>
    /// Runs <paramref name="runtime"/> until the players close the window (asked first during a game), or until
    /// <paramref name="frameLimit"/> frames have been presented. <paramref name="afterFirstFrame"/> runs once
    /// the first frame is on screen.
    /// </summary>
    public void Run(Runtime runtime, int? frameLimit = null, Action? afterFirstFrame = null)
    {
        var lastScreen = -1;
        var asking = false;
        var presented = 0L;
        var drawnChanges = 0L;
        var drawnAt = double.NegativeInfinity;
        var wholeAt = double.NegativeInfinity;
        Rectangle? drawnRing = null;
        var provisional = false;
        Button? drawnHover = null;
        Button? drawnPress = null;
        var clock = runtime.Services.Time;
        focused = Raylib.IsWindowFocused();
        ReadInput(runtime, clock);
        while (true)
        {
            // Raylib clears the close flag at every poll, so a refused close can be asked again later.
            if (Raylib.WindowShouldClose())
            {
                runtime.RequestClose();
            }
            if (runtime.CloseApproved)
            {
                break;
            }
            var now = clock.Seconds;
            if (Front?.TakeAsked() == true)
            {
                BringToFront();
            }
            if (fullscreenAsked)
            {
                fullscreenAsked = false;
                borderless.Toggle();
                lastResize = now;
                windowChanged = true;
            }

            var box = new Letterbox(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            var pointer = box.ToDesign(Raylib.GetMousePosition());
            var held = Raylib.IsMouseButtonDown(MouseButton.Left);
            if (clicks.Update(runtime.ButtonAt(pointer), held) is { } clicked)
            {
                runtime.Focus.PointerUsed(clicked);
                Activate(runtime, clicked);
            }

            runtime.Frame();

            var resizing = now - lastResize < ResizeSettleSeconds;
            // Asked again after the frame: a new screen may have put another button under a still pointer.
            // A button that would run nothing (a panel that only swallows clicks, a control not yet hooked) shows no hover.
            var hovered = Raylib.IsCursorOnScreen() && runtime.ButtonAt(pointer) is { HasActions: true } live ? live : null;
            ShowPointingCursor(hovered is not null);
            var animating = runtime.IsMoving;

            var decision = FramePlan.Decide(new LoopState
            {
                Now = now,
                Drawn = presented > 0,
                SceneChanged = runtime.Changes != drawnChanges,
                Animating = animating,
                LastDrawProvisional = provisional,
                PointerChanged = !ReferenceEquals(hovered, drawnHover) || !ReferenceEquals(clicks.Pressed, drawnPress),
                WindowChanged = windowChanged,
                Resizing = resizing,
                NextFrameAt = runtime.NextFrameAt,
                LastDrawAt = drawnAt,
                LastFrameAt = runtime.Time,
                FrameInterval = frameInterval,
                MovingInterval = MovingSeconds,
            });
            if (!decision.Draw)
            {
                // Only a tick's moment is waited out awake; a frame of movement may come a millisecond late.
                Sleep(decision.WakeAt, runtime, clock, precise: decision.WakeAt == runtime.NextFrameAt);
                continue;
            }

            drawnAt = now;
            Raylib.BeginDrawing();
            fonts.BeginFrame(resizing, runtime.CurrentScreen);
            pictures.BeginFrame(runtime.CurrentScreen);
            shapes.BeginFrame(runtime.CurrentScreen);
            if (resizing)
            {
                still.Release();
            }
            // Mid-resize every frame is another size: nothing would be copied twice.
            var ring = SceneDrawer.FocusRing(runtime, box);
            var overLast = present.HoldsLastFrame && !resizing && !windowChanged && ring.Equals(drawnRing) && now - wholeAt < WholeFrameSeconds;
            var damage = drawer.Draw(runtime, box, hovered, clicks.Pressed, resizing ? null : still, overLast);
            drawer.DrawFocus(runtime, box, damage);
            (drawnRing, wholeAt) = (ring, damage is null ? now : wholeAt);
            fonts.EndFrame();
            shapes.EndFrame();
            pictures.EndFrame();
            (drawnChanges, drawnHover, drawnPress) = (runtime.Changes, hovered, clicks.Pressed);
            provisional = animating || resizing;
            windowChanged = false;

            if (runtime.IsAskingToClose != asking)
            {
                asking = runtime.IsAskingToClose;
                log.Write(asking ? "asking before closing" : "staying");
            }
            if (runtime.CurrentScreen != lastScreen)
            {
                lastScreen = runtime.CurrentScreen;
                log.Write($"screen {lastScreen}");
            }
            shownTexts?.Update(runtime);

            // Presents the frame, then reads the input that came meanwhile.
            present.End(box.WindowWidth, box.WindowHeight, damage, swap: resizing);
            ReadInput(runtime, clock);
            presented++;
            if (presented >= frameLimit)
            {
                return;
            }
            if (presented == 1)
            {
                afterFirstFrame?.Invoke();
            }
        }
    }

    public void Dispose()
    {
        alarm.Dispose();
        still.Dispose();
        shapes.Dispose();
        fonts.Dispose();
        pictures.Dispose();
        Raylib.CloseWindow();
    }

    /// <summary>What every way of choosing a button comes down to: the pointer here, the keys through the focus.</summary>
    private static void Activate(Runtime runtime, Button target) => runtime.Click(target.Obj);

    /// <summary>A window larger than its monitor is brought inside it, keeping its shape, and centred on it.</summary>
    private static void FitMonitor(LaunchOptions launch)
    {
        var monitor = Raylib.GetCurrentMonitor();
        var screen = (Width: Raylib.GetMonitorWidth(monitor), Height: Raylib.GetMonitorHeight(monitor));
        var asked = StartSize(launch);
        var fitted = LaunchOptions.FitTo(asked, screen);
        if (fitted == asked)
        {
            return;
        }
        var origin = Raylib.GetMonitorPosition(monitor);
        Raylib.SetWindowSize(fitted.Width, fitted.Height);
        Raylib.SetWindowPosition((int)origin.X + ((screen.Width - fitted.Width) / 2), (int)origin.Y + ((screen.Height - fitted.Height) / 2));
    }

    /// <summary>
    /// Draws nothing until <paramref name="wakeAt"/> on the clock, or until input comes first; with no
    /// wake time, until input. Raylib has no wait with a timeout: on X11 a timer ends its wait for input
    /// through the X server (see <see cref="X11Wake"/>); elsewhere the wait is slept in slices, reading
    /// input between them.
    /// </summary>
    private void Sleep(double wakeAt, Runtime runtime, ITimeSource clock, bool precise)
    {
        // Phones' messages come from another thread, and nothing can wake Raylib's wait for input: with
        // phones on, the wait is slept in slices like a timed one, and ends as soon as a message is there.
        var phones = runtime.Services.Phones is { IsOn: true } on ? on : null;
        // A request to come to the front wakes this wait through the X server (see X11Wake).
        if (double.IsPositiveInfinity(wakeAt) && phones is null)
        {
            WaitForEvents(runtime, clock, alarm.Rung);
            return;
        }
        var awakeFrom = precise ? wakeAt - SlicedSeconds : wakeAt;
        if (phones is null && clock is MonotonicTime { Speed: var rate } && X11Wake.Ready)
        {
            while (clock.Seconds < awakeFrom)
            {
                if (Front is { Asked: true })
                {
                    return;
                }
                var rung = alarm.Rung;
                var poke = alarm.Set((awakeFrom - clock.Seconds) / rate);
                var woken = WaitForEvents(runtime, clock, rung);
                alarm.Cancel(poke);
                if (woken)
                {
                    return;
                }
            }
        }
        while (true)
        {
            var left = wakeAt - clock.Seconds;
            if (left <= 0 || phones is { Waiting: true } || Front is { Asked: true })
            {
                return;
            }
            var sleep = precise ? (int)Math.Min(PollMilliseconds, (left - AwakeSeconds) * 1000) : (int)Math.Min(PollMilliseconds, Math.Ceiling(left * 1000));
            if (sleep < 1)
            {
                // Not a yield: on a busy machine a yield can give the core away for longer than is left.
                Thread.SpinWait(64);
                continue;
            }
            Thread.Sleep(sleep);
            Raylib.PollInputEvents();
            if (ReadInput(runtime, clock))
            {
                return;
            }
        }
    }

    /// <summary>
    /// Blocks in Raylib's wait for input. True when input came; false when only a poke of <see cref="alarm"/>
    /// ended it, which had rung <paramref name="rung"/> times before. Woken by anything else, such as the window being mapped again or uncovered, the window is
    /// drawn again, since Raylib does not say what it was and what was on screen may be gone.
    /// </summary>
    private bool WaitForEvents(Runtime runtime, ITimeSource clock, long rung)
    {
        Raylib.EnableEventWaiting();
        Raylib.PollInputEvents();
        Raylib.DisableEventWaiting();
        if (ReadInput(runtime, clock))
        {
            return true;
        }
        if (alarm.Rung != rung)
        {
            return false;
        }
        windowChanged = true;
        return true;
    }

    /// <summary>
    /// Takes what the last poll of events brought before the next poll forgets it: keys and typing go to
    /// the focus at once, a resize and a change of focus are kept. True when any input came at all.
    /// </summary>
    private bool ReadInput(Runtime runtime, ITimeSource clock)
    {
        fullscreenAsked |= keys.Update(runtime);
        var any = keys.Seen;
        if (Raylib.IsWindowResized())
        {
            lastResize = clock.Seconds;
            windowChanged = any = true;
        }
        if (Raylib.IsWindowFocused() != focused)
        {
            focused = !focused;
            if (!focused)
            {
                runtime.NoteFocusLost();
            }
            // Back in front: what covered the window may have left it to be drawn again.
            windowChanged = any = true;
        }
        var delta = Raylib.GetMouseDelta();
        return any || fullscreenAsked
            || delta.X != 0 || delta.Y != 0
            || Raylib.IsMouseButtonPressed(MouseButton.Left) || Raylib.IsMouseButtonReleased(MouseButton.Left)
            || Raylib.WindowShouldClose();
    }

    private void BringToFront()
    {
        if (Raylib.IsWindowMinimized())
        {
            Raylib.RestoreWindow();
        }
        Raylib.SetWindowFocused();
        windowChanged = true;
        log.Write("brought to the front by a click on a reminder");
    }

    private void ShowPointingCursor(bool pointing)
    {
        if (pointing == pointingCursor)
        {
            return;
        }
        pointingCursor = pointing;
        Raylib.SetMouseCursor(pointing ? MouseCursor.PointingHand : MouseCursor.Default);
    }
}
