using System.Text.Json;
using System.Text.Json.Nodes;
using Orvandel.BackendService;
using Orvandel.Engine;
using ZorvCore.Backend.Model;
using static ZorvCore.Backend.BackendResponse;

namespace ZorvCore.Backend;

// The kingdom map's operations and pushed messages. Each operation sends its request with one try, 30 seconds and a
// reset on time-out, and reads its own keys of the reply's script data; what a reply's profile changes has already
// been installed by the profile extraction.
public sealed partial class OnlineCommunicator
{
    public void JoinKingdomMap(Action<JoinKingdomMapResponse> callback) =>
        SendKingdom(new JoinKingdomMapRequest().SetData(new JsonObject { ["mapId"] = -1 }), (_, b) => callback?.Invoke(new JoinKingdomMapResponse(b)));

    public void GetPlayerKingdomMapData(Action<BasicResponse> callback) =>
        SendKingdom(new GetPlayerKingdomMapDataRequest().SetData(new JsonObject()), (_, b) => callback?.Invoke(new BasicResponse(b)));

    public void GetKingdomMapData(int mapRequestId, int x1, int y1, int x2, int y2, Action<GetKingdomMapDataResponse> callback)
    {
        var data = new JsonObject { ["mapId"] = LocalMapId(), ["x1"] = x1, ["y1"] = y1, ["x2"] = x2, ["y2"] = y2 };
        SendKingdom(new GetMapDataRequest().SetData(data), (script, b) =>
        {
            MapDataRoot? root = null;
            if (!b.HasErrors)
                root = ReadRecord<MapDataRoot>(script, "the map data");
            callback?.Invoke(new GetKingdomMapDataResponse(b, root, mapRequestId));
        });
    }

    public void PlaceKingdomCard(int cardId, int x, int y, Action<BasicResponse> callback) =>
        SendKingdomBasic(new PlaceKingdomCardRequest().SetData(new JsonObject { ["cardId"] = cardId, ["x"] = x, ["y"] = y }), callback);

    public void MoveKingdomCard(int cardId, int xOld, int yOld, int xNew, int yNew, Action<BasicResponse> callback) =>
        SendKingdomBasic(new MoveKingdomCardRequest().SetData(new JsonObject
        {
            ["cardId"] = cardId, ["xOld"] = xOld, ["yOld"] = yOld, ["xNew"] = xNew, ["yNew"] = yNew,
        }), callback);

    public void RemoveKingdomCard(int x, int y, Action<BasicResponse> callback) =>
        SendKingdomBasic(new RemoveKingdomCardRequest().SetData(new JsonObject { ["x"] = x, ["y"] = y }), callback);

    public void CollectFromKigndomMapHarvester(int cardId, int x, int y, Action<BasicResponse> callback) =>
        SendKingdomBasic(new CollectFromKigndomMapHarvesterRequest().SetData(new JsonObject { ["cardId"] = cardId, ["x"] = x, ["y"] = y }), callback);

    public void ValidFortressLocation(int x, int y, Action<ValidHexResponse> callback) =>
        SendKingdom(new HexInfoRequest().SetData(new JsonObject { ["mapId"] = LocalMapId(), ["x"] = x, ["y"] = y }), (script, b) =>
        {
            bool? valid = !b.HasErrors && script?["validFortressLocation"] is JsonValue v && v.TryGetValue<bool>(out var flag) ? flag : null;
            callback?.Invoke(new ValidHexResponse(b, valid));
        });

    public void MoveFortress(int x, int y, Action<BasicResponse> callback) =>
        SendKingdomBasic(new MoveFortressRequest().SetData(new JsonObject { ["x"] = x, ["y"] = y }), callback);

    public void HealKingdomMapFortress(int mapId, int x, int y, int healAmount, Action<HealFortressResponse> callback)
    {
        var data = new JsonObject { ["mapId"] = mapId, ["x"] = x, ["y"] = y, ["healAmount"] = healAmount };
        SendKingdom(new HealKingdomMapFortressRequest().SetData(data), (script, b) =>
        {
            PlayerProfile? profile = null;
            var health = 0;
            if (!b.HasErrors)
            {
                profile = ReadRecord<PlayerProfile>(script?["playerProfile"], "the healed profile");
                health = IntOf(script?["newFortressHealth"]) ?? 0;
            }

            callback?.Invoke(new HealFortressResponse(b, profile, health));
        });
    }

    public void UpgradeKingdomMapFortress(Action<BasicResponse> callback) =>
        SendKingdomBasic(new UpgradeKingdomMapFortressRequest().SetData(new JsonObject()), callback);

