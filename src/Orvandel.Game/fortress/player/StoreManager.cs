using System.Globalization;
using BrenkCommon.Core;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;
using ZorvCore.Telemetry;

namespace ZorvClient;

/// <summary>A purchase the platform store reported: the product bought and the store's receipt text.</summary>
public sealed record PlatformPurchase(string StoreProductId, string Receipt);

/// <summary>
/// The platform store that sells real-money products. It learns the service's products, says which it knows and
/// which can be bought, starts purchases and reports them through <see cref="PurchaseReported"/> (also purchases left
/// open by an earlier run) or <see cref="PurchaseFailed"/>. A reported purchase stays open with the platform until
/// <see cref="Confirm"/> closes it, so a paid purchase the service has not granted is delivered again.
/// </summary>
public interface IInAppPurchases
{
    /// <summary>Whether the platform is set up (products known, purchases possible).</summary>
    bool Initialized { get; }

    /// <summary>
    /// Makes the service's real-money products known: sets the platform up the first time, else fetches those it
    /// lacks. <paramref name="done"/> gets whether that worked; a platform that never answers never calls it.
    /// </summary>
    void RefreshProducts(IReadOnlyList<HardCurrencyProduct> products, Action<bool> done);

    /// <summary>Whether the platform knows the product (only known products get a tile).</summary>
    bool Knows(string? storeProductId);

    /// <summary>Whether the product can be bought now.</summary>
    bool IsAvailable(string? storeProductId);

    /// <summary>The price to show: the platform's own, or the product's price in US dollars.</summary>
    string PriceText(HardCurrencyProduct product);

    /// <summary>Starts a purchase; its end comes through <see cref="PurchaseReported"/> or <see cref="PurchaseFailed"/>.</summary>
    void Purchase(string storeProductId);

    /// <summary>Closes a reported purchase with the platform.</summary>
    void Confirm(PlatformPurchase purchase);

    event Action<PlatformPurchase>? PurchaseReported;

    /// <summary>A purchase failed or was cancelled, with the store product id.</summary>
    event Action<string>? PurchaseFailed;
}

/// <summary>
/// The desktop build's platform store: it knows every real-money product the service lists and prices it from
/// <see cref="HardCurrencyProduct.UsdPrice"/>, but no payment runs on the desktop, so each one is reported not
/// available and a purchase fails at once without asking anyone.
/// </summary>
public sealed class DesktopInAppPurchases : IInAppPurchases
{
    readonly HashSet<string> known = new(StringComparer.Ordinal);

    public bool Initialized { get; private set; }

    public void RefreshProducts(IReadOnlyList<HardCurrencyProduct> products, Action<bool> done)
    {
        foreach (var product in products)
        {
            if (!string.IsNullOrEmpty(product?.StoreProductId))
                known.Add(product.StoreProductId);
        }

        Initialized = true;
        done(true);
    }

    public bool Knows(string? storeProductId) => storeProductId != null && known.Contains(storeProductId);

    public bool IsAvailable(string? storeProductId) => false;

    public string PriceText(HardCurrencyProduct product) => StoreManager.FormatUsd(product.UsdPrice);

    public void Purchase(string storeProductId) => PurchaseFailed?.Invoke(storeProductId);

    public void Confirm(PlatformPurchase purchase)
    {
    }

    public event Action<PlatformPurchase>? PurchaseReported
    {
        add { }
        remove { }
    }

    public event Action<string>? PurchaseFailed;
}

/// <summary>How a store purchase ended, for the screen to show.</summary>
public enum StorePurchaseOutcome
{
    Granted,
    Refused,
    NotAvailable,
}

/// <summary>The end of one store purchase: the outcome, the granted rewards, the refusal's message key.</summary>
public sealed record StorePurchaseResult(StorePurchaseOutcome Outcome, IReadOnlyList<Reward> Rewards, string? MessageKey);

/// <summary>Where a store purchase stands: queued, sent (to the platform store or the service), or ended.</summary>
public enum PendingPurchaseState
{
    Idle,
    InFlight,
    Complete,
}

