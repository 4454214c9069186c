using Orvandel.Engine;

namespace ZorvCore;

/// <summary>
/// Economy numbers shared by the battle results, the attack screens, the harvester displays and the currency bars,
/// which must agree to the unit. The forms here need no rules data; the profile-based forms build on them.
/// </summary>
public static partial class CoreUtilities
{
    /// <summary>How long a harvester has been running: <paramref name="now"/> (server-adjusted UTC) minus its start.</summary>
    public static TimeSpan HarvesterRunningTime(DateTime startTime, DateTime now) => now - startTime;

    /// <summary>
    /// What a harvester holds: local storage plus one amount per whole production period, never above the
    /// capacity. A rate of 0 or less produces nothing (the rules data should never hold one; it is logged).
    /// </summary>
    public static int GetCurrencyCountInHarvester(int localStorage, int rate, int amount, int capacity, TimeSpan runningTime)
    {
        if (rate <= 0)
        {
            Log.Error($"Harvester with a collection rate of {rate} seconds produces nothing.");
            return Math.Min(capacity, localStorage);
        }

        // NOTE: a start time ahead of the clock (a skewed device or server time) counts as no production yet rather
        // than as negative production.
        double periods = Math.Max(0, Math.Floor(runningTime.TotalSeconds / rate));

        // A long-running harvester can pass 32 bits before the capacity cut; doubles hold these sums exactly.
        double total = localStorage + periods * amount;
        return total >= capacity ? capacity : (int)Math.Max(total, int.MinValue);
    }

    /// <summary>Time until the next production: the rate minus the whole seconds run so far modulo the rate.</summary>
    public static TimeSpan GetTimeUntilNextHarvestFromRate(int rate, TimeSpan runningTime)
    {
        if (rate <= 0)
        {
            Log.Error($"Harvester with a collection rate of {rate} seconds has no next production.");
            return TimeSpan.Zero;
        }

        long seconds = (long)runningTime.TotalSeconds;
        return TimeSpan.FromSeconds(rate - seconds % rate);
    }

    /// <summary>Fullness of a storage: amount / capacity in single precision, within 0..1; 0 without capacity.</summary>
    public static float Fullness(int amount, int capacity) => capacity >= 1 ? Math.Clamp((float)amount / capacity, 0f, 1f) : 0f;

    /// <summary>The harvester share an attacker can take: pct × sum / 100, truncating.</summary>
    public static int PercentOf(int pct, int sum) => (int)((long)pct * sum / 100);
}
