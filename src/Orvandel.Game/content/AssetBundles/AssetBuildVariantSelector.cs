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

    public static AssetBuildVariantSelector? Instance { get; private set; }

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

        foreach (var (name, variant) in variantsManifest.VariantConfigs)
        {
            var compression = AssetBuildVariantsManifest.ReadString(variant, "compressionType");
            if ((compression == null || compression == SelectCompressionVariant()) &&
                AssetBuildVariantsManifest.ReadString(variant, "definition") == DefinitionHD)
            {
                selectedVariant = name;
                break;
            }
        }

        // NOTE: every kept variant already maps to the running platform, so the fallback is simply the first one.
        if (selectedVariant.Length == 0)
            selectedVariant = variantsManifest.VariantConfigs.FirstOrDefault().Key ?? "";

        EventManager.Instance.SendEvent(new AssetBundleVariantSelected(selectedVariant, DefinitionHD));
        Instance = this;
    }

    public void Destroy()
    {
        if (Instance == this)
            Instance = null;
        variantsManifest = null;
    }
}
