using System.Text.Json.Nodes;
using static Orvandel.Service.Operations.OperationKit;

namespace Orvandel.Service.Operations;

/// <summary>
/// The store: the product list and purchases with in-game currency, paid at the cost of the player's league.
/// Purchases with real money need a platform store this service does not have; they are refused with a clear
/// "not available" error and change nothing.
/// </summary>
public sealed class StoreOperations
{
    /// <summary>Products offered from the start of time until this moment (2100-01-01 UTC).</summary>
    const long offeredUntil = 4_102_444_800_000;

    readonly GameService service;
    readonly Rewards rewards;
    readonly JsonArray categories;
    readonly JsonArray softProducts;
    readonly JsonArray hardProducts;

    public StoreOperations(GameService service, EconomyRules rules)
    {
        this.service = service;
        rewards = new Rewards(rules);
        categories =
        [
            Category("vaults", "$STORE_CATEGORY_VAULTS", "FFB347FF", 0, 10),
            Category("resources", "$STORE_CATEGORY_RESOURCES", "6FB1FCFF", 0, 20),
            Category("crystals", "$STORE_CATEGORY_CRYSTALS", "B388FFFF", 2, 30),
        ];
        softProducts =
        [
            Soft("vaults", "soft_vault_wooden", "$VAULT_NAME_1", "vault_wooden", 10, [VaultReward(1)], [Cost(3, 300, 0), Cost(3, 500, 4)]),
            Soft("vaults", "soft_vault_iron", "$VAULT_NAME_2", "vault_iron", 20, [VaultReward(2)], [Cost(4, 60, 0), Cost(4, 80, 3), Cost(4, 100, 6)]),
            Soft("resources", "soft_gold_pile", "$STORE_PRODUCT_GOLD_PILE", "icon_gold", 30, [Product(3, 1000, "$STORE_PRODUCT_GOLD_PILE", "icon_gold")], [Cost(4, 50, 0)]),
        ];
        hardProducts =
        [
            Hard("crystals", "hard_crystal_pouch", "$STORE_PRODUCT_CRYSTAL_POUCH", "icon_gem", 10, [Product(4, 500, "$STORE_PRODUCT_CRYSTAL_POUCH", "icon_gem")], "crystals_pouch", 499),
        ];
    }

    public void Register(IDictionary<string, Func<ServiceSession, JsonObject, JsonObject>> handlers)
    {
        OperationKit.Register(handlers, "GetProductList", GetProductList);
        OperationKit.Register(handlers, "PurchaseWithSoftCurrency", PurchaseWithSoftCurrency);
        OperationKit.Register(handlers, "PurchaseWithHardCurrency", PurchaseWithHardCurrency);
    }

    long NowMs => ServiceTime.ToMilliseconds(service.Clock.UtcNow);

    JsonObject GetProductList(ServiceSession session, JsonObject request)
    {
        SignedIn(session);
        var now = NowMs;
        return Success(new JsonObject
        {
            ["categories"] = categories.DeepClone(),
            ["softProducts"] = new JsonArray(softProducts.OfType<JsonObject>().Where(p => Offered(p, now)).Select(p => p.DeepClone()).ToArray()),
            ["hardProducts"] = new JsonArray(hardProducts.OfType<JsonObject>().Where(p => Offered(p, now)).Select(p => p.DeepClone()).ToArray()),
        });
    }

    JsonObject PurchaseWithSoftCurrency(ServiceSession session, JsonObject request)
    {
        var user = SignedIn(session);
        var productId = Text(DataObject(request), "brenkProductId", 64);
        var now = NowMs;
        var product = softProducts.OfType<JsonObject>().FirstOrDefault(p => Str(p, "brenkProductId") == productId && Offered(p, now))
            ?? throw Refuse(OperationErrors.PurchaseInvalid, $"no product \"{productId}\" is offered");

        var (profile, granted) = ChangeProfile(service.Store, user, now, profile =>
        {
            var cost = PayableCost(product, Number(profile, "leagueLevel"));
            var currency = CurrencyMember(Number(cost, "type")) ?? throw Refuse(OperationErrors.PurchaseInvalid, "the product's price is no currency");
            Pay(profile, currency, Number(cost, "count"));

            var granted = new JsonArray(((JsonArray)product["rewards"]!).OfType<JsonObject>()
                .Select(r => (JsonNode)Reward(Number(r, "type"), Number(r, "count"), Number(r, "typeId"))).ToArray());
            rewards.Grant(profile, granted, now);
            return granted;
        });
        var script = ProfileScript(profile, now);
        script["rewards"] = granted;
        var reply = Success(script);

        service.PushToPlayer(user, "Sync", ProfileScriptOf(reply), except: session);
        return reply;
    }