    public void GetTravelTime(int mapId, int x1, int y1, int x2, int y2, Action<TravelTimeResponse> callback)
    {
        var data = new JsonObject { ["mapId"] = mapId, ["x1"] = x1, ["y1"] = y1, ["x2"] = x2, ["y2"] = y2 };
        SendKingdom(new PreCalculateTravelTimeRequest().SetData(data), (script, b) =>
        {
            int? travelTime = null, healthReduction = null;
            if (!b.HasErrors)
            {
                travelTime = IntOf(script?["travelTime"]);
                healthReduction = IntOf(script?["healthReduction"]);
            }

            callback?.Invoke(new TravelTimeResponse(b, travelTime, healthReduction));
        });
    }

    /// <summary>
    /// Sends a raid party of <paramref name="cardIds"/> to the hex (<paramref name="x"/>, <paramref name="y"/>). The
    /// sender is always the local player; "attackerId" is the player id, the same id the service writes as the
    /// party's origin, so the party is known as the player's own when it comes back in a push.
    /// </summary>
    public void SendRaidParty(Action<SendRaidPartyResponse> callback, int[] cardIds, int x, int y)
    {
        var cards = new JsonArray();
        foreach (var id in cardIds ?? [])
            cards.Add(id);
        var data = new JsonObject { ["attackerId"] = LocalPlayerId(BackendHooks.LocalProfile.Value.Profile) ?? "", ["cards"] = cards, ["x"] = x, ["y"] = y };
        SendKingdom(new SendRaidPartyRequest().SetData(data), (script, b) =>
        {
            ApplyRaidPartyReply(script);
            callback?.Invoke(new SendRaidPartyResponse(b));
        });
    }

    public void UpdateKingdomRaidParty(int index, RaidParty raidParty, bool active, Action<BasicResponse> callback)
    {
        ArgumentNullException.ThrowIfNull(raidParty);
        var deck = JsonNode.Parse(raidParty.Serialize(index, active))!.AsObject();
        SendKingdomBasic(new KingdomUpdateRaidPartyRequest().SetRaidDeck(deck), callback);
    }

    public void ReturnRaidParty(string raidId, Action<BasicResponse> callback) =>
        SendKingdom(new ReturnRaidPartyRequest().SetData(new JsonObject { ["raidPartyId"] = raidId }), (script, b) =>
        {
            ApplyRaidPartyReply(script);
            callback?.Invoke(new BasicResponse(b));
        });

    public void HealParty(List<int> cardIds, Action<BasicResponse> callback)
    {
        var ids = new JsonArray();
        foreach (var id in cardIds ?? [])
            ids.Add(id);
        SendKingdomBasic(new HealHeroesToFullRequest().SetData(new JsonObject { ["heroCardIds"] = ids }), callback);
    }

    public void HealHero(int cardId, Action<BasicResponse> callback) =>
        SendKingdomBasic(new HealHeroesToFullRequest().SetData(new JsonObject { ["heroCardIds"] = new JsonArray(cardId) }), callback);

    public void AssaultFortress(Action<FindOpponentResponse> callback, string raidPartyId) =>
        SendKingdom(new AssaultFortressRequest().SetData(new JsonObject { ["raidPartyId"] = raidPartyId }), (script, b) =>
            callback?.Invoke(ReadAssaultStart(script, b, "defenderProfile", profile => (profile["fortress"] as JsonObject)?["data"])));

    public void AssaultOutpost(Action<FindOpponentResponse> callback, string raidPartyId) =>
        SendKingdom(new AssaultOutpostRequest().SetData(new JsonObject { ["raidPartyId"] = raidPartyId }), (script, b) =>
            callback?.Invoke(ReadAssaultStart(script, b, "outpost", outpost => (outpost["Fortress"] as JsonObject)?["RawData"])));

    public void AssaultFortressFinished(IBackendCombatResults results, Action<CombatCompleteResponse> callback) =>
        SendKingdom(new AssaultFortressFinishRequest().SetBattleResults(CombatResultsObject(results)), (script, b) =>
            callback?.Invoke(new CombatCompleteResponse(b, ReadAssaultRewards(script, b, withDamage: true), null)));

    public void AssaultOutpostFinished(IBackendCombatResults results, Action<CombatCompleteResponse> callback) =>
        SendKingdom(new AssaultOutpostFinishRequest().SetBattleResults(CombatResultsObject(results)), (script, b) =>
            callback?.Invoke(new CombatCompleteResponse(b, ReadAssaultRewards(script, b, withDamage: false), null)));

