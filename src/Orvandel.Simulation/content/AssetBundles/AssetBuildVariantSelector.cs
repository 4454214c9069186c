using BrenkCommon.Core;

namespace BrenkCommon.Client.AssetBundles;

/// <summary>
/// Chooses the bundle build variant once, when the loader is made: the first variant of the running platform without
/// a compression type (or with "ETC2") whose definition is "HD"; failing that, the platform's first variant; with no
/// variant for the platform the name stays empty (bundle names then end in ".").
/// </summary>
public sealed class AssetBuildVariantSelector : IGameComponent
{
    public const string DefinitionHD = "HD";

    AssetBuildVariantsManifest? variantsManifest;
    string selectedVariant = "";

    public static AssetBuildVariantSelector? Instance => LiveInstance<AssetBuildVariantSelector>.Current;

    public string VariantName => selectedVariant;

    public bool HD { get; private set; }

    public AssetBuildVariantsManifest? VariantsManifest => variantsManifest;

    public static bool UseHD() => true;

    public static string SelectCompressionVariant() => "ETC2";

    public void Create()
    {
        variantsManifest = AssetBuildVariantsManifest.Create();
        selectedVariant = "";
        HD = true;

        selectedVariant = Select(variantsManifest);
        EventManager.Instance.SendEvent(new AssetBundleVariantSelected(selectedVariant, DefinitionHD));
        LiveInstance<AssetBuildVariantSelector>.Publish(this);
    }

    /// <summary>The variant chosen among <paramref name="manifest"/>'s variants (all of one platform); "" when it has none.</summary>
    public static string Select(AssetBuildVariantsManifest manifest)
    {
        foreach (var (name, variant) in manifest.VariantConfigs)
        {
            var compression = AssetBuildVariantsManifest.ReadString(variant, "compressionType");
            if ((compression == null || compression == SelectCompressionVariant()) &&
                AssetBuildVariantsManifest.ReadString(variant, "definition") == DefinitionHD)
                return name;
        }

        // NOTE: every kept variant already maps to the running platform, so the fallback is simply the first one.
        return manifest.VariantConfigs.FirstOrDefault().Key ?? "";
    }

    public void Destroy()
    {
        LiveInstance<AssetBuildVariantSelector>.Withdraw(this);
        variantsManifest = null;
    }
}
