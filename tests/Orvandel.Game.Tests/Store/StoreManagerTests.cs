/*
 * Tests the store manager's product list, refreshes and purchases without a real platform or
 * service. Make builds a manager whose two service calls only store their reply callbacks, so a
 * test decides when and in which order answers arrive, while the fake platform answers a purchase
 * inside the call. Time is passed in as a number and not read from a clock, which lets the tests
 * sit exactly on a boundary. The last tests check price text and what a player lacks for a price.
 */
using ZorvClient;
using ZorvClient.UI;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;
using static ZorvCore.Backend.BackendResponse;

namespace Orvandel.Game.Tests.Store;

public sealed class StoreManagerTests
{
    const long Now = 1_000_000;

    /// <summary>A platform store that knows and sells what the test says, and records every purchase asked of it.</summary>
    sealed class FakePlatform : IInAppPurchases
    {
        public HashSet<string> Known { get; } = [];
        public HashSet<string> Available { get; } = [];
        public List<string> Asked { get; } = [];
        /// <summary>
        /// A test may change this between purchases; each purchase reports the value it has at that
        /// moment.
        /// </summary>
        public InAppPurchaseOutcome Outcome { get; set; } = InAppPurchaseOutcome.Purchased;

        /// <summary>
        /// Registering adds nothing to Known, so a product stays unknown to this platform until a
        /// test names it.
        /// </summary>
        public void Register(IReadOnlyList<HardCurrencyProduct> products)
        {
        }

        public bool Knows(string? id) => id != null && Known.Contains(id);

        public bool IsAvailable(string? id) => id != null && Available.Contains(id);

        public string PriceText(HardCurrencyProduct product) => "local";

        public void Purchase(string id, Action<InAppPurchaseOutcome> done)
        {
            Asked.Add(id);
            // The outcome is reported before Purchase returns, so real-money results can be read
            // straight after the call.
            done(Outcome);
        }
    }

    /// <summary>A service that holds each answer until the test releases it, and records what it was asked.</summary>
    sealed class FakeService
    {
        /// <summary>
        /// Replies are kept in the order of the calls and stay in the list once used, so a test can
        /// answer by index, even out of order.
        /// </summary>
        public List<Action<GetProductListResponse?>> ListReplies { get; } = [];
        public List<(string Id, Action<PurchaseWithSoftCurrencyResponse?> Reply)> Purchases { get; } = [];
    }

    static (StoreManager Manager, FakeService Service, FakePlatform Platform) Make(IInAppPurchases? platform = null)
    {
        var service = new FakeService();
        // The fake is made and returned even when another platform is passed in; the manager then
        // does not use it, and such a test ignores it.
        var fake = new FakePlatform();
        var manager = new StoreManager(platform ?? fake, reply => service.ListReplies.Add(reply), (id, reply) => service.Purchases.Add((id, reply)));
        return (manager, service, fake);
    }

    /// <summary>
    /// The defaults give a product on sale from 0 with no end, so a test states only what it is
    /// about. Reward and cost types differ (5 and 3), which keeps a mix-up of the two visible.
    /// </summary>
    static SoftCurrencyProduct Soft(string category, string id, int weight = 0, long available = 0, long expires = long.MaxValue, int rewardType = 5, int costType = 3, int cost = 100) => new()
    {
        CategoryId = category,
        BrenkProductId = id,
        LocalizationKey = "$" + id,
        DisplayWeight = weight,
        AvailableTs = available,
        ExpirationTs = expires,
        Rewards = [new ProductReward { Type = rewardType, Count = 1, TypeId = 1 }],
        Costs = [new ProductCost { Cost = new Reward { Type = costType, Count = cost }, LeagueLevel = 0 }],
    };