/// <summary>One queued store purchase: its product (none for a platform purchase matching no product) and caller.</summary>
public sealed class PendingPurchase(Product? product, Action<StorePurchaseResult>? onComplete)
{
    public PendingPurchaseState State { get; internal set; }

    public Product? Product { get; } = product;

    public Action<StorePurchaseResult>? OnComplete { get; } = onComplete;

    public StorePurchaseResult Result { get; internal set; } = new(StorePurchaseOutcome.Refused, [], null);
}

/// <summary>
/// The store's data and purchases: the service's categories and products, which of them can be bought at a given
/// moment, each category's products in display order, the next moment the list changes by itself, and purchases.
/// Purchases wait in a queue and run strictly one after the other, one queue step a frame (<see cref="Update"/>):
/// game-currency products are bought from the service; real-money products through the platform store, whose
/// receipt the service checks and grants. A platform purchase is closed with the platform only once the service has
/// answered for good, so a paid purchase is never lost: one the service could not confirm, or that met an unexpected
/// error, stays open and is sent again after the next start (<see cref="CompletePendingPurchases"/>).
/// </summary>
public sealed class StoreManager
{
    public const string NotEnoughFundsGoldKey = "$NOT_ENOUGH_FUNDS_MSG_GOLD";
    public const string NotEnoughFundsCrystalsKey = "$NOT_ENOUGH_FUNDS_MSG_CRYSTALS";
    public const string PurchaseFailedKey = "$STORE_PURCHASE_FAILED";
    public const string NotAvailableKey = "$STORE_PRODUCT_NOT_AVAILABLE";
    public const string PurchaseInvalidMessageKey = "$PURCHASE_INVALID_MSG";
    public const string PurchaseInvalidCloseKey = "$PURCHASE_INVALID_CLOSE";
    public const string PurchaseUnconfirmedRetryKey = "$PURCHASE_UNCONFIRMED_RETRY";
    public const string PurchaseUnconfirmedCloseKey = "$PURCHASE_UNCONFIRMED_CLOSE";

    readonly Action<Action<BackendResponse.GetProductListResponse?>> listProducts;
    readonly Action<string, Action<BackendResponse.PurchaseWithSoftCurrencyResponse?>> purchaseSoft;
    readonly Action<string, string, Action<BackendResponse.PurchaseWithHardCurrencyResponse?>> purchaseHard;
    readonly Func<IDefaultErrorHandler?> errors;
    readonly Dictionary<string, List<Product>> byCategory = new(StringComparer.Ordinal);
    readonly Queue<PendingPurchase> queue = new();
    readonly List<PlatformPurchase> platformPending = [];
    readonly List<Action<bool>> refreshWaiters = [];
    int refreshId;
    bool resetBlocked;

    public StoreManager(IInAppPurchases platform,
        Action<Action<BackendResponse.GetProductListResponse?>> listProducts,
        Action<string, Action<BackendResponse.PurchaseWithSoftCurrencyResponse?>> purchaseSoft,
        Action<string, string, Action<BackendResponse.PurchaseWithHardCurrencyResponse?>>? purchaseHard = null,
        Func<IDefaultErrorHandler?>? errors = null)
    {
        Platform = platform;
        this.listProducts = listProducts;
        this.purchaseSoft = purchaseSoft;
        this.purchaseHard = purchaseHard ?? ((_, _, reply) => reply(null));
        this.errors = errors ?? (static () => BackendManager.Instance?.ErrorHandler);
        platform.PurchaseReported += OnPlatformPurchaseReported;
        platform.PurchaseFailed += OnPlatformPurchaseFailed;
    }

    /// <summary>A manager on the running game's backend client and the desktop platform store.</summary>
    public static StoreManager ForBackend() => new(new DesktopInAppPurchases(),
        reply =>
        {
            if (BackendManager.Instance?.Communicator is { } communicator)
                communicator.GetProductList(r => reply(r));
            else
                reply(null);
        },
        (id, reply) =>
        {
            if (BackendManager.Instance?.Communicator is { } communicator)
                communicator.PurchaseWithSoftCurrency(id, r => reply(r));
            else
                reply(null);
        },
        (payload, transactionId, reply) =>
        {
            if (BackendManager.Instance?.Communicator is { } communicator)
                communicator.PurchaseWithHardCurrency(payload, transactionId, r => reply(r));
            else
                reply(null);
        });

