/*
 * Drives a StoreManager through list refreshes, soft-currency purchases and real-money purchases,
 * with the platform, the service and the error dialogs replaced by recording fakes. Make wires
 * these together; the service fake keeps the reply callbacks, so a test decides when and in what
 * order answers arrive. Requests are queued and move on only when Update runs, which is why most
 * purchase tests call Frame between a step and its assertion. A real-money purchase goes from the
 * platform's report to a receipt at the service, and the service's answer decides whether it is
 * confirmed with the platform or stays pending. Server time and device time are separate fixed
 * values passed in by the tests.
 */
using ZorvClient;
using ZorvClient.UI;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;
using static ZorvCore.Backend.BackendResponse;

namespace Orvandel.Game.Tests.Store;

// The platform purchases hold the process's reset block while they run.
[Collection(Orvandel.Game.Tests.Core.ProcessStateCollection.Name)]
public sealed class StoreManagerTests
{
    /// <summary>
    /// The server time handed to the manager. Product windows are written relative to it, so Now +
    /// 300 reads as a moment still to come.
    /// </summary>
    const long Now = 1_000_000;

    /// <summary>
    /// A platform store that knows and sells what the test says, answers set-up at once unless told to stay silent,
    /// records every purchase asked of it and every confirmation, and reports purchases when the test says.
    /// </summary>
    sealed class FakePlatform : IInAppPurchases
    {
        /// <summary>
        /// Knowing a product and being able to sell it are separate: a known product may be listed
        /// in the store, but only an available one can be bought. A purchase test has to fill both
        /// sets.
        /// </summary>
        public HashSet<string> Known { get; } = [];
        public HashSet<string> Available { get; } = [];
        public List<string> Asked { get; } = [];
        public List<PlatformPurchase> Confirmed { get; } = [];
        public bool Silent { get; set; }
        /// <summary>
        /// Holds the set-up callback while Silent is on, so a test can answer late. It stays null
        /// until RefreshProducts is called in that state, so Silent must be set before the refresh.
        /// </summary>
        public Action<bool>? HeldAnswer { get; private set; }

        public bool Initialized { get; set; } = true;

        public void RefreshProducts(IReadOnlyList<HardCurrencyProduct> products, Action<bool> done)
        {
            if (Silent)
                HeldAnswer = done;
            else
                done(true);
        }

        public bool Knows(string? id) => id != null && Known.Contains(id);

        public bool IsAvailable(string? id) => id != null && Available.Contains(id);

        public string PriceText(HardCurrencyProduct product) => "local";

        public void Purchase(string id) => Asked.Add(id);

        public void Confirm(PlatformPurchase purchase) => Confirmed.Add(purchase);

        public event Action<PlatformPurchase>? PurchaseReported;

        public event Action<string>? PurchaseFailed;

        /// <summary>
        /// Raises the event at once, inside the test's call, as if the platform had delivered a
        /// purchase. It needs no earlier Purchase call, which lets a test deliver one nobody asked
        /// for.
        /// </summary>
        public void Report(PlatformPurchase purchase) => PurchaseReported?.Invoke(purchase);

        public void Fail(string id) => PurchaseFailed?.Invoke(id);
    }

    /// <summary>A service that holds each answer until the test releases it, and records what it was asked.</summary>
    sealed class FakeService
    {
        /// <summary>
        /// One callback for each list request, in the order they were made. Tests pick them by
        /// index to answer a later request before an earlier one, and count them to see whether a
        /// request went out.
        /// </summary>
        public List<Action<GetProductListResponse?>> ListReplies { get; } = [];
        public List<(string Id, Action<PurchaseWithSoftCurrencyResponse?> Reply)> Purchases { get; } = [];
        /// <summary>
        /// Holds the payload and transaction the manager has already taken out of the platform's
        /// receipt, not the receipt itself.
        /// </summary>
        public List<(string Payload, string Transaction, Action<PurchaseWithHardCurrencyResponse?> Reply)> Receipts { get; } = [];
    }

