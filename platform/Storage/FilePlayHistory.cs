using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Quibbix.Platform;

/// <summary>
/// The history kept in <c>history.json</c>, as <c>{"shown": [key, ...]}</c> in the order first shown.
/// Keys of an earlier version, which named entries rather than words, are read as their words.
/// Read once when made; every change rewrites the file whole. Problems with the file are logged and
/// never reach the game.
/// </summary>
public sealed class FilePlayHistory : IPlayHistory
{
    public const string FileName = "history.json";

    // A million keys of the longest kind; anything larger was not written by the game.
    private const long MaxFileBytes = 256L << 20;

    private static readonly JsonWriterOptions writeOptions = new()
    {
        // Words in other scripts stay readable for someone who looks at the file.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly string path;
    private readonly ILog log;
    private readonly List<string> order = [];
    private readonly HashSet<string> shown = new(StringComparer.Ordinal);

    // A file that exists but could not be read may hold the players' history; writing would replace it.
    private bool unreadable;

    public FilePlayHistory(string folder, ILog log)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(log);
        this.log = log;
        path = Path.Combine(folder, FileName);
        Load();
    }

    public int Count => order.Count;

    public bool WasShown(string key) => shown.Contains(key);

    public IReadOnlySet<string> Snapshot() => new HashSet<string>(shown, shown.Comparer);

    public int Changes { get; private set; }

    public void Record(IReadOnlyList<string> keys)
    {
        var added = false;
        foreach (var key in keys)
        {
            if (shown.Add(key))
            {
                order.Add(key);
                added = true;
            }
        }
        if (added)
        {
            Changes++;
            Save();
        }
    }

    public void Forget()
    {
        order.Clear();
        shown.Clear();
        Changes++;
        Save();
    }

    private void Load()
    {
        byte[] bytes;
        try
        {
            if (new FileInfo(path) is { Exists: true, Length: > MaxFileBytes })
            {
                SetAside("too large");
                return;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"history: could not read {path}, every word counts as fresh: {e.Message}");
            unreadable = true;
            return;
        }

        if (!TryParse(bytes))
        {
            order.Clear();
            shown.Clear();
            SetAside("not a history");
        }
    }

    private bool TryParse(ReadOnlySpan<byte> json)
    {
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
                if (!reader.Read())
                {
                    return false;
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
                    if (shown.Add(key))
                    {
                        order.Add(key);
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
            unreadable = true;
        }
    }

    private void Save()
    {
        if (unreadable)
        {
            return;
        }
        var buffer = new ArrayBufferWriter<byte>(order.Count * 32 + 32);
        using (var writer = new Utf8JsonWriter(buffer, writeOptions))
        {
            writer.WriteStartObject();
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
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"history: could not save {path}, keeping the history for this run only: {e.Message}");
        }
    }
}
