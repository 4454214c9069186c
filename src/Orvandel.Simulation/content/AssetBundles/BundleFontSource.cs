namespace BrenkCommon.Client.AssetBundles;

/// <summary>
/// Fonts and font materials from the loaded bundles: an asset registered under the font's name in the
/// <see cref="BundleAssetRegister"/>. A registered text asset (the font bundle's font description) stands for the
/// font of that name.
/// </summary>
public sealed class BundleFontSource : IFontSource
{
    /// <summary>A font known by the description the font bundle holds for it.</summary>
    public sealed record BundleFont(string Name, TextAsset Description) : IFontAsset;

    public IFontAsset? FindFontAsset(string name) => BundleAssetRegister.Instance?[name] switch
    {
        IFontAsset font => font,
        TextAsset description => new BundleFont(name, description),
        _ => null,
    };

    public IFontMaterial? FindMaterial(string name) => BundleAssetRegister.Instance?[name] as IFontMaterial;
}
