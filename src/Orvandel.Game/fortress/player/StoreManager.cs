using System.Globalization;
using BrenkCommon.Core;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;

namespace ZorvClient;

/// <summary>How a purchase through the platform store ended.</summary>
public enum InAppPurchaseOutcome
{
    Purchased,
    NotAvailable,
    Cancelled,
    Failed,
}

/// <summary>
/// The platform store that sells real-money products: it learns the service's products, says which it knows and
/// which can be bought, and runs a purchase.
/// </summary>
public interface IInAppPurchases
{
    /// <summary>Hands the platform the service's real-money products.</summary>
    void Register(IReadOnlyList<HardCurrencyProduct> products);

    /// <summary>Whether the platform knows the product (only known products get a tile).</summary>
    bool Knows(string? storeProductId);

    /// <summary>Whether the product can be bought now.</summary>
    bool IsAvailable(string? storeProductId);

    /// <summary>The price to show: the platform's own, or the product's price in US dollars.</summary>
    string PriceText(HardCurrencyProduct product);

    void Purchase(string storeProductId, Action<InAppPurchaseOutcome> done);
}

/// <summary>
/// The desktop build's platform store: it knows every real-money product the service lists and prices it from
/// <see cref="HardCurrencyProduct.UsdPrice"/>, but no payment runs on the desktop, so each one is reported not
/// available and a purchase ends at once without asking anyone.
/// </summary>
public sealed class DesktopInAppPurchases : IInAppPurchases
{
    readonly HashSet<string> known = new(StringComparer.Ordinal);

    public void Register(IReadOnlyList<HardCurrencyProduct> products)
    {
        known.Clear();
        foreach (var product in products)
        {
            if (!string.IsNullOrEmpty(product?.StoreProductId))
                known.Add(product.StoreProductId);
        }
    }

    public bool Knows(string? storeProductId) => storeProductId != null && known.Contains(storeProductId);

    public bool IsAvailable(string? storeProductId) => false;

    public string PriceText(HardCurrencyProduct product) => StoreManager.FormatUsd(product.UsdPrice);

    public void Purchase(string storeProductId, Action<InAppPurchaseOutcome> done) => done(InAppPurchaseOutcome.NotAvailable);
}

/// <summary>How a store purchase ended, for the screen to show.</summary>
public enum StorePurchaseOutcome
{
    Granted,
    Refused,
    Busy,
    NotAvailable,
}

/// <summary>The end of one store purchase: the outcome, the granted rewards, the refusal's message key.</summary>
public sealed record StorePurchaseResult(StorePurchaseOutcome Outcome, IReadOnlyList<Reward> Rewards, string? MessageKey);

/// <summary>
/// The store's data and purchases: the service's categories and products, which of them can be bought at a given
/// moment, each category's products in display order, the next moment the list changes by itself, and purchases,
/// one at a time. Game-currency products are bought from the service; real-money products only through the platform
/// store, and a product the platform does not offer is refused here without a word to the service.
/// </summary>
public sealed class StoreManager
{
    public const string NotEnoughFundsGoldKey = "$NOT_ENOUGH_FUNDS_MSG_GOLD";
    public const string NotEnoughFundsCrystalsKey = "$NOT_ENOUGH_FUNDS_MSG_CRYSTALS";
    public const string PurchaseFailedKey = "$STORE_PURCHASE_FAILED";
    public const string NotAvailableKey = "$STORE_PRODUCT_NOT_AVAILABLE";

    readonly Action<Action<BackendResponse.GetProductListResponse?>> listProducts;
    readonly Action<string, Action<BackendResponse.PurchaseWithSoftCurrencyResponse?>> purchaseSoft;
    readonly Dictionary<string, List<Product>> byCategory = new(StringComparer.Ordinal);
    int refreshId;

