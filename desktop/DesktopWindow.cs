using Quibbix.Platform;
using Raylib_cs;

namespace Quibbix.Desktop;

/// <summary>
/// The game's window and its loop. While something moves, frames run at the display's rate; when the
/// scene is still, the loop sleeps until the next input event, so a menu left open costs no CPU.
/// </summary>
internal sealed class DesktopWindow : IDisposable
{
    public const string Title = "Quibbix";

    private const int StartWidth = 1280;
    private const int StartHeight = 720;

    // Frames keep running this long after the last resize, so the size the player settles on is drawn crisp.
    private const double ResizeSettleSeconds = 0.4;

    private static readonly Color Bars = new(10, 9, 22, 255);

    private readonly ILog log;
    private readonly FontCache fonts;
    private readonly PictureCache pictures;
    private readonly SceneDrawer drawer;
    private readonly ClickTracker clicks = new();
    private readonly KeyboardInput keys = new();
    private readonly BorderlessToggle borderless = new();
    private bool waitingForEvents;
    private bool pointingCursor;

    private DesktopWindow(string assets, ILog log)
    {
        this.log = log;
        fonts = new FontCache(Path.Combine(assets, "fonts", "DejaVuSans-Bold.ttf"), log);
        pictures = new PictureCache(Path.Combine(assets, "pictures"), log);
        drawer = new SceneDrawer(fonts, pictures);
    }

    /// <summary>Opens the window as <paramref name="launch"/> asks; none when the display refuses one.</summary>
    public static DesktopWindow? Open(string assets, ILog log, LaunchOptions launch)
    {
        // Raylib's own chatter stays out of the terminal; the game's own lines go to the log as before.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint);
        var (width, height) = launch.Size ?? (StartWidth, StartHeight);
        Raylib.InitWindow(width, height, Title);
        if (!Raylib.IsWindowReady())
        {
            return null;
        }
        // A stray Esc must never end a game in progress.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(StartWidth / 4, StartHeight / 4);
        WindowIcon.Set(Path.Combine(assets, "icons"));
        if (launch.Size is null)
        {
            FitMonitor();
        }
        // Vsync is only a hint, and a display without it would otherwise draw as fast as it can.
        var refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        Raylib.SetTargetFPS(refresh > 0 ? refresh : 60);
        var window = new DesktopWindow(assets, log);
        if (launch.Fullscreen)
        {
            window.borderless.Toggle();
        }
        return window;
    }

    /// <summary>Runs <paramref name="runtime"/> until the players close the window, asked first during a game.</summary>
    public void Run(Runtime runtime)
    {
        var lastScreen = -1;
        var asking = false;
        var lastResize = double.NegativeInfinity;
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
            var now = Raylib.GetTime();
            if (Raylib.IsWindowResized())
            {
                lastResize = now;
            }
            if (keys.Update(runtime))
            {
                borderless.Toggle();
                lastResize = now;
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

            Raylib.BeginDrawing();
            Raylib.ClearBackground(Bars);
            fonts.BeginFrame(resizing);
            drawer.Draw(runtime, box, hovered, clicks.Pressed);
            drawer.DrawFocus(runtime, box);
            fonts.EndFrame();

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

            // Decided before EndDrawing, which is where Raylib waits for events when told to.
            WaitForEvents(!(runtime.IsMoving || held || resizing));
            Raylib.EndDrawing();
        }
    }

    public void Dispose()
    {
        fonts.Dispose();
        pictures.Dispose();
        Raylib.CloseWindow();
    }

    /// <summary>What every way of choosing a button comes down to: the pointer here, the keys through the focus.</summary>
    private static void Activate(Runtime runtime, Button target) => runtime.Click(target.Obj);

    /// <summary>Shrinks the window, keeping its shape, when the monitor is smaller than the start size.</summary>
    private static void FitMonitor()
    {
        var monitor = Raylib.GetCurrentMonitor();
        var monitorWidth = Raylib.GetMonitorWidth(monitor);
        var monitorHeight = Raylib.GetMonitorHeight(monitor);
        if (monitorWidth <= 0 || monitorHeight <= 0 || (monitorWidth >= StartWidth && monitorHeight >= StartHeight))
        {
            return;
        }
        var fit = MathF.Min((float)monitorWidth / StartWidth, (float)monitorHeight / StartHeight);
        var width = (int)(StartWidth * fit);
        var height = (int)(StartHeight * fit);
        var origin = Raylib.GetMonitorPosition(monitor);
        Raylib.SetWindowSize(width, height);
        Raylib.SetWindowPosition((int)origin.X + ((monitorWidth - width) / 2), (int)origin.Y + ((monitorHeight - height) / 2));
    }

    private void WaitForEvents(bool wait)
    {
        if (wait == waitingForEvents)
        {
            return;
        }
        waitingForEvents = wait;
        if (wait)
        {
            Raylib.EnableEventWaiting();
        }
        else
        {
            Raylib.DisableEventWaiting();
        }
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
