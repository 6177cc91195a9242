/*
 * Checks the reminder schedule as a file on a real disk: what survives a reload, how it behaves
 * when locked, linked, oversized or damaged, and how it is rebuilt. Some tests call the schedule
 * and notification classes directly; others start the game as its own process in delivery mode,
 * with settings and folders prepared by Delivery. Results are read back through a new
 * ReminderSchedule, so they come from disk and not from memory. For a rebuild, the last write time
 * of the lock file tells when the reminders were first scheduled, so those tests set it after
 * seeding and before starting the game.
 */
using System.Runtime.Versioning;
using System.Text;
using Quibbix.Desktop.Notifications;
using Quibbix.Engagement.Reminders;
using Quibbix.Platform;
using Quibbix.Tests.Platform.Settings;

namespace Quibbix.Tests.Desktop.Notifications;

/// <summary>
/// The tests need mkfifo, /dev/zero and Unix file modes. The attribute informs the platform
/// analyzer only; it does not make the test runner skip anything elsewhere.
/// </summary>
[SupportedOSPlatform("linux")]
public sealed class ReminderScheduleTests : IDisposable
{
    private readonly ReminderFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// GetFiles lists links and FIFOs as well as plain files. It throws when the folder does not
    /// exist, so a test must have seeded or created the schedule folder first.
    /// </summary>
    private string[] SetAside() => Directory.GetFiles(folder.ScheduleFolder, ReminderSchedule.FileName + ".corrupt-*");

    [Fact]
    public void Reminders_survive_a_reload_exactly_with_their_channel_and_offset()
    {
        // Quotes, a line break, markup and non-ASCII letters all need care in JSON, and the
        // half-hour negative offset would be lost if times were stored as UTC.
        var channel = new NotificationChannel("7notification", "Ünïcode \"name\"\n", "</script>&'", 3, true, true, true, true, [0, 250, 100], 1);
        var fireTime = new DateTimeOffset(2027, 3, 28, 2, 30, 15, TimeSpan.FromHours(-9.5));
        var schedule = folder.Schedule();

        var first = schedule.Add(channel, new Notification("Play 🎉", "line\ttwo\\", fireTime));
        var second = schedule.Add(ReminderFolder.Channel, new Notification("b", "c", fireTime.AddDays(7)));

        var reloaded = folder.Schedule().Read();
        Assert.Equal([1, 2], reloaded.Select(r => r.Id));
        // Records compare an array member by reference, so a reloaded vibration pattern never
        // equals the one written. The same channel is put on both sides here, then the channel is
        // compared without its pattern, then the pattern by its elements.
        Assert.Equal(first with { Channel = channel }, reloaded[0] with { Channel = channel });
        Assert.Equal(channel with { VibrationPattern = null }, reloaded[0].Channel with { VibrationPattern = null });
        Assert.Equal([0L, 250L, 100L], reloaded[0].Channel.VibrationPattern!);
        // DateTimeOffset equality looks only at the instant, so the offset needs a check of its
        // own.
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
        // Only a value starting with a slash is followed. Null, an empty value and
        // "relative/folder" all fall back to the folders under the home directory.
        var absolute = value is not null && value.StartsWith('/');

        Assert.Equal(absolute ? "/srv/ann/quibbix" : Path.Combine(home, ".local/state/quibbix"), ReminderSchedule.DefaultFolder(name => name == "XDG_STATE_HOME" ? value : null));
        Assert.Equal(absolute ? "/srv/ann/systemd/user" : Path.Combine(home, ".config/systemd/user"), SystemdTimers.DefaultUnitFolder(name => name == "XDG_CONFIG_HOME" ? value : null));
    }

    [Fact]
    public void A_temporary_file_left_by_a_crash_is_never_read()
    {
        folder.Seed(("kept", TimeSpan.FromHours(1)));
        File.WriteAllText(AtomicFile.TemporaryPath(folder.SchedulePath), "{\"reminders\": [");

        // Uses a channel other than the seeded one, because scheduling on the same channel would
        // replace its pending reminder and "kept" would be gone for the wrong reason.
        folder.Schedule().Add(ReminderFolder.Channel with { Id = "5notification" }, new Notification("new", "x", ReminderFolder.Now));

        Assert.Equal(["kept", "new"], folder.Schedule().Read().Select(r => r.Title));
        Assert.False(File.Exists(AtomicFile.TemporaryPath(folder.SchedulePath)));
        Assert.Empty(SetAside());
    }

