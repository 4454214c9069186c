namespace BrenkCommon.Client.AssetBundles;

/// <summary>
/// Puts a <see cref="BundleFontSource"/> in as the game's font source while the loader lives: fonts come from the font
/// bundle unless the host has set a source of its own. The engine's fonts by name are only the default, and come back
/// when the loader goes.
/// </summary>
internal sealed class BundleFontInstallation
{
    BundleFontSource? installed;
    IFontSource? replaced;

    /// <summary>Installs the bundle source when no source, or the default one, is in place; a host's source is left alone.</summary>
    public void Install()
    {
        if (FontResourceComponent.Source != null && !ReferenceEquals(FontResourceComponent.Source, FontResourceComponent.DefaultSource))
            return;

        replaced = FontResourceComponent.Source;
        installed = new BundleFontSource();
        FontResourceComponent.Source = installed;
    }

    /// <summary>Puts back the source it replaced, unless another one has been set since.</summary>
    public void Uninstall()
    {
        if (installed != null && ReferenceEquals(FontResourceComponent.Source, installed))
            FontResourceComponent.Source = replaced;
        installed = null;
        replaced = null;
    }
}
