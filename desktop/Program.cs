using Quibbix.Desktop;
using Quibbix.Desktop.Notifications;
using Quibbix.Platform;
using Quibbix.Screens;

const string NoDisplay = "Quibbix needs a graphical display: set DISPLAY or run it on a desktop.";

var launch = LaunchOptions.Parse(args);
if (launch.Options is not { } options)
{
    Console.Out.Write(launch.Output);
    Console.Error.Write(launch.Error);
    return launch.ExitCode;
}

if (options.DeliverReminders)
{
    DesktopNotifications.DeliverDueOnce(new StderrLog(), new SystemDate());
    return 0;
}

// Raylib crashes inside window creation when there is no display to talk to, so ask first.
if (DisplayProblem() is { } problem)
{
    Console.Error.WriteLine(problem);
    return 1;
}

var log = new StderrLog();
var assets = Path.Combine(AppContext.BaseDirectory, "assets");
using var window = DesktopWindow.Open(assets, log, options);
if (window is null)
{
    Console.Error.WriteLine(NoDisplay);
    return 1;
}

using var audio = new RaylibAudio(Path.Combine(assets, "sounds"), log);
var date = new SystemDate();
using var notifications = DesktopNotifications.ForThisMachine(log, date);
notifications.Start(TimeSpan.FromMinutes(1));
var services = new PlatformServices(
    new RaylibTime(),
    log,
    new FileSettingsStore(SettingsFolder.Default(), log),
    new SystemRandom(),
    date,
    new DesktopWebOpener(log),
    notifications,
    audio);
using var runtime = new Runtime(services, GameScreens.All);
runtime.LoadScreen(0);
window.Run(runtime);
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
