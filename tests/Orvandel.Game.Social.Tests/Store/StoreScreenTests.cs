/*
 * Drives the store screen with a fixed product list and a fake purchase callback, so prices,
 * availability and dialogs can be checked without a backend. The constructor installs a local
 * player and puts its manager and clock into the screen's static hooks, so this must happen before
 * a test shows the screen. Each test then finds its tile by product id and looks at its state or
 * presses it. The profile is shared with the local player, so changing its league changes what the
 * tiles offer.
 */
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Game.Tests.Core;
using Orvandel.Game.Tests.Ui;
using ZorvClient;
using ZorvClient.UI;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;
using static ZorvCore.Backend.BackendResponse;

namespace Orvandel.Game.Tests.Store;

/// <summary>The store screen over a manager whose list the test gives: what a tile offers and what a tap does.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class StoreScreenTests : IDisposable
{
    readonly MenuScope fixture = new();
    readonly PlayerProfile profile = new() { PlayerId = "me", Gold = 5000, Crystals = 100, LeagueLevel = 1 };
    /// <summary>
    /// Filled only by the manager's purchase callback, so an empty list proves that no purchase was
    /// sent.
    /// </summary>
    readonly List<string> purchases = [];

    public StoreScreenTests()
    {
        GameComponentFactory.Instance.CreateComponent<LocalPlayer>().Profile = profile;
        // The product list reply is given synchronously inside the request, so no test has to wait
        // for it. The purchase callback records the id and never calls its own reply.
        var manager = new StoreManager(new DesktopInAppPurchases(),
            reply => reply(new GetProductListResponse(BaseResponseData.FakeBaseResponseData,
                [new ProductCategory { CategoryId = "vaults", Name = "$vaults", ColumCount = 3 }],
                [Soft("free_below_league_4", (0, 0), (4, 500)), Soft("priced", (0, 300))],
                [])),
            (id, reply) => purchases.Add(id));
        StoreScreen.Manager = () => manager;
        // A fixed clock keeps the result independent of the real time; the products' expiry of
        // long.MaxValue lies far beyond it.
        StoreScreen.NowMs = () => 1_000;
    }

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// Each cost pair is a league and the gold asked from that league on. With (0, 0) and (4, 500),
    /// a league 1 player falls under the zero entry and a league 4 player pays 500.
    /// </summary>
    static SoftCurrencyProduct Soft(string id, params (int League, int Gold)[] costs) => new()
    {
        CategoryId = "vaults",
        BrenkProductId = id,
        LocalizationKey = "$" + id,
        ExpirationTs = long.MaxValue,
        Rewards = [new ProductReward { Type = (int)RewardType.Vault, Count = 1, TypeId = 1 }],
        Costs = [.. costs.Select(c => new ProductCost { LeagueLevel = c.League, Cost = new Reward { Type = (int)RewardType.Gold, Count = c.Gold } })],
    };

    [Fact]
    public void AProductPricedAtNothingForTheLeagueIsShownUnavailableAndATapDoesNothing()
    {
        var store = fixture.ShowScreen<StoreScreen>(2);
        var free = store.Tiles.Single(t => t.Product?.BrenkProductId == "free_below_league_4");
        var priced = store.Tiles.Single(t => t.Product?.BrenkProductId == "priced");

        Assert.True(free.IsUnavailable && free.PriceGreyed);
        Assert.Equal(StoreScreen.UnavailableKey, free.PriceText);
        Assert.False(free.Button!.Interactable);
        free.Press();
        Assert.Null(store.OpenDialog);

        // A priced product in the same list still opens its confirmation with the price on the button.
        Assert.False(priced.IsUnavailable);
        priced.Press();
        Assert.NotNull(store.OpenDialog);
        // Pressing the tile only opens the confirmation, which is not accepted here, so nothing
        // may have been bought.
        Assert.Empty(purchases);
    }

    [Fact]
    public void AVaultsConfirmationListsWhatTheVaultHoldsAtThePlayersLeague()
    {
        // The row is for league 1, the league of the test's profile, and has to be loaded before
        // the press that builds the message.
        BrenkCommon.Client.RulesDataSets.VaultRewardProgressionDataFacade.Instance.OnLoadSet(Orvandel.Game.Tests.Content.RulesDocument.Rows(
            new { tier = 1, league = 1, weight = 1, gold = 120, commonCardCount = 5, rareCardCount = 2, epicCardCount = 1, legendaryCardCount = 0 }));
        var store = fixture.ShowScreen<StoreScreen>(2);
        store.Tiles.Single(t => t.Product?.BrenkProductId == "priced").Press();

        // The league, the gold and all cards, then the rarities it is sure to hold: no legendary line for none.
        string Line(string key, int n) => key + " " + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The card line is the sum of all rarities, 5 + 2 + 1 + 0 = 8, while the rare and epic
        // lines repeat their own share of it.
        Assert.Equal(["$LEAGUE_FULL_1", Line(StoreScreen.VaultGoldKey, 120), Line(StoreScreen.VaultCardsKey, 8), Line(StoreScreen.VaultRareKey, 2), Line(StoreScreen.VaultEpicKey, 1)],
            store.OpenDialog!.MessageText.Split('\n'));
        // A product whose reward is gold rather than a vault has no contents to list, which is
        // reported as null.
        Assert.Null(StoreScreen.VaultContents(new SoftCurrencyProduct { Rewards = [new ProductReward { Type = (int)RewardType.Gold, Count = 500 }] }, profile));
    }

    [Fact]
    public void FromTheLeagueThatIsSoldItTheProductHasItsPrice()
    {
        // Set before the screen is shown, so the tiles are built for league 4, where the 500 gold
        // entry applies.
        profile.LeagueLevel = 4;
        var store = fixture.ShowScreen<StoreScreen>(2);
        var tile = store.Tiles.Single(t => t.Product?.BrenkProductId == "free_below_league_4");

        Assert.False(tile.IsUnavailable);
        Assert.StartsWith("500", tile.PriceText, StringComparison.Ordinal);
        Assert.True(tile.Button!.Interactable);
    }
}