    /// <summary>Records the dialogs the manager asks for, so a test can press their buttons.</summary>
    sealed class FakeErrors : IDefaultErrorHandler
    {
        /// <summary>
        /// Keeps the buttons in the order they are passed, positive first, so index 0 is the
        /// positive button and index 1 the negative one.
        /// </summary>
        public List<(string Message, List<(string Button, Action? Action)> Buttons)> Shown { get; } = [];
        public string ErrorButtonKeyOk => "$OK";
        public string ErrorButtonKeyCancel => "$CANCEL";
        public string ErrorButtonKeyClose => "$CLOSE";
        public string ErrorButtonKeyContinue => "$CONTINUE";
        public string ErrorButtonKeyRetry => "$RETRY";
        public void ShowError(string message, Action? onButtonClicked) => Shown.Add((message, [("$ERROR_BTN_CLOSE", onButtonClicked)]));
        public void ShowError(string message, string button, Action? onButtonClicked) => Shown.Add((message, [(button, onButtonClicked)]));
        /// <summary>
        /// Answers false and records nothing, so the manager is told that no dialog was shown from
        /// the error map.
        /// </summary>
        public bool TryShowError(ErrorCode errorCode, IReadOnlyDictionary<ErrorCode, string> errorMap, Action? onButtonClicked) => false;
        public bool TryShowError(ErrorCode errorCode, IReadOnlyDictionary<ErrorCode, string> errorMap, string button, Action? onButtonClicked) => false;
        public void ShowPlatformError(string message, string buttonPositive, Action? onButtonPositiveClicked) => Shown.Add((message, [(buttonPositive, onButtonPositiveClicked)]));
        public void ShowPlatformError(string message, string buttonPositive, Action? onButtonPositiveClicked, string buttonNegative, Action? onButtonNegativeClicked) =>
            Shown.Add((message, [(buttonPositive, onButtonPositiveClicked), (buttonNegative, onButtonNegativeClicked)]));
        public void ShowPlatformError(string message, string buttonPositive, Action? onButtonPositiveClicked, string buttonNegative, Action? onButtonNegativeClicked, string buttonNeutral, Action? onButtonNeutralClicked) =>
            Shown.Add((message, [(buttonPositive, onButtonPositiveClicked), (buttonNegative, onButtonNegativeClicked), (buttonNeutral, onButtonNeutralClicked)]));
        /// <summary>
        /// Leaves the container as it is, so an ErrorsHandled flag found set by a test was not set
        /// here.
        /// </summary>
        public void GenericHandleError(ErrorContainer errorContainer) { }
    }

    static (StoreManager Manager, FakeService Service, FakePlatform Platform) Make(IInAppPurchases? platform = null) => Make(platform, new FakeErrors());

    /// <summary>
    /// When a platform is given, the manager uses that one and the returned fake is connected to
    /// nothing. The service is passed as three functions that only store their arguments and the
    /// reply, so nothing is answered until a test calls the reply.
    /// </summary>
    static (StoreManager Manager, FakeService Service, FakePlatform Platform) Make(IInAppPurchases? platform, FakeErrors errors)
    {
        var service = new FakeService();
        var fake = new FakePlatform();
        var manager = new StoreManager(platform ?? fake, reply => service.ListReplies.Add(reply), (id, reply) => service.Purchases.Add((id, reply)),
            (payload, transaction, reply) => service.Receipts.Add((payload, transaction, reply)), () => errors);
        return (manager, service, fake);
    }

    /// <summary>
    /// The device clock, used for the platform's time-out. It is kept apart from the server time
    /// that decides about product windows.
    /// </summary>
    static readonly DateTime Device = new(2026, 12, 28, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Repeats Update with the same two times, so frames move the purchase queue without any time
    /// passing. Tests about time-outs and windows call Update themselves with later values.
    /// </summary>
    static void Frame(StoreManager manager, int frames = 1)
    {
        for (var i = 0; i < frames; i++)
            manager.Update(Now, Device);
    }

    /// <summary>
    /// The defaults give a product that can be bought at any moment, from 0 to the largest
    /// timestamp, so a test names only what it is about. A cost type of 3 is paid in gold and 4 in
    /// crystals, as the shortfall test shows.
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
    /// The two ids differ on purpose of telling them apart: the platform is asked with
    /// StoreProductId, here "pouch", while BrenkProductId is "hard_pouch".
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

    /// <summary>
    /// A test that wants to know whether the manager dealt with the error keeps this instance and
    /// reads its ErrorsHandled after the reply.
    /// </summary>
    static BaseResponseData Failed(ErrorCode code) => new(true, new ErrorContainer { ErrorCode = code });

    /// <summary>
    /// The window includes its start and excludes its end: a product available from Now is sold at
    /// Now, one expiring at Now is already gone.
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
        // The category's only product decides whether the category appears, so IsPurchasable and
        // ShownCategories have to agree on the window.
        manager.SetList([Category("vaults", 0)], [product], [], Now);

        Assert.Equal(shown, manager.IsPurchasable(product, Now));
        Assert.Equal(shown ? 1 : 0, manager.ShownCategories(Now).Count);
    }

