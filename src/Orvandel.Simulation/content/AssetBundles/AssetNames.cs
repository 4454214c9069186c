using Orvandel.Engine;

namespace BrenkCommon.Client.AssetBundles;

/// <summary>What a loaded engine asset becomes in the game, and the object name it is registered under.</summary>
public static class AssetNames
{
    /// <summary>Bundle texts and bytes become the game's <see cref="TextAsset"/>; everything else stays as loaded.</summary>
    public static object ToGameAsset(object asset) => asset is BundleTextAsset text ? new TextAsset(text.Name, text.Bytes) : asset;

    /// <summary>The object name of an asset; null for one that has none.</summary>
    public static string? NameOf(object asset) => asset switch
    {
        TextAsset text => text.Name,
        GameObject template => template.Name,
        Texture texture => texture.Name,
        BundleTextAsset raw => raw.Name,
        AssetBundleManifest => AssetBundleManifest.AssetName,
        _ => null,
    };
}
