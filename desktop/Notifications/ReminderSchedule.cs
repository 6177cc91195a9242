using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Quibbix.Engagement.Reminders;
using Quibbix.Platform;

namespace Quibbix.Desktop.Notifications;

/// <summary>
/// The reminders kept in <c>reminders.json</c>, shared by the running game and the delivery mode. Every
/// change reads the file afresh and writes it whole while holding an exclusive lock file beside it, so two
/// processes never act on the same reminder.
/// </summary>
internal sealed class ReminderSchedule : IReminderStore
{
    public const string FileName = "reminders.json";

    /// <summary>Eight reminders take a few kilobytes; anything this big was not written by the game.</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>How long a start waits for another process that holds the schedule.</summary>
    public static readonly TimeSpan LockWait = TimeSpan.FromSeconds(1);

    private static readonly string[] offsetFormats = ["yyyy-MM-dd'T'HH:mm:sszzz", "yyyy-MM-dd'T'HH:mm:ss.FFFFFFFzzz"];
    private static readonly string[] utcFormats = ["yyyy-MM-dd'T'HH:mm:ss'Z'", "yyyy-MM-dd'T'HH:mm:ss.FFFFFFF'Z'"];

    // Compact, so the file stays far from the reader's bound however long the texts are.
    private static readonly JsonWriterOptions writeOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly ILog log;
    private readonly TimeSpan lockWait;
    private readonly Lock gate = new();

    public ReminderSchedule(string folder, ILog log, TimeSpan? lockWait = null)
    {
        ArgumentNullException.ThrowIfNull(folder);
        this.log = log;
        this.lockWait = lockWait ?? LockWait;
        FilePath = Path.Combine(folder, FileName);
    }

    public string FilePath { get; }

    /// <summary>
    /// The reminders that take the place of a schedule set aside for damage, given when the schedule was
    /// first used; none, or a null answer, leaves it empty.
    /// </summary>
    public Func<DateTimeOffset, List<Reminder>?>? Rebuild { get; init; }

    /// <summary>
    /// Where the schedule lives: <c>$XDG_STATE_HOME/quibbix</c> when that is absolute, else
    /// <c>~/.local/state/quibbix</c>; the per-user application data folder on Windows and macOS. None
    /// without a home to keep it in.
    /// </summary>
    public static string? DefaultFolder(Func<string, string?> environment)
    {
        if (OperatingSystem.IsWindows())
        {
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Quibbix");
        }

        var home = HomeFolder.Find();
        if (OperatingSystem.IsMacOS())
        {
            return home is null ? null : Path.Combine(home, "Library", "Application Support", "Quibbix");
        }

        var root = XdgFolder.FromVariable(environment, "XDG_STATE_HOME") ?? (home is null ? null : Path.Combine(home, ".local", "state"));
        return root is null ? null : Path.Combine(root, "quibbix");
    }

    /// <summary>The reminders as stored now.</summary>
    /// <exception cref="IOException">The schedule could not be read or locked.</exception>
    public IReadOnlyList<Reminder> Read()
    {
        using var held = Open();
        return held.Reminders;
    }

    /// <inheritdoc/>
    /// <remarks>A corrupt file is set aside and counts as empty.</remarks>
    public IReminderSession Open()
    {
        if (!gate.TryEnter(lockWait))
        {
            throw new IOException($"{FilePath} stayed busy in this game for {lockWait.TotalSeconds:0.#} s");
        }
        FileStream? lockFile = null;
        try
        {
            lockFile = Hold();
            return new Held(this, lockFile, Load());
        }
        catch
        {
            lockFile?.Dispose();
            gate.Exit();
            throw;
        }
    }

    /// <summary>The reminders while the lock is held.</summary>
    private sealed class Held(ReminderSchedule schedule, FileStream lockFile, List<Reminder> reminders) : IReminderSession
    {
        public List<Reminder> Reminders { get; } = reminders;

