using System.Globalization;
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

    private readonly string folder;
    private readonly string path;
    private readonly string temporaryPath;
    private readonly ILog log;
    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);
    private readonly Lock gate = new();

    public FileSettingsStore(string folder, ILog log)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(log);
        this.folder = folder;
        this.log = log;
        path = Path.Combine(folder, FileName);
        temporaryPath = path + ".tmp";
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
            values[key] = value;
            Save();
        }
    }

    private void Load()
    {
        // The temporary file is never read: a crash before the rename means the real file still
        // holds the last complete write.
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"settings: could not read {path}, starting with defaults: {e.Message}");
            return;
        }

        if (!TryParse(bytes, values))
        {
            values.Clear();
            SetAsideCorrupt();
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

    private void SetAsideCorrupt()
    {
        // Moved rather than left to be overwritten, so a damaged file can still be looked at.
        var stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        var stem = $"{path}.corrupt-{stamp}";
        try
        {
            for (var attempt = 0; ; attempt++)
            {
                var aside = attempt == 0 ? stem : $"{stem}-{attempt}";
                if (File.Exists(aside) || Directory.Exists(aside))
                {
                    continue;
                }

                File.Move(path, aside, overwrite: false);
                log.Write($"settings: set aside corrupt file as {Path.GetFileName(aside)}, starting with defaults");
                return;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"settings: {path} is corrupt and could not be set aside, starting with defaults: {e.Message}");
        }
    }

    private void Save()
    {
        try
        {
            Directory.CreateDirectory(folder);
            using (var stream = new FileStream(temporaryPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var writer = new Utf8JsonWriter(stream, writeOptions))
                {
                    writer.WriteStartObject();
                    foreach (var (key, value) in values.OrderBy(pair => pair.Key, StringComparer.Ordinal))
                    {
                        writer.WriteString(key, value);
                    }

                    writer.WriteEndObject();
                }

                stream.Flush(flushToDisk: true);
            }

            File.Move(temporaryPath, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"settings: could not save {path}, keeping changes for this run only: {e.Message}");
            TryDelete(temporaryPath);
        }
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Harmless: the next write truncates it and loading never reads it.
        }
    }
}