    public IInAppPurchases Platform { get; }

    /// <summary>The categories in display order.</summary>
    public List<ProductCategory> Categories { get; } = [];

    public List<SoftCurrencyProduct> SoftProducts { get; } = [];

    public List<HardCurrencyProduct> HardProducts { get; } = [];

    public bool HasList { get; private set; }

    public bool IsRefreshing { get; private set; }

    /// <summary>Server milliseconds of the next product coming or going; <see cref="long.MaxValue"/> when none will.</summary>
    public long NextRefreshTs { get; private set; } = long.MaxValue;

    /// <summary>
    /// Seconds the list waits for the platform store before the map is built without it (the tuning's
    /// "storePlatformProductRefreshTimeout"; below 0, the first frame after the list arrived).
    /// </summary>
    public int PlatformTimeoutSeconds { get; set; } = -1;

    /// <summary>Device time after which the map is built without waiting for the platform; <see cref="DateTime.MaxValue"/> when no wait runs.</summary>
    public DateTime PlatformTimeout { get; private set; } = DateTime.MaxValue;

    /// <summary>A purchase is queued or running.</summary>
    public bool PurchaseInFlight => queue.Count > 0;

    /// <summary>Platform purchases reported and not yet granted or finally refused by the service.</summary>
    public IReadOnlyList<PlatformPurchase> PendingPlatformPurchases => platformPending;

    /// <summary>Whether this manager holds the application-reset block (from a platform purchase's start to the service's answer).</summary>
    public bool HoldsResetBlock => resetBlocked;

    /// <summary>Raised as soon as the service granted a purchase, with the product (when one matches) and the rewards.</summary>
    public event Action<Product?, IReadOnlyList<Reward>>? Purchased;

    /// <summary>Raised when a granted purchase leaves the queue (after its caller heard), also one no caller waited for.</summary>
    public event Action<Product?, IReadOnlyList<Reward>>? Completed;

    /// <summary>Raised after each rebuild of the purchasable products.</summary>
    public event Action? Refreshed;

    /// <summary>
    /// Asks the service for the list. The next refresh time is cleared as the request starts, so a list that never
    /// arrives is not asked for again every frame. A refused or missing answer keeps the old list and ends with false;
    /// an answer hands the real-money products to the platform store and ends with true once the products are
    /// rebuilt (when the platform answered, or after <see cref="PlatformTimeoutSeconds"/> on the device clock).
    /// </summary>
    public void Refresh(long nowMs, Action<bool>? done = null) => Refresh(nowMs, GameClock.UtcNow, done);

    public void Refresh(long nowMs, DateTime deviceNow, Action<bool>? done = null)
    {
        var id = ++refreshId;
        IsRefreshing = true;
        NextRefreshTs = long.MaxValue;
        listProducts(reply =>
        {
            if (id != refreshId)
                return;
            IsRefreshing = false;
            if (reply == null || reply.BaseResponse.HasErrors)
            {
                if (reply != null)
                    reply.BaseResponse.ErrorsHandled = true;
                done?.Invoke(false);
                return;
            }

            if (done != null)
                refreshWaiters.Add(done);
            TakeList(reply.ProductCategories ?? [], reply.SoftCurrencyProducts ?? [], reply.HardCurrencyProducts ?? []);
            PlatformTimeout = deviceNow.AddSeconds(PlatformTimeoutSeconds);
            HandToPlatform(nowMs);
        });
    }

    /// <summary>Takes a product list as the service sent it and rebuilds the products once the platform answered.</summary>
    public void SetList(IReadOnlyList<ProductCategory> categories, IReadOnlyList<SoftCurrencyProduct> soft, IReadOnlyList<HardCurrencyProduct> hard, long nowMs)
    {
        TakeList(categories, soft, hard);
        HandToPlatform(nowMs);
    }

