using System.Text.Json.Nodes;
using Orvandel.Service.Store;
using ZorvCore.Backend.Model;

namespace Orvandel.Service.Kingdom;

// Kingdom cards, the fortress on the map and the heroes' health.
public sealed partial class KingdomMapService
{
    /// <summary>
    /// Places an owned kingdom card on an empty buildable hex inside the player's boundary. Each copy placed costs
    /// the card's placement price in gold, more for each copy of the same card already standing.
    /// </summary>
    public JsonObject PlaceKingdomCard(ServiceSession session, JsonObject data)
    {
        var user = SignedIn(session);
        var body = Body(data);
        int cardId = Number(body, "cardId"), x = Number(body, "x"), y = Number(body, "y");
        return ChangeProfile(user, (k, profile, now) =>
        {
            var (map, info) = JoinedMap(k, profile);
            var card = Rules.KingdomCard(cardId) ?? throw new ServiceRefusal(ServiceErrors.BadData, $"card {cardId} is not a kingdom card");
            var owned = OwnedCard(profile, cardId) ?? throw new ServiceRefusal(ServiceErrors.BadData, $"the player does not own card {cardId}");
            var placed = Placed(info);
            var copies = placed.Count(p => NumberOf(p?["cardId"]) == cardId);
            if (copies >= Math.Max(0, NumberOf(owned["count"])))
                throw new ServiceRefusal(ServiceErrors.BadData, $"every copy of card {cardId} is placed already");

            var hex = RequireBuildSite(k, map, info, x, y);
            var cost = Math.Max(0, KingdomRules.Int(card, "placementCost") + copies * KingdomRules.Int(card, "additionalCostPerDuplicate"));
            Pay(profile, "gold", cost);

            hex["building"] = new JsonObject
            {
                ["type"] = KingdomCardType, ["ownerId"] = user, ["cardId"] = cardId, ["level"] = Math.Max(1, NumberOf(owned["level"])),
                ["shieldedUntilTs"] = 0L, ["ownerName"] = Text(profile, "playerName") ?? "", ["ownerAvatar"] = Text(profile, "avatar") ?? "",
                ["leagueLevel"] = NumberOf(profile["leagueLevel"]), ["guildHash"] = Text(profile["guild"], "hash") ?? "",
            };
            k.SaveHex(map.MapId, x, y, KingdomCardType, user, hex.ToJsonString());

            var entry = new JsonObject { ["hex"] = Relative(info, x, y), ["cardId"] = cardId };
            if (KingdomRules.Int(card, "harvestCurrency") > 0)
                entry["harvester"] = new JsonObject { ["startTime"] = now, ["cardId"] = cardId, ["localStorage"] = 0 };
            placed.Add(entry);
            return null;
        });
    }

    public JsonObject MoveKingdomCard(ServiceSession session, JsonObject data)
    {
        var user = SignedIn(session);
        var body = Body(data);
        int cardId = Number(body, "cardId"), xOld = Number(body, "xOld"), yOld = Number(body, "yOld"), xNew = Number(body, "xNew"), yNew = Number(body, "yNew");
        return ChangeProfile(user, (k, profile, now) =>
        {
            var (map, info) = JoinedMap(k, profile);
            var (oldHex, entry) = OwnCardAt(k, map, info, user, xOld, yOld, cardId);
            var newHex = RequireBuildSite(k, map, info, xNew, yNew);
            newHex["building"] = oldHex["building"]!.DeepClone();
            oldHex.Remove("building");
            k.SaveHex(map.MapId, xOld, yOld, null, null, oldHex.ToJsonString());
            k.SaveHex(map.MapId, xNew, yNew, KingdomCardType, user, newHex.ToJsonString());
            entry["hex"] = Relative(info, xNew, yNew);
            return null;
        });
    }

