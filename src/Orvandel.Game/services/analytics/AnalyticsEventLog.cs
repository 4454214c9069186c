/*
 * Turns analytics events into JSON lines and moves them from a memory queue to numbered files on
 * disk. Start must come first, since it supplies the user id and opens the gate that RecordEvent
 * checks; RecordEvent renders each event through Line and queues the finished text. Upload drains
 * that queue, asking CurrentFile where the log left off and DropOldFiles to prune when it moves to
 * a new number. No file position is held between uploads: file names and lengths on disk are the
 * only record of it, so a new run carries on from the last one.
 */
using System.Text;
using System.Text.Json;
using BrenkCommon.Core;
using Orvandel.Engine;

namespace ZorvClient;

/// <summary>
/// The analytics library of the desktop build: recorded events are kept in memory and written by
/// <see cref="Upload"/> to the event log, <c>analytics/events-N.jsonl</c> in the user-data folder, one JSON line
/// per event: <c>{"eventName":..., "eventTimestamp":..., "userID":..., "eventParams":[[name, type, value], ...]}</c>
/// with the parameters in the order they were added. A file is closed once it holds <see cref="MaxFileBytes"/>
/// and the next number is opened; only the newest <see cref="MaxFiles"/> files are kept. Events beyond
/// <see cref="MaxPending"/> waiting for an upload are dropped, oldest first. A file that cannot be written is logged
/// and its events kept for the next upload.
/// </summary>
public sealed class AnalyticsEventLog : IAnalyticsLibrary
{
    public const string FolderName = "analytics";
    /// <summary>
    /// 1 &lt;&lt; 20 is 1,048,576 bytes.
    /// </summary>
    public const long DefaultMaxFileBytes = 1 << 20;
    public const int DefaultMaxFiles = 4;
    public const int MaxPending = 2048;

    readonly string folder;
    readonly Func<DateTime> utcNow;
    /// <summary>
    /// Holds rendered lines without their line end, oldest at the front. Access is not locked, so
    /// recording and uploading must not overlap on different threads.
    /// </summary>
    readonly Queue<string> pending = new();
    string userId = "";

