/*
 * Tests FilePlayHistory against real files: a JSON file whose "shown" array holds the word keys,
 * and a journal beside it that takes later words a line at a time. A typical test prepares or
 * damages these files, opens a history, records words, then opens another to see what was kept.
 * Writes are sure to be on disk only after a history is disposed, so Open first closes the earlier
 * ones, and Settle must run before a test looks at the files itself. The log is shared by all
 * histories of a test, so its line counts cover every opening.
 */
using System.Text;
using System.Text.Json;
using Quibbix.Platform;
using Quibbix.Tests.Platform.Settings;

namespace Quibbix.Tests.Platform.Storage;

public sealed class FilePlayHistoryTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("quibbix-history-").FullName;
    private readonly Lines log = new();

    /// <summary>
    /// Histories not yet disposed; one built without Open has to be added by hand or Settle will
    /// miss it.
    /// </summary>
    private readonly List<FilePlayHistory> opened = [];

    private string HistoryPath => Path.Combine(folder, FilePlayHistory.FileName);

    private string JournalPath => HistoryPath + FilePlayHistory.JournalSuffix;

    public void Dispose()
    {
        // Closes the histories first, so none is still writing into the folder while it is
        // deleted.
        Settle();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>A history of the folder; each one opened before is closed first, so what it wrote is on disk.</summary>
    private FilePlayHistory Open(string? at = null)
    {
        Settle();
        var history = new FilePlayHistory(at ?? folder, log);
        opened.Add(history);
        return history;
    }

    private void Settle()
    {
        foreach (var history in opened)
        {
            history.Dispose();
        }
        // Cleared so that a later Settle does not dispose the same histories again.
        opened.Clear();
    }

    /// <summary>
    /// Parses the file independently of FilePlayHistory and keeps the array's order; a damaged file
    /// or a missing "shown" throws and fails the test.
    /// </summary>
    private static string[] Shown(byte[] json)
    {
        using var written = JsonDocument.Parse(json);
        return [.. written.RootElement.GetProperty("shown").EnumerateArray().Select(k => k.GetString()!)];
    }

    private string[] SetAside() => Directory.GetFiles(folder, FilePlayHistory.FileName + ".corrupt-*");

    [Fact]
    public void Shown_entries_survive_a_reload_in_the_order_first_shown_and_forgetting_does_too()
    {
        // Two levels that do not exist yet: opening must not create the file, and the first Record
        // has to make the folders.
        var nested = Path.Combine(folder, "state", "quibbix");
        var history = Open(nested);
        Assert.Equal(0, history.Count);
        Assert.False(File.Exists(Path.Combine(nested, FilePlayHistory.FileName)));

        history.Record(["sweden", "crème", "popcorn"]);
        history.Record(["crème", "\"quoted\""]);

        var reloaded = Open(nested);
        // Five words were recorded, but "crème" came twice, which leaves four.
        Assert.Equal(4, reloaded.Count);
        Assert.True(reloaded.WasShown("popcorn"));
        Assert.True(reloaded.WasShown("\"quoted\""));
        Assert.False(reloaded.WasShown("norway"));

        reloaded.Forget();

        Assert.Equal(0, Open(nested).Count);
        Assert.Empty(log.Written);
    }

    /// <summary>
    /// Rows cover text that is not JSON, a wrong root, a wrong type for "shown", one element that
    /// is no string, text after the end, a cut file, a lone surrogate and an empty file. One bad
    /// element rejects the whole file: Sweden stands before the 7 and still counts as fresh.
    /// </summary>
    [Theory]
    [InlineData("not JSON at all")]
    [InlineData("[\"bank\\tE\\tSweden\"]")]
    [InlineData("{\"shown\": \"bank\\tE\\tSweden\"}")]
    [InlineData("{\"shown\": [\"bank\\tE\\tSweden\", 7]}")]
    [InlineData("{\"shown\": [\"bank\\tE\\tSweden\"]} trailing")]
    [InlineData("{\"shown\": [\"bank\\tE\\tSwe")]
    [InlineData("{\"shown\": [\"\\uD800\"]}")]
    [InlineData("")]
    public void A_damaged_file_is_set_aside_intact_and_every_entry_counts_as_fresh(string content)
    {
        File.WriteAllText(HistoryPath, content);

        var history = Open();

        Assert.Equal(0, history.Count);
        Assert.False(history.WasShown("sweden"));
        var aside = Assert.Single(SetAside());
        Assert.Equal(content, File.ReadAllText(aside));
        // Exactly one line is logged, and it names the copy so that it can be found.
        Assert.Contains(Path.GetFileName(aside), Assert.Single(log.Written));

        history.Record(["sweden"]);

        Assert.True(Open().WasShown("sweden"));
        Settle();
        // Checked again after a new history was saved, which must not touch the copy.
        Assert.Equal(content, File.ReadAllText(aside));
    }

    [Fact]
    public void A_file_with_a_byte_order_mark_and_fields_of_a_later_version_still_loads()
    {
        // The first three bytes are the UTF-8 byte order mark. The unknown fields are passed over,
        // and the repeated "a" counts once, giving 2.
        File.WriteAllBytes(HistoryPath, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("{\"version\": 2, \"shown\": [\"a\", \"b\", \"a\"], \"when\": {\"a\": [1]}}")]);

        var history = Open();

        Assert.Equal((2, true, true), (history.Count, history.WasShown("a"), history.WasShown("b")));
        Assert.Empty(SetAside());
    }

    [Fact]
    public void Keys_of_an_earlier_version_that_named_entries_are_read_as_their_words()
    {
        // The word is the third field after "bank" and the fourth after "pack"; a key without tabs
        // is already a word. Both Swedens become "sweden", so four keys give three entries. The
        // accent written as a separate combining mark has to match the single letter in "CAFÉ".
        File.WriteAllText(HistoryPath, "{\"shown\": [\"bank\\tE\\tSweden\", \"pack\\tTrips\\tM\\tSWEDEN\\t2\", \"bank\\tH\\tCafe\\u0301\", \"popcorn\"]}");

        var history = Open();

        Assert.Equal(3, history.Count);
        Assert.True(history.WasShown("sweden"));
        Assert.True(history.WasShown(WordKey.Of("CAFÉ")));
        Assert.True(history.WasShown("popcorn"));
        Assert.Empty(SetAside());
    }

    [Theory]
    [InlineData("a folder in its place")]
    [InlineData("no permission to read")]
    public void An_unreadable_file_is_left_in_place_and_never_overwritten(string kind)
    {
        if (kind == "a folder in its place")
        {
            Directory.CreateDirectory(HistoryPath);
        }
        else
        {
            File.WriteAllText(HistoryPath, "{\"shown\": [\"a\"]}");
            FileFaults.MakeUnreadable(HistoryPath);
        }
        // Taken before the history opens, so that any change to what stands there shows in the
        // comparison below.
        var before = Directory.Exists(HistoryPath) ? "folder" : FileFaults.Describe(HistoryPath);

        var history = Open();
        history.Record(["b"]);
        history.Forget();
        history.Record(["c"]);
        // Closing is the last chance for a write, so the checks on disk come after it.
        Settle();

        // The history still works in memory for this run, although nothing is saved.
        Assert.True(history.WasShown("c"));
        Assert.False(File.Exists(JournalPath));
        Assert.Equal(before, Directory.Exists(HistoryPath) ? "folder" : FileFaults.Describe(HistoryPath));
        Assert.Empty(SetAside());
        // One line for the opening; the three changes after it add none.
        Assert.Single(log.Written);
    }

    [Fact]
    public void A_file_of_the_earlier_shape_is_rewritten_once_and_then_each_turn_only_appends_to_the_journal()
    {
        var earlier = "{\"shown\": [\"bank\\tE\\tSweden\", \"bank\\tE\\tCrème\"]}";
        File.WriteAllText(HistoryPath, earlier);

        Open().Record(["oslo"]);
        Settle();

        // Still the shape a reader of the earlier builds takes, with the turn's word in it, and the words as they are keyed now.
        var migrated = File.ReadAllBytes(HistoryPath);
        // The old entries keep their places and the new word follows them.
        Assert.Equal(["sweden", WordKey.Of("Crème"), "oslo"], Shown(migrated));

        var history = Open();
        history.Record(["bergen", "sweden"]);
        history.Record(["\"quoted\"\nline"]);
        Settle();

        // Compared byte for byte: the later turns went to the journal alone.
        Assert.Equal(migrated, File.ReadAllBytes(HistoryPath));
        // The header, "bergen" and the quoted word. "sweden" was already shown and adds no line,
        // and the line break inside the quoted word is escaped, so it stays on one line.
        Assert.Equal(3, File.ReadAllLines(JournalPath).Length);
        var reloaded = Open();
        // Three words from the file and two from the journal.
        Assert.Equal(5, reloaded.Count);
        Assert.True(reloaded.WasShown("\"quoted\"\nline"));
        Assert.True(reloaded.WasShown("bergen"));

        reloaded.Forget();
        reloaded.Record(["tromsø"]);

        var afterForget = Open();
        // Forgetting has to cover both file and journal: if either kept its old words, the count
        // would be above 1.
        Assert.Equal((1, true, false), (afterForget.Count, afterForget.WasShown("tromsø"), afterForget.WasShown("sweden")));
        Assert.Empty(log.Written);
    }

    [Fact]
    public void A_long_journal_is_folded_into_the_file_and_the_order_first_shown_is_kept()
    {
        var keys = Enumerable.Range(0, 5000).Select(i => $"word {i}").ToList();
        var history = Open();
        // Twenty turns of 250 words, enough to make the journal fold into the file along the way.
        foreach (var turn in keys.Chunk(250))
        {
            history.Record(turn);
        }
        Settle();

        // The limit leaves room for the header and some words not yet folded; the exact point of
        // folding is not fixed here.
        Assert.True(File.ReadAllLines(JournalPath).Length < 1000);
        var folded = Shown(File.ReadAllBytes(HistoryPath));
        // The file must hold an unbroken run from the first word on, so a fold that reorders or
        // skips words fails.
        Assert.Equal(keys.Take(folded.Length), folded);
        Assert.True(folded.Length > 4000);
        var reloaded = Open();
        // The words missing from the file have to come from the journal, with none lost between
        // the two.
        Assert.Equal(5000, reloaded.Count);
        Assert.True(keys.All(reloaded.WasShown));
    }

    public static TheoryData<string, string[]> Journals => new()
    {
        // A crash in the middle of a turn's append: its words so far stay, the cut line goes.
        { "a last line cut short", ["a", "b", "c"] },
        // A crash between rewriting the file and starting the journal afresh: the old journal is in the file.
        { "the token of an earlier file", ["a"] },
        { "not a journal at all", ["a"] },
        { "a damaged line among good ones", ["a", "b", "d"] },
    };

    [Theory]
    [MemberData(nameof(Journals))]
    public void A_journal_is_taken_only_as_far_as_it_is_whole_and_only_when_it_belongs_to_the_file(string kind, string[] expected)
    {
        Open().Record(["a"]);
        Settle();
        // After the first turn "a" is in the file itself and the journal has only its header,
        // which Single checks. The header is reused below because its token ties a journal to this
        // file.
        var header = File.ReadAllLines(JournalPath).Single();
        var journal = kind switch
        {
            "a last line cut short" => $"{header}\n\"b\"\n\"c\"\n\"d",
            "the token of an earlier file" => "quibbix history journal 0123\n\"b\"\n",
            "not a journal at all" => "\"b\"\n\"c\"\n",
            _ => $"{header}\n\"b\"\n\"c\n\"d\"\n",
        };
        File.WriteAllText(JournalPath, journal);

        var history = Open();

        Assert.Equal(expected.Length, history.Count);
        Assert.True(expected.All(history.WasShown));
        // Only damage in the middle is logged; a cut last line or a journal that does not belong
        // is passed over silently.
        Assert.Equal(kind == "a damaged line among good ones" ? 1 : 0, log.Written.Count);

        // The next turn's word is kept whatever the journal was.
        history.Record(["e"]);
        var reloaded = Open();
        Assert.Equal(expected.Length + 1, reloaded.Count);
        Assert.True(reloaded.WasShown("e"));
    }

    /// <summary>
    /// Reading either could go on without end: a FIFO without a writer blocks, and /dev/zero never
    /// runs out.
    /// </summary>
    [Theory]
    [InlineData("a FIFO")]
    [InlineData("a link to /dev/zero")]
    public void A_special_file_in_its_place_is_set_aside_at_once_never_read_and_a_new_history_kept(string kind)
    {
        if (kind == "a FIFO")
        {
            using var mkfifo = System.Diagnostics.Process.Start("mkfifo", HistoryPath);
            mkfifo.WaitForExit();
        }
        else
        {
            File.CreateSymbolicLink(HistoryPath, "/dev/zero");
        }

        var history = Open();

        Assert.Equal(0, history.Count);
        Assert.Contains("not a file", Assert.Single(log.Written));
        var aside = new FileInfo(Assert.Single(SetAside()));
        // The link itself was moved, not what it points to, so it still names /dev/zero; a FIFO
        // has no target.
        Assert.Equal(kind == "a FIFO" ? null : "/dev/zero", aside.LinkTarget);
        history.Record(["a"]);
        Assert.True(Open().WasShown("a"));
        // The new history is a file of its own and was not written through the old link.
        Assert.Null(new FileInfo(HistoryPath).LinkTarget);
    }

    [Fact]
    public void A_link_to_the_null_device_keeps_nothing_after_the_run_and_says_so_once()
    {
        File.CreateSymbolicLink(HistoryPath, "/dev/null");

        var history = Open();
        history.Record(["a", "b"]);
        history.Forget();
        history.Record(["c"]);

        // Within the run the history works as usual: "a" and "b" are forgotten and "c" remains.
        Assert.Equal((1, true), (history.Count, history.WasShown("c")));
        Assert.Equal(0, Open().Count);
        Settle();
        Assert.Equal("/dev/null", new FileInfo(HistoryPath).LinkTarget);
        // The link is all there is: no journal, temporary file or set-aside copy.
        Assert.Equal([FilePlayHistory.FileName], Directory.GetFileSystemEntries(folder).Select(Path.GetFileName));
        // Two histories were opened, so one line each; the recorded turns add none.
        Assert.Equal(2, log.Written.Count);
        Assert.All(log.Written, line => Assert.Contains("/dev/null", line));
    }

    [Fact]
    public async Task A_copy_made_on_another_thread_while_turns_are_recorded_is_whole_and_names_its_change_count()
    {
        var history = Open();
        // Starts at one word and one change, so the two numbers are equal from the first copy on.
        history.Record(["seed"]);
        var copies = Task.Run(() =>
        {
            var seen = new List<(int Count, int Changes)>();
            for (var i = 0; i < 200; i++)
            {
                // Both values come from one call; fetched separately, a turn recorded in between
                // would make them differ.
                var (shown, changes) = history.Snapshot();
                seen.Add((shown.Count, changes));
            }
            return seen;
        });
        for (var turn = 0; turn < 200; turn++)
        {
            history.Record([$"word {turn}"]);
        }

        // Each turn adds one word and one change, so a whole copy has exactly one word per change.
        Assert.All(await copies, copy => Assert.Equal(copy.Changes, copy.Count));
    }

    [Fact]
    public void Saves_that_fail_in_a_folder_that_takes_no_writes_are_told_once_for_the_screen()
    {
        var trouble = new SaveTrouble();
        using (FileFaults.ReadOnly(folder))
        {
            // Built directly because Trouble is set in the initializer, which Open does not do.
            var history = new FilePlayHistory(folder, log) { Trouble = trouble };
            opened.Add(history);
            history.Record(["bank"]);
            history.Record(["river"]);
            // Has to happen while the folder is still read-only, or a save made on closing could
            // succeed.
            Settle();
        }

        // The log may repeat the failure, and its lines are the message if this fails; the screen
        // gets it once, so the second Take below is null.
        Assert.True(log.Written.Count(l => l.StartsWith("history: could not save", StringComparison.Ordinal)) >= 2, string.Join("\n", log.Written));
        Assert.Equal(Unsaved.History, trouble.Take());
        Assert.Null(trouble.Take());
    }

    private sealed class Lines : ILog
    {
        public List<string> Written { get; } = [];

        public void Write(string line) => Written.Add(line);
    }
}