    public JsonObject RemoveKingdomCard(ServiceSession session, JsonObject data)
    {
        var user = SignedIn(session);
        var body = Body(data);
        int x = Number(body, "x"), y = Number(body, "y");
        return ChangeProfile(user, (k, profile, now) =>
        {
            var (map, info) = JoinedMap(k, profile);
            var (hex, entry) = OwnCardAt(k, map, info, user, x, y, cardId: null);
            hex.Remove("building");
            k.SaveHex(map.MapId, x, y, null, null, hex.ToJsonString());
            Placed(info).Remove(entry);
            return null;
        });
    }

    /// <summary>Collects what a placed harvester card has made since its run started, up to its capacity.</summary>
    public JsonObject CollectFromKigndomMapHarvester(ServiceSession session, JsonObject data)
    {
        var user = SignedIn(session);
        var body = Body(data);
        int cardId = Number(body, "cardId"), x = Number(body, "x"), y = Number(body, "y");
        return ChangeProfile(user, (k, profile, now) =>
        {
            var (map, info) = JoinedMap(k, profile);
            var (_, entry) = OwnCardAt(k, map, info, user, x, y, cardId);
            var card = Rules.KingdomCard(cardId);
            if (card == null || entry["harvester"] is not JsonObject harvester)
                throw new ServiceRefusal(ServiceErrors.BadData, $"card {cardId} is not a harvester");

            var produced = HarvestedAmount(card, LongOf(harvester["startTime"]), NumberOf(harvester["localStorage"]), now);
            var currency = CurrencyMember(KingdomRules.Int(card, "harvestCurrency"));
            profile[currency] = NumberOf(profile[currency]) + produced;
            harvester["startTime"] = now;
            harvester["localStorage"] = 0;
            return null;
        });
    }

    /// <summary>What a harvester holds at <paramref name="nowMs"/>: its stored amount plus one batch per run, up to its capacity.</summary>
    public static int HarvestedAmount(JsonObject card, long startMs, int localStorage, long nowMs)
    {
        var rate = Math.Max(1, KingdomRules.Int(card, "harvestRate"));
        var runs = Math.Max(0, (nowMs - startMs) / 1000 / rate);
        var capacity = Math.Max(0, KingdomRules.Int(card, "harvestCapacity"));
        return (int)Math.Min(capacity, Math.Max(0, localStorage) + runs * Math.Max(0, KingdomRules.Int(card, "harvestAmount")));
    }

    /// <summary>The refusal of a fortress move to a hex that cannot take it (taken, water near, off the map's land).</summary>
    public const string NotValidSpotForFortress = "KINGDOMMAP_NOT_VALID_SPOT_FOR_FORTRESS";

    /// <summary>Moves the fortress to a valid hex, once the cooldown since it was placed is over, for the biome's stone price.</summary>
    public JsonObject MoveFortress(ServiceSession session, JsonObject data)
    {
        var user = SignedIn(session);
        var body = Body(data);
        int x = Number(body, "x"), y = Number(body, "y");
        return ChangeProfile(user, (k, profile, now) =>
        {
            var (map, info) = JoinedMap(k, profile);
            RequireOnMap(map, x, y);
            if (!IsValidFortressLocation(k, map, x, y, user))
                throw new ServiceRefusal(NotValidSpotForFortress, $"the hex ({x}, {y}) is no place for a fortress");
            var readyAt = LongOf(info["placementDate"]) + Rules.FortressMoveCooldownMinutes * 60_000L;
            if (now < readyAt)
                throw new ServiceRefusal(ServiceErrors.BadData, "the fortress was moved too recently");
            var target = HexDoc(k.LoadHex(map.MapId, x, y)!);
            Pay(profile, "stone", Rules.MoveFortressStoneCost(NumberOf(target["biome"])));

            int oldX = NumberOf(info["x"]), oldY = NumberOf(info["y"]);
            var cards = LiftPlacedCards(k, map, info, user, oldX, oldY);
            if (k.LoadHex(map.MapId, oldX, oldY) is { } oldRow)
            {
                var old = HexDoc(oldRow);
                old.Remove("building");
                k.SaveHex(map.MapId, oldX, oldY, null, null, old.ToJsonString());
            }

            info["x"] = x;
            info["y"] = y;
            info["placementDate"] = now;
            PutFortress(k, map.MapId, x, y, user, profile);
            SetDownPlacedCards(k, map, info, user, cards);
            return null;
        });
    }