    /// <summary>
    /// The two ids differ on purpose, so using the product id where the platform's store id is
    /// needed would not match.
    /// </summary>
    static HardCurrencyProduct Hard(string category, string storeId, int cents = 499) => new()
    {
        CategoryId = category,
        BrenkProductId = "hard_" + storeId,
        StoreProductId = storeId,
        UsdPrice = cents,
        ExpirationTs = long.MaxValue,
        Rewards = [new ProductReward { Type = 4, Count = 500 }],
    };

    static ProductCategory Category(string id, int weight) => new() { CategoryId = id, Name = "$" + id, DisplayWeight = weight, ColumCount = 3 };

    static BaseResponseData Failed(ErrorCode code) => new(true, new ErrorContainer { ErrorCode = code });

    /// <summary>
    /// The window includes its start and excludes its end: available at Now is on sale, expiring at
    /// Now is not.
    /// </summary>
    [Theory]
    [InlineData(Now, Now + 1, true)]   // available from this moment
    [InlineData(Now + 1, Now + 2, false)] // not yet
    [InlineData(0, Now, false)]        // expires this moment
    [InlineData(0, Now + 1, true)]
    public void AProductIsPurchasableFromItsAvailableMomentUntilItsExpiration(long available, long expires, bool shown)
    {
        var (manager, _, _) = Make();
        var product = Soft("vaults", "p", available: available, expires: expires);
        manager.SetList([Category("vaults", 0)], [product], [], Now);

        Assert.Equal(shown, manager.IsPurchasable(product, Now));
        // It is the only product of its category, so the category is shown or hidden along with
        // it.
        Assert.Equal(shown ? 1 : 0, manager.ShownCategories(Now).Count);
    }

    [Fact]
    public void CategoriesComeInDisplayOrderWithTheirProductsAndAnEmptyOneHasNoView()
    {
        var (manager, _, platform) = Make();
        platform.Known.Add("pouch");
        // The categories are given out of order. By weight they come as vaults 10, resources 15,
        // crystals 30; the one at 20 drops out because its only product expires at Now.
        manager.SetList(
            [Category("crystals", 30), Category("vaults", 10), Category("empty", 20), Category("resources", 15)],
            [Soft("vaults", "b", weight: 2), Soft("vaults", "a", weight: 1), Soft("resources", "gold", rewardType: 3), Soft("empty", "gone", expires: Now)],
            [Hard("crystals", "pouch"), Hard("crystals", "unknown")], Now);

        Assert.Equal(["vaults", "resources", "crystals"], manager.ShownCategories(Now).Select(c => c.CategoryId));
        Assert.Equal(["a", "b"], manager.ProductsIn("vaults", Now).Select(p => p.BrenkProductId));
        // A real-money product is offered only once the platform knows it.
        Assert.Equal(["pouch"], manager.ProductsIn("crystals", Now).OfType<HardCurrencyProduct>().Select(p => p.StoreProductId));
        // A currency's category is found through the rewards its products give: type 3 comes from
        // the gold product, type 4 from the real-money ones, and nothing here gives type 2.
        Assert.Equal("resources", manager.CategoryOfCurrency(3));
        Assert.Equal("crystals", manager.CategoryOfCurrency(4));
        Assert.Null(manager.CategoryOfCurrency(2));
    }

    [Fact]
    public void TheNextRefreshIsTheNearestComingOrGoingAndIsClearedAsARefreshStarts()
    {
        var (manager, service, _) = Make();
        // One product appears at Now + 500 and the other ends at Now + 300, so the ending is the
        // nearer change.
        manager.SetList([Category("vaults", 0)], [Soft("vaults", "later", available: Now + 500), Soft("vaults", "ends", expires: Now + 300)], [], Now);
        Assert.Equal(Now + 300, manager.NextRefreshTs);

        // Starting from null tells a callback that never ran from one that reported false, as
        // Assert.False also fails on null.
        bool? ended = null;
        manager.Refresh(Now, ok => ended = ok);

        Assert.Equal(long.MaxValue, manager.NextRefreshTs);
        Assert.True(manager.IsRefreshing);
        service.ListReplies.Single()(new GetProductListResponse(Failed(ErrorCode.ServerTimeout), null, null, null));
        Assert.False(ended);
        Assert.False(manager.IsRefreshing);
        // The old list stays when a refresh is refused.
        Assert.Equal(["ends"], manager.ProductsIn("vaults", Now).Select(p => p.BrenkProductId));
    }