    void TakeList(IReadOnlyList<ProductCategory> categories, IReadOnlyList<SoftCurrencyProduct> soft, IReadOnlyList<HardCurrencyProduct> hard)
    {
        Categories.Clear();
        Categories.AddRange(categories.Where(c => c != null && !string.IsNullOrEmpty(c.CategoryId)).OrderBy(c => c.DisplayWeight));
        SoftProducts.Clear();
        SoftProducts.AddRange(soft.Where(p => p != null));
        HardProducts.Clear();
        HardProducts.AddRange(hard.Where(p => p != null));
        HasList = true;
    }

    void HandToPlatform(long nowMs)
    {
        var known = HardProducts.Where(p => !string.IsNullOrEmpty(p.StoreProductId)).ToList();
        if (known.Count == 0)
        {
            RebuildProducts(nowMs);
            return;
        }

        // Success or failure alike rebuilds: a failure only means no real-money product shows. A late answer,
        // after the time-out built the products without it, rebuilds them again.
        Platform.RefreshProducts(known, _ => RebuildProducts(nowMs));
    }

    /// <summary>Builds each category's products in display order and the next moment the list changes by itself.</summary>
    public void RebuildProducts(long nowMs)
    {
        PlatformTimeout = DateTime.MaxValue;
        byCategory.Clear();
        foreach (var product in SoftProducts.Cast<Product>().Concat(HardProducts).OrderBy(p => p.DisplayWeight))
        {
            if (string.IsNullOrEmpty(product.CategoryId))
                continue;
            if (!byCategory.TryGetValue(product.CategoryId, out var list))
                byCategory[product.CategoryId] = list = [];
            list.Add(product);
        }

        NextRefreshTs = NextChange(nowMs);
        Refreshed?.Invoke();
        if (refreshWaiters.Count == 0)
            return;
        var waiters = refreshWaiters.ToArray();
        refreshWaiters.Clear();
        foreach (var waiter in waiters)
            waiter(true);
    }

    /// <summary>
    /// Whether a product can be bought at <paramref name="nowMs"/>: from its <see cref="Product.AvailableTs"/> on and
    /// before its <see cref="Product.ExpirationTs"/>; a real-money product also only once the platform knows it.
    /// </summary>
    public bool IsPurchasable(Product product, long nowMs)
    {
        if (product.AvailableTs > nowMs || product.ExpirationTs <= nowMs)
            return false;
        return product is not HardCurrencyProduct hard || Platform.Knows(hard.StoreProductId);
    }

    /// <summary>The purchasable products of a category in display order.</summary>
    public List<Product> ProductsIn(string categoryId, long nowMs) =>
        byCategory.TryGetValue(categoryId, out var list) ? list.Where(p => IsPurchasable(p, nowMs)).ToList() : [];

    /// <summary>The categories that have a purchasable product (an empty one gets no view).</summary>
    public List<ProductCategory> ShownCategories(long nowMs) =>
        Categories.Where(c => ProductsIn(c.CategoryId!, nowMs).Count > 0).ToList();

    /// <summary>The category selling a currency's pile: the first whose products reward that currency.</summary>
    public string? CategoryOfCurrency(int rewardType) =>
        Categories.FirstOrDefault(c => byCategory.TryGetValue(c.CategoryId!, out var list)
            && list.Any(p => p.Rewards?.FirstOrDefault() is { } r && r.Type == rewardType))?.CategoryId;

    long NextChange(long nowMs)
    {
        var next = long.MaxValue;
        foreach (var product in SoftProducts.Cast<Product>().Concat(HardProducts))
        {
            if (product.AvailableTs > nowMs)
                next = Math.Min(next, product.AvailableTs);
            else if (product.ExpirationTs > nowMs)
                next = Math.Min(next, product.ExpirationTs);
        }

        return next;
    }

    /// <summary>
    /// How much of the product's price the player lacks (0 when it can be paid), with the currency (3 gold, 4
    /// crystals, 2 crowns). A product without a price is never affordable.
    /// </summary>
    public static (int RewardType, int Missing) Shortfall(SoftCurrencyProduct product, PlayerProfile? profile)
    {
        var cost = product.CostFor(profile?.LeagueLevel ?? 0)?.Cost;
        if (cost == null)
            return (0, int.MaxValue);
        var held = cost.Type switch
        {
            (int)RewardType.Gold => profile?.Gold ?? 0,
            (int)RewardType.Crystals => profile?.Crystals ?? 0,
            (int)RewardType.Crowns => profile?.Crowns ?? 0,
            _ => 0,
        };
        return (cost.Type, Math.Max(0, cost.Count - held));
    }

