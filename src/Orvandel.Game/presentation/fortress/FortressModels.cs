using BrenkCommon.Core;
using Orvandel.Engine;

namespace ZorvClient;

/// <summary>
/// The built room models by asset name, read once each from the content's model files (data/models/NAME.model.json,
/// the same asset the model's bundle carries). A model that is missing or refused is logged once and stays absent,
/// so its rooms are drawn as plain blocks.
/// </summary>
public static class FortressModels
{
    public const string Folder = "models";

    static readonly Dictionary<string, ModelAsset?> cache = new(StringComparer.Ordinal);

    static FortressModels()
    {
        Reset();
        ProcessState.Register(Reset);
    }

    /// <summary>Where a model's bytes come from (tests give their own); null when there is no such model.</summary>
    public static Func<string, byte[]?> Source { get; set; } = null!;

    public static void Reset()
    {
        cache.Clear();
        Source = ReadModelFile;
    }

    public static ModelAsset? Get(string name)
    {
        if (string.IsNullOrEmpty(name))
            return null;
        if (cache.TryGetValue(name, out var known))
            return known;

        ModelAsset? model = null;
        var bytes = Source(name);
        if (bytes == null)
        {
            Log.Warning($"fortress view: no model \"{name}\"; its rooms are drawn as blocks");
        }
        else
        {
            model = ModelAsset.Parse(bytes, name, out var error);
            if (model == null)
                Log.Error($"fortress view: the model \"{name}\" is refused ({error}); its rooms are drawn as blocks");
        }

        cache[name] = model;
        return model;
    }

    static byte[]? ReadModelFile(string name)
    {
        if (name.IndexOfAny(['/', '\\']) >= 0 || name.Contains("..", StringComparison.Ordinal))
            return null;
        var path = Path.Combine(BuiltInResources.DataFolder, Folder, name + ".model.json");
        try
        {
            return File.Exists(path) ? File.ReadAllBytes(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"fortress view: {path} cannot be read ({e.Message})");
            return null;
        }
    }
}
