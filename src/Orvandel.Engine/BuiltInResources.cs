namespace Orvandel.Engine;

/// <summary>A source of built-in resources addressed by path ("Localization/en-us/Text/StringTable").</summary>
public interface IResourceSource
{
    /// <summary>The text of the resource, or null when there is none.</summary>
    string? LoadText(string path);

    /// <summary>The bytes of the resource, or null when there is none.</summary>
    byte[]? LoadBytes(string path);
}

/// <summary>
/// The resources shipped with the application. Paths use '/' and carry no extension; a file on disk may have one
/// (".json", ".txt", ".bytes", ...), and the first match in that list is taken.
/// </summary>
public static class BuiltInResources
{
    public static IResourceSource Source { get; set; } = new DirectoryResourceSource(DefaultRoot);

    /// <summary>The application's read-only data folder.</summary>
    public static string DataFolder => Path.Combine(AppContext.BaseDirectory, "data");

    /// <summary>Where built-in resources live inside the data folder.</summary>
    public static string DefaultRoot => Path.Combine(DataFolder, "resources");

    public static string? LoadText(string path) => Source.LoadText(path);

    public static byte[]? LoadBytes(string path) => Source.LoadBytes(path);
}

/// <summary>Resources read from a folder on disk. Paths that leave the folder are refused.</summary>
public sealed class DirectoryResourceSource : IResourceSource
{
    static readonly string[] extensions = ["", ".json", ".txt", ".bytes", ".bin"];
    readonly string root;

    // Without the trailing separator, or no path would ever be found "inside" the root.
    public DirectoryResourceSource(string root) => this.root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));

    public string? LoadText(string path) => Read(path, File.ReadAllText);

    public byte[]? LoadBytes(string path) => Read(path, File.ReadAllBytes);

    // A resource that is listed but cannot be read (a dangling link, no permission, a disk error) is reported and
    // treated as missing, so callers fall back exactly as they do for an absent resource.
    T? Read<T>(string path, Func<string, T> read)
        where T : class
    {
        var file = Find(path);
        if (file == null)
            return null;
        try
        {
            return read(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"built-in resource \"{path}\" could not be read from \"{file}\": {e.Message}");
            return null;
        }
    }

    string? Find(string path)
    {
        if (string.IsNullOrEmpty(path))
            return null;

        string basePath;
        try
        {
            basePath = Path.GetFullPath(Path.Combine(root, path.Replace('\\', '/')));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            // Paths can come from data (a language code, a set name); one that is not a path at all is no resource.
            Log.Error($"built-in resource path \"{path}\" is not valid: {e.Message}");
            return null;
        }

        if (!basePath.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            if (basePath != root)
                Log.Error($"built-in resource path \"{path}\" leaves the resource folder; refused");
            return null;
        }

        foreach (var ext in extensions)
        {
            var candidate = basePath + ext;
            if (File.Exists(candidate))
                return candidate;
        }

        return null;
    }
}

/// <summary>Resources held in memory, for tests and generated content.</summary>
public sealed class MemoryResourceSource : IResourceSource
{
    readonly Dictionary<string, byte[]> entries = new(StringComparer.Ordinal);

    public MemoryResourceSource Add(string path, string text) => Add(path, System.Text.Encoding.UTF8.GetBytes(text));

    public MemoryResourceSource Add(string path, byte[] bytes)
    {
        entries[path] = bytes;
        return this;
    }

    public string? LoadText(string path) => entries.TryGetValue(path, out var b) ? System.Text.Encoding.UTF8.GetString(b) : null;

    public byte[]? LoadBytes(string path) => entries.TryGetValue(path, out var b) ? b : null;
}
