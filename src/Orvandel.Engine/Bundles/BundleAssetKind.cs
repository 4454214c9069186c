namespace Orvandel.Engine;

/// <summary>What an entry of a bundle archive holds; the number is its tag in the file.</summary>
public enum BundleAssetKind : byte
{
    /// <summary>UTF-8 text, loaded as a <see cref="BundleTextAsset"/>.</summary>
    Text = 1,

    /// <summary>Raw bytes, loaded as a <see cref="BundleTextAsset"/> (its bytes are what matter).</summary>
    Bytes = 2,

    /// <summary>An image: width, height (little-endian 32-bit) and RGBA rows from the top; loaded as a <see cref="Texture"/>.</summary>
    Texture = 3,

    /// <summary>An object description (JSON), loaded as an inactive template object in the engine's template scene.</summary>
    Template = 4,

    /// <summary>A scene description (JSON); the entry's name is the scene path. Loaded through <see cref="BundleScenes"/>.</summary>
    Scene = 5,

    /// <summary>The platform manifest (JSON), loaded as an <see cref="AssetBundleManifest"/>.</summary>
    Manifest = 6,

    /// <summary>A model asset (JSON, see <see cref="ModelAsset"/>), loaded as an inactive template object of the placed model.</summary>
    Model = 7,
}