    /// <summary>
    /// The frame's work, in this order: the list is asked for again once a product comes or goes; the products are
    /// built without the platform once its time-out passed; then one step of the purchase queue's head (send it,
    /// or report its end to its caller).
    /// </summary>
    public void Update(long serverNowMs, DateTime deviceNow)
    {
        if (NextRefreshTs < serverNowMs && !IsRefreshing)
            Refresh(serverNowMs, deviceNow);
        if (PlatformTimeout < deviceNow)
            RebuildProducts(serverNowMs);
        if (queue.Count == 0)
            return;
        var head = queue.Peek();
        switch (head.State)
        {
            case PendingPurchaseState.Idle:
                head.State = PendingPurchaseState.InFlight;
                if (head.Product is HardCurrencyProduct hard)
                    SendToPlatform(head, hard);
                else
                    SendToService(head, (SoftCurrencyProduct)head.Product!, serverNowMs, deviceNow);
                break;
            case PendingPurchaseState.Complete:
                queue.Dequeue();
                head.OnComplete?.Invoke(head.Result);
                if (head.Result.Outcome == StorePurchaseOutcome.Granted)
                    Completed?.Invoke(head.Product, head.Result.Rewards);
                break;
        }
    }

    /// <summary>
    /// Queues a game-currency product's purchase from the service; <paramref name="done"/> hears its end in a later
    /// frame. A refusal carries its message key and is marked handled, so the screen shows it instead of the
    /// default error dialog. A product without a service id is refused at once and nothing is sent.
    /// </summary>
    public void PurchaseWithSoftCurrency(SoftCurrencyProduct product, Action<StorePurchaseResult> done)
    {
        if (string.IsNullOrEmpty(product.BrenkProductId))
        {
            done(new StorePurchaseResult(StorePurchaseOutcome.Refused, [], PurchaseFailedKey));
            return;
        }

        queue.Enqueue(new PendingPurchase(product, done));
    }

    /// <summary>
    /// Queues a real-money product's purchase through the platform store; a product the platform does not offer
    /// now ends at once as not available and nothing is sent to anyone.
    /// </summary>
    public void PurchaseWithHardCurrency(HardCurrencyProduct product, Action<StorePurchaseResult> done)
    {
        if (string.IsNullOrEmpty(product.StoreProductId) || !Platform.IsAvailable(product.StoreProductId))
        {
            done(new StorePurchaseResult(StorePurchaseOutcome.NotAvailable, [], NotAvailableKey));
            return;
        }

        queue.Enqueue(new PendingPurchase(product, done));
    }

    void SendToService(PendingPurchase entry, SoftCurrencyProduct product, long nowMs, DateTime deviceNow)
    {
        purchaseSoft(product.BrenkProductId!, reply =>
        {
            if (reply == null || reply.BaseResponse.HasErrors)
            {
                if (reply != null)
                    reply.BaseResponse.ErrorsHandled = true;
                Complete(entry, new StorePurchaseResult(StorePurchaseOutcome.Refused, [], RefusalKey(reply?.BaseResponse.ErrorContainer.ErrorCode)));
            }
            else
            {
                var rewards = (IReadOnlyList<Reward>?)reply.Rewards ?? [];
                Complete(entry, new StorePurchaseResult(StorePurchaseOutcome.Granted, rewards, null));
                Granted(product, rewards);
            }

            // Prices and windows may have moved with the purchase.
            Refresh(nowMs, deviceNow);
        });
    }

    void SendToPlatform(PendingPurchase entry, HardCurrencyProduct product)
    {
        if (!Platform.Initialized || !Platform.IsAvailable(product.StoreProductId))
        {
            Complete(entry, new StorePurchaseResult(StorePurchaseOutcome.NotAvailable, [], NotAvailableKey));
            return;
        }

        SetResetBlock(true);
        Platform.Purchase(product.StoreProductId!);
    }

    static void Complete(PendingPurchase entry, StorePurchaseResult result)
    {
        entry.Result = result;
        entry.State = PendingPurchaseState.Complete;
    }

