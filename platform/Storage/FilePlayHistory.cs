using System.Buffers;
using System.Collections.Concurrent;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Quibbix.Platform;

/// <summary>
/// The history kept in <c>history.json</c>, as <c>{"shown": [key, ...]}</c> in the order first shown, and the
/// keys shown since its last rewrite in a journal beside it, one per line. Both are read on a thread of their
/// own from <see cref="Begin"/> or the first question about the history, which waits for that. A turn's keys are
/// appended to the journal on that thread too, and the file is rewritten whole only now and then, so a turn
/// never waits for the disk, however long the history. Problems with the files are logged and never reach
/// the game.
/// Keys of an earlier version, which named entries rather than words, are read as their words.
/// </summary>
public sealed class FilePlayHistory : IPlayHistory, IDisposable
{
    public const string FileName = "history.json";

    /// <summary>Beside the file the history is written into, with this added to its name.</summary>
    public const string JournalSuffix = ".journal";

    // A million keys of the longest kind; anything larger was not written by the game.
    private const int MaxFileBytes = 256 << 20;

    // The journal is folded into the file once it holds this many keys, or a quarter of the file's, whichever is more.
    private const int FoldAtLeast = 4096;

    // Written first in the journal, then the token the file names: a journal with another token was folded in already.
    private static readonly byte[] JournalHeader = "quibbix history journal "u8.ToArray();

    private static readonly JsonWriterOptions writeOptions = new()
    {
        // Words in other scripts stay readable for someone who looks at the file.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly string path;
    private readonly ILog log;
    private readonly Thread worker;
    private readonly ManualResetEventSlim begun = new();
    private readonly ManualResetEventSlim loaded = new();
    private readonly BlockingCollection<string[]?> writes = new();

    // Guards the set against a copy made on another thread; only the thread that asks changes it.
    private readonly Lock gate = new();
    private HashSet<string> shown = new(StringComparer.Ordinal);

    // The worker's own from here on: the keys in the order first shown, as the file and the journal hold them.
    private List<string> order = [];
    private string? token;
    private int journalKeys;
    private FileStream? journal;

    // Nothing is written: a file that exists but could not be read may hold the players' history, and one
    // that is a link to the null device says the players want nothing kept.
    private bool keepNothing;

    /// <summary>Told when a save fails, so the screen can say that the words played are not kept.</summary>
    public SaveTrouble? Trouble { get; init; }

    public FilePlayHistory(string folder, ILog log)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(log);
        this.log = log;
        path = Path.Combine(folder, FileName);
        worker = new Thread(Work) { IsBackground = true, Name = "history" };
        worker.Start();
    }

    public int Count
    {
        get
        {
            Loaded();
            return shown.Count;
        }
    }

    public bool WasShown(string key)
    {
        Loaded();
        return shown.Contains(key);
    }

    public (IReadOnlySet<string> Shown, int Changes) Snapshot()
    {
        Loaded();
        lock (gate)
        {
            return (new HashSet<string>(shown, shown.Comparer), Changes);
        }
    }

    public int Changes { get; private set; }

    public void Record(IReadOnlyList<string> keys)
    {
        Loaded();
        List<string>? added = null;
        lock (gate)
        {
            foreach (var key in keys)
            {
                if (shown.Add(key))
                {
                    (added ??= []).Add(key);
                }
            }
            if (added is not null)
            {
                Changes++;
            }
        }
        if (added is not null)
        {
            Write([.. added]);
        }
    }

    public void Forget()
    {
        Loaded();
        lock (gate)
        {
            shown = new HashSet<string>(StringComparer.Ordinal);
            Changes++;
        }
        Write(null);
    }

    /// <summary>
    /// Starts reading the file, unless something asked about the history already. A window calls it once its
    /// first frame is up, so a long history is not read while the window opens; until then the reading waits.
    /// </summary>
    public void Begin() => begun.Set();

    /// <summary>Waits until every change so far is on disk, or could not be written; later changes are kept for the run only.</summary>
    public void Dispose()
    {
        if (writes.IsAddingCompleted)
        {
            return;
        }
        writes.CompleteAdding();
        // Nothing can have been recorded before the read ends, so a run that ends sooner has nothing to wait for.
        if (loaded.IsSet)
        {
            worker.Join();
        }
        else
        {
            begun.Set();
        }
    }

