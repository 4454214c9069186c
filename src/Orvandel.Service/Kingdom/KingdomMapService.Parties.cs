using System.Text.Json.Nodes;
using Orvandel.Engine;
using Orvandel.Service.Store;

namespace Orvandel.Service.Kingdom;

// Raid parties, their arrivals, assaults and the kingdom games.
public sealed partial class KingdomMapService
{
    /// <summary>
    /// Sends a party of owned cards from the player's fortress to a hex. The sender is always the caller (the
    /// request's "attackerId" is not trusted); the party's origin names the caller's player id. Refused: a hex off
    /// the map or the fortress's own hex, a card not owned or already travelling, too many parties out.
    /// </summary>
    public JsonObject SendRaidParty(ServiceSession session, JsonObject data)
    {
        var user = SignedIn(session);
        DeliverArrivals();
        var body = Body(data);
        int x = Number(body, "x"), y = Number(body, "y");
        if (body["cards"] is not JsonArray cardList || cardList.Count is 0 || cardList.Count > KingdomRules.MaxPartyCards)
            throw new ServiceRefusal(ServiceErrors.BadData, $"\"cards\" must list 1 to {KingdomRules.MaxPartyCards} card ids");
        var cardIds = cardList.Select(n => n is JsonValue v && v.TryGetValue<int>(out var id) ? id : throw new ServiceRefusal(ServiceErrors.BadData, "a card id is not a whole number")).ToList();
        if (cardIds.Distinct().Count() != cardIds.Count)
            throw new ServiceRefusal(ServiceErrors.BadData, "a card is listed twice");

        var pushes = new List<(string User, string Code, JsonObject Data)>();
        JsonObject? sent = null;
        var reply = ChangeProfile(user, (k, profile, now) =>
        {
            var (map, info) = JoinedMap(k, profile);
            RequireOnMap(map, x, y);
            int fromX = NumberOf(info["x"]), fromY = NumberOf(info["y"]);
            if (fromX == x && fromY == y)
                throw new ServiceRefusal(ServiceErrors.BadData, "a party cannot be sent to its own fortress");

            var parties = profile["kingdomMap"]!["raidParties"] as JsonArray ?? [];
            profile["kingdomMap"]!["raidParties"] = parties;
            var travelling = k.TravellingRaidParties(map.MapId).Where(p => p.UserId == user).ToList();
            if (travelling.Count >= Rules.RaidPartyCount)
                throw new ServiceRefusal(ServiceErrors.BadData, $"{Rules.RaidPartyCount} parties are out already");
            var busy = travelling.SelectMany(p => (JsonNode.Parse(p.Document)?["cards"] as JsonArray ?? []).Select(NumberOf)).ToHashSet();
            foreach (var id in cardIds)
            {
                if (OwnedCard(profile, id) == null)
                    throw new ServiceRefusal(ServiceErrors.BadData, $"the player does not own card {id}");
                if (busy.Contains(id))
                    throw new ServiceRefusal(ServiceErrors.BadData, $"card {id} is travelling already");
                if (Rules.CardTypeOf(id) == KingdomRules.CardTypeKingdom)
                    throw new ServiceRefusal(ServiceErrors.BadData, $"card {id} is a kingdom card");
            }

            var target = HexDoc(k.LoadHex(map.MapId, x, y)!);
            var defender = Text(target["building"], "ownerId");
            var travelTime = TravelSeconds(HexDistance(fromX, fromY, x, y));
            var party = new JsonObject
            {
                ["id"] = NewId(),
                ["cards"] = new JsonArray(cardIds.Select(id => (JsonNode)id).ToArray()),
                ["heroCards"] = new JsonArray(cardIds.Where(id => Rules.CardTypeOf(id) == KingdomRules.CardTypeHero).Select(id => (JsonNode)id).ToArray()),
                ["departTs"] = now,
                ["travelTime"] = (long)travelTime,
                ["origin"] = new JsonObject
                {
                    ["attackerId"] = user, ["attackerName"] = Text(profile, "playerName") ?? "", ["attackerAvatar"] = Text(profile, "avatar") ?? "",
                    ["x"] = fromX, ["y"] = fromY,
                },
                ["destination"] = defender == null ? new JsonObject { ["x"] = x, ["y"] = y } : new JsonObject { ["x"] = x, ["y"] = y, ["defenderId"] = defender },
                ["mapId"] = map.MapId,
                ["status"] = "attacking",
                ["guildHash"] = Text(profile["guild"], "hash") ?? "",
            };
            SaveParty(k, user, party);
            parties.Add(party.DeepClone());
            sent = party;

            if (defender != null && defender != user)
            {
                var type = Text(target["building"], "type") == FortressType ? "self_RaidPartyInboundToFortress" : "self_RaidPartyInboundToCard";
                pushes.Add((defender, "KingdomMapRaidPartySync", new JsonObject { ["raidParty"] = party.DeepClone() }));
                pushes.Add((defender, "KingdomMapTicker", Ticker(k, defender, type, now, new JsonObject
                {
                    ["attackerId"] = user, ["attackerName"] = Text(profile, "playerName") ?? "", ["raidPartyId"] = Text(party, "id"),
                    ["x"] = x, ["y"] = y, ["cardId"] = NumberOf(target["building"]!["cardId"]),
                })));
            }

            return new JsonObject { ["raidParty"] = party.DeepClone() };
        });
        NoteArrival(LongOf(sent!["departTs"]) + LongOf(sent["travelTime"]) * 1000);
        Push(pushes, service);
        return reply;
    }

