using System.Runtime.Versioning;
using System.Text;
using Quibbix.Desktop.Notifications;
using Quibbix.Platform;

namespace Quibbix.Tests.Desktop.Notifications;

[SupportedOSPlatform("linux")]
public sealed class ReminderScheduleTests : IDisposable
{
    private readonly ReminderFolder folder = new();

    public void Dispose() => folder.Dispose();

    private string[] SetAside() => Directory.GetFiles(folder.ScheduleFolder, ReminderSchedule.FileName + ".corrupt-*");

    [Fact]
    public void Reminders_survive_a_reload_exactly_with_their_channel_and_offset()
    {
        var channel = new NotificationChannel("7notification", "Ünïcode \"name\"\n", "</script>&'", 3, true, true, true, true, [0, 250, 100], 1);
        var fireTime = new DateTimeOffset(2027, 3, 28, 2, 30, 15, TimeSpan.FromHours(-9.5));
        var schedule = folder.Schedule();

        var first = schedule.Add(channel, new Notification("Play 🎉", "line\ttwo\\", fireTime));
        var second = schedule.Add(ReminderFolder.Channel, new Notification("b", "c", fireTime.AddDays(7)));

        var reloaded = folder.Schedule().Read();
        Assert.Equal([1, 2], reloaded.Select(r => r.Id));
        Assert.Equal(first with { Channel = channel }, reloaded[0] with { Channel = channel });
        Assert.Equal(channel with { VibrationPattern = null }, reloaded[0].Channel with { VibrationPattern = null });
        Assert.Equal([0L, 250L, 100L], reloaded[0].Channel.VibrationPattern!);
        Assert.Equal(fireTime.Offset, reloaded[0].FireTime.Offset);
        Assert.Equal(second, reloaded[1]);
        Assert.Empty(folder.Log.Lines);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("relative/folder")]
    [InlineData("/srv/ann")]
    public void The_schedule_and_the_timers_follow_only_absolute_xdg_folders(string? value)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var absolute = value is not null && value.StartsWith('/');

        Assert.Equal(absolute ? "/srv/ann/quibbix" : Path.Combine(home, ".local/state/quibbix"), ReminderSchedule.DefaultFolder(name => name == "XDG_STATE_HOME" ? value : null));
        Assert.Equal(absolute ? "/srv/ann/systemd/user" : Path.Combine(home, ".config/systemd/user"), SystemdTimers.DefaultUnitFolder(name => name == "XDG_CONFIG_HOME" ? value : null));
    }

    [Fact]
    public void A_temporary_file_left_by_a_crash_is_never_read()
    {
        folder.Seed(("kept", TimeSpan.FromHours(1)));
        File.WriteAllText(AtomicFile.TemporaryPath(folder.SchedulePath), "{\"reminders\": [");

        folder.Schedule().Add(ReminderFolder.Channel, new Notification("new", "x", ReminderFolder.Now));

        Assert.Equal(["kept", "new"], folder.Schedule().Read().Select(r => r.Title));
        Assert.False(File.Exists(AtomicFile.TemporaryPath(folder.SchedulePath)));
        Assert.Empty(SetAside());
    }

    public enum Outcome
    {
        /// <summary>Nothing there before: the new reminder is the only one.</summary>
        Fresh,

        /// <summary>The file was set aside intact and a fresh schedule holds the new reminder.</summary>
        SetAside,

        /// <summary>The earlier reminder is still there beside the new one.</summary>
        Kept,

        /// <summary>Nothing can be stored: scheduling fails clearly, so the menu tries again next start.</summary>
        Refused,
    }

    private static readonly bool root = Environment.UserName == "root";

    public static TheoryData<string, Outcome> BadFiles => new()
    {
        { "missing", Outcome.Fresh },
        { "empty", Outcome.SetAside },
        { "garbage", Outcome.SetAside },
        { "binary", Outcome.SetAside },
        { "truncated", Outcome.SetAside },
        { "not ours", Outcome.SetAside },
        { "50 MB", Outcome.SetAside },
        // Root reads and writes past file modes, so there the file is simply used.
        { "unreadable", root ? Outcome.Kept : Outcome.Refused },
        { "read-only folder", root ? Outcome.Kept : Outcome.Refused },
        { "a folder in its place", Outcome.Refused },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_schedule_never_stops_the_game_and_a_corrupt_one_is_kept_aside(string kind, Outcome outcome)
    {
        folder.Seed(("earlier", TimeSpan.FromDays(3)));
        var valid = File.ReadAllBytes(folder.SchedulePath);
        File.Delete(folder.SchedulePath);
        var content = kind switch
        {
            "missing" or "a folder in its place" => null,
            "empty" => Array.Empty<byte>(),
            "garbage" => Encoding.UTF8.GetBytes("reminders: soon, {maybe"),
            "binary" => new byte[] { 0x00, 0xFF, 0xFE, 0x13, 0x37, 0xC3, 0x28 },
            "truncated" => valid[..(valid.Length / 2)],
            "not ours" => Encoding.UTF8.GetBytes("{\"reminders\": [{\"id\": \"one\"}]}"),
            "50 MB" => Encoding.UTF8.GetBytes(new string(' ', 50 << 20) + "{}"),
            _ => valid,
        };
        if (content is not null)
        {
            File.WriteAllBytes(folder.SchedulePath, content);
        }
        switch (kind)
        {
            case "a folder in its place":
                Directory.CreateDirectory(Path.Combine(folder.SchedulePath, "inside"));
                break;
            case "unreadable":
                File.SetUnixFileMode(folder.SchedulePath, UnixFileMode.None);
                break;
            case "read-only folder":
                File.SetUnixFileMode(folder.ScheduleFolder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
                break;
        }

        // The game itself starts and ends cleanly in its delivery mode, whatever it finds.
        var info = GameProcess.Command();
        info.ArgumentList.Add(DesktopNotifications.DeliverOption);
        info.Environment["XDG_STATE_HOME"] = folder.StateHome;
        info.Environment.Remove("DBUS_SESSION_BUS_ADDRESS");
        using (var game = GameProcess.Start(info))
        {
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), game.Output);
            Assert.Equal(0, game.ExitCode);
        }
        if (outcome == Outcome.SetAside)
        {
            Assert.Equal(content, File.ReadAllBytes(Assert.Single(SetAside())));
        }
        else
        {
            Assert.Empty(SetAside());
        }

        var notifications = new DesktopNotifications(folder.Schedule(), new ReminderDelivery(folder.Schedule(), () => throw new InvalidOperationException("no sender needed"), new FixedDate(ReminderFolder.Now), folder.Log), null);
        notifications.RegisterChannel(ReminderFolder.Channel);
        void Schedule() => notifications.Schedule(new Notification("new", "x", ReminderFolder.Now.AddHours(1)), ReminderFolder.Channel.Id);

        if (outcome == Outcome.Refused)
        {
            Assert.Contains("could not be stored", Assert.Throws<InvalidOperationException>(Schedule).Message);
            Assert.True(Directory.Exists(Path.Combine(folder.SchedulePath, "inside")) || File.Exists(folder.SchedulePath));
            return;
        }
        Schedule();
        Assert.Equal(outcome == Outcome.Kept ? ["earlier", "new"] : ["new"], folder.Schedule().Read().Select(r => r.Title));
    }
}