    private void Loaded()
    {
        if (!loaded.IsSet)
        {
            begun.Set();
            loaded.Wait();
        }
    }

    // Null asks for everything to be forgotten.
    private void Write(string[]? keys)
    {
        try
        {
            writes.Add(keys);
        }
        catch (InvalidOperationException)
        {
            // Disposed: the run is over, and what it shows from here on is not kept.
        }
    }

    private void Work()
    {
        begun.Wait();
        try
        {
            if (writes.IsAddingCompleted)
            {
                return;
            }
            Load();
        }
        finally
        {
            loaded.Set();
        }
        if (!keepNothing && journalKeys >= FoldThreshold)
        {
            Fold();
        }
        foreach (var keys in writes.GetConsumingEnumerable())
        {
            if (keepNothing)
            {
                continue;
            }
            if (keys is null)
            {
                order = [];
                Fold();
                continue;
            }
            order.AddRange(keys);
            if (token is null || journalKeys + keys.Length >= FoldThreshold)
            {
                Fold();
            }
            else
            {
                Append(keys);
            }
        }
        journal?.Dispose();
    }

    private int FoldThreshold => Math.Max(FoldAtLeast, order.Count / 4);

    private void Load()
    {
        var read = ReadBounded(path);
        switch (read?.Kind)
        {
            case null or BoundedReadKind.Missing:
                return;
            case BoundedReadKind.NullDevice:
                log.Write($"history: {path} is a link to /dev/null, so no word shown is remembered after this run");
                keepNothing = true;
                return;
            case BoundedReadKind.TooLarge:
                SetAside("too large");
                return;
            case BoundedReadKind.NotAFile:
                SetAside("not a file");
                return;
        }
        // Sized for keys of about the usual length, so a long history is not copied over and over as it grows.
        var expected = read.Bytes.Length / 40;
        var keys = new HashSet<string>(expected, StringComparer.Ordinal);
        var keyOrder = new List<string>(expected);
        if (!TryParse(read.Bytes, keys, keyOrder, out var named))
        {
            SetAside("not a history");
            return;
        }
        if (named is not null)
        {
            ReadJournal(LinkedFile(path) + JournalSuffix, named, keys, keyOrder);
        }
        (shown, order) = (keys, keyOrder);
    }

    /// <summary>What stands at <paramref name="file"/>; none when it cannot be read, and then nothing is written.</summary>
    private BoundedRead? ReadBounded(string file)
    {
        try
        {
            return BoundedFile.Read(file, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"history: could not read {file}, every word counts as fresh: {e.Message}");
            keepNothing = true;
            return null;
        }
    }

