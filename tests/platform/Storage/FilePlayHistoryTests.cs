using System.Text;
using System.Text.Json;
using Quibbix.Platform;
using Quibbix.Tests.Platform.Settings;

namespace Quibbix.Tests.Platform.Storage;

public sealed class FilePlayHistoryTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("quibbix-history-").FullName;
    private readonly Lines log = new();

    private string HistoryPath => Path.Combine(folder, FilePlayHistory.FileName);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private FilePlayHistory Open(string? at = null) => new(at ?? folder, log);

    private string[] SetAside() => Directory.GetFiles(folder, FilePlayHistory.FileName + ".corrupt-*");

    [Fact]
    public void Shown_entries_survive_a_reload_in_the_order_first_shown_and_forgetting_does_too()
    {
        var nested = Path.Combine(folder, "state", "quibbix");
        var history = Open(nested);
        Assert.Equal(0, history.Count);
        Assert.False(File.Exists(Path.Combine(nested, FilePlayHistory.FileName)));

        history.Record(["sweden", "crème", "popcorn"]);
        history.Record(["crème", "\"quoted\""]);

        var reloaded = Open(nested);
        Assert.Equal(4, reloaded.Count);
        Assert.True(reloaded.WasShown("popcorn"));
        Assert.True(reloaded.WasShown("\"quoted\""));
        Assert.False(reloaded.WasShown("norway"));
        using (var written = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(nested, FilePlayHistory.FileName))))
        {
            Assert.Equal(
                ["sweden", "crème", "popcorn", "\"quoted\""],
                written.RootElement.GetProperty("shown").EnumerateArray().Select(k => k.GetString()));
        }

        reloaded.Forget();

        Assert.Equal(0, Open(nested).Count);
        Assert.Empty(log.Written);
    }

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
        Assert.Contains(Path.GetFileName(aside), Assert.Single(log.Written));

        history.Record(["sweden"]);

        Assert.True(Open().WasShown("sweden"));
        Assert.Equal(content, File.ReadAllText(aside));
    }

    [Fact]
    public void A_file_with_a_byte_order_mark_and_fields_of_a_later_version_still_loads()
    {
        File.WriteAllBytes(HistoryPath, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("{\"version\": 2, \"shown\": [\"a\", \"b\", \"a\"], \"when\": {\"a\": [1]}}")]);

        var history = Open();

        Assert.Equal((2, true, true), (history.Count, history.WasShown("a"), history.WasShown("b")));
        Assert.Empty(SetAside());
    }

    [Fact]
    public void Keys_of_an_earlier_version_that_named_entries_are_read_as_their_words()
    {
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
        var before = Directory.Exists(HistoryPath) ? "folder" : FileFaults.Describe(HistoryPath);

        var history = Open();
        history.Record(["b"]);
        history.Forget();
        history.Record(["c"]);

        Assert.True(history.WasShown("c"));
        Assert.Equal(before, Directory.Exists(HistoryPath) ? "folder" : FileFaults.Describe(HistoryPath));
        Assert.Empty(SetAside());
        Assert.Single(log.Written);
    }

    private sealed class Lines : ILog
    {
        public List<string> Written { get; } = [];

        public void Write(string line) => Written.Add(line);
    }
}
