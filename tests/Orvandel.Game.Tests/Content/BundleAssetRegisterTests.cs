/*
 * Checks how BundleAssetRegister files loaded assets by name, which bundles may add assets other
 * than text, and what destroying it releases. Create makes the register reachable through the
 * static Instance and Destroy clears that again, so the constructor and Dispose frame each test
 * with the pair, and the class shares the process state collection.
 */
using BrenkCommon.Client;
using BrenkCommon.Client.AssetBundles;
using Orvandel.Game.Tests.Core;

namespace Orvandel.Game.Tests.Content;

[Collection(ProcessStateCollection.Name)]
public sealed class BundleAssetRegisterTests : IDisposable
{
    /// <summary>
    /// An asset that is not a TextAsset, so whether it is registered depends on the bundle's name.
    /// </summary>
    sealed class Material
    {
    }

    sealed class Disposable : IDisposable
    {
        public bool Disposed { get; private set; }

        public void Dispose() => Disposed = true;
    }

    readonly BundleAssetRegister register = new();

    public BundleAssetRegisterTests() => register.Create();

    public void Dispose() => register.Destroy();

    [Fact]
    public void NamesIgnoreCaseAndUnknownNamesAreNull()
    {
        var table = new TextAsset("StringTable", "{}");
        register["EN-US"] = table;

        Assert.Same(table, register["en-us"]);
        Assert.True(register.ContainsKey("En-Us"));
        Assert.Null(register["missing"]);
        Assert.Same(register, BundleAssetRegister.Instance);
    }

    [Fact]
    public void LastLoadedBundleWinsAndUnloadingEitherRemovesTheName()
    {
        var first = new TextAsset("rooms", "first");
        var second = new TextAsset("rooms", "second");

        register.RegisterBundleAssets("rules.hd", [("rooms", first)]);
        register.RegisterBundleAssets("rules_extra.hd", [("Rooms", second)]);
        Assert.Same(second, register["rooms"]);

        // Removal goes by name and not by object: taking out the first bundle's asset also drops
        // the second one, which had replaced it.
        register.UnregisterBundleAssets("rules.hd", [("rooms", first)]);
        Assert.Null(register["rooms"]);
    }

    /// <summary>
    /// Text assets are accepted from each of these bundles. For other types the language name is
    /// matched with case, so "EN-US.hd" is refused, while "Card_SPRITES.hd" passes in mixed case.
    /// </summary>
    [Theory]
    [InlineData("en-us.hd", true)]
    [InlineData("zh-cn", true)]
    [InlineData("EN-US.hd", false)]
    [InlineData("default_font.hd", true)]
    [InlineData("ui_sprite_atlas.hd", true)]
    [InlineData("Card_SPRITES.hd", true)]
    [InlineData("rules.hd", false)]
    [InlineData("", false)]
    public void WhichBundlesRegisterEveryKindOfAsset(string bundleName, bool registersMaterial)
    {
        Assert.Equal(registersMaterial, register.IsRegistrableType(bundleName, typeof(Material)));
        Assert.True(register.IsRegistrableType(bundleName, typeof(TextAsset)));
    }

    [Fact]
    public void LocalisationBundleRegistersMaterialsAndOrdinaryBundlesDoNot()
    {
        register.RegisterBundleAssets("rules.hd", [("NotoSans00", new Material())]);
        Assert.Null(register["NotoSans00"]);

        register.RegisterBundleAssets("zh-cn.hd", [("NotoSans00", new Material())]);
        Assert.NotNull(register["NotoSans00"]);
    }

    [Fact]
    public void DestroyReleasesEveryRegisteredObject()
    {
        var asset = new Disposable();
        register["thing"] = asset;

        register.Destroy();

        Assert.True(asset.Disposed);
        Assert.Null(BundleAssetRegister.Instance);
        Assert.Equal(0, register.Count);
        // Created again because Dispose destroys the register once more after the test.
        register.Create();
    }
}
