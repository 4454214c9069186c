using BrenkCommon.Core;
using Orvandel.Engine;

namespace BrenkCommon.Client;

/// <summary>
/// Supplies, for languages other than US English, the font asset and the font material variants that text
/// elements switch to when they are made. For "en-us" the application's own font stays in use.
/// </summary>
public sealed class FontResourceComponent : IGameComponent
{
    static FontResourceComponent() => ProcessState.Register(() =>
    {
        Source = DefaultSource;
    });

    public const string MaterialStemToReplace = "Zozevi";

    static readonly Dictionary<string, string> localizedFontNameMapping = new(StringComparer.Ordinal)
    {
        [LanguageSelection.English] = "Zozevi SDF",
        [LanguageSelection.ChineseSimplified] = "NotoSansCJKsc-Bold SDF",
    };

    static readonly Dictionary<string, string> localizedMaterialNameMapping = new(StringComparer.Ordinal)
    {
        [LanguageSelection.English] = "Zozevi",
        [LanguageSelection.ChineseSimplified] = "NotoSans",
    };

    // NOTE: the seven variants of the Chinese font; there is no "05".
    static readonly string[] chinese_material_suffixes = ["00", "01", "02", "03", "04", "06", "07"];

    IFontAsset? asset;
    IFontMaterial?[]? materials;

    public static FontResourceComponent? Instance => LiveInstance<FontResourceComponent>.Current;

    /// <summary>The source in use until something else is set: the engine's fonts by name.</summary>
    public static IFontSource DefaultSource { get; } = new EngineFontSource();

    /// <summary>
    /// Where fonts are looked up: by default the engine's fonts by name, which the host draws (and warns about when
    /// it has no file for one); content loading replaces that default by a source over the loaded bundles.
    /// </summary>
    public static IFontSource? Source { get; set; } = DefaultSource;

    /// <summary>The font of the selected language; absent for "en-us" and when none could be found.</summary>
    public IFontAsset? Asset => asset;

    public void Create() => LiveInstance<FontResourceComponent>.Publish(this);

    public void Destroy()
    {
        asset = null;
        if (materials != null)
            Array.Clear(materials);
        materials = null;
        LiveInstance<FontResourceComponent>.Withdraw(this);
    }

    /// <summary>
    /// Takes the selected language's font asset and, for "zh-cn", its material variants. A missing font is logged
    /// and leaves <see cref="Asset"/> absent, so text keeps the application's font (which cannot show the
    /// language's glyphs).
    /// </summary>
    public void OnLoadFromAssetBundle()
    {
        var iso = LanguageSelection.Instance.ISOCode;
        if (iso == LanguageSelection.English)
            return;

        if (!localizedFontNameMapping.TryGetValue(iso, out var fontName))
        {
            Log.Error($"No font is known for language \"{iso}\"; keeping the application font");
            return;
        }

        if (string.IsNullOrEmpty(fontName))
            return;

        asset = Source?.FindFontAsset(fontName);
        if (asset == null)
            Log.Warning($"Font \"{fontName}\" for language \"{iso}\" is not available; text falls back to the application font");

        if (iso == LanguageSelection.ChineseSimplified)
        {
            var stem = localizedMaterialNameMapping[iso];
            materials = new IFontMaterial?[chinese_material_suffixes.Length];
            for (var i = 0; i < materials.Length; i++)
                materials[i] = Source?.FindMaterial(stem + chinese_material_suffixes[i]);
        }
    }

    /// <summary>
    /// The selected language's variant of a font material: the loaded material whose name is
    /// <paramref name="materialName"/> with "Zozevi" replaced by the language's stem; absent for "en-us", for no
    /// name, or when no such material was loaded.
    /// </summary>
    public IFontMaterial? LocalizedMaterial(string? materialName)
    {
        var iso = LanguageSelection.Instance.ISOCode;
        if (iso == LanguageSelection.English || materialName == null || materials == null)
            return null;

        if (!localizedMaterialNameMapping.TryGetValue(iso, out var stem))
            return null;

        var localized = materialName.Replace(MaterialStemToReplace, stem, StringComparison.Ordinal);
        foreach (var material in materials)
        {
            if (material != null && material.Name == localized)
                return material;
        }

        return null;
    }
}
