/*
 * Checks which font and materials FontResourceComponent picks for the selected language. A test
 * sets the static Source, and where needed the language code, then calls OnLoadFromAssetBundle and
 * reads Asset and LocalizedMaterial. Source and language have to be set before the load, since the
 * load does the choosing. Both are shared process state, so Dispose restores the former source and
 * sets the language to English.
 */
using BrenkCommon.Client;
using BrenkCommon.Core;

namespace Orvandel.Game.Tests.Core;

[Collection(ProcessStateCollection.Name)]
public sealed class FontResourceTests : IDisposable
{
    /// <summary>
    /// One record serves as both font and material, so the fake source can answer either request
    /// with just a name.
    /// </summary>
    sealed record Named(string Name) : IFontAsset, IFontMaterial;

    sealed class Fonts(params string[] names) : IFontSource
    {
        public IFontAsset? FindFontAsset(string name) => names.Contains(name) ? new Named(name) : null;

        public IFontMaterial? FindMaterial(string name) => names.Contains(name) ? new Named(name) : null;
    }

    readonly FontResourceComponent fonts = new();
    /// <summary>
    /// Read before a test replaces the static source, so that Dispose can put it back.
    /// </summary>
    readonly IFontSource? source = FontResourceComponent.Source;

    public FontResourceTests() => fonts.Create();

    public void Dispose()
    {
        fonts.Destroy();
        FontResourceComponent.Source = source;
        LanguageSelection.Instance.ISOCode = LanguageSelection.English;
    }

    [Fact]
    public void ChineseGetsItsFontAndMaterialVariants()
    {
        // A variant keeps the number of the requested material: Zozevi06 leads to NotoSans06.
        // NotoSans05 is offered on purpose, to show that a material outside the known variants is
        // refused even when the source has it.
        FontResourceComponent.Source = new Fonts("NotoSansCJKsc-Bold SDF", "NotoSans00", "NotoSans06", "NotoSans05");
        LanguageSelection.Instance.ISOCode = "zh-cn";

        fonts.OnLoadFromAssetBundle();

        Assert.Equal("NotoSansCJKsc-Bold SDF", fonts.Asset!.Name);
        Assert.Equal("NotoSans06", fonts.LocalizedMaterial("Zozevi06")!.Name);
        Assert.Null(fonts.LocalizedMaterial("Zozevi05")); // not one of the seven variants
        Assert.Null(fonts.LocalizedMaterial("Zozevi01")); // one of them, but not loaded
        Assert.Null(fonts.LocalizedMaterial(null));
    }

    [Fact]
    public void EnglishKeepsTheApplicationFont()
    {
        // The source could supply both names, so the null results come from the language and not
        // from missing assets.
        FontResourceComponent.Source = new Fonts("Zozevi SDF", "Zozevi00");

        fonts.OnLoadFromAssetBundle();

        Assert.Null(fonts.Asset);
        Assert.Null(fonts.LocalizedMaterial("Zozevi00"));
    }

    [Fact]
    public void AMissingChineseFontFallsBackWithAWarning()
    {
        List<string> warnings;
        using (var log = new Content.LogCapture())
        {
            FontResourceComponent.Source = new Fonts("Zozevi SDF");
            LanguageSelection.Instance.ISOCode = "zh-cn";
            fonts.OnLoadFromAssetBundle();
            // Copied to a list inside the using block, while the capture is still open, so the
            // messages can be checked after it ends.
            warnings = [.. log.Entries.Where(e => e.Type == Orvandel.Engine.LogType.Warning).Select(e => e.Message)];
        }

        Assert.Null(fonts.Asset);
        Assert.Contains(warnings, w => w.Contains("NotoSansCJKsc-Bold SDF", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true, "NotoSansCJKsc-Bold SDF")]
    [InlineData(false, null)]
    public void TheEngineSourceNamesTheChineseFontWhenTheHostCanDrawIt(bool drawable, string? font)
    {
        var asked = new List<string>();
        // The delegate stands for the host's answer and records each name it is asked about.
        FontResourceComponent.Source = new EngineFontSource(name =>
        {
            asked.Add(name);
            return drawable;
        });
        LanguageSelection.Instance.ISOCode = "zh-cn";

        fonts.OnLoadFromAssetBundle();

        // Only the font name is put to the host, and only once; looking up materials doesn't ask
        // it.
        Assert.Equal(["NotoSansCJKsc-Bold SDF"], asked);
        Assert.Equal(font, fonts.Asset?.Name);
        // Expected in both rows: the material is named even when the host can't draw the font and
        // Asset is null.
        Assert.Equal("NotoSans03", fonts.LocalizedMaterial("Zozevi03")?.Name);
        Assert.Null(fonts.LocalizedMaterial("Zozevi05"));
    }
}
