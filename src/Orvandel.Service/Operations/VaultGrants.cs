using System.Text.Json.Nodes;
using static Orvandel.Service.Operations.OperationKit;

namespace Orvandel.Service.Operations;

/// <summary>
/// How vaults come into a profile and how a vault is priced: the raid vault a won battle gives (the first free raid
/// slot, none when the slots are full), the bonus vault that mission points fill, and the league a vault is priced
/// at. A vault keeps the league it was earned at ("playerLeagueLevel"), so its unlock time, its contents, its juice
/// and its early-unlock price stay what the tray and the popup showed even after the player's league changes.
/// </summary>
public sealed class VaultGrants(EconomyRules rules)
{
    public const int TypeRaid = 1;
    public const int TypeStore = 6;
    public const int TypeBonus = 8;

    /// <summary>The tier of the bonus vault a full bar of points gives.</summary>
    public const int BonusTier = 12;

    /// <summary>The bonus tier of the daily missions (the earned vault's "contextualData").</summary>
    public const int BonusMission = 0;

    public const string PointsPerVaultKey = "bonusVaultPointsPerVault";
    public const string MissionSmallKey = "bonusVaultRewardAmount_missionSmall";
    public const string MissionLargeKey = "bonusVaultRewardAmount_missionLarge";
    public const string MissionsPlusKey = "bonusVaultRewardAmount_missionsPlus";

    /// <summary>The league a vault is priced at: the one it was earned at, else the player's.</summary>
    public static int League(JsonObject vault, JsonObject profile) =>
        vault["playerLeagueLevel"] is JsonValue ? Number(vault, "playerLeagueLevel") : Number(profile, "leagueLevel");

    /// <summary>The profile's raid vault slots: its own count when above 0, else the tuning's "raidVaultSlots".</summary>
    public int SlotCount(JsonObject profile)
    {
        var own = Number(profile, "vaultSlotCount");
        return own > 0 ? own : rules.TuningOr("raidVaultSlots", 4);
    }

    /// <summary>The unlock time in seconds of a vault of <paramref name="tier"/> at <paramref name="league"/>; 0 for a tier without a row.</summary>
    public int UnlockSeconds(int tier, int league)
    {
        var index = rules.Vaults.GetIndex(tier);
        return index < 0 ? 0 : rules.Vaults.GetUnlockTime(index, league);
    }

    /// <summary>
    /// A new locked raid vault of <paramref name="tier"/> in the lowest raid slot (0 to the slot count − 1) no raid
    /// vault holds, with the unlock time of its tier at the player's league; null, and nothing added, when every
    /// slot is taken.
    /// </summary>
    public JsonObject? AddRaidVaultToProfile(JsonObject profile, int tier, long nowMs)
    {
        var vaults = OperationKit.Array(profile, "vaults");
        var taken = vaults.OfType<JsonObject>().Where(v => Number(v, "type") == TypeRaid).Select(v => Number(v, "slot")).ToHashSet();
        var count = SlotCount(profile);
        var slot = Enumerable.Range(0, Math.Max(count, 0)).FirstOrDefault(s => !taken.Contains(s), -1);
        if (slot < 0)
            return null;

        var league = Number(profile, "leagueLevel");
        var vault = NewVault(TypeRaid, tier, slot, league, nowMs);
        vaults.Add(vault);
        return vault;
    }

    /// <summary>A new locked Bonus vault for the profile's league (not yet added to the profile).</summary>
    public JsonObject NewBonusVault(JsonObject profile, long nowMs) => NewVault(TypeBonus, BonusTier, 0, Number(profile, "leagueLevel"), nowMs);

    JsonObject NewVault(int type, int tier, int slot, int league, long nowMs) => new()
    {
        ["_id"] = NewId(NewIdText()),
        ["type"] = type,
        ["tier"] = tier,
        ["state"] = AccountOperations.StateLocked,
        ["slot"] = slot,
        ["unlockDuration"] = UnlockSeconds(tier, league),
        ["expirationTimestamp"] = 0,
        ["playerLeagueLevel"] = league,
        ["contextualData"] = 0,
        ["createdTs"] = nowMs,
    };

    /// <summary>
    /// The raid tier a won battle gives, drawn from <paramref name="seed"/>: the raid tiers of the vault rules in
    /// the order of their ids, each half as likely as the one before (three tiers: 4 in 7, 2 in 7, 1 in 7); 1 when
    /// the rules name no raid tier.
    /// </summary>
    public int RaidTierFor(int seed)
    {
        var tiers = new List<int>();
        for (var i = 0; i < rules.Vaults.Count; i++)
        {
            if (rules.Vaults.IsRaidVault(i))
                tiers.Add(rules.Vaults.GetVaultID(i));
        }

        if (tiers.Count == 0)
            return 1;
        tiers.Sort();
        tiers = tiers.Take(16).ToList();
        var total = (1 << tiers.Count) - 1;
        var roll = (int)((uint)seed % (uint)total);
        for (var k = 0; k < tiers.Count; k++)
        {
            roll -= 1 << (tiers.Count - 1 - k);
            if (roll < 0)
                return tiers[k];
        }

        return tiers[^1];
    }

    /// <summary>A stable hash of a text (FNV-1a), the seed of what is drawn for a battle or a vault.</summary>
    public static int Seed(string text)
    {
        unchecked
        {
            var hash = (int)2166136261;
            foreach (var ch in text)
                hash = (hash ^ ch) * 16777619;
            return hash;
        }
    }

    /// <summary>
    /// Adds <paramref name="points"/> to the daily missions' bonus bar; every full bar ("bonusVaultPointsPerVault")
    /// becomes a locked Bonus vault of the daily missions while the profile holds none, and the points beyond it
    /// stay on the bar. With no points per vault in the tuning (0 or missing) the points only add up. Returns the
    /// vaults made.
    /// </summary>
    public List<JsonObject> AddBonusPoints(JsonObject profile, int points, long nowMs)
    {
        var made = new List<JsonObject>();
        if (points <= 0)
            return made;
        if (profile["bonusVault"] is not JsonObject bonus)
            profile["bonusVault"] = bonus = new JsonObject();
        if (bonus["mission"] is not JsonObject mission)
            bonus["mission"] = mission = new JsonObject { ["points"] = 0 };

        var total = (long)Number(mission, "points") + points;
        var perVault = rules.TuningOr(PointsPerVaultKey, 0);
        var vaults = OperationKit.Array(profile, "vaults");
        bool HasBonusVault() => vaults.OfType<JsonObject>().Any(v => Number(v, "type") == TypeBonus && Number(v, "contextualData") == BonusMission);
        if (perVault > 0 && total >= perVault && !HasBonusVault())
        {
            total -= perVault;
            var vault = NewVault(TypeBonus, BonusTier, 0, Number(profile, "leagueLevel"), nowMs);
            vaults.Add(vault);
            made.Add(vault);
        }

        mission["points"] = (int)Math.Min(total, int.MaxValue);
        return made;
    }

    /// <summary>The points a collected daily mission gives: the small amount for the first slots, the large one for the last.</summary>
    public int MissionPoints(int slot) =>
        rules.TuningOr(slot >= MissionBook.Slots - 1 ? MissionLargeKey : MissionSmallKey, 0);

    /// <summary>The points a collected mission-plus gives.</summary>
    public int MissionsPlusPoints() => rules.TuningOr(MissionsPlusKey, 0);
}