    /// <summary>The player's kingdom-games record of <paramref name="seasonId"/>, or of the current season for -1.</summary>
    public void GetKingdomGamesPlayerRecord(Action<GetKingdomGamesPlayerRecordResponse> callback, int seasonId)
    {
        var data = seasonId == -1 ? new JsonObject() : new JsonObject { ["seasonId"] = seasonId };
        SendKingdom(new GetKingdomGamesPlayerRecordRequest().SetData(data), (script, b) =>
            callback?.Invoke(new GetKingdomGamesPlayerRecordResponse(b, ReadRecord<KingdomGamesPlayerRecord>(script?["seasonInfo"], "the kingdom-games record"))));
    }

    public void GetKingdomGamesLeaderbaordEntries(KingdomGamesLeaderboardType leaderboardType, Action<KingdomMapLeaderboardEntriesResponse> callback)
    {
        var (entriesKey, thisPlayerKey) = LeaderboardReplyKeys(leaderboardType);
        SendKingdom(new GetKingdomGamesLeaderbaordEntriesRequest().SetData(LeaderboardFlags(leaderboardType)), (script, b) =>
        {
            var entries = new List<KingdomMapLeaderboardEntry>();
            KingdomMapLeaderboardEntry? thisPlayer = null;
            if (!b.HasErrors)
            {
                if (script?[entriesKey] is JsonArray list)
                {
                    foreach (var item in list)
                    {
                        var entry = ReadRecord<KingdomMapLeaderboardEntry>(item, "a leaderboard entry");
                        if (entry != null)
                            entries.Add(entry);
                    }
                }

                thisPlayer = ReadRecord<KingdomMapLeaderboardEntry>(script?[thisPlayerKey], "the player's leaderboard entry");
            }

            callback?.Invoke(new KingdomMapLeaderboardEntriesResponse(b, thisPlayer, entries));
        });
    }

    /// <summary>The four flags of a kingdom-games leaderboard request, the asked-for one first.</summary>
    public static JsonObject LeaderboardFlags(KingdomGamesLeaderboardType type) => type switch
    {
        KingdomGamesLeaderboardType.Player => Flags(("thisPlayerIndividual", true), ("top200Individual", false), ("thisPlayerGuild", false), ("top200Guild", false)),
        KingdomGamesLeaderboardType.Guild => Flags(("thisPlayerGuild", true), ("top200Guild", false), ("thisPlayerIndividual", false), ("top200Individual", false)),
        KingdomGamesLeaderboardType.PlayerTop => Flags(("top200Individual", true), ("thisPlayerIndividual", false), ("thisPlayerGuild", false), ("top200Guild", false)),
        KingdomGamesLeaderboardType.GuildTop => Flags(("top200Guild", true), ("thisPlayerGuild", false), ("thisPlayerIndividual", false), ("top200Individual", false)),
        _ => Flags(("thisPlayerIndividual", false), ("top200Individual", false), ("thisPlayerGuild", false), ("top200Guild", false)),
    };

    /// <summary>The list and the this-player object a leaderboard reply of <paramref name="type"/> is read from.</summary>
    public static (string Entries, string ThisPlayer) LeaderboardReplyKeys(KingdomGamesLeaderboardType type) => type switch
    {
        KingdomGamesLeaderboardType.Guild => ("kingdomGamesThisPlayerGuildNeighbors", "kingdomGamesThisPlayerGuild"),
        KingdomGamesLeaderboardType.PlayerTop => ("kingdomGamesTop200Individual", "kingdomGamesThisPlayerEntry"),
        KingdomGamesLeaderboardType.GuildTop => ("kingdomGamesTop200Guild", "kingdomGamesThisPlayerGuild"),
        _ => ("kingdomGamesThisPlayerNeighbors", "kingdomGamesThisPlayerEntry"),
    };

    /// <summary>
    /// The pushed "KingdomMapSync": the player's fortress info and the whole hero-health list are replaced, then
    /// <see cref="KingdomMapSync"/> is sent. A message whose fortress info cannot be read changes nothing.
    /// </summary>
    public static void HandleKingdomMapSync(ScriptMessage message)
    {
        var profile = BackendHooks.LocalProfile.Value.Profile;
        if (profile == null)
        {
            Log.Warning("backend: a kingdom-map sync arrived before the player's profile; dropped");
            return;
        }

        if (!RecordMapper.TryRead<FortressInfo>(message?.Data?["fortressInfo"], out var info, out var error) || info == null)
        {
            Log.Error($"backend: a kingdom-map sync without a readable \"fortressInfo\" ({error}); dropped");
            return;
        }

        var health = new List<CardHealth>();
        if (message!.Data!["cardHealth"] is JsonArray list)
        {
            foreach (var item in list)
            {
                if (!RecordMapper.TryRead<CardHealth>(item, out var entry, out var entryError) || entry == null)
                {
                    Log.Error($"backend: a kingdom-map sync with an unreadable hero health ({entryError}); dropped");
                    return;
                }

                health.Add(entry);
            }
        }

        profile.KingdomMap ??= new KingdomMapPlayerData();
        profile.KingdomMap.FortressInfo = info;
        profile.KingdomMap.CardHealth = health;
        BrenkCommon.Core.EventManager.Instance.SendEvent(new KingdomMapSync());
    }