    [Fact]
    public void CategoriesComeInDisplayOrderWithTheirProductsAndAnEmptyOneHasNoView()
    {
        var (manager, _, platform) = Make();
        platform.Known.Add("pouch");
        // The weights 10, 15 and 30 give the order vaults, resources, crystals, although they are
        // passed in another one. The category with weight 20 drops out because its single product
        // expires at Now.
        manager.SetList(
            [Category("crystals", 30), Category("vaults", 10), Category("empty", 20), Category("resources", 15)],
            [Soft("vaults", "b", weight: 2), Soft("vaults", "a", weight: 1), Soft("resources", "gold", rewardType: 3), Soft("empty", "gone", expires: Now)],
            [Hard("crystals", "pouch"), Hard("crystals", "unknown")], Now);

        Assert.Equal(["vaults", "resources", "crystals"], manager.ShownCategories(Now).Select(c => c.CategoryId));
        Assert.Equal(["a", "b"], manager.ProductsIn("vaults", Now).Select(p => p.BrenkProductId));
        // A real-money product is offered only once the platform knows it.
        Assert.Equal(["pouch"], manager.ProductsIn("crystals", Now).OfType<HardCurrencyProduct>().Select(p => p.StoreProductId));
        // The category for a currency is found by what its products reward: "gold" rewards type 3
        // and the pouch type 4. Nothing rewards type 2, so the answer is null.
        Assert.Equal("resources", manager.CategoryOfCurrency(3));
        Assert.Equal("crystals", manager.CategoryOfCurrency(4));
        Assert.Null(manager.CategoryOfCurrency(2));
    }

    [Fact]
    public void TheNextRefreshIsTheNearestComingOrGoingAndIsClearedAsARefreshStarts()
    {
        var (manager, service, _) = Make();
        // One product comes at Now + 500 and the other goes at Now + 300; the earlier of the two
        // moments becomes the next refresh.
        manager.SetList([Category("vaults", 0)], [Soft("vaults", "later", available: Now + 500), Soft("vaults", "ends", expires: Now + 300)], [], Now);
        Assert.Equal(Now + 300, manager.NextRefreshTs);

        bool? ended = null;
        // The moment is cleared when the request goes out, not when the answer arrives. Otherwise
        // each frame after it would see a refresh due while one is already running.
        manager.Refresh(Now, ok => ended = ok);

        Assert.Equal(long.MaxValue, manager.NextRefreshTs);
        Assert.True(manager.IsRefreshing);
        // A refused answer reaches the caller as false straight away, without a frame. The
        // variable is nullable so that a callback that never ran fails the assertion as well.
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
        // Two refreshes overlap, and the second is answered first.
        manager.Refresh(Now, results.Add);
        manager.Refresh(Now, results.Add);

        service.ListReplies[1](new GetProductListResponse(BaseResponseData.FakeBaseResponseData, [Category("vaults", 0)], [Soft("vaults", "v")], []));
        // The answer to the first request comes last and has no list. It must not replace the
        // newer list or report to the caller, so the results hold a single true.
        service.ListReplies[0](null);

        Assert.Equal([true], results);
        Assert.Single(manager.ProductsIn("vaults", Now));
    }

