using System.Text.Json;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.UI;

namespace Orvandel.Game.Tests.Ui;

/// <summary>
/// The built interface content ("data/ui": the atlas and every layout template) read from disk and parsed once per
/// test process, then given to each test's engine as <see cref="GameMenu.LoadInterfaceContent"/> gives it: the
/// atlas texture and sprites registered, each template registered under its file's name and built into the engine's
/// template scene when first looked up. Building stays per engine, so no test sees another's templates, and a test
/// builds only the templates its screens use.
/// </summary>
public static class BuiltInterfaceContent
{
    public static string Folder { get; } = Path.Combine(AppContext.BaseDirectory, "data", GameMenu.InterfaceFolder);

    sealed record Atlas(string Json, int Width, int Height, byte[] Rgba);

    sealed record Template(string Name, string FileName, JsonDocument Document);

    // Parsed documents are only read after they are made, which JsonDocument allows from any number of threads.
    static readonly Lazy<Atlas?> atlas = new(ReadAtlas, LazyThreadSafetyMode.ExecutionAndPublication);
    static readonly Lazy<IReadOnlyList<Template>> templates = new(ReadTemplates, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Builds the content into <paramref name="engine"/>, unless the engine already has it.</summary>
    public static void LoadInto(GameEngine engine)
    {
        if (engine.Ui.Views.Find(PlaceholderScreen.TemplateName) != null)
            return;

        if (atlas.Value is { } a && SpriteAtlasFile.Parse(a.Json, "ui", out var error) is { } sprites)
        {
            var texture = new Texture(sprites.TextureName, a.Width, a.Height);
            a.Rgba.AsSpan(0, Math.Min(a.Rgba.Length, texture.Pixels.Length)).CopyTo(texture.Pixels);
            texture.Apply();
            engine.Textures.Register(texture);
            engine.Ui.Atlases.Register(sprites);
        }

        foreach (var t in templates.Value)
            engine.Ui.Views.AddUnbuilt(t.Name, () => ObjectDescription.Build(t.Document.RootElement, engine.TemplateScene, null, t.FileName));
    }

    static Atlas? ReadAtlas()
    {
        var jsonPath = Path.Combine(Folder, "ui.atlas.json");
        if (!File.Exists(jsonPath))
            return null;
        var json = File.ReadAllText(jsonPath);
        var sprites = SpriteAtlasFile.Parse(json, "ui", out var error)
            ?? throw new InvalidOperationException($"interface atlas {jsonPath}: {error}");
        var bytes = File.ReadAllBytes(Path.Combine(Folder, sprites.TextureName + ".texture"));
        if (!BundleArchive.TryDecodeTexture(bytes, out var w, out var h, out var rgba))
            throw new InvalidOperationException($"interface atlas {Folder}: its texture does not decode");
        return new Atlas(json, w, h, rgba);
    }

    static IReadOnlyList<Template> ReadTemplates()
    {
        var folder = Path.Combine(Folder, "layouts");
        var read = new List<Template>();
        foreach (var file in Directory.GetFiles(folder, "*.template.json").Order(StringComparer.Ordinal))
        {
            try
            {
                read.Add(new Template(Path.GetFileName(file)[..^".template.json".Length], Path.GetFileName(file),
                    JsonDocument.Parse(File.ReadAllBytes(file))));
            }
            catch (JsonException e)
            {
                Orvandel.Engine.Log.Error($"interface template {file}: {e.Message}; left out");
            }
        }

        return read;
    }
}