    /// <summary>
    /// Takes the player's placed kingdom cards off their hexes around the fortress at (<paramref name="fortressX"/>,
    /// <paramref name="fortressY"/>), each with its placement entry and its building as it stood.
    /// </summary>
    static List<(JsonObject Entry, JsonNode Building)> LiftPlacedCards(IKingdomStoreTransaction k, KingdomMapRow map, JsonObject info, string user, int fortressX, int fortressY)
    {
        var lifted = new List<(JsonObject, JsonNode)>();
        foreach (var entry in Placed(info).OfType<JsonObject>())
        {
            int x = fortressX + NumberOf(entry["hex"]?["x"]), y = fortressY + NumberOf(entry["hex"]?["y"]);
            if (!OnMap(map, x, y) || k.LoadHex(map.MapId, x, y) is not { } row)
                continue;
            var hex = HexDoc(row);
            if (hex["building"] is not { } building || Text(building, "type") != KingdomCardType || Text(building, "ownerId") != user)
                continue;
            hex.Remove("building");
            k.SaveHex(map.MapId, x, y, null, null, hex.ToJsonString());
            lifted.Add((entry, building.DeepClone()));
        }

        return lifted;
    }

    /// <summary>
    /// Puts lifted kingdom cards down around the fortress where it stands now, each at the same offset from it, so
    /// the profile's entries (kept relative to the fortress) and the map's hexes still agree. A card whose hex there
    /// cannot take it (water, a resource, an outpost, another building, off the map, or past the boundary: the odd
    /// columns' shift makes the same offset a step longer from a column of the other parity) goes back to the
    /// player's cards: its entry is dropped, and it can be placed again.
    /// </summary>
    static void SetDownPlacedCards(IKingdomStoreTransaction k, KingdomMapRow map, JsonObject info, string user, List<(JsonObject Entry, JsonNode Building)> cards)
    {
        var placed = Placed(info);
        int fortressX = NumberOf(info["x"]), fortressY = NumberOf(info["y"]);
        foreach (var (entry, building) in cards)
        {
            int x = fortressX + NumberOf(entry["hex"]?["x"]), y = fortressY + NumberOf(entry["hex"]?["y"]);
            var hex = OnMap(map, x, y) && k.LoadHex(map.MapId, x, y) is { } row ? HexDoc(row) : null;
            if (hex == null || !FreeForFortress(hex) || HexDistance(fortressX, fortressY, x, y) > KingdomRules.BorderRadius)
            {
                placed.Remove(entry);
                continue;
            }

            hex["building"] = building;
            k.SaveHex(map.MapId, x, y, KingdomCardType, user, hex.ToJsonString());
        }
    }

    /// <summary>Repairs the fortress by up to <c>healAmount</c> health (never past its level's limit), paid in stone.</summary>
    public JsonObject HealKingdomMapFortress(ServiceSession session, JsonObject data)
    {
        var user = SignedIn(session);
        var body = Body(data);
        int x = Number(body, "x"), y = Number(body, "y"), amount = Number(body, "healAmount");
        return ChangeProfile(user, (k, profile, now) =>
        {
            var (map, info) = JoinedMap(k, profile);
            if (NumberOf(info["x"]) != x || NumberOf(info["y"]) != y)
                throw new ServiceRefusal(ServiceErrors.BadData, $"the player's fortress is not at ({x}, {y})");
            if (amount < 1)
                throw new ServiceRefusal(ServiceErrors.BadData, "\"healAmount\" must be at least 1");

            var current = NumberOf(info["fortressHealth"]);
            var limit = Rules.FortressHealth(Math.Max(1, NumberOf(info["fortressLevel"])));
            var healed = Math.Min(amount, Math.Max(0, limit - current));
            if (healed == 0)
                throw new ServiceRefusal(ServiceErrors.BadData, "the fortress is at full health");
            Pay(profile, "stone", healed * Rules.RepairStonePer1Health);
            info["fortressHealth"] = current + healed;
            PutFortress(k, map.MapId, x, y, user, profile);
            return new JsonObject { ["newFortressHealth"] = current + healed };
        });
    }