    void OnPlatformPurchaseReported(PlatformPurchase purchase)
    {
        // The platform may deliver one receipt twice (again at the next set-up): it goes to the service once.
        if (platformPending.Any(p => p.Receipt == purchase.Receipt))
            return;
        platformPending.Add(purchase);
        SendReceipt(purchase);
    }

    void OnPlatformPurchaseFailed(string storeProductId)
    {
        SetResetBlock(false);
        if (HeadWaitingFor(storeProductId) is { } head)
            Complete(head, new StorePurchaseResult(StorePurchaseOutcome.Refused, [], PurchaseFailedKey));
    }

    PendingPurchase? HeadWaitingFor(string storeProductId) =>
        queue.Count > 0 && queue.Peek() is { State: PendingPurchaseState.InFlight, Product: HardCurrencyProduct hard } head
            && hard.StoreProductId == storeProductId
            ? head
            : null;

    /// <summary>Sends every reported, unconfirmed platform purchase to the service again (after start-up).</summary>
    public void CompletePendingPurchases()
    {
        if (!Platform.Initialized)
            return;
        foreach (var purchase in platformPending.ToArray())
            SendReceipt(purchase);
    }

    void SendReceipt(PlatformPurchase purchase)
    {
        var (payload, transactionId) = ReadReceipt(purchase.Receipt);
        purchaseHard(payload, transactionId, reply =>
        {
            var rewards = (IReadOnlyList<Reward>?)reply?.Rewards ?? [];
            var code = reply?.BaseResponse.HasErrors == true ? reply.BaseResponse.ErrorContainer.ErrorCode : (ErrorCode?)null;
            if (reply != null && code == null)
            {
                SetResetBlock(false);
                Confirm(purchase);
                Clear(purchase, true, rewards);
                return;
            }

            switch (code)
            {
                case ErrorCode.PurchaseInvalid:
                    reply!.BaseResponse.ErrorsHandled = true;
                    SetResetBlock(false);
                    errors()?.ShowError(PurchaseInvalidMessageKey, PurchaseInvalidCloseKey, null);
                    Confirm(purchase);
                    Clear(purchase, false, rewards);
                    break;
                case ErrorCode.PurchaseUnconfirmed:
                    // Not confirmed: the purchase stays open with the platform and is sent again after the next
                    // start, whichever button the player takes now.
                    reply!.BaseResponse.ErrorsHandled = true;
                    errors()?.ShowPlatformError(PurchaseInvalidMessageKey,
                        PurchaseUnconfirmedRetryKey, () => SendReceipt(purchase),
                        PurchaseUnconfirmedCloseKey, () =>
                        {
                            SetResetBlock(false);
                            Clear(purchase, false, []);
                        });
                    break;
                case ErrorCode.PurchaseDuplicated:
                    reply!.BaseResponse.ErrorsHandled = true;
                    SetResetBlock(false);
                    Confirm(purchase);
                    Clear(purchase, false, rewards);
                    break;
                default:
                    // No answer or an unexpected error: the service may not have granted what the player paid for,
                    // so the purchase stays open to be sent again; the error goes to the default handling.
                    SetResetBlock(false);
                    Clear(purchase, false, []);
                    break;
            }
        });
    }

    void Granted(Product? product, IReadOnlyList<Reward> rewards)
    {
        Purchased?.Invoke(product, rewards);
        TelemetrySendStorePurchase.SendMessage(product, rewards);
    }

    void Confirm(PlatformPurchase purchase)
    {
        platformPending.Remove(purchase);
        Platform.Confirm(purchase);
    }

    void Clear(PlatformPurchase purchase, bool succeeded, IReadOnlyList<Reward> rewards)
    {
        var result = succeeded
            ? new StorePurchaseResult(StorePurchaseOutcome.Granted, rewards, null)
            : new StorePurchaseResult(StorePurchaseOutcome.Refused, [], PurchaseFailedKey);
        if (HeadWaitingFor(purchase.StoreProductId) is { } head)
        {
            Complete(head, result);
            if (succeeded)
                Granted(head.Product, rewards);
            return;
        }

        // A purchase no request of this run waits for (one finished after a restart) reaches the queue already
        // ended, so it is reported in turn like any other.
        var product = HardProducts.FirstOrDefault(p => p.StoreProductId == purchase.StoreProductId);
        var entry = new PendingPurchase(product, null) { Result = result, State = PendingPurchaseState.Complete };
        queue.Enqueue(entry);
        if (succeeded)
            Granted(product, rewards);
    }

