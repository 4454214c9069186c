namespace BrenkCommon.Client;

/// <summary>A font asset that text elements can switch to, known by its asset name.</summary>
public interface IFontAsset
{
    string Name { get; }
}

/// <summary>A font material variant (outline, shadow, ...) known by its name.</summary>
public interface IFontMaterial
{
    string Name { get; }
}

/// <summary>
/// Where the per-language fonts come from: the loaded asset bundles, or the host's own font files. Each lookup
/// answers null when the font or material is not available.
/// </summary>
public interface IFontSource
{
    IFontAsset? FindFontAsset(string name);

    IFontMaterial? FindMaterial(string name);
}