    /// <summary>Raises the fortress one level for the next level's stone price; the new limit's extra health comes with it.</summary>
    public JsonObject UpgradeKingdomMapFortress(ServiceSession session, JsonObject data)
    {
        var user = SignedIn(session);
        return ChangeProfile(user, (k, profile, now) =>
        {
            var (map, info) = JoinedMap(k, profile);
            var level = Math.Max(1, NumberOf(info["fortressLevel"]));
            var cost = Rules.FortressUpgradeCost(level + 1) ?? throw new ServiceRefusal(ServiceErrors.BadData, "the fortress is at its highest level");
            Pay(profile, "stone", cost);
            info["fortressLevel"] = level + 1;
            info["fortressHealth"] = NumberOf(info["fortressHealth"]) + Math.Max(0, Rules.FortressHealth(level + 1) - Rules.FortressHealth(level));
            PutFortress(k, map.MapId, NumberOf(info["x"]), NumberOf(info["y"]), user, profile);
            return null;
        });
    }

    const int FullHeroHealth = 100;

    /// <summary>
    /// A hero's health at <paramref name="nowMs"/> from its health record: the recorded health regenerated since the
    /// record's time by the shared rule the game's bars and heal prices use (a record without a time has not risen),
    /// sped up by the kingdom cards placed around <paramref name="profile"/>'s fortress.
    /// </summary>
    int HeroHealthAt(JsonObject profile, JsonObject record, long nowMs)
    {
        var health = Math.Clamp(NumberOf(record["health"]), 0, FullHeroHealth);
        var at = DateTime.UnixEpoch.AddMilliseconds(nowMs);
        var start = record["lastUpdateTs"] is JsonValue v && v.TryGetValue<long>(out var ms) ? DateTime.UnixEpoch.AddMilliseconds(ms) : at;
        var knockedOut = record["wasKOed"] is JsonValue k && k.TryGetValue<bool>(out var ko) && ko;
        var fullAt = KingdomCardRegeneration.FullAt(health, FullHeroHealth, start, Rules.RegenSecondsPerPercent(knockedOut), RegenerationFactor(profile));
        return KingdomCardRegeneration.HealthAt(health, FullHeroHealth, start, fullAt, at);
    }

    /// <summary>How much faster the player's heroes heal: by the regeneration rates of the cards placed around the fortress.</summary>
    float RegenerationFactor(JsonObject profile) =>
        KingdomCardRegeneration.BonusFactor((FortressInfo(profile)?["kingdomCardsPlaced"] as JsonArray)?.OfType<JsonObject>()
            .Select(p => KingdomRules.Int(Rules.KingdomCard(NumberOf(p["cardId"])), "heroHealtRegenRatePercentIncrease")));

    /// <summary>
    /// Heals the listed heroes to full (health 100), one crown per started block of the tuning's amount of health
    /// they miss now: what the records hold plus what has regenerated since, as the heal buttons price it.
    /// </summary>
    public JsonObject HealHeroesToFull(ServiceSession session, JsonObject data)
    {
        var user = SignedIn(session);
        var body = Body(data);
        if (body["heroCardIds"] is not JsonArray list || list.Count > 64)
            throw new ServiceRefusal(ServiceErrors.BadData, "\"heroCardIds\" must be a list of at most 64 card ids");
        var ids = list.Select(n => n is JsonValue v && v.TryGetValue<int>(out var id) ? id : throw new ServiceRefusal(ServiceErrors.BadData, "a hero card id is not a whole number"))
            .Distinct().ToList();
        return ChangeProfile(user, (k, profile, now) =>
        {
            RequireJoined(profile);
            var healths = profile["kingdomMap"]!["cardHealth"] as JsonArray ?? [];
            profile["kingdomMap"]!["cardHealth"] = healths;
            var missing = 0;
            foreach (var id in ids)
            {
                if (OwnedCard(profile, id) == null || Rules.CardTypeOf(id) != KingdomRules.CardTypeHero)
                    throw new ServiceRefusal(ServiceErrors.BadData, $"card {id} is no hero the player owns");
                var entry = healths.OfType<JsonObject>().FirstOrDefault(h => NumberOf(h["cardId"]) == id);
                if (entry == null)
                    continue; // never hurt: at full health already
                missing += Math.Max(0, FullHeroHealth - HeroHealthAt(profile, entry, now));
                entry["health"] = 100;
                entry["wasKOed"] = false;
                entry["lastUpdateTs"] = now;
            }

            Pay(profile, "crowns", (missing + Rules.HealHealthAmountPer1Crown - 1) / Rules.HealHealthAmountPer1Crown);
            return null;
        });
    }