    [Fact]
    public void PurchasesRunInTurnOneQueueStepAFrameAndEachIsReportedBeforeTheNextGoesOut()
    {
        var (manager, service, _) = Make();
        var first = Soft("vaults", "first");
        var second = Soft("vaults", "second");
        var results = new List<(string Id, StorePurchaseOutcome Outcome)>();
        var granted = new List<Product?>();
        var completed = new List<Product?>();
        // Purchased fires as soon as the service grants, Completed when the queue reports the
        // result in a later frame. Both are recorded to check that gap.
        manager.Purchased += (p, _) => granted.Add(p);
        manager.Completed += (p, _) => completed.Add(p);

        // Both asked for in the same frame.
        manager.PurchaseWithSoftCurrency(first, r => results.Add(("first", r.Outcome)));
        manager.PurchaseWithSoftCurrency(second, r => results.Add(("second", r.Outcome)));
        // Asking only queues the purchase; nothing is sent before a frame runs. PurchaseInFlight
        // is already true, though, so a screen can block a second press at once.
        Assert.Empty(service.Purchases);
        Assert.True(manager.PurchaseInFlight);

        // Three frames are more than the first purchase needs to go out. The second still waits,
        // because the first has no answer yet.
        Frame(manager, 3);
        Assert.Equal(["first"], service.Purchases.Select(p => p.Id));

        service.Purchases[0].Reply(new PurchaseWithSoftCurrencyResponse(BaseResponseData.FakeBaseResponseData, [new Reward { Type = 5, Count = 1, TypeId = 1 }]));
        // Granted at once (the telemetry point), reported to the caller in the next frame.
        Assert.Equal([first], granted);
        Assert.Empty(results);
        Frame(manager);
        Assert.Equal([("first", StorePurchaseOutcome.Granted)], results);
        Assert.Equal([first], completed);
        // The frame that reports the first purchase does not also send the second; that takes the
        // next frame.
        Assert.Single(service.Purchases);

        Frame(manager);
        Assert.Equal(["first", "second"], service.Purchases.Select(p => p.Id));
        // Each answered purchase fetches the list again: prices and windows may have moved.
        Assert.Single(service.ListReplies);
    }

    /// <summary>
    /// The first two codes have messages of their own. A code without one, here ServerTimeout,
    /// falls back to PurchaseFailedKey.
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
        Frame(manager);

        // Kept in a variable because the manager marks this very object as handled, which is
        // checked further down.
        var failure = Failed(code);
        service.Purchases[0].Reply(new PurchaseWithSoftCurrencyResponse(failure, null));
        Frame(manager);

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
        // The real desktop implementation takes the place of the fake, so its own answers about
        // known and available products are what counts.
        var platform = new DesktopInAppPurchases();
        var (manager, service, _) = Make(platform);
        var pouch = Hard("crystals", "pouch", 499);
        manager.SetList([Category("crystals", 0)], [], [pouch], Now);
        StorePurchaseResult? result = null;

        manager.PurchaseWithHardCurrency(pouch, r => result = r);
        // The request ends inside the queue with NotAvailable. It leaves nothing in flight and
        // sends neither a purchase, a receipt nor a new list request.
        Frame(manager, 2);

