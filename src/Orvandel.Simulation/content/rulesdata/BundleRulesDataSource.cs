using BrenkCommon.Client.AssetBundles;

namespace BrenkCommon.Client.RulesDataSets;

/// <summary>Set texts registered in the <see cref="BundleAssetRegister"/> under their key, as bundles deliver them.</summary>
public sealed class BundleRulesDataSource : IRulesDataSource
{
    public bool TryGetText(string key, out string? text, out string? problem)
    {
        text = null;
        problem = null;

        var asset = BundleAssetRegister.Instance?[key];
        if (asset == null)
            return false;

        if (asset is TextAsset textAsset)
            text = textAsset.Text;
        else
            problem = $"the asset registered as \"{key}\" is a {asset.GetType().Name}, not a text asset";

        return true;
    }
}