    [Fact]
    public void What_the_schedule_writes_it_reads_back_up_to_its_bound_and_it_never_writes_past_it()
    {
        // About 950 KB written compact; indented, the same reminders would pass the 1 MiB bound.
        var text = new string('x', 400);
        using (var session = folder.Schedule().Open())
        {
            for (var i = 0; i < 1300; i++)
            {
                // Added straight to the session's list, with an id and a channel of its own for
                // each, so all 1300 reach the file as separate reminders.
                session.Reminders.Add(new Reminder(i + 1, ReminderFolder.Channel with { Id = $"{i}notification" }, "t", text, ReminderFolder.Now, ReminderState.Delivered));
            }
            session.Save();
        }
        var written = File.ReadAllBytes(folder.SchedulePath);

        // The lower limit proves that the file really comes close to the bound; a much smaller one
        // would pass without testing it.
        Assert.InRange(written.Length, 900_000, ReminderSchedule.MaxFileBytes);
        Assert.Equal(1300, folder.Schedule().Read().Count);

        using (var session = folder.Schedule().Open())
        {
            // Doubles the list to 2600, with the copies at ids 2001 to 3300 so that none clashes
            // with 1 to 1300. ToList is needed because AddRange would otherwise enumerate the list
            // while growing it, which throws.
            session.Reminders.AddRange(session.Reminders.Select(r => r with { Id = r.Id + 2000 }).ToList());
            Assert.Throws<IOException>(session.Save);
        }
        // The refused save must leave the earlier file byte for byte as it was, not cut short or
        // emptied.
        Assert.Equal(written, File.ReadAllBytes(folder.SchedulePath));
        Assert.Empty(SetAside());
    }

    [Fact]
    public void Fire_times_in_utc_or_with_an_offset_both_read_and_an_id_at_the_top_never_wraps_into_another()
    {
        Directory.CreateDirectory(folder.ScheduleFolder);
        var channel = """{"id": "7notification", "name": "n", "description": "d", "importance": 4, "canBypassDoNotDisturb": false, "showsBadge": false, "enablesLights": false, "enablesVibration": false, "vibrationPattern": null, "lockScreenVisibility": 0}""";
        File.WriteAllText(folder.SchedulePath, $$"""
            {"reminders": [
              {"id": 2147483647, "channel": {{channel}}, "title": "utc", "text": "x", "fireTime": "2027-01-01T18:00:00Z", "state": "pending"},
              {"id": 1, "channel": {{channel.Replace("7notification", "6notification", StringComparison.Ordinal)}}, "title": "offset", "text": "x", "fireTime": "2027-01-01T23:30:00.5+05:30", "state": "showing"}
            ]}
            """);
        var notifications = new ReminderNotifications(folder.Schedule(), null);
        // Schedule is given only a channel id, so the channel is registered first. Its id is
        // neither of the two in the file, so the new reminder replaces nothing.
        notifications.RegisterChannel(ReminderFolder.Channel);

        var id = notifications.Schedule(new Notification("new", "x", ReminderFolder.Now), ReminderFolder.Channel.Id);

        var reminders = folder.Schedule().Read();
        // One more than 2147483647 does not fit an int and would wrap to a negative number. With 1
        // taken as well, the new reminder gets 2.
        Assert.Equal([int.MaxValue, 1, 2], reminders.Select(r => r.Id));
        Assert.Equal(2, id);
        Assert.Equal(new DateTimeOffset(2027, 1, 1, 18, 0, 0, TimeSpan.Zero), reminders[0].FireTime);
        // 23:30:00.5 at +05:30 is 18:00:00.5 in UTC, so this checks both the offset and the half
        // second.
        Assert.Equal(new DateTimeOffset(2027, 1, 1, 18, 0, 0, 500, TimeSpan.Zero), reminders[1].FireTime.ToUniversalTime());
        Assert.Equal(ReminderState.Showing, reminders[1].State);
        Assert.Empty(SetAside());
    }

