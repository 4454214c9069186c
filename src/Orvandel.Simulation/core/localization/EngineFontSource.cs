namespace BrenkCommon.Client;

/// <summary>
/// Fonts as the engine knows them: by name. Text elements carry a font name and the host picks the file that draws
/// it (a name with "CJK" in it gets a font that covers Chinese), so a font "exists" for the game as soon as the
/// host can draw it. Without an availability check every name is taken to be drawable.
/// </summary>
/// <remarks>
/// Material variants (outline, shadow) are not a notion of the engine's text; they are answered by name too, so a
/// text element that asks for the localized variant of its material gets one and keeps drawing as before.
/// </remarks>
public sealed class EngineFontSource : IFontSource
{
    sealed record NamedFont(string Name) : IFontAsset, IFontMaterial;

    readonly Func<string, bool>? isAvailable;

    /// <param name="isAvailable">Whether the host can draw a font of that name; absent means every name.</param>
    public EngineFontSource(Func<string, bool>? isAvailable = null) => this.isAvailable = isAvailable;

    public IFontAsset? FindFontAsset(string name) => Available(name) ? new NamedFont(name) : null;

    public IFontMaterial? FindMaterial(string name) => string.IsNullOrEmpty(name) ? null : new NamedFont(name);

    bool Available(string name) => !string.IsNullOrEmpty(name) && (isAvailable?.Invoke(name) ?? true);
}
