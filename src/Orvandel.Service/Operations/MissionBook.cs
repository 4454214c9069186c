using System.Text.Json.Nodes;
using static Orvandel.Service.Operations.OperationKit;

namespace Orvandel.Service.Operations;

/// <summary>
/// A profile's missions: the day's three daily missions ("missions", one per slot, drawn from the daily mission
/// rows) and the day's missions-plus tasks ("missionsPlus", every missions-plus row the player's level and league
/// reach). Both sets run until the next UTC midnight and are made again the first time the profile is served after
/// that. Checked battles, card upgrades, harvests and vault openings advance them; a daily mission that reaches its
/// count gives its vault (type DailyMission, the mission's tier, the mission's slot), whose opening records the
/// rewards on the mission.
/// </summary>
public sealed class MissionBook(EconomyRules rules)
{
    public const int Slots = 3;

    public const int RequirementStars = 0;
    public const int RequirementRaids = 1;
    public const int RequirementDestroy = 2;
    public const int RequirementUpgradeCard = 6;
    public const int RequirementChangeFortress = 7;
    public const int RequirementCollectFromHarvester = 9;
    public const int RequirementOpenVault = 10;
    public const int RequirementDefeatMinions = 11;
    public const int RequirementWatchReplay = 13;
    public const int RequirementCollectBattleStars = 14;
    public const int RequirementCollectMedals = 15;
    public const int RequirementKillTroopsInAttack = 16;

    /// <summary>The vault type of a completed daily mission's vault.</summary>
    public const int VaultTypeDailyMission = 4;

    /// <summary>The profile member holding when the day's sets expire (server milliseconds).</summary>
    public const string RefreshMember = "missionsRefreshTs";

    const long DayMs = 86_400_000L;
    const int RewardCrowns = 2;
    const int RewardGold = 3;

    readonly VaultGrants grants = new(rules);

    /// <summary>Whether the profile's sets have expired (or were never made) at <paramref name="nowMs"/>.</summary>
    public static bool Due(JsonObject profile, long nowMs) => nowMs >= Long(profile, RefreshMember);

    /// <summary>The next UTC midnight after <paramref name="nowMs"/>, when the day's sets expire.</summary>
    public static long NextMidnight(long nowMs) => (Math.Max(nowMs, 0) / DayMs + 1) * DayMs;

    /// <summary>
    /// Makes the day's sets when the last ones expired: the missions-plus entries of the old day leave with a
    /// "remove" sync entry each. Returns whether anything changed. Unopened daily mission vaults stay the player's.
    /// </summary>
    public bool Refresh(JsonObject profile, SyncEntries sync, long nowMs)
    {
        if (!Due(profile, nowMs))
            return false;

        var expires = NextMidnight(nowMs);
        var plusList = Array(profile, "missionsPlus");
        foreach (var old in plusList.OfType<JsonObject>())
            sync.Removed(SyncMissionsPlus, JsonValue.Create(Number(old, "internalId")));
        plusList.Clear();
        var missions = Array(profile, "missions");
        missions.Clear();

        var day = nowMs / DayMs;
        for (var slot = 0; slot < Slots; slot++)
        {
            var rows = EligibleDaily(profile, slot).ToList();
            if (rows.Count == 0)
                continue;
            var row = rows[(int)((uint)VaultGrants.Seed($"{IdOf(profile)}:{day}:{slot}") % (uint)rows.Count)];
            missions.Add(NewDaily(profile, row, slot, nowMs, expires));
        }

        var level = Math.Max(Number(profile, "level"), 1);
        var league = Math.Max(Number(profile, "leagueLevel"), 1);
        for (var i = 0; i < rules.Missions.Count; i++)
        {
            if (rules.Missions.GetPlayerLevel(i) > level || rules.Missions.GetLeagueLevel(i) > league)
                continue;
            plusList.Add(new JsonObject
            {
                ["_id"] = NewId(NewIdText()),
                ["missionId"] = rules.Missions.GetId(i),
                ["internalId"] = NextInternalId(profile),
                ["createdTs"] = nowMs,
                ["completed"] = false,
                ["collected"] = false,
                ["progress"] = 0,
                ["trackedProgressSinceReset"] = 0,
                ["rewardType"] = PlusRewardType(i),
            });
        }

        profile[RefreshMember] = expires;
        return true;
    }

