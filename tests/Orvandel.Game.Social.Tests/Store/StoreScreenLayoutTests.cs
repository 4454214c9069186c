/*
 * Checks two things about store pictures: that the built screen's counters show the right currency
 * sprites, and how a picture name is resolved when the atlas lacks it. The first test opens the
 * screen through the shared menu fixture and reads the sprite off a named node. The second uses
 * only the fixture's engine and listens to the log while it resolves.
 */
using BrenkCommon.Client.UI;
using Orvandel.Engine;
using Orvandel.Game.Tests.Core;
using Orvandel.Game.Tests.Ui;
using ZorvClient.UI;

namespace Orvandel.Game.Tests.Store;

/// <summary>The store screen's template as built: what its counters show.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class StoreScreenLayoutTests : IDisposable
{
    readonly MenuScope fixture = new();

    public void Dispose() => fixture.Dispose();

    [Theory]
    [InlineData("GoldIcon", "currency_gold")]
    [InlineData("CrystalsIcon", "currency_crystals")]
    public void EachCounterShowsItsOwnCurrencysPicture(string node, string picture)
    {
        var screen = fixture.ShowScreen<StoreScreen>(2);

        var icon = screen.GameObject.FindDescendant(node)!.GetComponent<UiImage>()!;
        Assert.Equal(picture, icon.Sprite?.Name);
    }

    [Fact]
    public void APictureTheAtlasLacksFallsBackAndIsLoggedOnce()
    {
        var engine = fixture.Scope.Engine;
        var warnings = new List<string>();
        void Listen(LogEntry e)
        {
            if (e.Type == LogType.Warning && e.Message.Contains("currency_not_drawn", StringComparison.Ordinal))
                warnings.Add(e.Message);
        }

        Log.MessageLogged += Listen;
        try
        {
            Assert.Equal(RewardPictures.CurrencyFallback, RewardPictures.Resolve(engine, "ui/currency_not_drawn", RewardPictures.CurrencyFallback));
            // Asking again for the same missing picture with another fallback must return that
            // fallback, yet add no second warning.
            Assert.Equal(RewardPictures.VaultFallback, RewardPictures.Resolve(engine, "ui/currency_not_drawn", RewardPictures.VaultFallback));
            Assert.Equal("ui/currency_gold", RewardPictures.Resolve(engine, "ui/currency_gold", RewardPictures.CurrencyFallback));
        }
        finally
        {
            // The log event is static, so a listener left attached would outlive this test.
            Log.MessageLogged -= Listen;
        }

        Assert.Single(warnings);
    }
}
