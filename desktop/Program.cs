using Quibbix.Desktop;
using Quibbix.Desktop.Notifications;
using Quibbix.Platform;
using Quibbix.Screens;

const string NoDisplay = "Quibbix needs a graphical display: set DISPLAY or run it on a desktop.";

WindowsConsole.AttachToParent();
// Before anything decodes a picture or a font: textures freed later must not leave holes in the heap.
NativeHeap.KeepLargeBlocksApart();
var launch = LaunchOptions.Parse(args);
if (launch.Options is not { } options)
{
    // The same line ends on every system, so scripts read the output alike everywhere.
    StartFailure.Say(Console.Out, launch.Output.ReplaceLineEndings("\n"));
    StartFailure.Say(Console.Error, launch.Error.ReplaceLineEndings("\n"));
    return launch.ExitCode;
}

if (options.CheckPack is { } pack)
{
    using var report = new StringWriter(System.Globalization.CultureInfo.InvariantCulture);
    var checkedCode = PackCheck.Run(pack, report, DesktopWindow.Glyphs(AssetsFolder()));
    StartFailure.Say(Console.Out, report.ToString());
    return checkedCode;
}

if (options.DeliverReminders)
{
    return DesktopNotifications.DeliverDueOnce(new StderrLog(), new SystemDate());
}
if (options.RemoveReminders)
{
    return DesktopNotifications.RemoveAll(Console.Out, new StderrLog());
}

// A copy without its graphics library would die at the first call into it, with no word to the player.
if (!RaylibLibrary.IsPresent())
{
    return StartFailure.Report(RaylibLibrary.Missing);
}

// Raylib crashes inside window creation when there is no display to talk to, so ask first.
if (DisplayProblem() is { } problem)
{
    return StartFailure.Report(problem);
}

var log = new StderrLog();
var assets = AssetsFolder();
using var front = FrontDoor.Open(FrontDoor.PathFor(Environment.GetEnvironmentVariable), log);
using var phones = new DesktopPhones(log, options.Phones is { Length: > 0 } address ? address : null);
// Nothing of the first screen touches the window, so it is built, and what it draws made ready, while the window opens.
var artwork = Task.Run(() => new Artwork(assets, log));
var boot = Task.Run(() =>
{
    var audio = new RaylibAudio(Path.Combine(assets, "sounds"), log);
    var date = new SystemDate();
    var saves = new SaveTrouble();
    var settings = Kept.Settings(log, saves);
    var notifications = DesktopNotifications.ForThisMachine(log, date, settings, front is null ? null : front.Knock);
    if ((options.Phones is not null || GameSettings.Phones.Read(settings)) && phones.SwitchOn() is { } problem)
    {
        log.Write("phones: " + problem);
    }
    var services = new PlatformServices(
        new MonotonicTime(),
        log,
        settings,
        new SystemRandom(),
        date,
        new DesktopWebOpener(log),
        notifications,
        audio)
    {
        Glyphs = DesktopWindow.Glyphs(assets),
        History = Kept.History(log, saves),
        Saves = saves,
        Packs = PacksFolder.Default() is { } packs ? new PackFiles(packs) : null,
        Phones = phones,
    };
    var runtime = new Runtime(services, GameScreens.All) { SaveNotice = GameScreens.SaveNotice };
    runtime.LoadScreen(0);
    runtime.Frame();
    var (width, height) = DesktopWindow.StartSize(options);
    artwork.Result.PrepareFirstFrame(runtime, new Letterbox(width, height));
    return (runtime, audio, notifications);
});
using var window = DesktopWindow.Open(options, log, () =>
{
    boot.Wait();
    return artwork.Result;
});
if (window is null)
{
    return StartFailure.Report(NoDisplay);
}
window.Front = front;

var (runtime, audio, notifications) = boot.Result;
using (notifications)
using (audio)
using (runtime)
{
    // Deliveries wait for the first frame: a round starts systemctl, which the window's opening should not share the machine with.
    window.Run(runtime, options.Frames, () =>
    {
        audio.Open();
        notifications.Start(TimeSpan.FromMinutes(1));
        // A long history is read once the window is up, not while it opens; the first look at it waits for it.
        (runtime.Services.History as FilePlayHistory)?.Begin();
    });
}
// The last turn's words may still be on their way to the disk.
(runtime.Services.History as IDisposable)?.Dispose();
return 0;

static string? DisplayProblem()
{
    if (!(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()))
    {
        return null;
    }
    if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
    {
        return NoDisplay;
    }
    return X11Display.CanConnect() switch
    {
        null => "Quibbix needs the X11 client library to open its window: install libx11-6.",
        false => NoDisplay,
        true => null,
    };
}

// Beside the program, or where a macOS app bundle keeps them, in Contents/Resources.
static string AssetsFolder()
{
    var beside = Path.Combine(AppContext.BaseDirectory, "assets");
    var bundled = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "Resources", "assets"));
    return !Directory.Exists(beside) && Directory.Exists(bundled) ? bundled : beside;
}