        /// <summary>Writes the reminders as they are now.</summary>
        /// <exception cref="IOException">The file could not be written; it keeps what it held.</exception>
        public void Save() => schedule.Save(Reminders);

        public void Dispose()
        {
            lockFile.Dispose();
            schedule.gate.Exit();
        }
    }

    private FileStream Hold()
    {
        var lockPath = FilePath + ".lock";
        var deadline = DateTime.UtcNow + lockWait;
        while (true)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
                // FileShare.None takes an exclusive advisory lock that other processes see as well.
                return new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException e) when (File.Exists(lockPath))
            {
                if (DateTime.UtcNow >= deadline)
                {
                    throw new IOException($"{FilePath} stayed locked by another Quibbix for {lockWait.TotalSeconds:0.#} s", e);
                }
                Thread.Sleep(20);
            }
            catch (UnauthorizedAccessException e)
            {
                throw new IOException($"cannot lock {lockPath}: {e.Message}", e);
            }
        }
    }

    private List<Reminder> Load()
    {
        BoundedRead read;
        try
        {
            read = BoundedFile.Read(FilePath, MaxFileBytes);
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException)
        {
            throw new IOException($"cannot read {FilePath}: {e.Message}", e);
        }

        switch (read.Kind)
        {
            case BoundedReadKind.Missing:
                return [];
            case BoundedReadKind.TooLarge:
                SetAsideCorrupt("too large");
                return Rebuilt();
            case BoundedReadKind.NotAFile:
                SetAsideCorrupt("not a file");
                return Rebuilt();
        }
        if (Parse(read.Bytes) is { } reminders)
        {
            return reminders;
        }
        SetAsideCorrupt("not a schedule");
        return Rebuilt();
    }

    /// <summary>The reminders in place of a schedule just set aside, stored at once so the next reader finds them too.</summary>
    private List<Reminder> Rebuilt()
    {
        // The lock file is made at the schedule's first use and never written to, so its time is when the
        // reminders were first scheduled.
        var firstUsed = new DateTimeOffset(File.GetLastWriteTimeUtc(FilePath + ".lock"), TimeSpan.Zero);
        if (Rebuild?.Invoke(firstUsed) is not { } reminders)
        {
            return [];
        }
        var pending = reminders.Count(r => r.State == ReminderState.Pending);
        try
        {
            Save(reminders);
            log.Write($"reminders: rebuilt the schedule, {pending} still to come");
        }
        catch (IOException e)
        {
            log.Write($"reminders: rebuilt the schedule, {pending} still to come, but could not store it: {e.Message}");
        }
        return reminders;
    }

    private void SetAsideCorrupt(string why)
    {
        try
        {
            var aside = AtomicFile.SetAside(FilePath);
            log.Write($"reminders: set aside corrupt schedule ({why}) as {Path.GetFileName(aside)}, starting empty");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Writing over it would destroy whatever it still holds.
            throw new IOException($"{FilePath} is corrupt and could not be set aside: {e.Message}", e);
        }
    }

    private void Save(List<Reminder> reminders)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, writeOptions))
        {
            writer.WriteStartObject();
            writer.WriteStartArray("reminders");
            foreach (var reminder in reminders)
            {
                Write(writer, reminder);
            }
            writer.WriteEndArray();
            writer.WriteEndObject();
        }

        if (buffer.WrittenCount > MaxFileBytes)
        {
            throw new IOException($"{FilePath} would be larger than the {MaxFileBytes} bytes it is read with");
        }
        try
        {
            AtomicFile.Write(FilePath, buffer.WrittenSpan);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new IOException($"cannot write {FilePath}: {e.Message}", e);
        }
    }

    private static void Write(Utf8JsonWriter writer, Reminder reminder)
    {
        var channel = reminder.Channel;
        writer.WriteStartObject();
        writer.WriteNumber("id", reminder.Id);
        writer.WriteStartObject("channel");
        writer.WriteString("id", channel.Id);
        writer.WriteString("name", channel.Name);
        writer.WriteString("description", channel.Description);
        writer.WriteNumber("importance", channel.Importance);
        writer.WriteBoolean("canBypassDoNotDisturb", channel.CanBypassDoNotDisturb);
        writer.WriteBoolean("showsBadge", channel.ShowsBadge);
        writer.WriteBoolean("enablesLights", channel.EnablesLights);
        writer.WriteBoolean("enablesVibration", channel.EnablesVibration);
        if (channel.VibrationPattern is { } pattern)
        {
            writer.WriteStartArray("vibrationPattern");
            foreach (var step in pattern)
            {
                writer.WriteNumberValue(step);
            }
            writer.WriteEndArray();
        }
        else
        {
            writer.WriteNull("vibrationPattern");
        }
        writer.WriteNumber("lockScreenVisibility", channel.LockScreenVisibility);
        writer.WriteEndObject();
        writer.WriteString("title", reminder.Title);
        writer.WriteString("text", reminder.Text);
        writer.WriteString("fireTime", reminder.FireTime.ToString(offsetFormats[1], CultureInfo.InvariantCulture));
        writer.WriteString("state", reminder.State switch
        {
            ReminderState.Showing => "showing",
            ReminderState.Delivered => "delivered",
            ReminderState.Dropped => "dropped",
            _ => "pending",
        });
        writer.WriteEndObject();
    }

    /// <summary>The reminders in <paramref name="bytes"/>, or null when anything in it is not as written.</summary>
    internal static List<Reminder>? Parse(ReadOnlyMemory<byte> bytes)
    {
        // An editor may save a mark at the start, as it may in the settings and the history.
        if (bytes.Span.StartsWith("\uFEFF"u8))
        {
            bytes = bytes[3..];
        }
        try
        {
            using var document = JsonDocument.Parse(bytes);
            var list = document.RootElement.GetProperty("reminders");
            List<Reminder> reminders = [];
            foreach (var item in list.EnumerateArray())
            {
                var c = item.GetProperty("channel");
                var pattern = c.GetProperty("vibrationPattern");
                var channel = new NotificationChannel(
                    Text(c, "id"),
                    Text(c, "name"),
                    Text(c, "description"),
                    c.GetProperty("importance").GetInt32(),
                    c.GetProperty("canBypassDoNotDisturb").GetBoolean(),
                    c.GetProperty("showsBadge").GetBoolean(),
                    c.GetProperty("enablesLights").GetBoolean(),
                    c.GetProperty("enablesVibration").GetBoolean(),
                    pattern.ValueKind == JsonValueKind.Null ? null : [.. pattern.EnumerateArray().Select(step => step.GetInt64())],
                    c.GetProperty("lockScreenVisibility").GetInt32());
                channel.Validate();
                var time = Text(item, "fireTime");
                if (!DateTimeOffset.TryParseExact(time, offsetFormats, CultureInfo.InvariantCulture, DateTimeStyles.None, out var fireTime)
                    && !DateTimeOffset.TryParseExact(time, utcFormats, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out fireTime))
                {
                    return null;
                }
                ReminderState? state = Text(item, "state") switch
                {
                    "pending" => ReminderState.Pending,
                    "showing" => ReminderState.Showing,
                    "delivered" => ReminderState.Delivered,
                    "dropped" => ReminderState.Dropped,
                    _ => null,
                };
                if (state is null)
                {
                    return null;
                }
                var id = item.GetProperty("id").GetInt32();
                if (reminders.Exists(r => r.Id == id))
                {
                    return null;
                }
                reminders.Add(new Reminder(id, channel, Text(item, "title"), Text(item, "text"), fireTime, state.Value));
            }
            return reminders;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException or ArgumentException)
        {
            // InvalidOperationException: a value of the wrong kind, or text that is not valid UTF-8.
            return null;
        }
    }

    private static string Text(JsonElement element, string name) =>
        element.GetProperty(name).GetString() ?? throw new FormatException($"{name} is null");
}