    /// <summary>
    /// Replaces the open daily mission of <paramref name="slot"/> by another row of that slot, for the crowns the
    /// re-roll rows ask for the whole seconds left until the missions expire.
    /// </summary>
    public void Reroll(JsonObject profile, int slot, long nowMs)
    {
        var missions = Array(profile, "missions");
        var index = -1;
        for (var i = 0; i < missions.Count; i++)
        {
            if (missions[i] is JsonObject m && Number(m, "slot") == slot)
            {
                index = i;
                break;
            }
        }

        if (index < 0)
            throw Refuse(ServiceErrors.BadData, $"no mission in slot {slot}");
        var mission = (JsonObject)missions[index]!;
        if (IsTrue(mission, "complete"))
            throw Refuse(OperationErrors.ActionHasNoEffect, "a completed mission is not re-rolled");
        var others = EligibleDaily(profile, slot).Where(r => rules.DailyMissions.GetMissionId(r) != Number(mission, "missionId")).ToList();
        if (others.Count == 0)
            throw Refuse(OperationErrors.ActionHasNoEffect, "no other mission is available");

        var remaining = (int)Math.Clamp((Long(mission, "expirationTs") - nowMs) / 1000, 0, int.MaxValue);
        Pay(profile, "crowns", rules.Reroll.GetCrownCosts(remaining));
        var pick = others[(int)((uint)VaultGrants.Seed($"{IdOf(mission)}:{nowMs}") % (uint)others.Count)];
        missions[index] = NewDaily(profile, pick, slot, nowMs, Long(mission, "expirationTs"));
    }

    /// <summary>
    /// Pays a completed, uncollected missions-plus entry once: the row's gold (or crowns) plus the player's level
    /// times its multiplier, as the entry shows it, and the missions-plus bonus points. Returns the rewards paid.
    /// </summary>
    public JsonArray Collect(JsonObject profile, int internalId, long nowMs)
    {
        var entry = Array(profile, "missionsPlus").OfType<JsonObject>().FirstOrDefault(m => Number(m, "internalId") == internalId)
            ?? throw Refuse(ServiceErrors.BadData, $"no mission {internalId}");
        if (IsTrue(entry, "collected"))
            throw Refuse(OperationErrors.ActionHasNoEffect, "the mission was collected already");
        if (!IsTrue(entry, "completed"))
            throw Refuse(OperationErrors.ActionHasNoEffect, "the mission is not complete");

        var paid = PlusRewards(profile, Number(entry, "missionId"));
        foreach (var reward in paid.OfType<JsonObject>())
            Grant(profile, CurrencyMember(Number(reward, "type"))!, Number(reward, "count"));
        entry["collected"] = true;
        grants.AddBonusPoints(profile, grants.MissionsPlusPoints(), nowMs);
        return paid;
    }

    /// <summary>What a missions-plus row pays at the player's level: one currency, base plus level × multiplier.</summary>
    public JsonArray PlusRewards(JsonObject profile, int missionId)
    {
        var index = rules.Missions.GetIndexFromId(missionId);
        var list = new JsonArray();
        if (index < 0)
            return list;
        var level = Math.Max(Number(profile, "level"), 1);
        var type = PlusRewardType(index);
        var amount = type == RewardGold
            ? rules.Missions.GetGoldReward(index) + rules.Missions.GetGoldMutliplier(index) * level
            : rules.Missions.GetCrownReward(index) + rules.Missions.GetCrownMutliplier(index) * level;
        if (amount > 0)
            list.Add(Reward(type, amount));
        return list;
    }

    /// <summary>Clears the progress the missions screen has shown.</summary>
    public static void ResetTracked(JsonObject profile)
    {
        foreach (var list in new[] { "missions", "missionsPlus" })
        {
            foreach (var mission in Array(profile, list).OfType<JsonObject>())
                mission["trackedProgressSinceReset"] = 0;
        }
    }

