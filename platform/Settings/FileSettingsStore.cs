using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Quibbix.Platform;

/// <summary>
/// Settings kept in <c>settings.json</c> in one folder, as a JSON object of texts. Read once when
/// the store is made; every change rewrites the whole file. Problems with the file are logged and
/// never reach the game.
/// </summary>
public sealed class FileSettingsStore : ISettingsStore
{
    public const string FileName = "settings.json";

    /// <summary>A few keys take a few bytes; anything larger was not written by the game.</summary>
    public const int MaxFileBytes = 1 << 20;

    private static readonly JsonDocumentOptions readOptions = new()
    {
        // People fix settings by hand; a stray comma should not cost them the whole file.
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    private static readonly JsonWriterOptions writeOptions = new()
    {
        Indented = true,
        // The file is never embedded in a web page, so keep names in other scripts readable.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly string path;
    private readonly ILog log;
    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);
    private readonly Lock gate = new();

    // A file that exists but could not be read may hold the player's settings; writing would replace it.
    private bool unreadable;

    public FileSettingsStore(string folder, ILog log)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(log);
        this.log = log;
        path = Path.Combine(folder, FileName);
        Load();
    }

    public string Get(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            return values.GetValueOrDefault(key, "");
        }
    }

    public void Set(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (gate)
        {
            if (value.Length == 0)
            {
                values.Remove(key);
            }
            else
            {
                values[key] = value;
            }
            Save();
        }
    }

    private void Load()
    {
        // The temporary file is never read: a crash before the rename means the real file still
        // holds the last complete write.
        BoundedRead read;
        try
        {
            read = BoundedFile.Read(path, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"settings: could not read {path}, starting with defaults: {e.Message}");
            unreadable = true;
            return;
        }

        switch (read.Kind)
        {
            case BoundedReadKind.Missing:
                return;
            case BoundedReadKind.TooLarge:
                SetAsideCorrupt("larger than 1 MiB");
                return;
            case BoundedReadKind.NotAFile:
                SetAsideCorrupt("not a file");
                return;
        }
        var bytes = read.Bytes;
        if (!TryParse(bytes, values))
        {
            values.Clear();
            SetAsideCorrupt(null);
        }
    }

    private static bool TryParse(byte[] bytes, Dictionary<string, string> into)
    {
        ReadOnlyMemory<byte> json = bytes;
        if (json.Span.StartsWith("\uFEFF"u8))
        {
            json = json[3..];
        }

        try
        {
            using var document = JsonDocument.Parse(json, readOptions);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                return false;
            }

            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (property.Value.ValueKind != JsonValueKind.String)
                {
                    return false;
                }

                into[property.Name] = property.Value.GetString()!;
            }

            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // InvalidOperationException: the text is not valid UTF-8 or holds a lone surrogate.
            return false;
        }
    }

    private void SetAsideCorrupt(string? why)
    {
        try
        {
            var aside = AtomicFile.SetAside(path);
            var reason = why is null ? "" : $" ({why})";
            log.Write($"settings: set aside corrupt file{reason} as {Path.GetFileName(aside)}, starting with defaults");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"settings: {path} is corrupt and could not be set aside, starting with defaults: {e.Message}");
        }
    }

    private void Save()
    {
        if (unreadable)
        {
            log.Write($"settings: not saving over {path}, which could not be read; keeping changes for this run only");
            return;
        }
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, writeOptions))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in values.OrderBy(pair => pair.Key, StringComparer.Ordinal))
            {
                writer.WriteString(key, value);
            }

            writer.WriteEndObject();
        }

        if (buffer.WrittenCount > MaxFileBytes)
        {
            log.Write($"settings: not saving {path}, it would be larger than 1 MiB; keeping changes for this run only");
            return;
        }
        try
        {
            AtomicFile.Write(path, buffer.WrittenSpan);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"settings: could not save {path}, keeping changes for this run only: {e.Message}");
        }
    }
}