    [Fact]
    public void Switching_off_takes_only_the_pending_reminders_away_and_a_schedule_asked_after_it_stays()
    {
        var schedule = folder.Seed(("shown", -TimeSpan.FromHours(2)), ("pending", TimeSpan.FromDays(3)), ("later", TimeSpan.FromDays(10)));
        using (var session = schedule.Open())
        {
            // Marks the first reminder as delivered on disk, which leaves two pending ones for
            // CancelAll to remove.
            session.Reminders[0] = session.Reminders[0] with { State = ReminderState.Delivered };
            session.Save();
        }
        var timers = new HandedTimers();
        var notifications = new ReminderNotifications(folder.Schedule(), timers, folder.Log);
        notifications.RegisterChannel(ReminderFolder.Channel with { Id = "5notification" });

        notifications.CancelAll();
        notifications.Schedule(new Notification("again", "x", ReminderFolder.Now.AddDays(2)), "5notification");

        // The timers may be handed their lists after the calls above have returned. Handed is a
        // plain list without a lock, so it is read only once Settle has reported that the work is
        // done.
        Assert.True(notifications.Settle(TimeSpan.FromSeconds(5)));
        Assert.Equal(new Dictionary<string, ReminderState> { ["shown"] = ReminderState.Delivered, ["again"] = ReminderState.Pending }, folder.States());
        // One list per change: after switching off only "shown" is left, then "again" joins it.
        // Titles are sorted before joining, so the order within a list does not matter.
        Assert.Equal(["shown", "again+shown"], timers.Handed.Select(all => string.Join("+", all.Select(r => r.Title).Order())));
        Assert.Contains("reminders: switched off, 2 pending reminders removed", folder.Log.Lines);
    }

    private sealed class HandedTimers : IReminderTimers
    {
        public List<IReadOnlyList<Reminder>> Handed { get; } = [];

        /// <summary>
        /// Keeps the list it is handed and makes no copy, so a later change to that list would show
        /// up in Handed too.
        /// </summary>
        public void Reconcile(IReadOnlyList<Reminder> reminders) => Handed.Add(reminders);
    }