    /// <summary>Adds progress to the missions-plus entries of <paramref name="requirement"/> (of any target, or of <paramref name="target"/>).</summary>
    public void Advance(JsonObject profile, int requirement, int amount, int target = 0) =>
        AdvancePlus(profile, requirement, _ => amount, target);

    /// <summary>
    /// A checked battle the player attacked in: stars, a won raid, rooms destroyed (for a daily Destroy mission only
    /// when the deck held the mission's card), minions and troops killed, medals won. Returns the daily mission
    /// vaults it gave.
    /// </summary>
    public List<JsonObject> BattleFought(JsonObject profile, BattleDeeds deeds, long nowMs)
    {
        var made = new List<JsonObject>();
        foreach (var mission in Array(profile, "missions").OfType<JsonObject>())
        {
            if (IsTrue(mission, "complete") || Long(mission, "expirationTs") <= nowMs)
                continue;
            var card = Number(mission, "usingCardId");
            var amount = Number(mission, "requiredType") switch
            {
                RequirementStars => deeds.Stars,
                RequirementRaids => deeds.Won ? 1 : 0,
                RequirementDestroy when card == 0 || deeds.Deck.Contains(card) => deeds.RoomsDestroyed.Count,
                _ => 0,
            };
            if (amount <= 0)
                continue;
            var count = Math.Max(Number(mission, "requiredCount"), 1);
            var done = Math.Min(Number(mission, "requiredComplete") + amount, count);
            mission["trackedProgressSinceReset"] = Number(mission, "trackedProgressSinceReset") + (done - Number(mission, "requiredComplete"));
            mission["requiredComplete"] = done;
            if (done >= count)
            {
                mission["complete"] = true;
                made.Add(AddMissionVault(profile, mission, nowMs));
            }
        }

        AdvancePlus(profile, RequirementStars, _ => deeds.Stars);
        AdvancePlus(profile, RequirementCollectBattleStars, _ => deeds.Stars);
        AdvancePlus(profile, RequirementRaids, _ => deeds.Won ? 1 : 0);
        AdvancePlus(profile, RequirementDestroy, target => RoomCardOf(target) is var card && card == 0
            ? deeds.RoomsDestroyed.Count
            : deeds.RoomsDestroyed.Count(room => room == card));
        AdvancePlus(profile, RequirementDefeatMinions, target => deeds.EnemiesKilled.Count(id => target == 0 || id == target));
        AdvancePlus(profile, RequirementKillTroopsInAttack, _ => deeds.EnemiesKilled.Count);
        AdvancePlus(profile, RequirementCollectMedals, _ => Math.Max(deeds.Medals, 0));
        return made;
    }

    /// <summary>
    /// A vault was opened into <paramref name="granted"/>: a daily mission vault records them on the completed
    /// mission of its slot that has none yet, and gives that slot's bonus points.
    /// </summary>
    public void VaultOpened(JsonObject profile, JsonObject vault, JsonArray granted, long nowMs)
    {
        if (Number(vault, "type") != VaultTypeDailyMission)
            return;
        var slot = Number(vault, "slot");
        var mission = Array(profile, "missions").OfType<JsonObject>()
            .FirstOrDefault(m => Number(m, "slot") == slot && IsTrue(m, "complete") && (m["rewards"] as JsonArray)?.Count is null or 0);
        if (mission != null)
            mission["rewards"] = granted.DeepClone();
        grants.AddBonusPoints(profile, grants.MissionPoints(slot), nowMs);
    }

    /// <summary>What a checked attack did, as the missions count it.</summary>
    public sealed record BattleDeeds(int Stars, bool Won, IReadOnlyList<int> RoomsDestroyed, IReadOnlyList<int> EnemiesKilled, int Medals, IReadOnlySet<int> Deck);