    /// <summary>The profile and sync entries of a reply, for the account's other connections.</summary>
    static JsonObject ProfileScriptOf(JsonObject reply)
    {
        var script = (JsonObject)reply[Orvandel.BackendService.ServiceReply.ScriptDataMember]!.DeepClone();
        script.Remove("rewards");
        return script;
    }

    JsonObject PurchaseWithHardCurrency(ServiceSession session, JsonObject request)
    {
        SignedIn(session);
        throw Refuse(OperationErrors.PurchaseInvalid, "purchases with real money are not available in this game service");
    }

    /// <summary>
    /// The cost a player of <paramref name="leagueLevel"/> pays for a product. A product without a price, or whose
    /// price at that league is nothing, is not sold to that player (the store screen shows it unavailable): it is
    /// refused rather than given away.
    /// </summary>
    public static JsonObject PayableCost(JsonObject product, int leagueLevel)
    {
        var cost = CostFor(product, leagueLevel) ?? throw Refuse(OperationErrors.PurchaseInvalid, "the product has no price");
        if (Number(cost, "count") <= 0)
            throw Refuse(OperationErrors.PurchaseInvalid, $"the product is not sold at league {leagueLevel}");
        return cost;
    }

    /// <summary>
    /// The cost the store screen shows a player of <paramref name="leagueLevel"/>: from the first cost, a later one
    /// is taken when the player's league reaches it and it is for a higher league than the one held; the first
    /// stands when none does, even for a league above the player's.
    /// </summary>
    public static JsonObject? CostFor(JsonObject product, int leagueLevel)
    {
        var costs = (product["costs"] as JsonArray)?.OfType<JsonObject>().ToList() ?? [];
        if (costs.Count == 0)
            return null;
        var best = costs[0];
        foreach (var cost in costs.Skip(1))
        {
            if (leagueLevel >= Number(cost, "leagueLevel") && Number(best, "leagueLevel") < Number(cost, "leagueLevel"))
                best = cost;
        }

        return best["cost"] as JsonObject;
    }

    static bool Offered(JsonObject product, long now) => Long(product, "availableTs") <= now && Long(product, "expirationTs") > now;

    static JsonObject Category(string id, string name, string color, int labelType, int weight) => new()
    {
        ["categoryId"] = id,
        ["name"] = name,
        ["color"] = color,
        ["labelType"] = labelType,
        ["columCount"] = 3,
        ["visibleRowCount"] = 1,
        ["displayWeight"] = weight,
    };

    static JsonObject Soft(string category, string id, string key, string icon, int weight, JsonObject[] productRewards, JsonObject[] costs)
    {
        var product = Base(category, id, key, icon, weight, productRewards);
        product["costs"] = new JsonArray(costs.Cast<JsonNode>().ToArray());
        return product;
    }

    static JsonObject Hard(string category, string id, string key, string icon, int weight, JsonObject[] productRewards, string storeProductId, int usdCents)
    {
        var product = Base(category, id, key, icon, weight, productRewards);
        product["store"] = "google";
        product["storeProductId"] = storeProductId;
        product["usdPrice"] = usdCents;
        return product;
    }

    static JsonObject Base(string category, string id, string key, string icon, int weight, JsonObject[] productRewards) => new()
    {
        ["categoryId"] = category,
        ["brenkProductId"] = id,
        ["localizationKey"] = key,
        ["labelType"] = 0,
        ["prefab"] = "StoreProductTile",
        ["icon"] = icon,
        ["displayWeight"] = weight,
        ["rewards"] = new JsonArray(productRewards.Cast<JsonNode>().ToArray()),
        ["availableTs"] = 0,
        ["expirationTs"] = offeredUntil,
    };

    static JsonObject VaultReward(int tier) => Product(Rewards.RewardVault, 1, $"$VAULT_NAME_{tier}", "vault_" + tier, typeId: tier);

    static JsonObject Product(int type, int count, string key, string icon, int typeId = 0) => new()
    {
        ["type"] = type,
        ["count"] = count,
        ["typeId"] = typeId,
        ["localizationKey"] = key,
        ["icon"] = icon,
        ["isHidden"] = false,
    };

    static JsonObject Cost(int currencyType, int amount, int leagueLevel) => new() { ["cost"] = Reward(currencyType, amount), ["leagueLevel"] = leagueLevel };
}