        Assert.True(manager.IsPurchasable(pouch, Now));
        Assert.False(platform.IsAvailable("pouch"));
        Assert.Equal("$4.99", platform.PriceText(pouch));
        Assert.Equal(StorePurchaseOutcome.NotAvailable, result!.Outcome);
        Assert.Equal(StoreManager.NotAvailableKey, result.MessageKey);
        Assert.False(manager.PurchaseInFlight);
        Assert.Empty(service.Purchases);
        Assert.Empty(service.Receipts);
        Assert.Empty(service.ListReplies);
    }

    /// <summary>
    /// A platform receipt is JSON text; ReadReceipt takes out the two values that should reach the
    /// service as "pay-1" and "tx-1".
    /// </summary>
    const string Receipt = "{\"Payload\":\"pay-1\",\"TransactionID\":\"tx-1\"}";

    /// <summary>A real-money purchase started and reported by the platform, its receipt at the service.</summary>
    static (StoreManager Manager, FakeService Service, FakePlatform Platform, FakeErrors Errors, List<StorePurchaseResult> Results) Bought()
    {
        // The order matters: the product is made known and available first, then requested, and
        // the frame sends the request to the platform before the platform reports back. On return
        // one receipt waits unanswered at the service and the results are still empty.
        var errors = new FakeErrors();
        var (manager, service, platform) = Make(null, errors);
        platform.Known.Add("pouch");
        platform.Available.Add("pouch");
        manager.SetList([Category("crystals", 0)], [], [Hard("crystals", "pouch")], Now);
        var results = new List<StorePurchaseResult>();
        manager.PurchaseWithHardCurrency(Hard("crystals", "pouch"), results.Add);
        Frame(manager);
        // Checks the set-up itself: without this request the report below would be a purchase
        // nobody waits for, which is a different case.
        Assert.Equal(["pouch"], platform.Asked);
        platform.Report(new PlatformPurchase("pouch", Receipt));
        return (manager, service, platform, errors, results);
    }

    /// <summary>
    /// A null code stands for a granted purchase. The confirmed column is the heart of the table:
    /// granted, invalid and duplicated purchases are closed with the platform, while an unexpected
    /// error keeps the purchase open so that it can be sent again.
    /// </summary>
    public static TheoryData<ErrorCode?, bool, StorePurchaseOutcome, string?> ServiceAnswers => new()
    {
        // code, confirmed with the platform, outcome, the dialog's message
        { null, true, StorePurchaseOutcome.Granted, null },
        { ErrorCode.PurchaseInvalid, true, StorePurchaseOutcome.Refused, StoreManager.PurchaseInvalidMessageKey },
        { ErrorCode.PurchaseDuplicated, true, StorePurchaseOutcome.Refused, null },
        // An unexpected error may have granted nothing for what the player paid: the purchase stays open.
        { ErrorCode.ServerTimeout, false, StorePurchaseOutcome.Refused, null },
    };

    [Theory]
    [MemberData(nameof(ServiceAnswers))]
    public void TheServicesAnswerToAReceiptDecidesWhetherThePlatformPurchaseIsClosed(ErrorCode? code, bool confirmed, StorePurchaseOutcome outcome, string? dialog)
    {
        var (manager, service, platform, errors, results) = Bought();
        var granted = new List<IReadOnlyList<Reward>>();
        manager.Purchased += (_, r) => granted.Add(r);

        var (payload, transaction, reply) = service.Receipts.Single();
        Assert.Equal(("pay-1", "tx-1"), (payload, transaction));
        // The reset block holds until the service has answered for the purchase.
        Assert.True(manager.HoldsResetBlock);
        var answer = code is { } c ? Failed(c) : BaseResponseData.FakeBaseResponseData;
        // Rewards come only with a granted answer; a failed one carries null, and the manager has
        // to cope with that.
        reply(new PurchaseWithHardCurrencyResponse(answer, code == null ? [new Reward { Type = 4, Count = 500 }] : null));
        Frame(manager);

        Assert.False(manager.HoldsResetBlock);
        Assert.Equal(outcome, results.Single().Outcome);
        // A purchase is either confirmed or still pending, never both: the two counts are 1 and 0
        // or 0 and 1.
        Assert.Equal(confirmed ? 1 : 0, platform.Confirmed.Count);
        Assert.Equal(confirmed ? 0 : 1, manager.PendingPlatformPurchases.Count);
        Assert.Equal(code == null ? 1 : 0, granted.Count);
        // Without a dialog, SingleOrDefault gives a default tuple whose message is null, which
        // matches the null in the table. Two dialogs would throw here.
        Assert.Equal(dialog, errors.Shown.SingleOrDefault().Message);
        // Only the expected purchase codes are handled here; any other error gets the default handling.
        if (code != null)
            Assert.Equal(code is ErrorCode.PurchaseInvalid or ErrorCode.PurchaseDuplicated, answer.ErrorsHandled);
        Assert.False(manager.PurchaseInFlight);
    }

    [Fact]
    public void AnUnconfirmedPurchaseOffersARetryAndStaysOpenWhenClosedToBeSentAfterTheNextStart()
    {
        var (manager, service, platform, errors, results) = Bought();
        // Kept to check that the manager marks the error as handled: it shows its own dialog with
        // two buttons instead of the default one.
        var unconfirmed = Failed(ErrorCode.PurchaseUnconfirmed);
        service.Receipts[0].Reply(new PurchaseWithHardCurrencyResponse(unconfirmed, null));
        Frame(manager);

        Assert.True(unconfirmed.ErrorsHandled);
        var (message, buttons) = errors.Shown.Single();
        Assert.Equal(StoreManager.PurchaseInvalidMessageKey, message);
        Assert.Equal([StoreManager.PurchaseUnconfirmedRetryKey, StoreManager.PurchaseUnconfirmedCloseKey], buttons.Select(b => b.Button));
        // The caller hears nothing while the dialog is open, because the player may still retry.
        Assert.Empty(results);

        // Retry sends the same receipt again.
        buttons[0].Action!();
        // The retry goes out from the button press itself; no frame is needed in between.
        Assert.Equal(2, service.Receipts.Count);
        service.Receipts[1].Reply(new PurchaseWithHardCurrencyResponse(Failed(ErrorCode.PurchaseUnconfirmed), null));
        // The second unconfirmed answer opened a second dialog; its second button is the one that
        // closes.
        errors.Shown[1].Buttons[1].Action!();
        Frame(manager);

        // Closing ends the request for the caller as refused and releases the reset block, but the
        // purchase is not confirmed and stays pending.
        Assert.Equal(StorePurchaseOutcome.Refused, results.Single().Outcome);
        Assert.Empty(platform.Confirmed);
        Assert.False(manager.HoldsResetBlock);
        Assert.Single(manager.PendingPlatformPurchases);

        // Sends what is still pending again, as after a new start: the third receipt carries the
        // same transaction, "tx-1".
        manager.CompletePendingPurchases();
        Assert.Equal(3, service.Receipts.Count);
        Assert.Equal("tx-1", service.Receipts[2].Transaction);
    }

    [Fact]
    public void AReceiptDeliveredTwiceGoesToTheServiceOnce()
    {
        // Bought has already reported this purchase once, and its receipt is still unanswered.
        var (_, service, platform, _, _) = Bought();

        // The same product and transaction again, as a platform may deliver a purchase more than
        // once. The count of receipts must stay at one, or the service would be asked twice for
        // one payment.
        platform.Report(new PlatformPurchase("pouch", Receipt));

        Assert.Single(service.Receipts);
    }

    [Fact]
    public void APurchaseNoRequestWaitsForIsReportedInTurnWithItsProduct()
    {
        var (manager, service, platform) = Make();
        platform.Known.Add("pouch");
        // The instance is kept because the events must carry the product from the list, found
        // through the store id in the platform's report.
        var pouch = Hard("crystals", "pouch");
        manager.SetList([Category("crystals", 0)], [], [pouch], Now);
        var granted = new List<Product?>();
        var completed = new List<(Product? Product, int Rewards)>();
        manager.Purchased += (p, _) => granted.Add(p);
        manager.Completed += (p, r) => completed.Add((p, r.Count));

        // Left open by an earlier run, delivered as the platform sets up.
        platform.Report(new PlatformPurchase("pouch", "{\"Payload\":\"p\",\"TransactionID\":\"old\"}"));
        service.Receipts.Single().Reply(new PurchaseWithHardCurrencyResponse(BaseResponseData.FakeBaseResponseData, [new Reward { Type = 4, Count = 500 }]));

        Assert.Equal([pouch], granted);
        // No one called a purchase method, yet the granted purchase sits in the queue until a
        // frame reports it. Completed therefore follows Purchased one frame later, as it does for
        // requested purchases.
        Assert.True(manager.PurchaseInFlight);
        Frame(manager);
        Assert.Equal([(pouch, 1)], completed);
        Assert.Equal(["old"], platform.Confirmed.Select(c => StoreManager.ReadReceipt(c.Receipt).TransactionId));
    }

    [Fact]
    public void APlatformFailureEndsTheWaitingPurchaseAndReleasesTheBlock()
    {
        var (manager, _, platform) = Make();
        platform.Known.Add("pouch");
        platform.Available.Add("pouch");
        var results = new List<StorePurchaseResult>();
        manager.PurchaseWithHardCurrency(Hard("crystals", "pouch"), results.Add);
        Frame(manager);
        // The block is taken once the platform has been asked, so the process is not reset while
        // the platform's purchase runs.
        Assert.True(manager.HoldsResetBlock);

        // A failure for another product must leave the waiting request alone; only a matching id
        // ends it.
        platform.Fail("other");
        Frame(manager);
        Assert.Empty(results);

        platform.Fail("pouch");
        Frame(manager);
        Assert.Equal(StorePurchaseOutcome.Refused, results.Single().Outcome);
        Assert.False(manager.HoldsResetBlock);
    }

    /// <summary>
    /// Unreadable text, null and JSON that is not an object give two empty texts instead of an
    /// exception. Each value is read by itself: a Payload that is a number becomes empty while the
    /// transaction "t" is kept, and extra members such as Store are ignored.
    /// </summary>
    [Theory]
    [InlineData(null, "", "")]
    [InlineData("not json", "", "")]
    [InlineData("[1, 2]", "", "")]
    [InlineData("{\"Payload\": 3, \"TransactionID\": \"t\"}", "", "t")]
    [InlineData("{\"Payload\": \"p\", \"TransactionID\": \"t\", \"Store\": \"x\"}", "p", "t")]
    public void AReceiptGivesItsPayloadAndTransactionTexts(string? receipt, string payload, string transaction) =>
        Assert.Equal((payload, transaction), StoreManager.ReadReceipt(receipt));

    [Fact]
    public void ASilentPlatformStoreLeavesTheMapToTheTimeOutAndALateAnswerRebuildsIt()
    {
        var (manager, service, platform) = Make();
        // Set before the refresh, so the platform's answer is held back and only the time-out can
        // finish the refresh.
        platform.Silent = true;
        platform.Known.Add("pouch");
        manager.PlatformTimeoutSeconds = 15;
        var refreshed = 0;
        manager.Refreshed += () => refreshed++;
        bool? listed = null;

        manager.Refresh(Now, Device, ok => listed = ok);
        // The list has arrived, but it holds a real-money product, so the manager waits for the
        // platform before it reports.
        service.ListReplies.Single()(new GetProductListResponse(BaseResponseData.FakeBaseResponseData, [Category("vaults", 0)], [Soft("vaults", "v")], [Hard("crystals", "pouch")]));
        // 14 of 15 seconds have passed on the device clock: neither the callback nor the event may
        // have run.
        manager.Update(Now, Device.AddSeconds(14));
        Assert.Null(listed);
        Assert.Equal(0, refreshed);

        manager.Update(Now, Device.AddSeconds(16));
        Assert.True(listed);
        Assert.Equal(1, refreshed);
        // The largest date means that no time-out is running. The frame at 30 seconds checks that
        // the refresh is not reported a second time.
        Assert.Equal(DateTime.MaxValue, manager.PlatformTimeout);
        manager.Update(Now, Device.AddSeconds(30));
        Assert.Equal(1, refreshed);

        // The late answer still counts: it raises Refreshed once more, so screens can pick up the
        // products the platform now knows.
        platform.HeldAnswer!(true);
        Assert.Equal(2, refreshed);
    }

    [Fact]
    public void WithoutATimeOutTheMapIsBuiltInTheFirstFrameAfterTheList()
    {
        var (manager, service, platform) = Make();
        // PlatformTimeoutSeconds is left at its default here, so the wait ends at the next Update
        // although the device time has not moved and the platform has not answered.
        platform.Silent = true;
        bool? listed = null;
        manager.Refresh(Now, Device, ok => listed = ok);
        service.ListReplies.Single()(new GetProductListResponse(BaseResponseData.FakeBaseResponseData, [Category("c", 0)], [], [Hard("c", "pouch")]));
        // Even with no time to wait, the result comes from Update and not from inside the
        // service's reply.
        Assert.Null(listed);

        manager.Update(Now, Device);

        Assert.True(listed);
    }

    [Fact]
    public void AComingProductAsksForTheListAgainOnceItsMomentPassed()
    {
        var (manager, service, _) = Make();
        manager.SetList([Category("vaults", 0)], [Soft("vaults", "later", available: Now + 500)], [], Now);

        // The moment itself is not yet past: the list is asked for only when the server time is
        // greater, here from Now + 501. The frame after that must not ask again.
        manager.Update(Now + 500, Device);
        Assert.Empty(service.ListReplies);
        manager.Update(Now + 501, Device);
        manager.Update(Now + 502, Device);

        Assert.Single(service.ListReplies);
    }

    /// <summary>
    /// Cents are divided by 100 and always shown with two decimals, so 0 reads "$0.00" and 1999
    /// reads "$19.99".
    /// </summary>
    [Theory]
    [InlineData(499, "$4.99")]
    [InlineData(0, "$0.00")]
    [InlineData(100, "$1.00")]
    [InlineData(1999, "$19.99")]
    public void UsCentsAreShownAsDollars(int cents, string text) => Assert.Equal(text, StoreManager.FormatUsd(cents));

    /// <summary>
    /// The result is the price less the holding of that one currency, and never below 0: 350 - 100
    /// leaves 250, while 40 - 50 gives 0. Type 2 has no holding in the profile, so its full price
    /// of 5 is missing.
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
    /// With no cost to compare, the missing amount is the largest integer, which no holding can
    /// cover, instead of 0, which would read as free.
    /// </summary>
    [Fact]
    public void AProductWithoutAPriceIsNeverAffordable() =>
        Assert.Equal(int.MaxValue, StoreManager.Shortfall(new SoftCurrencyProduct(), new PlayerProfile { Gold = 1000 }).Missing);
}