    void AdvancePlus(JsonObject profile, int requirement, Func<int, int> amountFor, int onlyTarget = 0)
    {
        foreach (var entry in Array(profile, "missionsPlus").OfType<JsonObject>())
        {
            if (IsTrue(entry, "completed") || IsTrue(entry, "collected"))
                continue;
            var row = rules.Missions.GetIndexFromId(Number(entry, "missionId"));
            if (row < 0 || (int)rules.Missions.GetMissionRequirement(row) != requirement)
                continue;
            var target = rules.Missions.GetTargetId(row);
            if (onlyTarget != 0 && target != 0 && target != onlyTarget)
                continue;
            var amount = amountFor(target);
            if (amount <= 0)
                continue;
            var count = Math.Max(rules.Missions.GetRequirementCount(row), 1);
            var done = Math.Min(Number(entry, "progress") + amount, count);
            entry["trackedProgressSinceReset"] = Number(entry, "trackedProgressSinceReset") + (done - Number(entry, "progress"));
            entry["progress"] = done;
            entry["completed"] = done >= count;
        }
    }

    /// <summary>The card of the room type <paramref name="roomId"/> (the rooms a battle destroyed are named by card); 0 for any room.</summary>
    int RoomCardOf(int roomId) =>
        roomId != 0 && rules.Cards.GetIndex(roomId, ZorvCore.Backend.Model.CardType.Room) is var i && i >= 0 ? rules.Cards.GetCardID(i) : 0;

    JsonObject AddMissionVault(JsonObject profile, JsonObject mission, long nowMs)
    {
        // NOTE: a mission's vault needs no unlocking: the missions screen opens it from the mission's entry.
        var vault = new JsonObject
        {
            ["_id"] = NewId(NewIdText()),
            ["type"] = VaultTypeDailyMission,
            ["tier"] = Number(mission, "vaultTier"),
            ["state"] = AccountOperations.StateUnlocked,
            ["slot"] = Number(mission, "slot"),
            ["unlockDuration"] = 0,
            ["expirationTimestamp"] = nowMs,
            ["playerLeagueLevel"] = Math.Max(Number(profile, "leagueLevel"), 1),
            ["contextualData"] = 0,
            ["createdTs"] = nowMs,
        };
        Array(profile, "vaults").Add(vault);
        return vault;
    }

    /// <summary>The rows of <paramref name="slot"/> the player's level and league reach.</summary>
    IEnumerable<int> EligibleDaily(JsonObject profile, int slot)
    {
        var level = Math.Max(Number(profile, "level"), 1);
        var league = Math.Max(Number(profile, "leagueLevel"), 1);
        var rows = rules.DailyMissions;
        for (var i = 0; i < rows.Count; i++)
        {
            if (rows.GetSlot(i) == slot && rows.GetPlayerLevel(i) <= level && rows.GetLeagueLevel(i) <= league && rows.GetRequirementCount(i) > 0)
                yield return i;
        }
    }

    JsonObject NewDaily(JsonObject profile, int row, int slot, long nowMs, long expires) => new()
    {
        ["_id"] = NewId(NewIdText()),
        ["type"] = 0,
        ["slot"] = slot,
        ["missionId"] = rules.DailyMissions.GetMissionId(row),
        ["internalId"] = NextInternalId(profile),
        ["requiredType"] = rules.DailyMissions.GetRequirementType(row),
        ["requiredTypeId"] = 0,
        ["requiredCount"] = rules.DailyMissions.GetRequirementCount(row),
        ["requiredComplete"] = 0,
        ["trackedProgressSinceReset"] = 0,
        ["usingCardId"] = rules.DailyMissions.GetUsingCardId(row),
        ["vaultTier"] = rules.DailyMissions.GetVaultTier(row),
        ["creationTs"] = nowMs,
        ["expirationTs"] = expires,
        ["complete"] = false,
        ["rewards"] = new JsonArray(),
        ["category"] = 0,
    };

    int PlusRewardType(int row) =>
        rules.Missions.GetGoldReward(row) > 0 || rules.Missions.GetGoldMutliplier(row) > 0 ? RewardGold : RewardCrowns;

    static int NextInternalId(JsonObject profile)
    {
        var id = Number(profile, "nextMissionInternalId") + 1;
        profile["nextMissionInternalId"] = id;
        return id;
    }

    static bool IsTrue(JsonObject record, string member) => record[member] is JsonValue v && v.TryGetValue<bool>(out var b) && b;
}
