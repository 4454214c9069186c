
namespace Orvandel.ContentTools;

/// <summary>
/// Builds the model assets from their readable descriptions: every "&lt;name&gt;.json" of the source folder (shared
/// motion sets live in its "motions" folder) becomes "&lt;output&gt;/&lt;name&gt;.model.json". A description's "name"
/// must be its file name. Everything is checked before anything is written; files whose bytes would not change are
/// left alone, and model assets with no source any more are removed. Output is the same on every machine. The
/// "paths" folder's path template descriptions (<see cref="CampaignPathSource"/>) become "&lt;name&gt;.paths.json".
/// </summary>
public static class ModelBuildCommand
{
    public const string MotionsFolder = "motions";
    public const string AssetSuffix = ".model.json";

    public static int Run(string sourceFolder, string outputFolder, TextWriter output, TextWriter errorOutput)
    {
        if (!Directory.Exists(sourceFolder))
        {
            errorOutput.WriteLine($"{sourceFolder} : error OCT0201: the model source folder does not exist");
            return 1;
        }

        var built = Build(sourceFolder, out var errors);
        if (built == null)
        {
            foreach (var (file, message) in errors)
                errorOutput.WriteLine($"{Path.GetFullPath(file)} : error OCT0202: {message}");
            return 1;
        }

        var paths = BuildPaths(sourceFolder, out errors);
        if (paths == null)
        {
            foreach (var (file, message) in errors)
                errorOutput.WriteLine($"{Path.GetFullPath(file)} : error OCT0203: {message}");
            return 1;
        }

        var written = BuiltAssetWriter.Write(outputFolder, AssetSuffix, built);
        var pathsWritten = BuiltAssetWriter.Write(outputFolder, CampaignPathSource.AssetSuffix, paths);
        output.WriteLine($"models: {built.Count} models ({written} written), {paths.Count} path template set(s) ({pathsWritten} written) -> {outputFolder}");
        return 0;
    }

    /// <summary>
    /// The path template assets ("&lt;name&gt;.paths.json") of the source folder's "paths" folder by name, or null
    /// with every error by file.
    /// </summary>
    public static SortedDictionary<string, string>? BuildPaths(string sourceFolder, out List<(string File, string Message)> errors)
    {
        errors = new List<(string, string)>();
        var built = new SortedDictionary<string, string>(StringComparer.Ordinal);
        var folder = Path.Combine(sourceFolder, CampaignPathSource.Folder);
        if (!Directory.Exists(folder))
            return built;
        foreach (var file in Directory.GetFiles(folder, "*.json").Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            try
            {
                var asset = CampaignPathSource.Compile(File.ReadAllText(file), name, out var error);
                if (asset == null)
                    errors.Add((file, error!));
                else
                    built[name] = asset;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                errors.Add((file, $"cannot be read: {e.Message}"));
            }
        }

        return errors.Count == 0 ? built : null;
    }

    /// <summary>The model asset texts by name, in name order, or null with every error by file.</summary>
    public static SortedDictionary<string, string>? Build(string sourceFolder, out List<(string File, string Message)> errors)
    {
        errors = new List<(string, string)>();
        var motions = new Dictionary<string, string>(StringComparer.Ordinal);
        var motionFolder = Path.Combine(sourceFolder, MotionsFolder);
        if (Directory.Exists(motionFolder))
        {
            foreach (var file in Directory.GetFiles(motionFolder, "*.json").Order(StringComparer.Ordinal))
            {
                try
                {
                    motions[Path.GetFileNameWithoutExtension(file)] = File.ReadAllText(file);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    errors.Add((file, $"cannot be read: {e.Message}"));
                }
            }
        }

        // Each model compiles on its own, so they compile side by side; their results are taken in file order, so
        // the errors come out as from compiling them one by one.
        var files = Directory.GetFiles(sourceFolder, "*.json").Order(StringComparer.Ordinal).ToArray();
        var compiled = new (string? Asset, string? Error)[files.Length];
        Parallel.For(0, files.Length, i => compiled[i] = Compile(files[i], motions));
        var built = new SortedDictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i < files.Length; i++)
        {
            if (compiled[i].Error is { } error)
                errors.Add((files[i], error));
            else
                built[Path.GetFileNameWithoutExtension(files[i])] = compiled[i].Asset!;
        }

        return errors.Count == 0 ? built : null;
    }

    /// <summary>One model source compiled into its asset text, or the problem with it.</summary>
    static (string? Asset, string? Error) Compile(string file, IReadOnlyDictionary<string, string> motions)
    {
        var name = Path.GetFileNameWithoutExtension(file);
        string text;
        try
        {
            text = File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, $"cannot be read: {e.Message}");
        }

        var asset = ModelSource.Compile(text, Path.GetFileName(file), motions, out var error);
        if (asset == null)
            return (null, error!);
        if (!asset.Contains($"\"name\":\"{name}\"", StringComparison.Ordinal))
            return (null, $"the model's \"name\" is not \"{name}\", its file name");
        return (asset, null);
    }
}
