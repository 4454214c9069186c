namespace Orvandel.Engine;

/// <summary>
/// Downloaded bundles kept on disk, one file per bundle name and content hash:
/// <c>{Root}/{name}/{hash}.bundle</c>. A download with a valid hash is served from here when the same name and hash
/// were stored before. Names that could leave the folder are never stored. Failures to read or write are logged and
/// only cost a download.
/// </summary>
public static class BundleCache
{
    const string file_extension = ".bundle";
    static string? root;

    /// <summary>The cache folder; by default "BundleCache" in the application's persistent data folder.</summary>
    public static string Root
    {
        get => root ?? Path.Combine(GameEngine.Current?.Application.PersistentDataPath ?? Path.GetTempPath(), "BundleCache");
        set => root = value;
    }

    /// <summary>Puts the default folder back (tests point the cache elsewhere).</summary>
    public static void ResetRoot() => root = null;

    public static bool IsVersionCached(string name, Hash128 hash) => FileOf(name, hash) is { } file && File.Exists(file);

    /// <summary>The cached bytes, or null when the version is not cached or cannot be read.</summary>
    public static byte[]? TryRead(string name, Hash128 hash)
    {
        var file = FileOf(name, hash);
        if (file == null || !File.Exists(file))
            return null;

        try
        {
            return File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Bundle cache: cannot read {file} ({e.Message}); it will be downloaded again");
            return null;
        }
    }

    /// <summary>Stores a downloaded version (through a temporary file and a rename, so a broken write leaves nothing).</summary>
    public static bool Store(string name, Hash128 hash, byte[] data)
    {
        var file = FileOf(name, hash);
        if (file == null)
            return false;

        var temporary = file + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(temporary, data);
            File.Move(temporary, file, true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Bundle cache: cannot store {name} ({e.Message})");
            TryDelete(temporary);
            return false;
        }
    }

    /// <summary>Removes every cached version of one bundle name.</summary>
    public static bool ClearCachedVersions(string name)
    {
        var folder = FolderOf(name);
        if (folder == null || !Directory.Exists(folder))
            return false;

        try
        {
            Directory.Delete(folder, true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Bundle cache: cannot clear {name} ({e.Message})");
            return false;
        }
    }

    /// <summary>Removes every cached bundle.</summary>
    public static bool ClearCache()
    {
        var folder = Root;
        if (!Directory.Exists(folder))
            return true;

        try
        {
            Directory.Delete(folder, true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Bundle cache: cannot clear the cache ({e.Message})");
            return false;
        }
    }

    /// <summary>The names with at least one cached version, sorted.</summary>
    public static string[] CachedNames()
    {
        var folder = Root;
        if (!Directory.Exists(folder))
            return [];
        var names = Directory.GetDirectories(folder).Select(Path.GetFileName).OfType<string>().ToArray();
        Array.Sort(names, StringComparer.Ordinal);
        return names;
    }

    static string? FolderOf(string name)
    {
        if (string.IsNullOrEmpty(name) || name is "." or ".." || name.IndexOfAny(['/', '\\', ':']) >= 0 ||
            name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
            return null;
        return Path.Combine(Root, name);
    }

    /// <summary>The cache file of one version; null for a name that cannot be stored or an invalid hash.</summary>
    internal static string? FileOf(string name, Hash128 hash)
    {
        if (!hash.IsValid)
            return null;
        var folder = FolderOf(name);
        return folder == null ? null : Path.Combine(folder, hash + file_extension);
    }

    static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
