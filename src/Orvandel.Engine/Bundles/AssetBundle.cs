namespace Orvandel.Engine;

/// <summary>
/// A loaded asset bundle: an archive of named assets (texts, bytes, images, object templates, scene descriptions,
/// the platform manifest). Assets are made from the archive on first load and kept until the bundle is unloaded
/// with its objects; scenes are loaded through <see cref="BundleScenes"/>. At most one bundle of a name is loaded
/// at a time.
/// </summary>
public sealed class AssetBundle
{
    static readonly List<AssetBundle> loaded = [];

    readonly List<BundleArchiveEntry> entries;
    readonly Dictionary<BundleArchiveEntry, object?> made = [];

    AssetBundle(string name, List<BundleArchiveEntry> entries)
    {
        Name = name;
        this.entries = entries;
    }

    /// <summary>Every bundle loaded now, in load order.</summary>
    public static IReadOnlyList<AssetBundle> AllLoaded => loaded;

    public string Name { get; }

    public bool IsLoaded { get; private set; } = true;

    /// <summary>True when the bundle holds scenes (it then serves to bring its scenes in).</summary>
    public bool IsStreamedSceneAssetBundle => entries.Exists(e => e.Kind == BundleAssetKind.Scene);

    /// <summary>
    /// Reads a bundle from its archive bytes. Null with a reason when the bytes are not a bundle, or when a bundle
    /// of that name is loaded already.
    /// </summary>
    public static AssetBundle? LoadFromMemory(string name, byte[] data, out string error)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(data);
        if (Find(name) != null)
        {
            error = $"the bundle \"{name}\" is already loaded";
            return null;
        }

        if (!BundleArchive.TryRead(data, out var entries, out error))
            return null;