    /// <summary>
    /// The pushed "KingdomMapRaidPartySync": the player's own party (its origin's attacker is the player) is written
    /// to the profile; every party, anyone's, is then announced with <see cref="KingdomMapRaidSync"/>.
    /// </summary>
    public static void HandleKingdomMapRaidPartySync(ScriptMessage message)
    {
        var party = ReadRecord<KingdomRaidParty>(message?.Data?["raidParty"], "a pushed raid party");
        if (party == null)
            return;

        var profile = BackendHooks.LocalProfile.Value.Profile;
        var own = profile != null && party.Origin?.AttackerId is { Length: > 0 } attacker && attacker == LocalPlayerId(profile);
        if (own)
            profile!.UpdateKingdomRaidParty(party);
        BrenkCommon.Core.EventManager.Instance.SendEvent(new KingdomMapRaidSync(party));
    }

    /// <summary>
    /// The pushed "KingdomMapTicker": one entry appended to the player's kingdom event log (made when missing), its
    /// time and type taken from the message itself, then <see cref="KingdomLogUpdated"/>. An entry whose
    /// "eventType" names no event type, letter case counting, is dropped.
    /// </summary>
    public static void HandleKingdomMapTicker(ScriptMessage message)
    {
        var profile = BackendHooks.LocalProfile.Value.Profile;
        if (profile == null)
        {
            Log.Warning("backend: a kingdom event arrived before the player's profile; dropped");
            return;
        }

        var entry = ReadRecord<KingdomEventTicker>(message?.Data?["data"], "a kingdom event");
        if (entry == null)
            return;

        var typeName = message!.Data!["eventType"] is JsonValue t && t.TryGetValue<string>(out var text) ? text : null;
        // NOTE: only a name, letter case exact; the enumeration's parser would also take numbers, lists and spaces.
        if (typeName == null || !Array.Exists(Enum.GetNames<KingdomEventType>(), name => string.Equals(name, typeName, StringComparison.Ordinal))
            || !Enum.TryParse<KingdomEventType>(typeName, ignoreCase: false, out var type))
        {
            Log.Error($"backend: a kingdom event of an unknown type \"{OutsideText.Mend(typeName ?? "")}\"; dropped");
            return;
        }

        entry.CreatedTs = message.Data["createdTs"] is JsonValue ts && ts.TryGetValue<long>(out var ms) ? ms : null;
        entry.EventType = type;
        profile.KingdomEvents ??= [];
        profile.KingdomEvents.Add(entry);
        BrenkCommon.Core.EventManager.Instance.SendEvent(new KingdomLogUpdated());
    }

    /// <summary>The player id that names the player as a raid party's sender: the profile's player id, else its object id.</summary>
    static string? LocalPlayerId(PlayerProfile? profile) =>
        profile == null ? null : !string.IsNullOrEmpty(profile.PlayerId) ? profile.PlayerId : profile.Id;

    static int LocalMapId() => BackendHooks.LocalProfile.Value.Profile?.KingdomMap?.FortressInfo?.MapId ?? 0;

    /// <summary>A send or recall reply's "raidParty": written to the player's parties, then announced.</summary>
    static void ApplyRaidPartyReply(JsonObject? script)
    {
        if (script?["raidParty"] is not JsonObject)
            return;
        var party = ReadRecord<KingdomRaidParty>(script["raidParty"], "the raid party of a reply");
        if (party == null)
            return;

        BackendHooks.LocalProfile.Value.Profile?.UpdateKingdomRaidParty(party);
        BrenkCommon.Core.EventManager.Instance.SendEvent(new KingdomMapRaidSync(party));
    }

