/*
 * Runs one script of writes against a FileSettingsStore in a temporary folder and a
 * MemorySettingsStore, then compares Get and IsSet for the same keys. The memory store takes its
 * first values through the constructor and the file store through Set, so both ways in are
 * compared.
 */
using Quibbix.Platform;

namespace Quibbix.Tests.Platform.Settings;

/// <summary>The headless tests stand on the memory store, so it must answer as the store players have does.</summary>
public sealed class MemorySettingsStoreTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("quibbix-memory-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void The_memory_store_answers_every_get_as_the_file_store_does()
    {
        (string Key, string Value)[] initial = [("sound", "on"), ("sound", "off"), ("name", " Ann ")];
        (string Key, string Value)[] sets = [("Sound", "loud"), ("name", ""), ("init", "true"), ("init", "True"), ("", "blank key")];
        // Covers a key given twice, one differing only in case, an empty key and one never set.
        string[] asked = ["sound", "Sound", "name", "init", "", "missing"];
        var file = new FileSettingsStore(folder, new NoLog());
        foreach (var (key, value) in initial)
        {
            file.Set(key, value);
        }
        var memory = new MemorySettingsStore(initial.Select(pair => KeyValuePair.Create(pair.Key, pair.Value)));

        // ToList is needed: a lazy query would run after the writes below and show the later
        // state.
        var before = asked.Select(key => (memory.Get(key), memory.IsSet(key))).ToList();
        Assert.Equal(asked.Select(key => (file.Get(key), file.IsSet(key))), before);
        foreach (var (key, value) in sets)
        {
            file.Set(key, value);
            memory.Set(key, value);
        }

        Assert.Equal(asked.Select(key => (file.Get(key), file.IsSet(key))), asked.Select(key => (memory.Get(key), memory.IsSet(key))));
        // Without this, writes that changed nothing in either store would pass too.
        Assert.NotEqual(before, asked.Select(key => (memory.Get(key), memory.IsSet(key))));
    }

    private sealed class NoLog : ILog
    {
        public void Write(string line) { }
    }
}