    /// <summary>
    /// Reads the platform receipt's "Payload" and "TransactionID" text members; a receipt that is not such JSON
    /// gives empty texts, which the service refuses.
    /// </summary>
    public static (string Payload, string TransactionId) ReadReceipt(string? receipt)
    {
        if (string.IsNullOrEmpty(receipt))
            return (string.Empty, string.Empty);
        try
        {
            using var document = System.Text.Json.JsonDocument.Parse(receipt);
            if (document.RootElement.ValueKind != System.Text.Json.JsonValueKind.Object)
                return (string.Empty, string.Empty);
            return (Text(document.RootElement, "Payload"), Text(document.RootElement, "TransactionID"));
        }
        catch (System.Text.Json.JsonException)
        {
            return (string.Empty, string.Empty);
        }

        static string Text(System.Text.Json.JsonElement root, string name) =>
            root.TryGetProperty(name, out var value) && value.ValueKind == System.Text.Json.JsonValueKind.String ? value.GetString() ?? string.Empty : string.Empty;
    }

    void SetResetBlock(bool blocked)
    {
        if (blocked == resetBlocked)
            return;
        resetBlocked = blocked;
        if (blocked)
            AppResetStateController.Block();
        else
            AppResetStateController.UnBlock(2);
    }

    /// <summary>The message key of a refused game-currency purchase.</summary>
    public static string RefusalKey(ErrorCode? code) => code switch
    {
        ErrorCode.CannotAffordCost => "$ERROR_MSG_CANNOT_AFFORD",
        ErrorCode.PurchaseInvalid => "$ERROR_MSG_PURCHASE_NOT_AVAILABLE",
        _ => PurchaseFailedKey,
    };

    /// <summary>A price in US cents as dollars: 499 → "$4.99".</summary>
    public static string FormatUsd(int cents) =>
        "$" + (cents / 100m).ToString("0.00", CultureInfo.InvariantCulture);
}

/// <summary>
/// The running game's store manager, made with the global components. It stays idle until start-up has completed
/// (<see cref="StartUpCompleted"/>, called as that state is left); from then on it sends the platform purchases left
/// open before, fetches the list, and runs the manager's frame work on every frame update.
/// </summary>
public sealed class StoreManagerComponent : IGameComponent
{
    public static StoreManagerComponent? Instance => LiveInstance<StoreManagerComponent>.Current;

    public StoreManager Manager { get; } = StoreManager.ForBackend();

    /// <summary>Whether the frame work runs (from the end of start-up until destroyed).</summary>
    public bool Running { get; private set; }

    public void Create() => LiveInstance<StoreManagerComponent>.Publish(this);

    public void Destroy()
    {
        if (Running)
            GameLoopEventInvoker.Instance.OnUpdateEvent -= OnUpdate;
        Running = false;
        LiveInstance<StoreManagerComponent>.Withdraw(this);
    }

    /// <summary>Start-up has completed: read the platform's time-out, send what was left open, fetch the list, run each frame.</summary>
    public void StartUpCompleted()
    {
        if (Running)
            return;
        Running = true;
        GameLoopEventInvoker.Instance.OnUpdateEvent += OnUpdate;
        var tuning = BrenkCommon.Client.RulesDataSets.GameTuningDataFacade.Instance;
        Manager.PlatformTimeoutSeconds = tuning.HasKey(Constants.StorePlatformProductRefreshTimeout)
            ? tuning.GetIntValue(Constants.StorePlatformProductRefreshTimeout)
            : -1;
        Manager.CompletePendingPurchases();
        Manager.Refresh(BackendManager.UtcNowServerAdjustedTs);
    }

    void OnUpdate(object? sender, GameLoopEventArgs args) => Manager.Update(BackendManager.UtcNowServerAdjustedTs, GameClock.UtcNow);
}
