using BrenkCommon.Client.RulesDataSets;
using ZorvClient.UI;
using ZorvCore;
using ZorvCore.Backend.Model;

namespace ZorvClient.UI.Offline;

/// <summary>The offline summary's sums and choices, as plain functions of the attacks and the profile.</summary>
public static class OfflineSummaryRules
{
    /// <summary>A mission made this recently counts as new.</summary>
    public static readonly TimeSpan NewMissionAge = TimeSpan.FromMinutes(5);

    /// <summary>What the attacks added up to: gold, crystals and medals, the knocked-out heroes and the defender bonus.</summary>
    public readonly record struct Totals(int Gold, int Crystals, int Medals, int KnockedOut, int DefenderBonus, bool AnyKnockOut);

    public static Totals Sum(IEnumerable<BattleSummary?>? attacks)
    {
        long gold = 0, crystals = 0, medals = 0, ko = 0, bonus = 0;
        var any = false;
        foreach (var battle in attacks ?? [])
        {
            if (battle == null)
                continue;
            gold += battle.GoldWon;
            crystals += battle.CrystalsWon;
            medals += battle.MedalsWon;
            if (battle.DefenderStars > 0)
                any = true;
            bonus += battle.DefenderBonusReward?.Count ?? 0;
            ko += battle.DefenderStars;
        }

        static int Clip(long v) => (int)Math.Clamp(v, int.MinValue + 1, int.MaxValue);
        return new Totals(Clip(gold), Clip(crystals), Clip(medals), Clip(ko), Clip(bonus), any);
    }

    /// <summary>A total as its key and shown amount: the gained format above 0, the lost one (with the amount's size) below, none at 0.</summary>
    public static (string Key, int Amount)? Delta(int total, string gainedKey, string lostKey) =>
        total > 0 ? (gainedKey, total) : total < 0 ? (lostKey, -total) : null;

    /// <summary>The tiers of the vaults ready to open (unlocked or opened, not bought in the store), in profile order.</summary>
    public static List<int> ReadyVaultTiers(PlayerProfile? profile) =>
        (profile?.Vaults ?? []).Where(v => v != null && v.Type != (int)VaultType.Store && v.State is 3 or 4).Select(v => v.Tier).ToList();

    /// <summary>The first vault ready to open of a tier (any tier for -1), in profile order; none when none is.</summary>
    public static Vault? FirstReadyVault(PlayerProfile? profile, int tier) =>
        (profile?.Vaults ?? []).FirstOrDefault(v => v != null && v.Type != (int)VaultType.Store && v.State is 3 or 4 && (tier == -1 || v.Tier == tier));

    /// <summary>Whether some mission was made less than five minutes before <paramref name="serverUtcNow"/>.</summary>
    public static bool HasNewMissions(PlayerProfile? profile, DateTime serverUtcNow) =>
        (profile?.Missions ?? []).Any(m => m != null && serverUtcNow < DateTimeOffset.FromUnixTimeMilliseconds(m.CreationTs).UtcDateTime + NewMissionAge);

    /// <summary>The summary has nothing to say (only while-you-were-away changes, or nothing at all) and closes at once.</summary>
    public static bool NothingToShow(int attacks, bool vaults, bool missions, bool invitations) =>
        attacks == 0 && !vaults && !missions && !invitations;

    /// <summary>The summary has nothing to say: no attack row and none of its items shown (while-you-were-away changes alone do not count).</summary>
    public static bool NothingToShow(int attacks, bool vaults, bool missions, bool invitations, bool collections) =>
        NothingToShow(attacks, vaults, missions, invitations) && !collections;

    public const int RisingSprite = 26, FallingSprite = 27;
    public const string FortressHealthKey = "$LOG_DESCRIPTION_FORTRESS_HEALTH", FortressMovedKey = "$LOG_DESCRIPTION_FORTRESS_MOVED";

    /// <summary>
    /// The while-you-were-away lines: the league's new level followed by an arrow (up only when it rose), the
    /// bracket's arrow (up only when the rank improved, a smaller number) followed by the new rank, and the
    /// fortress health as its key and value (the moved key without a positive value). Each is none when no record
    /// of its kind came; a later record of a kind overwrites an earlier one; a record without a kind is skipped.
    /// </summary>
    public readonly record struct WhileAway(string? League, string? Bracket, (string Key, string? Value)? Health)
    {
        public bool Any => League != null || Bracket != null || Health != null;
    }

    public static WhileAway WhileAwayChanges(IEnumerable<WYWASummary?>? events)
    {
        string? league = null, bracket = null;
        (string, string?)? health = null;
        foreach (var e in events ?? [])
        {
            if (e?.Name is not { } kind)
                continue;
            var value = e.NewValue?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? string.Empty;
            var rose = e.NewValue is { } n && e.OldValue is { } o && n > o;
            switch (kind)
            {
                case WYWASummary.WYWAEventType.leagueLevelChange:
                    league = $"{value}<sprite={(rose ? RisingSprite : FallingSprite)}>";
                    break;
                case WYWASummary.WYWAEventType.bracketRankChange:
                    bracket = $"<sprite={(rose ? FallingSprite : RisingSprite)}>{value}";
                    break;
                case WYWASummary.WYWAEventType.fortressHealthChange:
                    health = e.NewValue > 0 ? (FortressHealthKey, value) : (FortressMovedKey, null);
                    break;
            }
        }

        return new WhileAway(league, bracket, health);
    }

    /// <summary>A full harvester offered for collection: its record and what it holds.</summary>
    public readonly record struct HarvestOffer(Harvester Harvester, long Amount);

    /// <summary>
    /// The full harvesters per currency, in profile order: a full gold or crystal harvester is offered (the last
    /// full one of its currency); a later harvester of the same currency that is not full hides the offer's amount
    /// again but stays the one collected. <see cref="Item"/> is whether any harvester was full.
    /// </summary>
    public readonly record struct Harvests(HarvestOffer? Gold, bool GoldShown, HarvestOffer? Crystals, bool CrystalsShown, bool Item);

    public static Harvests FullHarvesters(PlayerProfile? profile, long nowTs)
    {
        HarvestOffer? gold = null, crystals = null;
        bool goldShown = false, crystalsShown = false, item = false;
        var rules = HarvesterProgressionDataFacade.Instance;

        foreach (var harvester in profile?.Harvesters ?? [])
        {
            if (harvester == null)
                continue;
            var level = profile!.RoomLevel(harvester.RoomId);
            var row = rules.GetTableIndex(harvester.RoomId, level);
            if (row < 0)
                row = rules.GetTableIndex(harvester.RoomId, 1);
            if (row < 0)
                continue;
            var currency = rules.GetCurrency(row);
            if (currency is not (CurrencyType.Gold or CurrencyType.Crystals))
                continue;
            var amount = DisplayHarvester.Stored(harvester, profile.CreatedTs, harvester.RoomId, level, nowTs);
            var full = amount >= rules.GetCapacity(row);
            if (full)
                item = true;
            if (currency == CurrencyType.Gold)
            {
                if (full)
                    gold = new HarvestOffer(harvester, Math.Max(0, amount));
                goldShown = full;
            }
            else
            {
                if (full)
                    crystals = new HarvestOffer(harvester, Math.Max(0, amount));
                crystalsShown = full;
            }
        }

        return new Harvests(gold, goldShown, crystals, crystalsShown, item);
    }
}