    static FindOpponentResponse ReadAssaultStart(JsonObject? script, BaseResponseData baseData, string profileKey, Func<JsonObject, JsonNode?> layoutOf)
    {
        if (baseData.HasErrors)
            return new FindOpponentResponse(baseData, null, 0, "");

        var seed = IntOf(script?["seed"]) ?? 0;
        var battleId = script?["battleId"] is JsonValue id && id.TryGetValue<string>(out var text) ? text : null;
        PlayerProfile? profile = null;
        if (script?[profileKey] is JsonObject source)
        {
            profile = ReadRecord<PlayerProfile>(source, $"\"{profileKey}\"");
            if (profile?.Fortress != null)
            {
                var layout = layoutOf(source);
                profile.Fortress.RawData = layout switch
                {
                    null => null,
                    JsonValue value when value.TryGetValue<string>(out var raw) => raw,
                    _ => layout.ToJsonString(),
                };
            }

            profile?.FixupRaidPartyCards();
        }

        // The party's hurt heroes as the service put them in the assault's terms; a list it cannot read is logged
        // and read as none (the heroes then enter at full health, and the service's check refuses the battle).
        var heroHealth = AttackTerms.HeroHealthFrom(script?["heroHealth"], out var healthProblem);
        if (heroHealth == null)
            Log.Error("The assault's reply: " + healthProblem);
        // The random spawns' pool the service put in the assault's terms; a list it cannot read is logged and read as
        // none (the assault then spawns nothing at random, and the service's check refuses a battle that did).
        var randomCharacters = AttackTerms.RandomCharactersFrom(script?["randomCharacters"], out var poolProblem);
        if (randomCharacters == null)
            Log.Error("The assault's reply: " + poolProblem);
        return new FindOpponentResponse(baseData, profile, seed, battleId) { HeroHealth = heroHealth ?? [], RandomCharacters = randomCharacters ?? [] };
    }

    /// <summary>
    /// The rewards of an assault's end: victory points first, then (fortress assaults only) the damage done as a
    /// negative count, then the listed rewards in order.
    /// </summary>
    static List<Reward> ReadAssaultRewards(JsonObject? script, BaseResponseData baseData, bool withDamage)
    {
        var rewards = new List<Reward>();
        if (baseData.HasErrors || script == null)
            return rewards;

        if (IntOf(script["kingdomGameVictoryPoints"]) is { } points)
            rewards.Add(new Reward { Type = (int)RewardType.VictoryPoints, Count = points });
        if (withDamage && IntOf(script["kingdomMapDamageDoneToFortress"]) is { } damage && damage >= 1)
            rewards.Add(new Reward { Type = (int)RewardType.KingdomsDamage, Count = -damage });
        if (script["rewards"] is JsonArray list)
        {
            foreach (var item in list)
            {
                var reward = ReadRecord<Reward>(item, "an assault reward");
                if (reward != null)
                    rewards.Add(reward);
            }
        }

        return rewards;
    }

    static JsonObject Flags(params (string Name, bool Value)[] flags)
    {
        var data = new JsonObject();
        foreach (var (name, value) in flags)
            data[name] = value;
        return data;
    }

    /// <summary>A whole number of the reply; none when absent or not a number that fits.</summary>
    static int? IntOf(JsonNode? node)
    {
        if (node is not JsonValue value)
            return null;
        if (value.TryGetValue<int>(out var i))
            return i;
        if (value.TryGetValue<long>(out var l) && l is >= int.MinValue and <= int.MaxValue)
            return (int)l;
        if (value.TryGetValue<double>(out var d) && !double.IsNaN(d) && d is >= int.MinValue and <= int.MaxValue)
            return (int)d;
        if (value.GetValueKind() == JsonValueKind.Number && int.TryParse(value.ToJsonString(), out var parsed))
            return parsed;
        return null;
    }

    /// <summary>The record mapped from <paramref name="node"/>; none when absent, or (logged) when it cannot be read.</summary>
    static T? ReadRecord<T>(JsonNode? node, string what)
        where T : class
    {
        if (node is not JsonObject)
            return null;
        if (RecordMapper.TryRead<T>(node, out var record, out var error))
            return record;

        Log.Error($"backend: {what} cannot be read ({error}); skipped");
        return null;
    }

    void SendKingdomBasic<TRequest>(TRequest request, Action<BasicResponse>? callback)
        where TRequest : CustomEventRequest =>
        SendKingdom(request, (_, b) => callback?.Invoke(new BasicResponse(b)));

    void SendKingdom<TRequest>(TRequest request, Action<JsonObject?, BaseResponseData> onReply)
        where TRequest : CustomEventRequest =>
        Queue<TRequest, LogEventResponse>(request, (reply, baseData) => onReply(reply?.ScriptData, baseData), eventModeOnePingOnly,
            GSProxy.DefaultTimeoutSeconds, resetAppOnTimeout: true);
}
