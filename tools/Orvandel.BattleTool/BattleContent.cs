using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore;
using ZorvCore.FortressMap;

namespace Orvandel.BattleTool;

/// <summary>
/// The content a battle needs, from one folder: either a build output's data folder (rules/, fortresses/,
/// resources/Grids/*.bytes) or the repository's gamedata folder (rules/, fortresses/, grids/*.json, built here).
/// </summary>
public static class BattleContent
{
    static string? loadedFolder;

    /// <summary>The data folder next to the running program.</summary>
    public static string DefaultFolder => BuiltInResources.DataFolder;

    /// <summary>The folder the rules were loaded from, or null.</summary>
    public static string? LoadedFolder => loadedFolder;

    /// <summary>Loads the rules of <paramref name="folder"/> once per process (shared read-only by every battle); later calls with it do nothing.</summary>
    /// <remarks>
    /// Code that runs on a copy of the content of its own (<see cref="LoadCopy"/>, entered) fights on that copy: the
    /// process's rules, loader, events and grid source are left as they are.
    /// </remarks>
    public static void Load(string folder)
    {
        folder = Path.GetFullPath(folder);
        if (SingletonSet.Current?.Holds<GameTuningDataFacade>() == true)
            return;

        lock (loading)
            LoadOnce(folder);
    }

    /// <summary>
    /// The rules and grids of <paramref name="folder"/> in a copy of their own (new facades and a grid source held by
    /// a <see cref="SingletonSet"/>): battles made while it is entered read nothing of the process's content, so
    /// whatever reloads or replaces that meanwhile changes none of them.
    /// </summary>
    public static SingletonSet LoadCopy(string folder)
    {
        folder = Path.GetFullPath(folder);
        if (!Directory.Exists(Path.Combine(folder, "rules")))
            throw new DirectoryNotFoundException($"no rules folder in {folder}");
        var copy = RulesSnapshot.Load(new FolderRulesDataSource(Path.Combine(folder, "rules")));
        copy.Add<CopiedGridAssets>().Source = name => Grid(folder, name);
        return copy;
    }

    static readonly object loading = new();

    static void LoadOnce(string folder)
    {
        if (loadedFolder == folder)
            return;
        if (!Directory.Exists(Path.Combine(folder, "rules")))
            throw new DirectoryNotFoundException($"no rules folder in {folder}");

        // NOTE: the battles of this content are fought in worlds of their own; a process whose own world is already
        // running (a game, a test run) keeps its event handlers and its fortress loader's state.
        bool fresh = !EventManager.Instance.IsActive;
        if (fresh)
            EventManager.Instance.Init();
        var previous = Loader.Instance.Source;
        try
        {
            Loader.Instance.Source = new FolderRulesDataSource(Path.Combine(folder, "rules"));
            Loader.Instance.LoadFromBundle(ZorvRulesDataKeysRegistry.BuildKeys());
        }
        finally
        {
            Loader.Instance.Source = previous;
        }

        if (Loader.Instance.FailedKeys.Count > 0)
            throw new InvalidDataException($"rules sets did not load from {folder}: {string.Join(", ", Loader.Instance.FailedKeys)}");
        FortressGridManager.SharedGridAssetSource = name => Grid(folder, name);
        if (fresh)
            FortressJSONSerialization.Reset();
        loadedFolder = folder;
    }

    // Every battle of the process opens its grid again: each folder's grids are read (or built from their source)
    // once and shared, read only, by all the battles, on whatever thread they run.
    static readonly Dictionary<(string Folder, string Name), byte[]?> grids = [];

    static byte[]? Grid(string folder, string name)
    {
        if (!FortressDocumentCheck.IsSafeAssetName(name))
            return null;
        lock (grids)
        {
            if (!grids.TryGetValue((folder, name), out var bytes))
                grids[(folder, name)] = bytes = ReadGrid(folder, name);
            return bytes;
        }
    }

    static byte[]? ReadGrid(string folder, string name)
    {
        var built = Path.Combine(folder, "resources", "Grids", name + ".bytes");
        if (File.Exists(built))
            return File.ReadAllBytes(built);
        var source = Path.Combine(folder, "grids", name + ".json");
        if (!File.Exists(source))
            return null;
        var grid = FortressGridSource.Parse(File.ReadAllText(source), []);
        return grid == null ? null : FortressGridBufferWriter.Write(grid);
    }

    /// <summary>The shipped fortress documents of a content folder, by name.</summary>
    public static IReadOnlyList<string> ShippedFortresses(string dataFolder)
    {
        var dir = Path.Combine(dataFolder, DefaultFortress.Folder);
        if (!Directory.Exists(dir))
            return [];
        return Directory.GetFiles(dir, "*.json").Select(Path.GetFileNameWithoutExtension).OfType<string>().Order(StringComparer.Ordinal).ToList();
    }

    /// <summary>
    /// The text of a fortress: one shipped in <paramref name="dataFolder"/> by name ("defaultFortress",
    /// "campaign_2_1"), else a file (relative to <paramref name="baseFolder"/>). Null with the reason when there is neither.
    /// </summary>
    public static string? FortressText(string nameOrPath, string baseFolder, string dataFolder, out string problem)
    {
        problem = "";
        if (FortressDocumentCheck.IsSafeAssetName(nameOrPath))
        {
            var shipped = Path.Combine(dataFolder, DefaultFortress.Folder, nameOrPath + ".json");
            if (File.Exists(shipped))
                return File.ReadAllText(shipped);
        }

        var file = Path.IsPathRooted(nameOrPath) ? nameOrPath : Path.Combine(baseFolder, nameOrPath);
        if (File.Exists(file))
        {
            // Read at most one byte past the limit: a file whose size says nothing (a device such as /dev/zero)
            // is refused as too long instead of being read for ever.
            var limit = FortressDocument.MaxDocumentBytes;
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read);
            var buffer = new byte[Math.Min(limit + 1L, 1L << 20)];
            using var kept = new MemoryStream();
            int read;
            while (kept.Length <= limit && (read = stream.Read(buffer, 0, (int)Math.Min(buffer.Length, limit + 1L - kept.Length))) > 0)
                kept.Write(buffer, 0, read);
            if (kept.Length > limit)
            {
                problem = $"the fortress file {file} is more than a fortress document's {limit} bytes";
                return null;
            }

            return new System.Text.UTF8Encoding(false).GetString(kept.GetBuffer(), 0, (int)kept.Length).TrimStart('\uFEFF');
        }

        problem = $"\"{nameOrPath}\" is neither a shipped fortress ({string.Join(", ", ShippedFortresses(dataFolder))}) nor a file";
        return null;
    }
}