    private static bool TryParse(ReadOnlySpan<byte> json, HashSet<string> keys, List<string> keyOrder, out string? token)
    {
        token = null;
        if (json.StartsWith("\uFEFF"u8))
        {
            json = json[3..];
        }
        try
        {
            var reader = new Utf8JsonReader(json);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                return false;
            }
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var isShown = reader.ValueTextEquals("shown"u8);
                var isJournal = reader.ValueTextEquals("journal"u8);
                if (!reader.Read())
                {
                    return false;
                }
                if (isJournal && reader.TokenType == JsonTokenType.String)
                {
                    token = reader.GetString();
                    continue;
                }
                if (!isShown)
                {
                    // Room for what a later version adds.
                    reader.Skip();
                    continue;
                }
                if (reader.TokenType != JsonTokenType.StartArray)
                {
                    return false;
                }
                while (reader.Read() && reader.TokenType == JsonTokenType.String)
                {
                    var key = WordKey.FromStored(reader.GetString()!);
                    if (keys.Add(key))
                    {
                        keyOrder.Add(key);
                    }
                }
                if (reader.TokenType != JsonTokenType.EndArray)
                {
                    return false;
                }
            }
            return reader.TokenType == JsonTokenType.EndObject && !reader.Read();
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // InvalidOperationException: the text is not valid UTF-8 or holds a lone surrogate.
            return false;
        }
    }

    /// <summary>
    /// Adds the journal's keys when it belongs to the file. A line cut short by a crash is the last one and
    /// is left out; any other damaged line is left out and counted in the log.
    /// </summary>
    private void ReadJournal(string file, string expected, HashSet<string> keys, List<string> keyOrder)
    {
        // Anything but a journal of this file's is replaced at the next write, which then rewrites the file first.
        token = null;
        if (ReadBounded(file) is not { Kind: BoundedReadKind.File } read)
        {
            return;
        }
        ReadOnlySpan<byte> rest = read.Bytes;
        var end = rest.IndexOf((byte)'\n');
        if (end < 0 || !rest[..end].StartsWith(JournalHeader) || !rest[JournalHeader.Length..end].SequenceEqual(Encoding.UTF8.GetBytes(expected)))
        {
            return;
        }
        rest = rest[(end + 1)..];
        var damaged = 0;
        while ((end = rest.IndexOf((byte)'\n')) >= 0)
        {
            if (ParseLine(rest[..end]) is { } line)
            {
                var key = WordKey.FromStored(line);
                journalKeys++;
                if (keys.Add(key))
                {
                    keyOrder.Add(key);
                }
            }
            else
            {
                damaged++;
            }
            rest = rest[(end + 1)..];
        }
        if (damaged > 0)
        {
            log.Write($"history: left out {damaged} damaged lines of {file}");
        }
        // A journal cut short or damaged is not appended to: the next write rewrites the file and starts it afresh.
        if (damaged == 0 && rest.IsEmpty)
        {
            token = expected;
        }
    }

    private static string? ParseLine(ReadOnlySpan<byte> line)
    {
        try
        {
            var reader = new Utf8JsonReader(line);
            if (reader.Read() && reader.TokenType == JsonTokenType.String && reader.GetString() is { } key && !reader.Read())
            {
                return key;
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
        }
        return null;
    }

    private void SetAside(string why)
    {
        try
        {
            var aside = AtomicFile.SetAside(path);
            log.Write($"history: set aside damaged file ({why}) as {Path.GetFileName(aside)}, every word counts as fresh");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"history: {path} is damaged and could not be set aside, keeping the history for this run only: {e.Message}");
            keepNothing = true;
        }
    }

    private void Append(string[] keys)
    {
        var buffer = new ArrayBufferWriter<byte>(keys.Length * 48);
        foreach (var key in keys)
        {
            WriteLine(buffer, key);
        }
        try
        {
            journal ??= new FileStream(LinkedFile(path) + JournalSuffix, FileMode.Append, FileAccess.Write, FileShare.Read);
            journal.Write(buffer.WrittenSpan);
            journal.Flush(flushToDisk: true);
            journalKeys += keys.Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            journal?.Dispose();
            journal = null;
            log.Write($"history: could not save {path}, keeping the history for this run only: {e.Message}");
            Trouble?.Failed(Unsaved.History);
            // The next change tries the whole file instead.
            token = null;
        }
    }

    private static void WriteLine(ArrayBufferWriter<byte> buffer, string key)
    {
        using (var writer = new Utf8JsonWriter(buffer, writeOptions))
        {
            writer.WriteStringValue(key);
        }
        buffer.Write("\n"u8);
    }

    /// <summary>
    /// Rewrites the file whole under a new token and starts the journal afresh. The file goes first: a
    /// crash between the two leaves a journal with the old token, which no reading takes.
    /// </summary>
    private void Fold()
    {
        journal?.Dispose();
        journal = null;
        var next = Guid.NewGuid().ToString("N");
        var buffer = new ArrayBufferWriter<byte>(order.Count * 40 + 64);
        using (var writer = new Utf8JsonWriter(buffer, writeOptions))
        {
            writer.WriteStartObject();
            writer.WriteString("journal"u8, next);
            writer.WriteStartArray("shown"u8);
            foreach (var key in order)
            {
                writer.WriteStringValue(key);
            }
            writer.WriteEndArray();
            writer.WriteEndObject();
        }
        try
        {
            AtomicFile.Write(path, buffer.WrittenSpan);
            token = next;
            journalKeys = 0;
            AtomicFile.Write(LinkedFile(path) + JournalSuffix, [.. JournalHeader, .. Encoding.UTF8.GetBytes(next), (byte)'\n']);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Whichever of the two failed, the words are on disk only once both are written: the next change tries both again.
            token = null;
            log.Write($"history: could not save {path}, keeping the history for this run only: {e.Message}");
            Trouble?.Failed(Unsaved.History);
        }
    }

    private static string LinkedFile(string file)
    {
        try
        {
            return File.ResolveLinkTarget(file, returnFinalTarget: true)?.FullName ?? file;
        }
        catch (IOException)
        {
            return file;
        }
    }
}