    [Fact]
    public void AMissingListEndsTheRefreshAndALaterAnswerReplacesAnEarlierOne()
    {
        var (manager, service, _) = Make();
        var results = new List<bool>();
        manager.Refresh(Now, results.Add);
        manager.Refresh(Now, results.Add);

        service.ListReplies[1](new GetProductListResponse(BaseResponseData.FakeBaseResponseData, [Category("vaults", 0)], [Soft("vaults", "v")], []));
        // The first refresh was overtaken by the second, so its late, empty answer must neither
        // report a result nor clear the list just received.
        service.ListReplies[0](null);

        Assert.Equal([true], results);
        Assert.Single(manager.ProductsIn("vaults", Now));
    }

    [Fact]
    public void OnePurchaseRunsAtATimeAndTheBlockHoldsUntilTheServiceAnswered()
    {
        var (manager, service, _) = Make();
        var product = Soft("vaults", "v");
        var results = new List<StorePurchaseResult>();
        var granted = new List<Product>();
        manager.Purchased += (p, _) => granted.Add(p);

        manager.PurchaseWithSoftCurrency(product, results.Add);
        // The second call is turned down at once, before the first has its answer, so Busy is the
        // first result in the list and Granted the second.
        manager.PurchaseWithSoftCurrency(product, results.Add);

        Assert.Single(service.Purchases);
        Assert.Equal(StorePurchaseOutcome.Busy, results.Single().Outcome);
        Assert.True(manager.PurchaseInFlight);

        service.Purchases[0].Reply(new PurchaseWithSoftCurrencyResponse(BaseResponseData.FakeBaseResponseData, [new Reward { Type = 5, Count = 1, TypeId = 1 }]));
        Assert.False(manager.PurchaseInFlight);
        Assert.Equal(StorePurchaseOutcome.Granted, results[1].Outcome);
        Assert.Equal(5, results[1].Rewards.Single().Type);
        Assert.Same(product, granted.Single());

        // The next purchase goes out once the first was answered.
        manager.PurchaseWithSoftCurrency(product, results.Add);
        // The count includes the answered purchase, so two means that exactly one new request went
        // out.
        Assert.Equal(2, service.Purchases.Count);
    }

    /// <summary>
    /// Two of the codes have a message of their own; the timeout gets the general failure key.
    /// </summary>
    [Theory]
    [InlineData(ErrorCode.CannotAffordCost, "$ERROR_MSG_CANNOT_AFFORD")]
    [InlineData(ErrorCode.PurchaseInvalid, "$ERROR_MSG_PURCHASE_NOT_AVAILABLE")]
    [InlineData(ErrorCode.ServerTimeout, StoreManager.PurchaseFailedKey)]
    public void ARefusedPurchaseCarriesItsMessageIsHandledAndGrantsNothing(ErrorCode code, string key)
    {
        var (manager, service, _) = Make();
        StorePurchaseResult? result = null;
        var granted = 0;
        manager.Purchased += (_, _) => granted++;
        manager.PurchaseWithSoftCurrency(Soft("vaults", "v"), r => result = r);

        // The failure is kept in a variable because the manager marks this very object as handled,
        // which is checked below.
        var failure = Failed(code);
        service.Purchases[0].Reply(new PurchaseWithSoftCurrencyResponse(failure, null));

        Assert.Equal(StorePurchaseOutcome.Refused, result!.Outcome);
        Assert.Equal(key, result.MessageKey);
        // Handled here, so the default error dialog (which resets the game) does not follow.
        Assert.True(failure.ErrorsHandled);
        Assert.Equal(0, granted);
        Assert.False(manager.PurchaseInFlight);
    }

