using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Quibbix.Platform;

/// <summary>
/// Settings kept in <c>settings.json</c> in one folder, as a JSON object of texts. Read once when
/// the store is made; every change is merged into the file as it stands under a lock, so two copies of
/// the game on one home keep each other's changes. Problems with the file are logged and never reach
/// the game.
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

    // Changes not yet in the file, the empty text for a key taken out: merged into every save until one lands.
    private readonly Dictionary<string, string> unsaved = new(StringComparer.Ordinal);

    // Another copy writes in milliseconds; waiting longer would only hold up the frame.
    private static readonly TimeSpan lockWait = TimeSpan.FromSeconds(1);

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

    /// <summary>Told when a save fails, so the screen can say that changes are not kept.</summary>
    public SaveTrouble? Trouble { get; init; }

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
            Apply(values, key, value);
            unsaved[key] = value;
            Save();
        }
    }

    private static void Apply(Dictionary<string, string> into, string key, string value)
    {
        if (value.Length == 0)
        {
            into.Remove(key);
        }
        else
        {
            into[key] = value;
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
            Trouble?.Failed(Unsaved.Settings);
            return;
        }
        try
        {
            using (FileLock.Hold(path, lockWait))
            {
                // What another copy stored since this one read the file stays; this copy's changes go on top.
                var merged = Stored() ?? new Dictionary<string, string>(values, StringComparer.Ordinal);
                foreach (var (key, value) in unsaved)
                {
                    Apply(merged, key, value);
                }
                var buffer = Serialize(merged);
                if (buffer.WrittenCount > MaxFileBytes)
                {
                    log.Write($"settings: not saving {path}, it would be larger than 1 MiB; keeping changes for this run only");
                    Trouble?.Failed(Unsaved.Settings);
                    return;
                }
                AtomicFile.Write(path, buffer.WrittenSpan);
                unsaved.Clear();
                values.Clear();
                foreach (var (key, value) in merged)
                {
                    values[key] = value;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"settings: could not save {path}, keeping changes for this run only: {e.Message}");
            Trouble?.Failed(Unsaved.Settings);
        }
    }

    /// <summary>The settings in the file now; none when it holds none to keep, a damaged file set aside first.</summary>
    private Dictionary<string, string>? Stored()
    {
        var read = BoundedFile.Read(path, MaxFileBytes);
        var stored = new Dictionary<string, string>(StringComparer.Ordinal);
        switch (read.Kind)
        {
            case BoundedReadKind.Missing:
                return stored;
            case BoundedReadKind.File when TryParse(read.Bytes, stored):
                return stored;
            default:
                SetAsideCorrupt(read.Kind switch
                {
                    BoundedReadKind.File => null,
                    BoundedReadKind.TooLarge => "larger than 1 MiB",
                    _ => "not a file",
                });
                return null;
        }
    }

    private static ArrayBufferWriter<byte> Serialize(Dictionary<string, string> settings)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using var writer = new Utf8JsonWriter(buffer, writeOptions);
        writer.WriteStartObject();
        foreach (var (key, value) in settings.OrderBy(pair => pair.Key, StringComparer.Ordinal))
        {
            writer.WriteString(key, value);
        }
        writer.WriteEndObject();
        writer.Flush();
        return buffer;
    }
}
