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
}