    /// <summary>Keeps one of the player's kingdom decks: the listed owned cards at the deck's index, made active when asked.</summary>
    public JsonObject KingdomUpdateRaidParty(ServiceSession session, JsonObject data)
    {
        var user = SignedIn(session);
        var deck = data["raidDeck"] as JsonObject ?? throw new ServiceRefusal(ServiceErrors.BadData, "\"raidDeck\" is not an object");
        var index = Number(deck, "deckIndex");
        var active = deck["active"] is JsonValue a && a.TryGetValue<bool>(out var flag) ? flag : throw new ServiceRefusal(ServiceErrors.BadData, "\"active\" must be true or false");
        var cardIds = deck["cards"] switch
        {
            null => [],
            JsonArray list when list.Count <= KingdomRules.MaxPartyCards => list.Select(n => n is JsonValue v && v.TryGetValue<int>(out var id) ? id
                : throw new ServiceRefusal(ServiceErrors.BadData, "a deck card id is not a whole number")).ToList(),
            _ => throw new ServiceRefusal(ServiceErrors.BadData, $"\"cards\" must be a list of at most {KingdomRules.MaxPartyCards} card ids"),
        };
        if (index < 0 || index >= Rules.RaidPartyCount)
            throw new ServiceRefusal(ServiceErrors.BadData, $"\"deckIndex\" must be from 0 to {Rules.RaidPartyCount - 1}");

        return ChangeProfile(user, (k, profile, now) =>
        {
            var cards = new JsonArray();
            foreach (var id in cardIds)
                cards.Add((OwnedCard(profile, id) ?? throw new ServiceRefusal(ServiceErrors.BadData, $"the player does not own card {id}")).DeepClone());
            var decks = profile["kingdomRaidParty"] as JsonArray ?? [];
            profile["kingdomRaidParty"] = decks;
            while (decks.Count <= index)
                decks.Add(new JsonObject { ["cards"] = new JsonArray() });
            decks[index] = new JsonObject { ["cards"] = cards };
            if (active)
                profile["activeKingdomRaidPartyIndex"] = index;
            return null;
        });
    }

    // ---- helpers -----------------------------------------------------------------------------------------------

    /// <summary>
    /// Runs <paramref name="change"/> on the player's profile in one transaction and saves it; the reply carries the
    /// changed profile. A refusal inside leaves everything as it was.
    /// </summary>
    JsonObject ChangeProfile(string user, Func<IKingdomStoreTransaction, JsonObject, long, JsonObject?> change)
    {
        var now = NowMs;
        var (profile, extra) = Store.Run(tx =>
        {
            var document = LoadProfile(tx, user);
            var added = change(IKingdomStoreTransaction.Of(tx), document, now);
            SaveProfile(tx, user, document, now);
            return (document, added);
        });
        var script = ProfileScriptData(profile, now);
        if (extra != null)
        {
            foreach (var (name, value) in extra)
                script[name] = value?.DeepClone();
        }

        return Success(script);
    }