    [Fact]
    public void TheDesktopStoreKnowsRealMoneyProductsButSellsNoneAndNothingIsSent()
    {
        var platform = new DesktopInAppPurchases();
        var (manager, service, _) = Make(platform);
        var pouch = Hard("crystals", "pouch", 499);
        // Setting the list is all it takes for the desktop store to know the product; the fake
        // platform would have to be told.
        manager.SetList([Category("crystals", 0)], [], [pouch], Now);
        StorePurchaseResult? result = null;

        manager.PurchaseWithHardCurrency(pouch, r => result = r);

        Assert.True(manager.IsPurchasable(pouch, Now));
        Assert.False(platform.IsAvailable("pouch"));
        Assert.Equal("$4.99", platform.PriceText(pouch));
        // Being purchasable means only that the product may be listed. The purchase itself still
        // asks whether the platform sells it, and ends as NotAvailable.
        Assert.Equal(StorePurchaseOutcome.NotAvailable, result!.Outcome);
        Assert.Equal(StoreManager.NotAvailableKey, result.MessageKey);
        Assert.Empty(service.Purchases);
        Assert.Empty(service.ListReplies);
    }

    [Fact]
    public void APlatformThatSellsRunsTheRealMoneyPurchase()
    {
        var (manager, _, platform) = Make();
        platform.Known.Add("pouch");
        platform.Available.Add("pouch");
        var results = new List<StorePurchaseResult>();

        manager.PurchaseWithHardCurrency(Hard("crystals", "pouch"), results.Add);
        platform.Outcome = InAppPurchaseOutcome.Cancelled;
        // This second purchase can only go out because the first, answered within its call, has
        // already released the block. A cancelled purchase is reported as Refused.
        manager.PurchaseWithHardCurrency(Hard("crystals", "pouch"), results.Add);

        Assert.Equal(["pouch", "pouch"], platform.Asked);
        Assert.Equal([StorePurchaseOutcome.Granted, StorePurchaseOutcome.Refused], results.Select(r => r.Outcome));
    }

    /// <summary>
    /// Cents always take two digits, so 0 reads $0.00 and 100 reads $1.00.
    /// </summary>
    [Theory]
    [InlineData(499, "$4.99")]
    [InlineData(0, "$0.00")]
    [InlineData(100, "$1.00")]
    [InlineData(1999, "$19.99")]
    public void UsCentsAreShownAsDollars(int cents, string text) => Assert.Equal(text, StoreManager.FormatUsd(cents));

    /// <summary>
    /// The result is the price less the holding, never below zero: 350 - 100 = 250, while 40
    /// against 50 gives 0. Only the price's own currency counts, so 60 crystals against 50 lack 10
    /// whatever the gold.
    /// </summary>
    [Theory]
    [InlineData(3, 350, 100, 0, 250)]  // short by 250 gold
    [InlineData(3, 100, 100, 0, 0)]
    [InlineData(4, 40, 0, 50, 0)]
    [InlineData(4, 60, 500, 50, 10)]   // gold does not pay for crystals
    [InlineData(2, 5, 500, 500, 5)]    // crowns held: none
    public void TheShortfallIsThePriceLessWhatThePlayerHoldsOfItsCurrency(int type, int price, int gold, int crystals, int missing)
    {
        var profile = new PlayerProfile { Gold = gold, Crystals = crystals };

        Assert.Equal((type, missing), StoreManager.Shortfall(Soft("vaults", "v", costType: type, cost: price), profile));
    }

    /// <summary>
    /// Without a cost there is no currency to compare, so the missing amount is the largest int and
    /// no holding can cover it; a shortfall of 0 would make the product look free.
    /// </summary>
    [Fact]
    public void AProductWithoutAPriceIsNeverAffordable() =>
        Assert.Equal(int.MaxValue, StoreManager.Shortfall(new SoftCurrencyProduct(), new PlayerProfile { Gold = 1000 }).Missing);
}
