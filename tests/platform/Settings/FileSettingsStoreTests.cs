using System.Text;
using System.Text.Json;
using Quibbix.Platform;

namespace Quibbix.Tests.Platform.Settings;

public sealed class FileSettingsStoreTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "quibbix-settings-" + Guid.NewGuid().ToString("N"));
    private readonly RecordingLog log = new();

    private string SettingsPath => Path.Combine(folder, FileSettingsStore.FileName);

    public FileSettingsStoreTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private FileSettingsStore Open(string? at = null) => new(at ?? folder, log);

    private string[] SetAside() => Directory.GetFiles(folder, FileSettingsStore.FileName + ".corrupt-*");

    [Fact]
    public void Without_a_file_every_key_reads_empty_and_nothing_is_written_or_logged()
    {
        var store = Open();

        Assert.Equal("", store.Get("sound"));
        Assert.Equal("", store.Get(""));
        Assert.Empty(Directory.EnumerateFileSystemEntries(folder));
        Assert.Empty(log.Lines);
    }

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
        Assert.Equal([FileSettingsStore.FileName], Directory.GetFiles(nested).Select(Path.GetFileName));
        Assert.Empty(log.Lines);
    }

    public static TheoryData<byte[]> CorruptFiles => new()
    {
        { new byte[] { 0xFF, 0xFE, 0x00, 0x13, 0x37 } },
        { Encoding.UTF8.GetBytes("[]") },
        { Encoding.UTF8.GetBytes("\"sound\"") },
        { Encoding.UTF8.GetBytes("{\"init\": 1}") },
        { Encoding.UTF8.GetBytes("{\"sound\": \"on\", \"init\": null}") },
        { Encoding.UTF8.GetBytes("{\"sound\": \"on\", \"na") },
        { Encoding.UTF8.GetBytes("{\"sound\": \"\\uD800\"}") },
        { new byte[] { (byte)'{', (byte)'"', (byte)'a', (byte)'"', (byte)':', (byte)'"', 0xC3, (byte)'"', (byte)'}' } },
        { Array.Empty<byte>() },
    };

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void A_corrupt_file_is_set_aside_intact_and_the_next_write_is_valid(byte[] content)
    {
        File.WriteAllBytes(SettingsPath, content);

        var store = Open();

        Assert.Equal("", store.Get("sound"));
        Assert.Equal("", store.Get("init"));
        var aside = Assert.Single(SetAside());
        Assert.Equal(content, File.ReadAllBytes(aside));
        Assert.False(File.Exists(SettingsPath));
        Assert.Contains(Path.GetFileName(aside), Assert.Single(log.Lines));

        store.Set("sound", "off");

        using (var written = JsonDocument.Parse(File.ReadAllBytes(SettingsPath)))
        {
            Assert.Equal("off", written.RootElement.GetProperty("sound").GetString());
        }

        Assert.Equal("off", Open().Get("sound"));
        Assert.Equal(content, File.ReadAllBytes(aside));
    }

    [Fact]
    public void A_second_corrupt_file_does_not_replace_the_first_one_set_aside()
    {
        File.WriteAllText(SettingsPath, "first");
        _ = Open();
        File.WriteAllText(SettingsPath, "second");
        _ = Open();

        Assert.Equal(["first", "second"], SetAside().Select(File.ReadAllText).Order());
    }

    [Fact]
    public void A_hand_edited_file_with_a_byte_order_mark_comments_and_a_trailing_comma_still_loads()
    {
        File.WriteAllText(SettingsPath, "{\n  // turned off for the party\n  \"sound\": \"off\",\n}\n", new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));

        Assert.Equal("off", Open().Get("sound"));
        Assert.Empty(SetAside());
    }

    [Theory]
    [InlineData("{\"sound\": \"on\", \"na")]
    [InlineData("{\"sound\": \"on\"}")]
    public void A_temporary_file_left_by_a_crash_is_ignored_and_replaced_by_the_next_write(string leftover)
    {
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
        Assert.Equal(2, log.Lines.Count);
        Assert.All(log.Lines, line => Assert.DoesNotContain("secret-value", line));
    }

    [Fact]
    public void An_unreadable_settings_file_is_left_in_place_and_never_overwritten()
    {
        // A folder in place of the file cannot be read, replaced or set aside, whoever runs the test.
        Directory.CreateDirectory(SettingsPath);
        File.WriteAllText(Path.Combine(SettingsPath, "inside"), "kept");

        var store = Open();
        Assert.Equal("", store.Get("sound"));

        store.Set("sound", "off");

        Assert.Equal("off", store.Get("sound"));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(SettingsPath, "inside")));
        Assert.Empty(SetAside());
        Assert.Equal(2, log.Lines.Count);
    }

    private sealed class RecordingLog : ILog
    {
        public List<string> Lines { get; } = [];

        public void Write(string line) => Lines.Add(line);
    }
}