    /// <summary>
    /// Calls one of the player's parties home: it turns round where it is (a party on its way comes back in the time
    /// it has travelled so far). Refused: another player's party, or one already coming back or home.
    /// </summary>
    public JsonObject ReturnRaidParty(ServiceSession session, JsonObject data)
    {
        var user = SignedIn(session);
        DeliverArrivals();
        var partyId = RequiredText(Body(data), "raidPartyId");
        long arrive = 0;
        var reply = ChangeProfile(user, (k, profile, now) =>
        {
            RequireJoined(profile);
            var row = k.LoadRaidParty(partyId);
            if (row == null || row.UserId != user)
                throw new ServiceRefusal(ServiceErrors.PermissionDenied, "the player has no such raid party");
            if (row.Status is "returning" or "home")
                throw new ServiceRefusal(ServiceErrors.BadData, "the party is on its way home already");

            var party = JsonNode.Parse(row.Document)!.AsObject();
            var elapsed = Math.Max(0, (now - LongOf(party["departTs"])) / 1000);
            var back = row.Status == "attacking" ? Math.Min(elapsed, LongOf(party["travelTime"])) : LongOf(party["travelTime"]);
            party["status"] = "returning";
            party["departTs"] = now;
            party["travelTime"] = Math.Max(1, back);
            SaveParty(k, user, party);
            ReplaceInProfile(profile, party);
            arrive = now + Math.Max(1, back) * 1000;
            return new JsonObject { ["raidParty"] = party.DeepClone() };
        });
        NoteArrival(arrive);
        return reply;
    }

    /// <summary>
    /// Brings every party whose journey is over to its next state (a party going out is then at its target, one
    /// coming back is home) and pushes "KingdomMapRaidPartySync" to its owner. Runs from every kingdom request and
    /// from the transports' polls; does nothing while the next known arrival lies ahead.
    /// </summary>
    public int DeliverArrivals()
    {
        var now = NowMs;
        var hint = Interlocked.Read(ref nextArrivalMs);
        if (hint == long.MaxValue || (hint != 0 && now < hint))
            return 0;
        return DeliverArrivalsDue(now);
    }

