using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using ZorvCore.Backend.Model;

namespace ZorvClient.Kingdoms;

/// <summary>
/// A hero's health on the kingdom map, from the profile's health records: the recorded health regenerates linearly
/// to full from the moment it was recorded, at the tuning's seconds per percent (slower after a knock-out), sped up by
/// the kingdom cards placed around the fortress. A hero without a record is at full health.
/// </summary>
public static class KingdomHeroHealth
{
    /// <summary>Full health of a hero card on the kingdom map.</summary>
    public const int FullHealth = 100;

    /// <summary>The health of <paramref name="hero"/> as the profile records it, read against <paramref name="now"/>.</summary>
    public static KingdomMapHelper.CardHealthRegenerationInfo Of(PlayerProfile? profile, Card? hero, Func<DateTime>? now = null)
    {
        now ??= () => GameClock.UtcNow;
        var record = hero == null ? null : profile?.KingdomMap?.CardHealth?.FirstOrDefault(h => h != null && h.CardId == hero.CardId);
        var clock = now();
        if (record == null)
            return new KingdomMapHelper.CardHealthRegenerationInfo(now) { StartHealth = FullHealth, MaxHealth = FullHealth, StartTime = clock, EndTime = clock };
        var start = record.LastUpdateTs is { } ms ? DateTime.UnixEpoch.AddMilliseconds(ms) : clock;
        var key = KingdomCardRegeneration.RateKey(record.WasKOed);
        int secondsPerPercent = Math.Max(0, KingdomMapHelper.TuningOrDefault(key, KingdomCardRegeneration.DefaultSecondsPerPercent));
        int health = Math.Clamp(record.Health, 0, FullHealth);
        return KingdomMapHelper.Regeneration(health, FullHealth, start, secondsPerPercent, KingdomMapHelper.GetHeroHealthRegenRateBonusMultiplier(profile), now);
    }
}