    public AnalyticsEventLog(string folder, Func<DateTime>? utcNow = null, long maxFileBytes = DefaultMaxFileBytes, int maxFiles = DefaultMaxFiles)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxFileBytes, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxFiles, 1);
        this.folder = folder;
        // The default clock is a delegate, so the time is read anew for each event rather than
        // once at construction.
        this.utcNow = utcNow ?? (static () => GameClock.UtcNow);
        MaxFileBytes = maxFileBytes;
        MaxFiles = maxFiles;
    }

    public long MaxFileBytes { get; }

    public int MaxFiles { get; }

    public string Folder => folder;

    public bool IsStarted { get; private set; }

    /// <summary>Events recorded and not yet written.</summary>
    public int PendingCount => pending.Count;

    /// <summary>The environment key is a setting of the running game and never written to the log.</summary>
    public void Start(string environmentKey, string userId)
    {
        // Lines already queued keep the id they were rendered with; a second Start changes it only
        // for later events.
        this.userId = userId ?? "";
        IsStarted = true;
    }

    public void RecordEvent(AnalyticsEvent analyticsEvent)
    {
        ArgumentNullException.ThrowIfNull(analyticsEvent);
        if (!IsStarted)
            return;
        // One line leaves before one enters, so the count stays at 2048 once it gets there.
        if (pending.Count >= MaxPending)
            pending.Dequeue();
        // Rendering here fixes the timestamp and user id at the moment of recording, however late
        // the upload, and parameters added to the event afterwards do not reach the log.
        pending.Enqueue(Line(analyticsEvent, userId, utcNow()));
    }

    public void Upload()
    {
        if (pending.Count == 0)
            return;
        try
        {
            Directory.CreateDirectory(folder);
            var (path, size) = CurrentFile();
            while (pending.Count > 0)
            {
                var line = pending.Peek() + "\n";
                // The limit is in bytes, not characters: "é" counts as 2 in UTF-8.
                var bytes = Encoding.UTF8.GetByteCount(line);
                // With a limit of 100, a file at 80 still takes a 20-byte line, while one at 90
                // sends it to the next number. A line larger than the limit goes whole into an
                // empty file, because size > 0 fails there.
                if (size > 0 && size + bytes > MaxFileBytes)
                {
                    path = FilePath(NumberOf(path) + 1);
                    size = 0;
                    DropOldFiles(NumberOf(path));
                }

                File.AppendAllText(path, line, Encoding.UTF8);
                size += bytes;
                // The line leaves the queue only after its append returns, so an exception keeps
                // it at the front and the order holds.
                pending.Dequeue();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"analytics: the event log in {folder} could not be written ({e.Message}); {pending.Count} events wait for the next upload");
        }
    }

    public void Stop()
    {
        // Upload runs whether or not the library is started, so lines left by a failed write here
        // stay queued and a later Upload can still write them.
        Upload();
        IsStarted = false;
    }

    /// <summary>The log's files, oldest first.</summary>
    public IReadOnlyList<string> Files() =>
        Directory.Exists(folder)
            ? Directory.GetFiles(folder, "events-*.jsonl").Where(f => NumberOf(f) >= 0).OrderBy(NumberOf).ToList()
            : [];

    /// <summary>One event as its log line (no line end).</summary>
    public static string Line(AnalyticsEvent analyticsEvent, string userId, DateTime utc)
    {
        using var buffer = new MemoryStream();
        // This inner scope ends before the buffer is read because disposing the writer flushes its
        // last bytes into the stream.
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("eventName", analyticsEvent.Name);
            // A local time, or one of unspecified kind, is converted as local; a UTC time passes
            // unchanged.
            writer.WriteString("eventTimestamp", utc.ToUniversalTime().ToString("yyyy-MM-dd HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture));
            writer.WriteString("userID", userId);
            writer.WriteStartArray("eventParams");
            foreach (var p in analyticsEvent.Parameters)
            {
                writer.WriteStartArray();
                writer.WriteStringValue(p.Name);
                writer.WriteStringValue(TypeName(p.Type));
                // JSON has no NaN or infinity and the writer throws on them, so non-finite values
                // fall to the default case as text. Enum values are already stored as their names
                // and land there too.
                switch (p.Value)
                {
                    case int i: writer.WriteNumberValue(i); break;
                    case long l: writer.WriteNumberValue(l); break;
                    case bool b: writer.WriteBooleanValue(b); break;
                    case float f when float.IsFinite(f): writer.WriteNumberValue(f); break;
                    case double d when double.IsFinite(d): writer.WriteNumberValue(d); break;
                    case ZorvCore.Telemetry.TelemetryProducts products: WriteProducts(writer, products); break;
                    default: writer.WriteStringValue(p.Text); break;
                }

                writer.WriteEndArray();
            }

            writer.WriteEndArray();
            writer.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    // A product record: {"items":[[name,type,amount]...],"virtualCurrencies":[[name,type,amount]...],"realCurrency":[code,amount]}.
    static void WriteProducts(Utf8JsonWriter writer, ZorvCore.Telemetry.TelemetryProducts products)
    {
        writer.WriteStartObject();
        writer.WriteStartArray("items");
        foreach (var (name, type, amount) in products.Items)
        {
            writer.WriteStartArray();
            writer.WriteStringValue(name);
            writer.WriteStringValue(type);
            writer.WriteNumberValue(amount);
            writer.WriteEndArray();
        }

        writer.WriteEndArray();
        writer.WriteStartArray("virtualCurrencies");
        foreach (var (name, type, amount) in products.VirtualCurrencies)
        {
            writer.WriteStartArray();
            writer.WriteStringValue(name);
            writer.WriteStringValue(type);
            writer.WriteNumberValue(amount);
            writer.WriteEndArray();
        }

        writer.WriteEndArray();
        // The pattern does not match null, so a record without a real currency has no
        // "realCurrency" key.
        if (products.RealCurrency is var (code, cents))
        {
            writer.WriteStartArray("realCurrency");
            writer.WriteStringValue(code);
            writer.WriteNumberValue(cents);
            writer.WriteEndArray();
        }

        writer.WriteEndObject();
    }

    static string TypeName(AnalyticsParamType type) => type switch
    {
        AnalyticsParamType.Products => "products",
        AnalyticsParamType.Int => "int",
        AnalyticsParamType.Long => "long",
        AnalyticsParamType.Bool => "bool",
        AnalyticsParamType.Float => "float",
        AnalyticsParamType.Double => "double",
        AnalyticsParamType.Enum => "enum",
        _ => "string",
    };

    (string Path, long Size) CurrentFile()
    {
        var files = Files();
        if (files.Count == 0)
            return (FilePath(0), 0);
        // Files sorts by number, not by text, so events-10 counts as newer than events-9.
        var last = files[^1];
        return (last, new FileInfo(last).Length);
    }

    void DropOldFiles(int newest)
    {
        foreach (var file in Files())
        {
            // Runs before the file numbered newest is created. With MaxFiles 4 and newest 7,
            // numbers 0 to 3 go and 4 to 6 stay, making four once 7 is written.
            if (NumberOf(file) <= newest - MaxFiles)
                File.Delete(file);
        }
    }

    string FilePath(int number) => Path.Combine(folder, $"events-{number}.jsonl");

    static int NumberOf(string path)
    {
        var name = Path.GetFileNameWithoutExtension(path);
        // The prefix is 7 characters long. NumberStyles.None accepts digits only, so "events-12"
        // gives 12, while "events--1", "events-old" or a number too large for an int gives -1,
        // which Files filters out.
        return name.StartsWith("events-", StringComparison.Ordinal) && int.TryParse(name.AsSpan(7), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : -1;
    }
}