    static (KingdomMapRow Map, JsonObject Info) JoinedMap(IKingdomStoreTransaction k, JsonObject profile)
    {
        var info = RequireJoined(profile);
        var map = k.FindKingdomMap(NumberOf(info["mapId"])) ?? throw new ServiceRefusal(ServiceErrors.BadData, "the player's kingdom map is gone");
        return (map, info);
    }

    static JsonArray Placed(JsonObject info)
    {
        if (info["kingdomCardsPlaced"] is not JsonArray placed)
        {
            placed = [];
            info["kingdomCardsPlaced"] = placed;
        }

        return placed;
    }

    /// <summary>An empty buildable hex inside the player's boundary, as its document.</summary>
    static JsonObject RequireBuildSite(IKingdomStoreTransaction k, KingdomMapRow map, JsonObject info, int x, int y)
    {
        RequireOnMap(map, x, y);
        var hex = HexDoc(k.LoadHex(map.MapId, x, y) ?? throw new ServiceRefusal(ServiceErrors.BadData, $"the hex ({x}, {y}) is off the map"));
        if (!Flag(hex, "buildable") || Flag(hex, "resource") || hex["building"] != null || hex["outpost"] != null)
            throw new ServiceRefusal(ServiceErrors.BadData, $"nothing can be built on the hex ({x}, {y})");
        if (HexDistance(NumberOf(info["x"]), NumberOf(info["y"]), x, y) > KingdomRules.BorderRadius)
            throw new ServiceRefusal(ServiceErrors.BadData, $"the hex ({x}, {y}) is outside the player's boundary");
        return hex;
    }

    /// <summary>The player's own kingdom card on the hex (of <paramref name="cardId"/> when given) and its placement entry.</summary>
    static (JsonObject Hex, JsonObject Entry) OwnCardAt(IKingdomStoreTransaction k, KingdomMapRow map, JsonObject info, string user, int x, int y, int? cardId)
    {
        RequireOnMap(map, x, y);
        var hex = HexDoc(k.LoadHex(map.MapId, x, y)!);
        var building = hex["building"];
        if (Text(building, "type") != KingdomCardType || Text(building, "ownerId") != user || (cardId != null && NumberOf(building!["cardId"]) != cardId))
            throw new ServiceRefusal(ServiceErrors.BadData, $"the player has no such kingdom card on the hex ({x}, {y})");
        int dx = x - NumberOf(info["x"]), dy = y - NumberOf(info["y"]);
        var entry = Placed(info).OfType<JsonObject>().FirstOrDefault(p => NumberOf(p["hex"]?["x"]) == dx && NumberOf(p["hex"]?["y"]) == dy)
            ?? throw new ServiceRefusal(ServiceErrors.SystemError, "the card's placement is not recorded");
        return (hex, entry);
    }

    /// <summary>A placed card's hex as the profile keeps it: relative to the player's fortress.</summary>
    static JsonObject Relative(JsonObject info, int x, int y) =>
        new() { ["x"] = x - NumberOf(info["x"]), ["y"] = y - NumberOf(info["y"]) };

    static JsonObject? OwnedCard(JsonObject profile, int cardId) =>
        (profile["playerCards"] as JsonArray)?.OfType<JsonObject>().FirstOrDefault(c => NumberOf(c["cardId"]) == cardId && NumberOf(c["count"]) > 0);

    /// <summary>Takes <paramref name="amount"/> of a currency; refused when the player has less.</summary>
    static void Pay(JsonObject profile, string currency, int amount)
    {
        if (amount <= 0)
            return;
        var have = NumberOf(profile[currency]);
        if (have < amount)
            throw new ServiceRefusal(ServiceErrors.BadData, $"not enough {currency} ({amount} needed, {have} held)");
        profile[currency] = have - amount;
    }

    /// <summary>The profile member of a reward kind's currency (crowns 2, gold 3, crystals 4, stone 14).</summary>
    static string CurrencyMember(int rewardType) => rewardType switch
    {
        2 => "crowns",
        4 or 10 => "crystals",
        14 or 15 => "stone",
        _ => "gold",
    };
}
