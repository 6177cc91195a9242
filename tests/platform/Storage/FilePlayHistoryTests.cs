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

        history.Record(["bank\tE\tSweden", "pack\tTrips\tE\tSweden\t2", "bank\tE\tCrème"]);
        history.Record(["bank\tE\tCrème", "bank\tH\t\"Quoted\""]);

        var reloaded = Open(nested);
        Assert.Equal(4, reloaded.Count);
        Assert.True(reloaded.WasShown("pack\tTrips\tE\tSweden\t2"));
        Assert.True(reloaded.WasShown("bank\tH\t\"Quoted\""));
        Assert.False(reloaded.WasShown("bank\tM\tSweden"));
        using (var written = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(nested, FilePlayHistory.FileName))))
        {
            Assert.Equal(
                ["bank\tE\tSweden", "pack\tTrips\tE\tSweden\t2", "bank\tE\tCrème", "bank\tH\t\"Quoted\""],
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
        Assert.False(history.WasShown("bank\tE\tSweden"));
        var aside = Assert.Single(SetAside());
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(Path.GetFileName(aside), Assert.Single(log.Written));

        history.Record(["bank\tM\tSweden"]);

        Assert.True(Open().WasShown("bank\tM\tSweden"));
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