    [Fact]
    public void A_schedule_held_by_another_process_fails_the_start_within_a_second_and_keeps_nothing_half_done()
    {
        folder.Seed(("earlier", TimeSpan.FromDays(3)));
        // Built without a lock wait, unlike folder.Schedule() with its five seconds, so that the
        // default is tested: the one second named in the message.
        var notifications = new ReminderNotifications(new ReminderSchedule(folder.ScheduleFolder, folder.Log), null);
        notifications.RegisterChannel(ReminderFolder.Channel with { Id = "5notification" });

        // Plays the other process by holding the lock file exclusively. FileMode.Open requires the
        // file to exist already, which the seeding above has seen to.
        using (new FileStream(folder.SchedulePath + ".lock", FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            var failed = Assert.Throws<InvalidOperationException>(() => notifications.Schedule(new Notification("new", "x", ReminderFolder.Now), "5notification"));
            Assert.Contains("stayed locked by another Quibbix for 1 s", failed.Message);
        }

        Assert.Equal(["earlier"], folder.Schedule().Read().Select(r => r.Title));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Saving_through_a_linked_schedule_writes_the_file_it_points_at_and_creates_a_missing_one(bool targetExists)
    {
        folder.Seed(("earlier", TimeSpan.FromDays(3)));
        var target = Path.Combine(folder.Root, "elsewhere.json");
        // The real file moves away and a link takes its place. With the target deleted the link
        // dangles, and saving has to create the file it points at.
        File.Move(folder.SchedulePath, target);
        if (!targetExists)
        {
            File.Delete(target);
        }
        File.CreateSymbolicLink(folder.SchedulePath, target);

        // Seed numbers its channels from the count of reminders already stored, so "new" gets a
        // channel of its own and "earlier" is not replaced.
        folder.Seed(("new", TimeSpan.FromDays(4)));

        // A save that renamed a new file over the schedule's path would turn the link into a plain
        // file and leave the target stale.
        Assert.Equal(target, new FileInfo(folder.SchedulePath).LinkTarget);
        Assert.Equal(targetExists ? ["earlier", "new"] : ["new"], folder.Schedule().Read().Select(r => r.Title));
        Assert.Contains("\"new\"", File.ReadAllText(target), StringComparison.Ordinal);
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

    /// <summary>
    /// The names are keys for the switches in the test below. A name that no case lists gets the
    /// valid content, as "unreadable" and "read-only folder" do on purpose, so a misspelt one would
    /// quietly test a good file.
    /// </summary>
    public static TheoryData<string, Outcome> BadFiles => new()
    {
        { "missing", Outcome.Fresh },
        { "with a byte order mark", Outcome.Kept },
        { "empty", Outcome.SetAside },
        { "garbage", Outcome.SetAside },
        { "binary", Outcome.SetAside },
        { "truncated", Outcome.SetAside },
        { "not ours", Outcome.SetAside },
        { "50 MB", Outcome.SetAside },
        { "a link to /dev/zero", Outcome.SetAside },
        { "a FIFO", Outcome.SetAside },
        { "unreadable", Outcome.Refused },
        { "read-only folder", Outcome.Refused },
        { "a folder in its place", Outcome.Refused },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_schedule_never_stops_the_game_and_a_corrupt_one_is_kept_aside(string kind, Outcome outcome)
    {
        // Seeding yields a valid file to damage and also leaves the lock file behind, whose time
        // is set further down. Only the schedule itself is deleted.
        folder.Seed(("earlier", TimeSpan.FromDays(3)));
        var valid = File.ReadAllBytes(folder.SchedulePath);
        File.Delete(folder.SchedulePath);
        // Null means that no plain file is written, because something else or nothing takes its
        // place. The 50 MB case is 52,428,800 spaces before an empty object: valid JSON, but far
        // past MaxFileBytes. The "not ours" case is valid JSON too, with text where the id should
        // be a number.
        var content = kind switch
        {
            "empty" => Array.Empty<byte>(),
            "garbage" => Encoding.UTF8.GetBytes("reminders: soon, {maybe"),
            "binary" => new byte[] { 0x00, 0xFF, 0xFE, 0x13, 0x37, 0xC3, 0x28 },
            "truncated" => valid[..(valid.Length / 2)],
            "not ours" => Encoding.UTF8.GetBytes("{\"reminders\": [{\"id\": \"one\"}]}"),
            "50 MB" => Encoding.UTF8.GetBytes(new string(' ', 50 << 20) + "{}"),
            "with a byte order mark" => [0xEF, 0xBB, 0xBF, .. valid],
            "missing" or "a folder in its place" or "a link to /dev/zero" or "a FIFO" => null,
            _ => valid,
        };
        if (content is not null)
        {
            File.WriteAllBytes(folder.SchedulePath, content);
        }
        IDisposable? locked = null;
        // Runs after the content is written, since the last two cases take away the rights needed
        // to write it. /dev/zero never ends and opening a FIFO for reading waits for a writer, so
        // a reader that trusted either would hang the game.
        switch (kind)
        {
            case "a folder in its place":
                Directory.CreateDirectory(Path.Combine(folder.SchedulePath, "inside"));
                break;
            case "a link to /dev/zero":
                File.CreateSymbolicLink(folder.SchedulePath, "/dev/zero");
                break;
            case "a FIFO":
                Assert.Equal(0, Run("mkfifo", folder.SchedulePath));
                break;
            case "unreadable":
                FileFaults.MakeUnreadable(folder.SchedulePath);
                break;
            case "read-only folder":
                locked = FileFaults.ReadOnly(folder.ScheduleFolder);
                break;
        }

        // Scheduled by the menu 17 days ago, so two or three of the eight Fridays are behind.
        var firstUsed = DateTime.UtcNow.AddDays(-17);
        File.SetLastWriteTimeUtc(folder.SchedulePath + ".lock", firstUsed);
        try
        {
            // The game itself starts and ends cleanly in its delivery mode, whatever it finds; a schedule it
            // cannot read may hold something due, so it asks to be run again.
            using (var game = GameProcess.Start(Delivery(init: true, reminders: true)))
            {
                Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), game.Output);
                Assert.Equal(kind is "a folder in its place" or "unreadable" ? DesktopNotifications.NotYetShownExitCode : 0, game.ExitCode);
            }
            var aside = SetAside();
            if (outcome != Outcome.SetAside)
            {
                Assert.Empty(aside);
            }
            else if (content is null)
            {
                // The link or the FIFO itself must have been moved, not a copy of what it yields.
                // Only its metadata is looked at, as reading it here would hang the test.
                var moved = new FileInfo(Assert.Single(aside));
                Assert.True(kind == "a FIFO" ? moved.LinkTarget is null && moved.Length == 0 : moved.LinkTarget == "/dev/zero", kind);
            }
            else
            {
                Assert.Equal(content, File.ReadAllBytes(Assert.Single(aside)));
            }
            if (outcome == Outcome.SetAside)
            {
                // Checked before anything is scheduled in this process, so what is read is the
                // game's own rebuild.
                AssertRebuilt(folder.Schedule().Read(), firstUsed);
            }

            // The sender factory throws if it is ever run, so this also shows that scheduling a
            // reminder opens no connection to a bus.
            var notifications = new DesktopNotifications(folder.Schedule(), new ReminderDelivery(folder.Schedule(), () => throw new InvalidOperationException("no sender needed"), new FixedDate(ReminderFolder.Now), folder.Log), null);
            var channel = ReminderFolder.Channel with { Id = "5notification" };
            notifications.RegisterChannel(channel);
            void Schedule() => notifications.Schedule(new Notification("new", "x", ReminderFolder.Now.AddHours(1)), channel.Id);

            if (outcome == Outcome.Refused)
            {
                Assert.Contains("could not be stored", Assert.Throws<InvalidOperationException>(Schedule).Message);
                // A refusal must not cost the user what was there: the folder keeps its content
                // and the file stays in place. File.Exists needs no right to read the file, so it
                // works on the unreadable one.
                Assert.True(Directory.Exists(Path.Combine(folder.SchedulePath, "inside")) || File.Exists(folder.SchedulePath));
                return;
            }
            Schedule();
            var titles = folder.Schedule().Read().Select(r => r.Title).ToList();
            if (outcome == Outcome.SetAside)
            {
                // The rebuilt channel's reminder still to come is replaced; the other seven stay.
                Assert.Equal(8, titles.Count);
                Assert.Equal(1, titles.Count(t => t == "new"));
                return;
            }
            Assert.Equal(outcome == Outcome.Kept ? ["earlier", "new"] : ["new"], titles);
        }
        finally
        {
            // Also runs after the early returns and after a failed assertion, so the folder's
            // lock-down ends before the test does.
            locked?.Dispose();
        }
    }

    /// <summary>
    /// The eight channels once each, as the menu scheduled them at <paramref name="firstUsed"/>: the first one the
    /// Friday evening after it, then a week apart; those whose time has passed are never pending again.
    /// </summary>
    private static void AssertRebuilt(IReadOnlyList<Reminder> rebuilt, DateTime firstUsed)
    {
        var now = DateTimeOffset.UtcNow;
        Assert.Equal(Enumerable.Range(0, 8).Select(WeeklyReminders.ChannelId), rebuilt.Select(r => r.Channel.Id));
        Assert.All(rebuilt, r => Assert.Equal((WeeklyReminders.Title, WeeklyReminders.Text), (r.Title, r.Text)));
        // The evening is meant in local time, while the stored offset need not be the local one,
        // so the time is converted before its day and hour are checked.
        var first = TimeZoneInfo.ConvertTime(rebuilt[0].FireTime, TimeZoneInfo.Local);
        Assert.Equal(DayOfWeek.Friday, first.DayOfWeek);
        Assert.InRange(first.TimeOfDay, TimeSpan.FromHours(18), TimeSpan.FromHours(19));
        Assert.InRange(rebuilt[0].FireTime - firstUsed, TimeSpan.FromHours(1), TimeSpan.FromDays(7) + TimeSpan.FromHours(1));
        for (var week = 1; week < 8; week++)
        {
            // 168 hours is a week of elapsed time. Across a daylight saving change the local hour
            // shifts, which is why only the first reminder is held to the evening.
            Assert.Equal(TimeSpan.FromHours(168), rebuilt[week].FireTime - rebuilt[week - 1].FireTime);
        }
        // Passed reminders are dropped even when less than a day late, though an ordinary delivery
        // would still show those.
        Assert.All(rebuilt, r => Assert.Equal(r.FireTime > now ? ReminderState.Pending : ReminderState.Dropped, r.State));
        // The first Friday falls up to about 7 days after firstUsed, which is 17 days ago. If it
        // came within the first 3 days, the ones 7 and 14 days later have passed as well: three
        // behind, five pending. Otherwise two are behind and six pending.
        Assert.InRange(rebuilt.Count(r => r.State == ReminderState.Pending), 5, 6);
    }

    // Each row: the "init" and reminders switch the game started with, and whether a damaged schedule comes back.
    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    public void A_damaged_schedule_is_rebuilt_only_while_the_menu_counts_the_reminders_as_scheduled(bool init, bool reminders, bool rebuilt)
    {
        folder.Seed(("earlier", TimeSpan.FromDays(3)));
        File.WriteAllText(folder.SchedulePath, "{\"reminders\": [");
        var firstUsed = DateTime.UtcNow.AddDays(-17);
        File.SetLastWriteTimeUtc(folder.SchedulePath + ".lock", firstUsed);

        using (var game = GameProcess.Start(Delivery(init, reminders)))
        {
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), game.Output);
            Assert.Equal(0, game.ExitCode);
        }

        // The damaged file is set aside in all three rows; the switches decide only whether new
        // reminders take its place.
        Assert.Single(SetAside());
        if (rebuilt)
        {
            AssertRebuilt(folder.Schedule().Read(), firstUsed);
        }
        else
        {
            Assert.Empty(folder.Schedule().Read());
        }
    }

