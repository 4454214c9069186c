using System.Text.Json;

namespace Orvandel.Engine;

/// <summary>
/// Preferences kept in a JSON file, normally "preferences.json" in the user's data folder. Changes stay in memory
/// until <see cref="Save"/> (the engine also saves when the application quits). Saving writes a temporary file
/// beside the real one and then renames it over, so a crash mid-write leaves the old file whole.
/// A file that cannot be read or parsed is logged as an error, kept beside it as "&lt;name&gt;.corrupt" for
/// inspection, and the store starts empty: the game then runs on its defaults.
/// </summary>
/// <remarks>
/// The file: <c>{"version":1,"entries":[{"key":"HasPlayed","type":"int","value":1}, ...]}</c>, entries sorted by
/// key so the same settings always give the same bytes.
/// </remarks>
public sealed class FilePreferenceStore : MemoryPreferenceStore
{
    public const string DEFAULT_FILE_NAME = "preferences.json";
    const int format_version = 1;

    bool dirty;

    public FilePreferenceStore(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        FilePath = Path.GetFullPath(path);
        Load();
    }

    /// <summary>The store for this application: "preferences.json" in <see cref="Application.PersistentDataPath"/>.</summary>
    public static FilePreferenceStore ForApplication(ApplicationState application) =>
        new(Path.Combine(application.PersistentDataPath, DEFAULT_FILE_NAME));

    public string FilePath { get; }

    /// <summary>True when there are changes not yet written.</summary>
    public bool HasUnsavedChanges => dirty;

    /// <summary>True when the file was there but could not be used (and was set aside as ".corrupt").</summary>
    public bool LoadFailed { get; private set; }

    /// <summary>Where a corrupt file is kept aside ("&lt;name&gt;.corrupt").</summary>
    public string CorruptCopyPath => FilePath + ".corrupt";

    /// <summary>Writes the values if they changed. A failed write is logged; the values stay in memory and the next save tries again.</summary>
    public override void Save()
    {
        if (!dirty)
            return;

        var temp = FilePath + ".tmp";
        try
        {
            var folder = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);

            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                    Write(writer);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, FilePath, overwrite: true);
            dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"preferences could not be saved to \"{FilePath}\": {e.Message}");
            TryDelete(temp);
        }
    }

    protected override void OnChanged() => dirty = true;

    void Load()
    {
        if (!File.Exists(FilePath))
            return;

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"preferences file \"{FilePath}\" could not be read ({e.Message}); starting with defaults");
            LoadFailed = true;
            return;
        }

        try
        {
            Parse(bytes);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException)
        {
            Values.Clear();
            LoadFailed = true;
            Log.Error($"preferences file \"{FilePath}\" is corrupt ({e.Message}); kept as \".corrupt\", starting with defaults");
            SetAside();
        }

        dirty = false;
    }

    void Parse(byte[] bytes)
    {
        using var document = OutsideText.ParseDocument(bytes);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("entries", out var entries) || entries.ValueKind != JsonValueKind.Array)
            throw new FormatException("no \"entries\" list");

        foreach (var entry in entries.EnumerateArray())
        {
            var key = entry.GetProperty("key").GetString() ?? throw new FormatException("entry without a key");
            var type = entry.GetProperty("type").GetString();
            var value = entry.GetProperty("value");
            switch (type)
            {
                case "int":
                    Values[key] = value.GetInt32();
                    break;
                case "float":
                    // NOTE: a real beyond single precision reads as an infinity, which no save can write back.
                    var real = value.GetSingle();
                    if (!float.IsFinite(real))
                        throw new FormatException($"entry \"{key}\" holds {value.GetRawText()}, which does not fit a float");
                    Values[key] = real;
                    break;
                case "string":
                    Values[key] = value.GetString() ?? string.Empty;
                    break;
                default:
                    // A type written by a newer build: skip the entry, keep the rest.
                    Log.Warning($"preferences entry \"{key}\" has unknown type \"{type}\"; ignored");
                    break;
            }
        }
    }

    void Write(Utf8JsonWriter writer)
    {
        var keys = new List<string>(Values.Keys);
        keys.Sort(StringComparer.Ordinal);
        writer.WriteStartObject();
        writer.WriteNumber("version", format_version);
        writer.WriteStartArray("entries");
        foreach (var key in keys)
        {
            writer.WriteStartObject();
            writer.WriteString("key", key);
            switch (Values[key])
            {
                case int i:
                    writer.WriteString("type", "int");
                    writer.WriteNumber("value", i);
                    break;
                case float f when float.IsFinite(f):
                    writer.WriteString("type", "float");
                    writer.WriteNumber("value", f);
                    break;
                case float f:
                    // JSON has no infinities or NaN; keep the key with a neutral value rather than write an unreadable file.
                    Log.Warning($"preferences entry \"{key}\" is {f}; saved as 0");
                    writer.WriteString("type", "float");
                    writer.WriteNumber("value", 0);
                    break;
                case string s:
                    writer.WriteString("type", "string");
                    writer.WriteString("value", s);
                    break;
            }

            writer.WriteEndObject();
        }

        writer.WriteEndArray();
        writer.WriteEndObject();
    }

    void SetAside()
    {
        try
        {
            File.Copy(FilePath, CorruptCopyPath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"could not keep a copy of the corrupt preferences file: {e.Message}");
        }
    }

    static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path))
                File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Leaving a stray temporary file is harmless; the next save overwrites it.
        }
    }
}