    // PERF: apart from DeliverArrivals, whose early return runs on every frame's poll: the closure below (and its
    // captured state) is made only when an arrival may be due.
    int DeliverArrivalsDue(long now)
    {
        var pushes = new List<(string User, string Code, JsonObject Data)>();
        long? next;
        try
        {
            next = Store.Run(tx =>
            {
                // NOTE: a transaction run again after a conflict starts its pushes afresh.
                pushes.Clear();
                var k = IKingdomStoreTransaction.Of(tx);
                foreach (var row in k.DueRaidParties(now))
                {
                    var party = JsonNode.Parse(row.Document)!.AsObject();
                    party["status"] = row.Status == "attacking" ? "sieging" : "home";
                    SaveParty(k, row.UserId, party);
                    if (tx.LoadProfile(row.UserId) is { } text && JsonNode.Parse(text) is JsonObject profile)
                    {
                        ReplaceInProfile(profile, party);
                        SaveProfile(tx, row.UserId, profile, now);
                    }

                    pushes.Add((row.UserId, "KingdomMapRaidPartySync", new JsonObject { ["raidParty"] = party }));
                }

                return k.NextArrival();
            });
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"service: delivering raid-party arrivals failed ({e.GetType().Name})");
            return 0;
        }

        // NOTE: a later arrival noted by another request meanwhile wins over this reading only when earlier.
        Interlocked.Exchange(ref nextArrivalMs, next ?? long.MaxValue);
        Push(pushes, service);
        return pushes.Count;
    }

    void NoteArrival(long arriveMs)
    {
        long seen;
        do
        {
            seen = Interlocked.Read(ref nextArrivalMs);
            if (seen != 0 && seen != long.MaxValue && seen <= arriveMs)
                return;
        }
        while (Interlocked.CompareExchange(ref nextArrivalMs, arriveMs, seen) != seen);
    }

    /// <summary>
    /// Turns an assault's party home from its target, the whole journey back ahead of it, and queues the
    /// "KingdomMapRaidPartySync" push to its owner. Returns the time it will be home; none when the party is gone.
    /// </summary>
    static long? TurnAssaultPartyHome(IKingdomStoreTransaction k, JsonObject profile, string user, string partyId, long now,
        List<(string User, string Code, JsonObject Data)> pushes)
    {
        if (k.LoadRaidParty(partyId) is not { } row)
            return null;
        var party = JsonNode.Parse(row.Document)!.AsObject();
        party["status"] = "returning";
        party["departTs"] = now;
        SaveParty(k, user, party);
        ReplaceInProfile(profile, party);
        pushes.Add((user, "KingdomMapRaidPartySync", new JsonObject { ["raidParty"] = party.DeepClone() }));
        return now + LongOf(party["travelTime"]) * 1000;
    }

    static void SaveParty(IKingdomStoreTransaction k, string user, JsonObject party)
    {
        var status = Text(party, "status") ?? "attacking";
        var arrive = LongOf(party["departTs"]) + LongOf(party["travelTime"]) * 1000;
        k.SaveRaidParty(new KingdomRaidPartyRow(Text(party, "id")!, NumberOf(party["mapId"]), user, status, arrive, party.ToJsonString()));
    }

    /// <summary>The party of the same id in the profile's list is replaced, or dropped when the party is home.</summary>
    static void ReplaceInProfile(JsonObject profile, JsonObject party)
    {
        if (profile["kingdomMap"] is not JsonObject kingdom)
            return;
        var list = kingdom["raidParties"] as JsonArray ?? [];
        kingdom["raidParties"] = list;
        var id = Text(party, "id");
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (Text(list[i], "id") == id)
                list.RemoveAt(i);
        }

        if (Text(party, "status") != "home")
            list.Add(party.DeepClone());
    }

    /// <summary>A kingdom event for <paramref name="user"/>: kept in the profile's log (the newest ones) and returned as the push's data.</summary>
    static JsonObject Ticker(IKingdomStoreTransaction k, string user, string eventType, long now, JsonObject entry)
    {
        var tx = (IStoreTransaction)k;
        if (tx.LoadProfile(user) is { } text && JsonNode.Parse(text) is JsonObject profile)
        {
            var log = profile["kingdomEvents"] as JsonArray ?? [];
            profile["kingdomEvents"] = log;
            var stored = (JsonObject)entry.DeepClone();
            stored["eventType"] = eventType;
            stored["createdTs"] = now;
            log.Add(stored);
            while (log.Count > MaxKingdomEvents)
                log.RemoveAt(0);
            tx.SaveProfile(user, profile.ToJsonString(), now);
        }

        return new JsonObject { ["data"] = entry, ["createdTs"] = now, ["eventType"] = eventType };
    }

    // ---- assaults ----------------------------------------------------------------------------------------------

    /// <summary>Starts the assault of the party at its target outpost: the battle's seed and id, and the outpost's defence.</summary>
    public JsonObject AssaultOutpost(ServiceSession session, JsonObject data) => StartAssault(session, data, outpost: true);

    /// <summary>Starts the assault of the party on another player's fortress: the seed, the battle id and the defender's profile.</summary>
    public JsonObject AssaultFortress(ServiceSession session, JsonObject data) => StartAssault(session, data, outpost: false);

    JsonObject StartAssault(ServiceSession session, JsonObject data, bool outpost)
    {
        var user = SignedIn(session);
        DeliverArrivals();
        var partyId = RequiredText(Body(data), "raidPartyId");
        var seedValue = System.Security.Cryptography.RandomNumberGenerator.GetInt32(int.MinValue, int.MaxValue);
        return ChangeProfile(user, (k, profile, now) =>
        {
            RequireJoined(profile);
            var row = k.LoadRaidParty(partyId);
            if (row == null || row.UserId != user)
                throw new ServiceRefusal(ServiceErrors.PermissionDenied, "the player has no such raid party");
            if (row.Status != "sieging")
                throw new ServiceRefusal(ServiceErrors.BadData, "the party is not at its target");
            var party = JsonNode.Parse(row.Document)!.AsObject();
            int x = NumberOf(party["destination"]?["x"]), y = NumberOf(party["destination"]?["y"]);
            var hex = HexDoc(k.LoadHex(row.MapId, x, y) ?? throw new ServiceRefusal(ServiceErrors.BadData, "the party's target is off the map"));

            var battleId = NewId();
            var extra = new JsonObject { ["seed"] = seedValue, ["battleId"] = battleId };
            string fortressText;
            int defenderGold = 0, defenderCrystals = 0;
            if (outpost)
            {
                if (hex["outpost"] is not JsonObject target || !Flag(target, "active"))
                    throw new ServiceRefusal(ServiceErrors.BadData, "there is no standing outpost at the party's target");
                var encounter = encounters[Math.Clamp(NumberOf(target["encounterType"]), 0, encounters.Length - 1)];
                extra["outpost"] = new JsonObject
                {
                    ["playerId"] = $"outpost-{row.MapId}-{x}-{y}",
                    ["playerName"] = encounter,
                    ["level"] = NumberOf(target["level"]),
                    ["Fortress"] = new JsonObject { ["RawData"] = ZorvCore.DefaultFortress.LoadText() ?? "" },
                };
                fortressText = JsonNode.Parse(ZorvCore.DefaultFortress.LoadText() ?? "{}")!.ToJsonString();
            }
            else
            {
                var defender = Text(hex["building"], "ownerId");
                if (Text(hex["building"], "type") != FortressType || defender == null || defender == user)
                    throw new ServiceRefusal(ServiceErrors.BadData, "there is no other player's fortress at the party's target");
                var defenderProfile = LoadProfile((IStoreTransaction)k, defender);
                extra["defenderProfile"] = PublicProfile.Of(defenderProfile);
                fortressText = (defenderProfile["fortress"] as JsonObject)?["data"] is JsonObject layout ? layout.ToJsonString() : "";
                defenderGold = NumberOf(defenderProfile["gold"]);
                defenderCrystals = NumberOf(defenderProfile["crystals"]);
            }

            // NOTE: the assault is fought with the party's cards as the player owns them, and its end is checked
            // against these terms; its hurt heroes enter with their health as it has regenerated by now, which the
            // reply gives the game for its own terms.
            var heroHealth = PartyHeroHealth(profile, party, now);
            if (heroHealth.Count > 0)
                extra["heroHealth"] = ZorvCore.AttackTerms.HeroHealthJson(heroHealth);
            var terms = new ZorvCore.AttackTerms
            {
                HeroHealth = heroHealth,
                Seed = seedValue,
                FortressJson = fortressText,
                Cards = Operations.BattleOperations.OwnedCards(profile, (party["cards"] as JsonArray ?? []).Select(NumberOf)),
                DefenderGold = defenderGold,
                DefenderCrystals = defenderCrystals,
                // NOTE: a fortress assault is a kingdom battle of its kind, as the game fights it; an outpost's is fought
                // and paid as an ordinary attack (a star win).
                InKingdoms = !outpost,
                KingdomAttackType = outpost ? ZorvCore.BattleInputs.NoKingdomAttack : (int)ZorvCore.KingdomAttackType.Fortress,
            };
            // The random spawns' pool, worked out once as for every attack: the game fights with it, the check rebuilds it.
            terms = terms.WithRandomCharacters(checker().RandomCharacters(terms));
            if (terms.RandomCharacters.Count > 0)
                extra["randomCharacters"] = ZorvCore.AttackTerms.RandomCharactersJson(terms.RandomCharacters);
            k.CreateAssault(new KingdomAssaultRow(battleId, user, partyId, outpost ? "outpost" : "fortress", row.MapId, x, y, seedValue, now, null, terms.ToJson()));
            party["status"] = "assaulting";
            SaveParty(k, user, party);
            ReplaceInProfile(profile, party);
            return extra;
        });
    }

    /// <summary>
    /// The party's hero cards below full health at <paramref name="nowMs"/>, in the party's order, each with its
    /// health record regenerated to then; a hero without a record, or risen to full, is left out.
    /// </summary>
    List<ZorvCore.AttackHeroHealth> PartyHeroHealth(JsonObject profile, JsonObject party, long nowMs)
    {
        var records = (profile["kingdomMap"]?["cardHealth"] as JsonArray ?? []).OfType<JsonObject>().ToList();
        var hurt = new List<ZorvCore.AttackHeroHealth>();
        foreach (var id in (party["cards"] as JsonArray ?? []).Select(NumberOf).Distinct())
        {
            if (Rules.CardTypeOf(id) != KingdomRules.CardTypeHero || records.FirstOrDefault(r => NumberOf(r["cardId"]) == id) is not { } record)
                continue;
            var health = HeroHealthAt(profile, record, nowMs);
            if (health < FullHeroHealth)
                hurt.Add(new ZorvCore.AttackHeroHealth(id, health));
        }

        return hurt;
    }

    /// <summary>
    /// The end of an assault on a fortress: its result is played again under the assault's terms and refused unless
    /// the replay gives it. A checked win costs the defender's fortress health by the stars and adds victory points;
    /// either way the assault ends and the party turns home.
    /// </summary>
    public JsonObject AssaultFortressFinish(ServiceSession session, JsonObject data) => FinishAssault(session, data, "fortress");

    /// <summary>The end of an assault on an outpost, checked like <see cref="AssaultFortressFinish"/>; a checked win pays the outpost (<see cref="AwardOutpostVictory"/>).</summary>
    public JsonObject AssaultOutpostFinish(ServiceSession session, JsonObject data) => FinishAssault(session, data, "outpost");

    /// <summary>Fortress damage per star of a checked win over another player's kingdom fortress.</summary>
    public const int FortressDamagePerStar = 100;

    JsonObject FinishAssault(ServiceSession session, JsonObject data, string kind)
    {
        var user = SignedIn(session);
        var results = data["battleResults"] as JsonObject ?? throw new ServiceRefusal(ServiceErrors.BadData, "\"battleResults\" is not an object");
        var battleId = results["battleId"] is JsonValue v && v.TryGetValue<string>(out var id) ? id : null;
        if (battleId == null)
            throw new ServiceRefusal(ServiceErrors.BadData, "\"battleResults\" names no battle");
        var assault = Store.Run(tx => IKingdomStoreTransaction.Of(tx).FindAssault(battleId));
        if (assault == null || assault.UserId != user || assault.Kind != kind)
            throw new ServiceRefusal(ServiceErrors.BadData, "the player has no such assault");
        if (assault.EndedMs != null)
            throw new ServiceRefusal(ServiceErrors.BadData, "the assault is over already");
        if (assault.Terms == null)
            throw new ServiceRefusal(ServiceErrors.BadData, "the assault has no terms to check its result against");

        var claimed = Operations.BattleOperations.Claim.Of(results);
        var (outcome, _) = Operations.BattleOperations.CheckedOutcome(checker(), assault.Terms, results, claimed);
        var won = outcome.AttackerStars > outcome.DefenderStars;
        if (won && kind == "outpost")
            return AwardOutpostVictory(user, battleId);
        return EndAssault(user, battleId, won ? FortressDamagePerStar * outcome.AttackerStars : 0, won ? 10 * outcome.AttackerStars : 0);
    }

    /// <summary>
    /// Ends an assault that paid no outpost: the damage is taken off the defender's fortress health (a fortress
    /// assault), the points are added, and the party turns home.
    /// </summary>
    JsonObject EndAssault(string user, string battleId, int damage, int points)
    {
        var pushes = new List<(string User, string Code, JsonObject Data)>();
        long arrive = 0;
        var reply = ChangeProfile(user, (k, profile, now) =>
        {
            var assault = k.FindAssault(battleId);
            if (assault == null || assault.UserId != user || assault.EndedMs != null)
                throw new ServiceRefusal(ServiceErrors.BadData, "the player has no such open assault");
            k.EndAssault(battleId, now);
            var done = 0;
            if (damage > 0 && assault.Kind == "fortress" && HexDoc(k.LoadHex(assault.MapId, assault.X, assault.Y)!) is { } hex
                && Text(hex["building"], "ownerId") is { } defender && defender != user)
            {
                var tx = (IStoreTransaction)k;
                var defenderProfile = LoadProfile(tx, defender);
                if (defenderProfile["kingdomMap"]?["fortressInfo"] is JsonObject info)
                {
                    var health = NumberOf(info["fortressHealth"]);
                    done = Math.Min(health, damage);
                    info["fortressHealth"] = health - done;
                    tx.SaveProfile(defender, defenderProfile.ToJsonString(), now);
                    pushes.Add((defender, "KingdomMapSync", new JsonObject
                    {
                        ["fortressInfo"] = info.DeepClone(),
                        ["cardHealth"] = defenderProfile["kingdomMap"]?["cardHealth"]?.DeepClone() ?? new JsonArray(),
                    }));
                }
            }

            if (points > 0)
                AddVictoryPoints(k, profile, user, assault.MapId, points, assault: true);
            if (TurnAssaultPartyHome(k, profile, user, assault.PartyId, now, pushes) is { } home)
                arrive = home;

            return new JsonObject { ["kingdomGameVictoryPoints"] = points, ["kingdomMapDamageDoneToFortress"] = done, ["rewards"] = new JsonArray() };
        });
        NoteArrival(arrive);
        Push(pushes, service);
        return reply;
    }

    /// <summary>
    /// Awards a checked win over an outpost: the outpost's gold and crystals by its kind and level (moved by its
    /// random adjustment, drawn from the battle's seed), victory points by its level, the outpost falls, and the
    /// party turns home. Returns the rewards as the reply lists them. Refused when the assault is not the
    /// player's open outpost assault.
    /// </summary>
    public JsonObject AwardOutpostVictory(string user, string battleId)
    {
        var pushes = new List<(string User, string Code, JsonObject Data)>();
        long arrive = 0;
        var reply = ChangeProfile(user, (k, profile, now) =>
        {
            var assault = k.FindAssault(battleId);
            if (assault == null || assault.UserId != user || assault.Kind != "outpost" || assault.EndedMs != null)
                throw new ServiceRefusal(ServiceErrors.BadData, "the player has no such open outpost assault");
            var hex = HexDoc(k.LoadHex(assault.MapId, assault.X, assault.Y)!);
            if (hex["outpost"] is not JsonObject outpost || !Flag(outpost, "active"))
                throw new ServiceRefusal(ServiceErrors.BadData, "the outpost has fallen already");

            var level = NumberOf(outpost["level"]);
            var encounter = encounters[Math.Clamp(NumberOf(outpost["encounterType"]), 0, encounters.Length - 1)];
            var random = new Random(assault.Seed);
            var (gold, crystal) = Rules.OutpostReward(encounter, level, random.Next);
            var points = 10 * Math.Max(1, level);
            profile["gold"] = NumberOf(profile["gold"]) + gold;
            profile["crystals"] = NumberOf(profile["crystals"]) + crystal;

            outpost["active"] = false;
            hex["lastDefeatedTs"] = now;
            k.SaveHex(assault.MapId, assault.X, assault.Y, null, null, hex.ToJsonString());
            k.EndAssault(battleId, now);
            AddVictoryPoints(k, profile, user, assault.MapId, points, assault: true);

            if (TurnAssaultPartyHome(k, profile, user, assault.PartyId, now, pushes) is { } home)
                arrive = home;

            var rewards = new JsonArray();
            if (gold > 0)
                rewards.Add(new JsonObject { ["type"] = 3, ["count"] = gold });
            if (crystal > 0)
                rewards.Add(new JsonObject { ["type"] = 4, ["count"] = crystal });
            return new JsonObject { ["kingdomGameVictoryPoints"] = points, ["rewards"] = rewards };
        });
        NoteArrival(arrive);
        Push(pushes, service);
        return reply;
    }

    // ---- kingdom games -----------------------------------------------------------------------------------------

    void AddVictoryPoints(IKingdomStoreTransaction k, JsonObject profile, string user, int mapId, int points, bool assault)
    {
        var row = k.LoadKingdomGames(user, CurrentSeasonId);
        var record = row == null ? NewRecord(user, mapId) : JsonNode.Parse(row.Document)!.AsObject();
        record["starPoints"] = NumberOf(record["starPoints"]) + points;
        if (assault)
            record["assaults"] = NumberOf(record["assaults"]) + 1;
        var total = (row?.VictoryPoints ?? 0) + points;
        k.SaveKingdomGames(new KingdomGamesRow(user, CurrentSeasonId, mapId, total, record.ToJsonString()));

        var seasons = profile["kingdomMap"]?["kingdomGames"]?["seasons"] as JsonArray;
        if (seasons != null)
        {
            var season = seasons.OfType<JsonObject>().FirstOrDefault(s => NumberOf(s["seasonId"]) == CurrentSeasonId);
            if (season == null)
                seasons.Add(season = new JsonObject { ["seasonId"] = CurrentSeasonId, ["points"] = 0 });
            season["points"] = total;
        }
    }

    JsonObject NewRecord(string user, int mapId) => new()
    {
        ["playerId"] = user, ["mapId"] = mapId, ["seasonId"] = CurrentSeasonId, ["starPoints"] = 0, ["goldPoints"] = 0, ["crystalPoints"] = 0,
        ["travelPoints"] = 0, ["assaults"] = 0, ["defenses"] = 0, ["vaultRewarded"] = false,
    };

    public JsonObject GetKingdomGamesPlayerRecord(ServiceSession session, JsonObject data)
    {
        var user = SignedIn(session);
        var body = Body(data);
        var seasonId = body.ContainsKey("seasonId") ? Number(body, "seasonId") : CurrentSeasonId;
        var record = Store.Run(tx =>
        {
            var row = IKingdomStoreTransaction.Of(tx).LoadKingdomGames(user, seasonId);
            if (row != null)
                return JsonNode.Parse(row.Document)!.AsObject();
            var mapId = NumberOf(FortressInfo(LoadProfile(tx, user))?["mapId"]);
            var fresh = NewRecord(user, mapId);
            fresh["seasonId"] = seasonId;
            return fresh;
        });
        return Success(new JsonObject { ["seasonInfo"] = record });
    }

    /// <summary>
    /// The four boards: the top 200 players and the player's own row with its neighbours (five either side), and the
    /// same for guilds, a guild's victory points the sum of its members' on the board. Player rows carry their guild's
    /// name; guild rows their name, hash and banner (as JSON text in the avatar field, the way the reply carries it).
    /// </summary>
    public JsonObject GetKingdomGamesLeaderbaordEntries(ServiceSession session, JsonObject data)
    {
        var user = SignedIn(session);
        Body(data);
        var script = Store.Run(tx =>
        {
            var k = IKingdomStoreTransaction.Of(tx);
            var board = k.KingdomGamesBoard(CurrentSeasonId, 10_000);
            var guildDocs = new Dictionary<string, JsonObject?>();
            JsonObject? GuildDoc(string hash)
            {
                if (!guildDocs.TryGetValue(hash, out var doc))
                    guildDocs[hash] = doc = tx.Social.FindGuild(hash) is { } row && JsonNode.Parse(row.Document) is JsonObject g ? g : null;
                return doc;
            }

            var entries = new List<JsonObject>();
            var guildPoints = new Dictionary<string, (int Points, int FirstPlace)>();
            for (var i = 0; i < board.Count; i++)
            {
                var row = board[i];
                var name = tx.LoadProfile(row.UserId) is { } text && JsonNode.Parse(text) is JsonObject p ? p : null;
                var hash = tx.Social.FindMember(row.UserId)?.GuildHash;
                var guild = hash == null ? null : GuildDoc(hash);
                if (guild != null)
                {
                    var (points, first) = guildPoints.GetValueOrDefault(hash!, (0, i));
                    guildPoints[hash!] = (points + row.VictoryPoints, first);
                }

                entries.Add(new JsonObject
                {
                    ["playerId"] = row.UserId, ["rank"] = i + 1, ["victoryPoints"] = row.VictoryPoints, ["mapId"] = row.MapId,
                    ["playerName"] = Text(name, "playerName") ?? "", ["avatar"] = Text(name, "avatar") ?? "",
                    ["guild"] = guild == null ? "" : hash, ["guildName"] = Text(guild, "name") ?? "", ["hash"] = "",
                });
            }

            // Most points first; a tie goes to the guild whose best member stands higher.
            var guilds = guildPoints.OrderByDescending(g => g.Value.Points).ThenBy(g => g.Value.FirstPlace).Select((g, i) =>
            {
                var doc = GuildDoc(g.Key);
                return new JsonObject
                {
                    ["playerId"] = "", ["rank"] = i + 1, ["victoryPoints"] = g.Value.Points, ["mapId"] = 0, ["playerName"] = "",
                    ["avatar"] = doc?["banner"] is JsonObject banner ? banner.ToJsonString() : "",
                    ["guild"] = g.Key, ["guildName"] = Text(doc, "name") ?? "", ["hash"] = g.Key,
                };
            }).ToList();

            var mine = entries.FindIndex(e => Text(e, "playerId") == user);
            var myGuildHash = tx.Social.FindMember(user)?.GuildHash;
            var myGuild = myGuildHash == null ? -1 : guilds.FindIndex(g => Text(g, "hash") == myGuildHash);
            var result = new JsonObject
            {
                ["kingdomGamesTop200Individual"] = Copies(entries.Take(200)),
                ["kingdomGamesThisPlayerNeighbors"] = Copies(mine < 0 ? [] : entries.Skip(Math.Max(0, mine - 5)).Take(11)),
                ["kingdomGamesTop200Guild"] = Copies(guilds.Take(200)),
                ["kingdomGamesThisPlayerGuildNeighbors"] = Copies(myGuild < 0 ? [] : guilds.Skip(Math.Max(0, myGuild - 5)).Take(11)),
            };
            if (mine >= 0)
                result["kingdomGamesThisPlayerEntry"] = entries[mine].DeepClone();
            if (myGuild >= 0)
                result["kingdomGamesThisPlayerGuild"] = guilds[myGuild].DeepClone();
            return result;
        });
        return Success(script);
    }

    static JsonArray Copies(IEnumerable<JsonObject> rows) => new([.. rows.Select(e => (JsonNode)e.DeepClone())]);
}