    public StoreManager(IInAppPurchases platform,
        Action<Action<BackendResponse.GetProductListResponse?>> listProducts,
        Action<string, Action<BackendResponse.PurchaseWithSoftCurrencyResponse?>> purchaseSoft)
    {
        Platform = platform;
        this.listProducts = listProducts;
        this.purchaseSoft = purchaseSoft;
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

    public bool PurchaseInFlight { get; private set; }

    /// <summary>Raised when the service granted a purchase, with the product and the rewards.</summary>
    public event Action<Product, IReadOnlyList<Reward>>? Purchased;

    /// <summary>
    /// Asks the service for the list. The next refresh time is cleared as the request starts, so a list that never
    /// arrives is not asked for again every frame. A refused or missing answer keeps the old list and ends with false.
    /// </summary>
    public void Refresh(long nowMs, Action<bool>? done = null)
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

            SetList(reply.ProductCategories ?? [], reply.SoftCurrencyProducts ?? [], reply.HardCurrencyProducts ?? [], nowMs);
            done?.Invoke(true);
        });
    }

    /// <summary>Takes a product list as the service sent it.</summary>
    public void SetList(IReadOnlyList<ProductCategory> categories, IReadOnlyList<SoftCurrencyProduct> soft, IReadOnlyList<HardCurrencyProduct> hard, long nowMs)
    {
        Categories.Clear();
        Categories.AddRange(categories.Where(c => c != null && !string.IsNullOrEmpty(c.CategoryId)).OrderBy(c => c.DisplayWeight));
        SoftProducts.Clear();
        SoftProducts.AddRange(soft.Where(p => p != null));
        HardProducts.Clear();
        HardProducts.AddRange(hard.Where(p => p != null));
        Platform.Register(HardProducts);
        HasList = true;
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
    /// Buys a game-currency product from the service. One purchase runs at a time: a second while one is out ends
    /// at once as busy and sends nothing. The block holds until the service answered. A refusal carries its message
    /// key and is marked handled, so the screen shows it instead of the default error dialog.
    /// </summary>
    public void PurchaseWithSoftCurrency(SoftCurrencyProduct product, Action<StorePurchaseResult> done)
    {
        if (PurchaseInFlight)
        {
            done(new StorePurchaseResult(StorePurchaseOutcome.Busy, [], null));
            return;
        }

        if (string.IsNullOrEmpty(product.BrenkProductId))
        {
            done(new StorePurchaseResult(StorePurchaseOutcome.Refused, [], PurchaseFailedKey));
            return;
        }

        PurchaseInFlight = true;
        purchaseSoft(product.BrenkProductId, reply =>
        {
            PurchaseInFlight = false;
            if (reply == null || reply.BaseResponse.HasErrors)
            {
                if (reply != null)
                    reply.BaseResponse.ErrorsHandled = true;
                done(new StorePurchaseResult(StorePurchaseOutcome.Refused, [], RefusalKey(reply?.BaseResponse.ErrorContainer.ErrorCode)));
                return;
            }

            var rewards = (IReadOnlyList<Reward>?)reply.Rewards ?? [];
            Purchased?.Invoke(product, rewards);
            done(new StorePurchaseResult(StorePurchaseOutcome.Granted, rewards, null));
        });
    }

    /// <summary>A real-money product is bought only when the platform offers it; otherwise nothing is sent.</summary>
    public void PurchaseWithHardCurrency(HardCurrencyProduct product, Action<StorePurchaseResult> done)
    {
        if (!Platform.IsAvailable(product.StoreProductId) || string.IsNullOrEmpty(product.StoreProductId))
        {
            done(new StorePurchaseResult(StorePurchaseOutcome.NotAvailable, [], NotAvailableKey));
            return;
        }

        if (PurchaseInFlight)
        {
            done(new StorePurchaseResult(StorePurchaseOutcome.Busy, [], null));
            return;
        }

        PurchaseInFlight = true;
        Platform.Purchase(product.StoreProductId, outcome =>
        {
            PurchaseInFlight = false;
            done(outcome == InAppPurchaseOutcome.Purchased
                ? new StorePurchaseResult(StorePurchaseOutcome.Granted, [], null)
                : new StorePurchaseResult(outcome == InAppPurchaseOutcome.NotAvailable ? StorePurchaseOutcome.NotAvailable : StorePurchaseOutcome.Refused, [],
                    outcome == InAppPurchaseOutcome.NotAvailable ? NotAvailableKey : PurchaseFailedKey));
        });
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

/// <summary>The running game's store manager, made with the global components.</summary>
public sealed class StoreManagerComponent : IGameComponent
{
    public static StoreManagerComponent? Instance => LiveInstance<StoreManagerComponent>.Current;

    public StoreManager Manager { get; } = StoreManager.ForBackend();

    public void Create() => LiveInstance<StoreManagerComponent>.Publish(this);

    public void Destroy() => LiveInstance<StoreManagerComponent>.Withdraw(this);
}