    [Fact]
    public void A_damaged_schedule_takes_the_pending_reminders_from_the_timers_still_installed()
    {
        folder.Seed(("earlier", TimeSpan.FromDays(3)));
        File.WriteAllText(folder.SchedulePath, "{\"reminders\": [");
        File.SetLastWriteTimeUtc(folder.SchedulePath + ".lock", DateTime.UtcNow.AddDays(-30));
        // Must match the XDG_CONFIG_HOME that Delivery gives the game, or the game would not find
        // these timers.
        var units = Path.Combine(folder.Root, "config", "systemd", "user");
        Directory.CreateDirectory(units);
        var now = DateTimeOffset.UtcNow;
        // Weeks 4 to 7 as their timers hold them, at times no arithmetic from the lock gives; the first is past.
        var timers = new Dictionary<int, DateTimeOffset>
        {
            [15] = Whole(now.AddHours(-1)),
            [16] = Whole(now.AddDays(2.3)),
            [17] = Whole(now.AddDays(9.3)),
            [18] = Whole(now.AddDays(16.3)),
        };
        foreach (var (id, time) in timers)
        {
            File.WriteAllText(Path.Combine(units, $"{SystemdTimers.UnitPrefix}{id}.timer"), $"[Timer]\nOnCalendar={SystemdTimers.Calendar(time)}\n");
        }
        // A timer whose time cannot be read must be passed over without spoiling the rebuild: id
        // 19 is not among the pending reminders expected below.
        File.WriteAllText(Path.Combine(units, $"{SystemdTimers.UnitPrefix}19.timer"), "OnCalendar=whenever\n");

        using (var game = GameProcess.Start(Delivery(init: true, reminders: true)))
        {
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), game.Output);
        }

        var rebuilt = folder.Schedule().Read();
        Assert.Equal(Enumerable.Range(0, 8).Select(WeeklyReminders.ChannelId), rebuilt.Select(r => r.Channel.Id));
        Assert.All(rebuilt.Take(5), r => Assert.Equal(ReminderState.Dropped, r.State));
        // Timer 15 went off an hour ago, so its week is the fifth dropped one. Timers 16, 17 and
        // 18 fill the last three weeks with their own ids and exact times.
        Assert.Equal(timers.Keys.Skip(1), rebuilt.Skip(5).Select(r => r.Id));
        Assert.Equal(timers.Values.Skip(1), rebuilt.Skip(5).Select(r => r.FireTime));
        Assert.All(rebuilt.Skip(5), r => Assert.Equal(ReminderState.Pending, r.State));
        // The five dropped reminders have no expected ids here, but none may share one with the
        // timers or with each other.
        Assert.Equal(8, rebuilt.Select(r => r.Id).Distinct().Count());
    }

    /// <summary>
    /// Cuts the fraction of a second, so 12:00:00.7 becomes 12:00:00 and a time can equal the one
    /// read back from a timer. The time must be in UTC already: its clock ticks are kept while the
    /// offset is set to zero.
    /// </summary>
    private static DateTimeOffset Whole(DateTimeOffset time) => new(time.Ticks - (time.Ticks % TimeSpan.TicksPerSecond), TimeSpan.Zero);

    /// <summary>
    /// Writes both switches to a settings file under the temporary folder, then returns the start
    /// information without starting anything. The two XDG variables keep the game away from the
    /// real schedule and settings of whoever runs the tests.
    /// </summary>
    private System.Diagnostics.ProcessStartInfo Delivery(bool init, bool reminders)
    {
        var config = Path.Combine(folder.Root, "config");
        var settings = new FileSettingsStore(Path.Combine(config, "quibbix"), folder.Log);
        GameSettings.Init.Write(settings, init);
        GameSettings.Reminders.Write(settings, reminders);
        var info = GameProcess.Command();
        info.ArgumentList.Add(DesktopNotifications.DeliverOption);
        info.Environment["XDG_STATE_HOME"] = folder.StateHome;
        info.Environment["XDG_CONFIG_HOME"] = config;
        // Without this the game would inherit the bus of the desktop the tests run on and could
        // show real notifications there.
        info.Environment.Remove("DBUS_SESSION_BUS_ADDRESS");
        return info;
    }

    private static int Run(string file, params string[] arguments)
    {
        using var process = System.Diagnostics.Process.Start(file, arguments);
        process.WaitForExit();
        return process.ExitCode;
    }
}
