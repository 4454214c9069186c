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

    /// <summary>Whether some mission was made less than five minutes before <paramref name="serverUtcNow"/>.</summary>
    public static bool HasNewMissions(PlayerProfile? profile, DateTime serverUtcNow) =>
        (profile?.Missions ?? []).Any(m => m != null && serverUtcNow < DateTimeOffset.FromUnixTimeMilliseconds(m.CreationTs).UtcDateTime + NewMissionAge);

    /// <summary>The summary has nothing to say (only while-you-were-away changes, or nothing at all) and closes at once.</summary>
    public static bool NothingToShow(int attacks, bool vaults, bool missions, bool invitations) =>
        attacks == 0 && !vaults && !missions && !invitations;
}