        var bundle = new AssetBundle(name, entries);
        loaded.Add(bundle);
        return bundle;
    }

    /// <summary>The loaded bundle of that name, or null.</summary>
    public static AssetBundle? Find(string name) => loaded.Find(b => b.Name == name);

    /// <summary>Unloads every loaded bundle (with or without the objects made from them).</summary>
    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (var bundle in loaded.ToArray())
            bundle.Unload(unloadAllObjects);
    }

    /// <summary>The paths of the bundle's scenes, in archive order.</summary>
    public string[] GetAllScenePaths() => entries.Where(e => e.Kind == BundleAssetKind.Scene).Select(e => e.Name).ToArray();

    /// <summary>The names of the bundle's assets other than scenes, in archive order.</summary>
    public string[] GetAllAssetNames() => entries.Where(e => e.Kind != BundleAssetKind.Scene).Select(e => e.Name).ToArray();

    public bool Contains(string name) => entries.Exists(e => e.Kind != BundleAssetKind.Scene && e.Name == name);

    /// <summary>Starts loading every asset (scenes aside); done on a later frame.</summary>
    public AssetBundleRequest LoadAllAssetsAsync() => LoadAllAssetsAsync(typeof(object));

    /// <summary>Starts loading every asset that is a <paramref name="type"/>.</summary>
    public AssetBundleRequest LoadAllAssetsAsync(Type type) => Queue(new AssetBundleRequest(this, type, null));

    /// <summary>Starts loading the asset named <paramref name="name"/> when it is a <paramref name="type"/>.</summary>
    public AssetBundleRequest LoadAssetAsync(string name, Type type) => Queue(new AssetBundleRequest(this, type, name));

    /// <summary>
    /// Forgets the bundle. With <paramref name="unloadAllLoadedObjects"/> the objects made from it go too: templates
    /// are destroyed and textures leave the engine's registry; otherwise they stay usable. Scenes already brought in
    /// stay loaded either way.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (!IsLoaded)
            return;

        IsLoaded = false;
        loaded.Remove(this);
        if (!unloadAllLoadedObjects)
        {
            made.Clear();
            return;
        }

        foreach (var asset in made.Values)
        {
            switch (asset)
            {
                case GameObject template when !template.IsDestroyed:
                    template.DestroyNow();
                    break;
                case Texture texture when GameEngine.Current?.Textures.Find(texture.Name) == texture:
                    GameEngine.Current.Textures.Remove(texture.Name);
                    break;
            }
        }

        made.Clear();
    }

    public override string ToString() => $"AssetBundle \"{Name}\"";

    internal BundleArchiveEntry? FindScene(string nameOrPath) => entries.Find(e => e.Kind == BundleAssetKind.Scene &&
        (e.Name == nameOrPath || BundleScenes.SceneNameOf(e.Name) == nameOrPath));

    internal object[] LoadAssetsNow(Type type, string? assetName)
    {
        var result = new List<object>();
        foreach (var entry in entries)
        {
            if (entry.Kind == BundleAssetKind.Scene || (assetName != null && entry.Name != assetName))
                continue;
            if (!type.IsAssignableFrom(ClassOf(entry.Kind)))
                continue;

            if (!made.TryGetValue(entry, out var asset))
            {
                // NOTE: each asset loads whole or not at all, on its own: one that fails is logged and left out,
                // and the bundle's other assets still load.
                try
                {
                    asset = Make(entry);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    Log.Error($"bundle \"{Name}\", asset \"{entry.Name}\": loading failed ({e.GetType().Name}: {e.Message}); skipped");
                    asset = null;
                }

                made[entry] = asset;
            }

            if (asset != null)
                result.Add(asset);
        }

        return result.ToArray();
    }

    static Type ClassOf(BundleAssetKind kind) => kind switch
    {
        BundleAssetKind.Texture => typeof(Texture),
        BundleAssetKind.Template => typeof(GameObject),
        BundleAssetKind.Model => typeof(GameObject),
        BundleAssetKind.Manifest => typeof(AssetBundleManifest),
        _ => typeof(BundleTextAsset),
    };

    AssetBundleRequest Queue(AssetBundleRequest request)
    {
        BundleWork.Queue(request);
        return request;
    }

    object? Make(BundleArchiveEntry entry)
    {
        var where = $"bundle \"{Name}\", asset \"{entry.Name}\"";
        switch (entry.Kind)
        {
            case BundleAssetKind.Text:
                return new BundleTextAsset(entry.Name, entry.Data, true);
            case BundleAssetKind.Bytes:
                return new BundleTextAsset(entry.Name, entry.Data, false);
            case BundleAssetKind.Texture:
                if (!BundleArchive.TryDecodeTexture(entry.Data, out var width, out var height, out var rgba))
                {
                    Log.Error($"{where}: the image data is malformed; skipped");
                    return null;
                }

                var texture = new Texture(entry.Name, width, height);
                rgba.CopyTo(texture.Pixels, 0);
                texture.Apply();
                GameEngine.Current?.Textures.Register(texture);
                return texture;
            case BundleAssetKind.Template:
                return MakeTemplate(entry, where);
            case BundleAssetKind.Model:
                return MakeModel(entry, where);
            case BundleAssetKind.Manifest:
                var manifest = AssetBundleManifest.Parse(new BundleTextAsset(entry.Name, entry.Data, true).Text, out var error);
                if (manifest == null)
                    Log.Error($"{where}: the platform manifest cannot be read ({error}); skipped");
                return manifest;
            default:
                return null;
        }
    }

    static GameObject? MakeModel(BundleArchiveEntry entry, string where)
    {
        var engine = GameEngine.Current;
        if (engine == null)
        {
            Log.Error($"{where}: models need a running engine; skipped");
            return null;
        }

        var model = ModelAsset.Parse(entry.Data, where, out var error);
        if (model == null)
        {
            Log.Error($"{error}; skipped");
            return null;
        }

        var template = model.Instantiate(engine.TemplateScene);
        template.Name = entry.Name;
        return template;
    }

    // NOTE: all or nothing: a template whose build fails part-way is destroyed with every object already made
    // for it, so the template scene keeps no half-built tree.
    static GameObject? MakeTemplate(BundleArchiveEntry entry, string where)
    {
        var engine = GameEngine.Current;
        if (engine == null)
        {
            Log.Error($"{where}: templates need a running engine; skipped");
            return null;
        }

        System.Text.Json.JsonDocument document;
        try
        {
            document = OutsideText.ParseDocument(entry.Data);
        }
        catch (System.Text.Json.JsonException e)
        {
            Log.Error($"{where}: the template is not valid JSON ({e.Message}); skipped");
            return null;
        }

        var scene = engine.TemplateScene;
        var before = new List<GameObject>();
        scene.GetRootObjects(before);
        using (document)
        {
            try
            {
                var template = ObjectDescription.Build(document.RootElement, scene, null, where);
                if (template != null)
                    template.Name = entry.Name;
                return template;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Error($"{where}: building the template failed ({e.GetType().Name}: {e.Message}); skipped");
                var after = new List<GameObject>();
                scene.GetRootObjects(after);
                foreach (var partial in after)
                {
                    if (!before.Contains(partial) && !partial.IsDestroyed)
                        partial.DestroyNow();
                }

                return null;
            }
        }
    }
}
