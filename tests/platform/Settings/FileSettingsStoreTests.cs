/*
 * Exercises FileSettingsStore against real files in a temporary folder that the constructor makes
 * and Dispose removes. A test typically prepares the settings file, opens a store, reads or sets
 * keys, and then opens further stores to see what really reached the disk. RecordingLog gathers
 * what the stores report, so a test can demand silence or a certain number of lines. Two kinds of
 * trouble are kept apart: a file with bad content is moved aside under a ".corrupt-" name, while
 * one that cannot be read stays where it is and changes live only in memory.
 */
using System.Text;
using System.Text.Json;
using Quibbix.Platform;

namespace Quibbix.Tests.Platform.Settings;

public sealed class FileSettingsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test and each theory row, so the random name gives
    /// each its own folder, also when tests run side by side.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "quibbix-settings-" + Guid.NewGuid().ToString("N"));
    private readonly RecordingLog log = new();

    private string SettingsPath => Path.Combine(folder, FileSettingsStore.FileName);

    public FileSettingsStoreTests() => Directory.CreateDirectory(folder);

    /// <summary>
    /// Needs a writable folder, so a test that makes it read-only has to undo that before it
    /// returns.
    /// </summary>
    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Hands the same log to each store, so a count of its lines covers all stores a test has
    /// opened.
    /// </summary>
    private FileSettingsStore Open(string? at = null) => new(at ?? folder, log);

    private string[] SetAside() => Directory.GetFiles(folder, FileSettingsStore.FileName + ".corrupt-*");

    [Fact]
    public void Without_a_file_every_key_reads_empty_and_nothing_is_written_or_logged()
    {
        var store = Open();

        Assert.Equal("", store.Get("sound"));
        Assert.Equal("", store.Get(""));
        // Not even a lock file may appear, so opening and reading must leave the disk untouched.
        Assert.Empty(Directory.EnumerateFileSystemEntries(folder));
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// Pairs that a careless round trip through JSON would damage: keys that differ only in case,
    /// outer spaces, quotes, line ends, control characters, characters outside ASCII, and an empty
    /// key with an empty value.
    /// </summary>
    private static readonly (string Key, string Value)[] awkwardTexts =
    [
        ("name", "  Ann  "),
        ("Name", "ANN"),
        ("say \"hi\"", "line one\nline two\r\n\ttabbed \\ back"),
        ("ключ", "日本語 🎉 é"),
        ("html", "</script>&<b>'"),
        ("", ""),
        ("nul", "a\0b\u001f"),
    ];

    [Fact]
    public void Values_survive_a_reload_exactly_as_given_into_a_folder_not_yet_made()
    {
        var nested = Path.Combine(folder, "a", "b");
        var store = Open(nested);
        // This first write has to create both missing folder levels. Its value is then replaced by
        // the first of the awkward pairs.
        store.Set("name", "first");
        foreach (var (key, value) in awkwardTexts)
        {
            store.Set(key, value);
        }

        var reloaded = Open(nested);

        foreach (var (key, value) in awkwardTexts)
        {
            Assert.Equal(value, store.Get(key));
            Assert.Equal(value, reloaded.Get(key));
        }

        Assert.Equal("", reloaded.Get("missing"));
        // Besides the settings only the lock file remains, so no temporary file is left behind.
        Assert.Equal([FileSettingsStore.FileName, FileLock.PathOf(FileSettingsStore.FileName)], Directory.GetFiles(nested).Select(Path.GetFileName).Order());
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Two_copies_on_one_home_keep_each_others_changes_and_take_them_up()
    {
        var first = Open();
        // Both stores are opened before anything is written, so neither can have learned the
        // other's keys at opening.
        var second = Open();

        first.Set("houseRule", "finishRound");
        second.Set("sound", "off");
        first.Set("name", "Ann");
        // Removes a key that the other store set, so a removal has to reach the shared file just
        // as a new value does.
        second.Set("name", "");

        Assert.Equal(("finishRound", "off", ""), (Open().Get("houseRule"), Open().Get("sound"), Open().Get("name")));
        // This store was opened before houseRule was written and has not been reopened, so it must
        // have picked the key up from the file since.
        Assert.Equal("finishRound", second.Get("houseRule"));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public async Task Copies_saving_at_once_lose_nothing_and_a_reader_never_finds_the_file_empty_or_broken()
    {
        const int Saves = 100;
        // The file has to exist before the reader starts, because reading a missing file would
        // throw.
        File.WriteAllText(SettingsPath, "{\"init\": \"true\"}");
        var copies = new[] { Open(), Open(), Open() };
        var broken = new List<string>();
        using var done = new CancellationTokenSource();
        var reader = Task.Run(() =>
        {
            while (!done.IsCancellationRequested)
            {
                // Reads without any lock, as an outside program would. Only bad JSON is caught, so
                // a file that is missing for a moment would throw, end the task and fail the test
                // at the await.
                var text = File.ReadAllBytes(SettingsPath);
                try
                {
                    using var _ = JsonDocument.Parse(text);
                }
                catch (JsonException)
                {
                    // Only the reader touches the list until it has been awaited, so it needs no
                    // lock.
                    broken.Add(Encoding.UTF8.GetString(text));
                }
            }
        });

        Parallel.For(0, copies.Length, copy =>
        {
            for (var i = 0; i < Saves; i++)
            {
                copies[copy].Set($"copy{copy}-{i}", "x");
            }
        });
        // Parallel.For returns only when all copies are done, so the reader has been watching
        // through the whole time of writing.
        done.Cancel();
        await reader;

        Assert.Empty(broken);
        var reloaded = Open();
        // Maps one running number to copy and save: with 100 saves, 150 becomes "copy1-50". All
        // 300 keys must be there, so no copy may have overwritten the file from an outdated view.
        Assert.All(Enumerable.Range(0, copies.Length * Saves), n => Assert.Equal("x", reloaded.Get($"copy{n / Saves}-{n % Saves}")));
        Assert.Equal("true", reloaded.Get("init"));
        Assert.Empty(log.Lines);
        Assert.Empty(Directory.GetFiles(folder, "*.tmp*"));
    }

    // Named rows: a 50 MB array would be carried through the test's display name.
    public static TheoryData<string> CorruptFiles => new()
    {
        "binary", "array", "bare string", "number value", "null value", "truncated", "lone surrogate",
        "invalid UTF-8", "empty", "garbage text", "NUL bytes", "50 MB of garbage",
    };

    /// <summary>
    /// Several rows are valid JSON but not an object whose values are all texts: an array, a bare
    /// string, a number or null as a value. An unknown name throws, so a row without content cannot
    /// pass unnoticed.
    /// </summary>
    private static byte[] Corrupt(string name) => name switch
    {
        "binary" => [0xFF, 0xFE, 0x00, 0x13, 0x37],
        "array" => Encoding.UTF8.GetBytes("[]"),
        "bare string" => Encoding.UTF8.GetBytes("\"sound\""),
        "number value" => Encoding.UTF8.GetBytes("{\"init\": 1}"),
        "null value" => Encoding.UTF8.GetBytes("{\"sound\": \"on\", \"init\": null}"),
        "truncated" => Encoding.UTF8.GetBytes("{\"sound\": \"on\", \"na"),
        "lone surrogate" => Encoding.UTF8.GetBytes("{\"sound\": \"\\uD800\"}"),
        "invalid UTF-8" => [(byte)'{', (byte)'"', (byte)'a', (byte)'"', (byte)':', (byte)'"', 0xC3, (byte)'"', (byte)'}'],
        "empty" => [],
        "garbage text" => Encoding.UTF8.GetBytes("init=true\nhasRated=true\n"),
        "NUL bytes" => new byte[4096],
        "50 MB of garbage" => Enumerable.Repeat(Encoding.UTF8.GetBytes("{\"init\": \"true\", "), 50 * 1024 * 1024 / 16).SelectMany(b => b).ToArray(),
        _ => throw new ArgumentOutOfRangeException(nameof(name), name, null),
    };

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void A_corrupt_file_is_set_aside_intact_and_the_next_write_is_valid(string kind)
    {
        var content = Corrupt(kind);
        File.WriteAllBytes(SettingsPath, content);

        var store = Open();

        // The "null value" and "truncated" rows do contain a sound of "on", yet it must read as
        // empty: one bad spot discards the whole file instead of keeping the part before it.
        Assert.Equal("", store.Get("sound"));
        Assert.Equal("", store.Get("init"));
        var aside = Assert.Single(SetAside());
        Assert.Equal(content, File.ReadAllBytes(aside));
        // Setting aside is a move, not a copy, and happens before any write.
        Assert.False(File.Exists(SettingsPath));
        Assert.Contains(Path.GetFileName(aside), Assert.Single(log.Lines));

        store.Set("sound", "off");

        // Parsed directly rather than through a store, which proves that the file is strict JSON
        // and not merely something the store accepts.
        using (var written = JsonDocument.Parse(File.ReadAllBytes(SettingsPath)))
        {
            Assert.Equal("off", written.RootElement.GetProperty("sound").GetString());
        }

        Assert.Equal("off", Open().Get("sound"));
        Assert.Equal(content, File.ReadAllBytes(aside));
    }

    [Fact]
    public void Storing_the_empty_text_takes_the_key_out_of_the_file()
    {
        var store = Open();
        store.Set("finishRound", "true");
        store.Set("init", "true");

        store.Set("finishRound", "");

        // Get returns the empty text for a missing key too, so only the file itself can show that
        // the key is gone.
        using (var written = JsonDocument.Parse(File.ReadAllBytes(SettingsPath)))
        {
            Assert.Equal(["init"], written.RootElement.EnumerateObject().Select(p => p.Name));
        }
        Assert.Equal("", Open().Get("finishRound"));
    }

    [Fact]
    public void A_second_corrupt_file_does_not_replace_the_first_one_set_aside()
    {
        File.WriteAllText(SettingsPath, "first");
        // Opening alone sets the file aside, so the store is not needed. The two openings follow
        // closely on each other, and the names given must still differ.
        _ = Open();
        File.WriteAllText(SettingsPath, "second");
        _ = Open();

        // Sorted because the order in which a folder lists its files is not guaranteed.
        Assert.Equal(["first", "second"], SetAside().Select(File.ReadAllText).Order());
    }

    [Fact]
    public void A_hand_edited_file_with_a_byte_order_mark_comments_and_a_trailing_comma_still_loads()
    {
        // The encoder is told to emit the byte order mark, which WriteAllText puts in front of the
        // text. Strict JSON allows neither the comment nor the comma before the closing brace.
        File.WriteAllText(SettingsPath, "{\n  // turned off for the party\n  \"sound\": \"off\",\n}\n", new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));

        Assert.Equal("off", Open().Get("sound"));
        Assert.Empty(SetAside());
    }

    [Theory]
    [InlineData("{\"sound\": \"on\", \"na")]
    [InlineData("{\"sound\": \"on\"}")]
    public void A_temporary_file_left_by_a_crash_is_ignored_and_replaced_by_the_next_write(string leftover)
    {
        // The second leftover is complete JSON with a different sound, so a store that took the
        // temporary file for the settings would be caught reading "on".
        var tmp = SettingsPath + ".tmp";
        File.WriteAllText(SettingsPath, "{\"sound\": \"off\", \"name\": \"Ann\"}");
        File.WriteAllText(tmp, leftover);

        var store = Open();
        Assert.Equal("off", store.Get("sound"));

        store.Set("name", "Bo");

        Assert.False(File.Exists(tmp));
        var reloaded = Open();
        Assert.Equal("off", reloaded.Get("sound"));
        Assert.Equal("Bo", reloaded.Get("name"));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_folder_that_cannot_be_made_keeps_values_in_memory_and_logs_without_the_value()
    {
        // A regular file where the folder should be defeats the write even for root.
        var blocker = Path.Combine(folder, "blocker");
        File.WriteAllText(blocker, "");
        var store = Open(Path.Combine(blocker, "quibbix"));

        store.Set("name", "secret-value");
        store.Set("sound", "off");

        Assert.Equal("secret-value", store.Get("name"));
        Assert.Equal("off", store.Get("sound"));
        // The opening and both writes together give two lines, and the values stay readable from
        // memory although nothing was saved.
        Assert.Equal(2, log.Lines.Count);
        Assert.All(log.Lines, line => Assert.DoesNotContain("secret-value", line));
    }

    [Theory]
    [InlineData("true", true)]
    [InlineData("True", false)]
    [InlineData("TRUE", false)]
    [InlineData(" true", false)]
    [InlineData("true\n", false)]
    [InlineData("", false)]
    public void Stored_values_are_read_back_exactly_and_only_true_counts_as_set(string stored, bool set)
    {
        // Goes through the serializer so that a value such as "true\n" is escaped properly and the
        // file stays valid.
        File.WriteAllText(SettingsPath, JsonSerializer.Serialize(new Dictionary<string, string> { ["init"] = stored, ["hasRated"] = stored }));

        var store = Open();

        Assert.Equal(stored, store.Get("init"));
        Assert.Equal((set, set), (store.IsSet("init"), store.IsSet("hasRated")));
        Assert.Empty(SetAside());
        Assert.Empty(log.Lines);
    }

    [Theory]
    [InlineData("a folder in its place")]
    [InlineData("no permission to read")]
    public void An_unreadable_settings_file_is_left_in_place_and_never_overwritten(string kind)
    {
        if (kind == "a folder in its place")
        {
            // A folder in place of the file cannot be read, replaced or set aside, whoever runs the test.
            Directory.CreateDirectory(SettingsPath);
            // Gives the folder content, so that it can be seen to be untouched afterwards.
            File.WriteAllText(Path.Combine(SettingsPath, "inside"), "kept");
        }
        else
        {
            File.WriteAllText(SettingsPath, "{\"init\": \"true\"}");
            FileFaults.MakeUnreadable(SettingsPath);
        }
        // File.Exists is false for a folder, so that case compares the text of the file inside.
        // The other case cannot read the content and compares the link target, or the length and
        // write time, instead.
        string Content() => File.Exists(SettingsPath) ? FileFaults.Describe(SettingsPath) : File.ReadAllText(Path.Combine(SettingsPath, "inside"));
        var before = Content();

        var store = Open();
        Assert.Equal("", store.Get("init"));

        store.Set("hasRated", "true");

        // The new value is held in memory for the run, while the file must stay exactly as
        // described before.
        Assert.Equal("true", store.Get("hasRated"));
        Assert.Equal(before, Content());
        Assert.Empty(SetAside());
        Assert.Equal(2, log.Lines.Count);
    }

    [Theory]
    [InlineData("{\"init\": \"true\"}", "true")]
    [InlineData("{\"init\": tru", "")]
    public void In_a_read_only_folder_the_file_stays_as_it_was_and_changes_last_the_run(string content, string init)
    {
        File.WriteAllText(SettingsPath, content);
        // A block rather than a using declaration makes the end of the restriction plain: the
        // folder is writable again before Dispose deletes it.
        using (FileFaults.ReadOnly(folder))
        {
            var store = Open();
            Assert.Equal(init, store.Get("init"));

            store.Set("hasRated", "true");

            Assert.Equal("true", store.Get("hasRated"));
            // The second row is corrupt and would normally be moved aside, but renaming needs
            // write access to the folder, so it stays in place and init reads as empty.
            Assert.Equal(content, File.ReadAllText(SettingsPath));
            // Lists the whole folder, so a lock file, a temporary file or a file set aside would
            // show up as well.
            Assert.Equal([FileSettingsStore.FileName], Directory.GetFileSystemEntries(folder).Select(Path.GetFileName));
            Assert.NotEmpty(log.Lines);
        }
    }

    [Theory]
    [InlineData("a link to /dev/zero")]
    [InlineData("a FIFO")]
    public void A_special_file_in_its_place_is_set_aside_at_once_and_never_read_into_memory(string kind)
    {
        // Neither kind can be read to its end: /dev/zero never stops giving bytes, and opening a
        // FIFO for reading blocks until someone writes. The store must therefore recognise them
        // before it reads.
        if (kind == "a FIFO")
        {
            using var mkfifo = System.Diagnostics.Process.Start("mkfifo", SettingsPath);
            mkfifo.WaitForExit();
        }
        else
        {
            File.CreateSymbolicLink(SettingsPath, "/dev/zero");
        }

        var store = Open();

        Assert.Equal("", store.Get("init"));
        Assert.Contains("not a file", Assert.Single(log.Lines));
        Assert.Single(SetAside());
        store.Set("init", "true");
        Assert.Equal("true", Open().Get("init"));
        // No link target means that the write made an ordinary file in place of the link instead
        // of writing through it.
        Assert.Null(new FileInfo(SettingsPath).LinkTarget);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Saving_through_a_linked_settings_file_writes_the_file_it_points_at_and_creates_a_missing_one(bool targetExists)
    {
        var dotfiles = Path.Combine(folder, "dotfiles");
        Directory.CreateDirectory(dotfiles);
        var target = Path.Combine(dotfiles, "quibbix.json");
        if (targetExists)
        {
            File.WriteAllText(target, "{\"hasRated\": \"true\"}");
        }
        // The target is relative, so it is resolved from the folder that holds the link, not from
        // the current directory.
        File.CreateSymbolicLink(SettingsPath, Path.Combine("dotfiles", "quibbix.json"));

        Open().Set("init", "true");

        // Replacing the file by a rename at the link's own path would destroy the link, so it must
        // still point where it did.
        Assert.Equal(Path.Combine("dotfiles", "quibbix.json"), new FileInfo(SettingsPath).LinkTarget);
        Assert.Equal(("true", targetExists ? "true" : ""), (Open().Get("init"), Open().Get("hasRated")));
        // Nothing but the target may remain beside it, so no lock or temporary file is left in the
        // linked folder.
        Assert.Equal([target], Directory.GetFiles(dotfiles));
        Assert.Empty(log.Lines);
    }

    private sealed class RecordingLog : ILog
    {
        public List<string> Lines { get; } = [];

        public void Write(string line) => Lines.Add(line);
    }
}
