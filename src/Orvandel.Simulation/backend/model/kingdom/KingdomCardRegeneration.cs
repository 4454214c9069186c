using Orvandel.Engine;

namespace ZorvCore.Backend.Model;

/// <summary>
/// A hero card's health on the kingdom map between two records, one rule for the game and the service: the recorded
/// health rises linearly to full from the moment it was recorded, at a number of seconds per percent of full health,
/// sped up by a factor. The game's health bars and heal prices and the service's heal charge read it from here, so
/// the crowns a heal takes are the crowns its button showed at that moment.
/// </summary>
public static class KingdomCardRegeneration
{
    /// <summary>The tuning key of the seconds per percent for a hero that was not knocked out.</summary>
    public const string SecondsPerPercentKey = "healthRegenRateSecondPerOnePercent";

    /// <summary>The tuning key of the seconds per percent for a knocked-out hero.</summary>
    public const string KnockedOutSecondsPerPercentKey = "healthRegenRateKOedSecondPerOnePercent";

    /// <summary>The seconds per percent when the tuning lacks its key.</summary>
    public const int DefaultSecondsPerPercent = 60;

    /// <summary>
    /// The regeneration speed factor of the placed kingdom cards with these regeneration rates (percent each, one
    /// per placed copy): 1 plus their sum over 100, so a rate of 25 speeds regeneration by a quarter; 1 for no list.
    /// </summary>
    public static float BonusFactor(IEnumerable<int>? rates)
    {
        if (rates == null)
            return 1f;
        var sum = 0f;
        foreach (var rate in rates)
            sum += rate;
        return sum / 100f + 1f;
    }

    /// <summary>The tuning key of the seconds per percent that applies to a hero knocked out or not.</summary>
    public static string RateKey(bool knockedOut) => knockedOut ? KnockedOutSecondsPerPercentKey : SecondsPerPercentKey;

    /// <summary>
    /// When a hero at <paramref name="startHealth"/> of <paramref name="maxHealth"/> at <paramref name="start"/> is
    /// full again: <paramref name="secondsPerPercent"/> seconds per missing percent over <paramref name="factor"/>;
    /// at <paramref name="start"/> for a full health of 0 or less or a factor that is not positive.
    /// </summary>
    public static DateTime FullAt(int startHealth, int maxHealth, DateTime start, int secondsPerPercent, float factor)
    {
        if (maxHealth <= 0 || factor <= 0f)
            return start;
        var seconds = (float)secondsPerPercent * 100f * (1f - startHealth / (float)maxHealth) / factor;
        return start.AddSeconds(Math.Max(0.0, seconds));
    }

    /// <summary>The whole health at <paramref name="at"/> of a rise from <paramref name="startHealth"/> at <paramref name="start"/> to <paramref name="maxHealth"/> at <paramref name="fullAt"/>.</summary>
    public static int HealthAt(int startHealth, int maxHealth, DateTime start, DateTime fullAt, DateTime at)
    {
        if (fullAt > start && at < fullAt)
        {
            var t = (float)((at - start).TotalSeconds / (fullAt - start).TotalSeconds);
            return (int)(startHealth + (maxHealth - startHealth) * FloatMath.Clamp01(t));
        }

        return maxHealth;
    }
}
