using BrenkCommon.Client;
using BrenkCommon.Core;
using Orvandel.Engine;

namespace ZorvClient;

/// <summary>
/// Effect templates by name: the loaded assets first, else the built description in the data folder
/// (data/effects/NAME.template.json), made once among the engine's templates. A name with neither is remembered, and
/// a description that does not read or build is logged once; neither is an error for the battle.
/// </summary>
public static class EffectTemplates
{
    public const string Suffix = ".template.json";

    static readonly Dictionary<string, GameObject?> built = new(StringComparer.Ordinal);
    static GameEngine? builtFor;

    static EffectTemplates() => ProcessState.Register(Clear);

    /// <summary>The folder the descriptions are read from (the data folder's "effects" unless set).</summary>
    public static Func<string> Folder { get; set; } = static () => Path.Combine(Application.DataPath, "effects");

    public static void Clear()
    {
        built.Clear();
        builtFor = null;
        Folder = static () => Path.Combine(Application.DataPath, "effects");
    }

    public static GameObject? Find(string name)
    {
        if (string.IsNullOrEmpty(name))
            return null;
        if (BundleAssetRegister.Instance?[name] is GameObject loaded && !loaded.IsDestroyed)
            return loaded;
        var engine = GameEngine.Current;
        if (engine == null)
            return null;
        if (!ReferenceEquals(builtFor, engine))
        {
            built.Clear();
            builtFor = engine;
        }

        if (built.TryGetValue(name, out var known))
            return known is { IsDestroyed: false } ? known : null;
        var made = Build(name, engine);
        built[name] = made;
        return made;
    }

    static GameObject? Build(string name, GameEngine engine)
    {
        // Names come from the rules; only a plain file name is looked up.
        if (name.IndexOfAny(['/', '\\']) >= 0 || name.Contains("..", StringComparison.Ordinal))
            return null;
        var path = Path.Combine(Folder(), name + Suffix);
        if (!File.Exists(path))
            return null;
        try
        {
            using var document = OutsideText.ParseDocument(File.ReadAllBytes(path));
            var template = ObjectDescription.Build(document.RootElement, engine.TemplateScene, null, path);
            if (template == null)
                Log.Error($"effects: {path} did not build; the effect \"{name}\" is not shown");
            else
                template.Name = name;
            return template;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            Log.Error($"effects: {path} cannot be read ({e.Message}); the effect \"{name}\" is not shown");
            return null;
        }
    }
}
