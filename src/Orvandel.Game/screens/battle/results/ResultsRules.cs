using System.Globalization;
using ZorvCore;
using ZorvCore.Backend.Model;

namespace ZorvClient.UI;

/// <summary>Which presentation of the outcome the results screen plays.</summary>
public enum ResultsOutcome
{
    None,
    Win,
    Lose,
    Tie,
}

/// <summary>
/// The rules of the results screen that need no view: the texts of reward lines and requirement lines, the
/// defender's hero lines, the screen's mode, the day's limits and how many stars each side reveals.
/// </summary>
public static class ResultsRules
{
    public const string LockedKey = "$TEXT_LOCKED";
    public const string DailyLimitKey = "$DAILYLIMIT_RESULT";
    public const string FreeVaultIcon = "UT_ICN_FreeVault";

    /// <summary>"+150" for a count of 0 or more; a negative count keeps its own sign ("-12").</summary>
    public static string RewardCountText(int count) =>
        count >= 0 ? string.Format(CultureInfo.InvariantCulture, "+{0}", count) : count.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The defender's requirement lines: the killed heroes in order of death, then the heroes of the squad not
    /// among them, in squad order (compared by their shown names); and the killed heroes alone.
    /// </summary>
    public static (List<string> HeroNames, List<string> DeadHeroes) HeroLines(IEnumerable<string> killedInOrder, IEnumerable<string> squad)
    {
        var names = new List<string>();
        var dead = new List<string>();
        foreach (var name in killedInOrder)
        {
            names.Add(name);
            dead.Add(name);
        }

        foreach (var name in squad)
        {
            if (!dead.Contains(name, StringComparer.Ordinal))
                names.Add(name);
        }

        return (names, dead);
    }

    /// <summary>
    /// The text of each of <paramref name="widgets"/> requirement lines: text i (through <paramref name="format"/>
    /// when one is given) while there is one, the locked key's text after.
    /// </summary>
    public static string[] RequirementTexts(string? format, IReadOnlyList<string> texts, int widgets, string locked)
    {
        var lines = new string[Math.Max(0, widgets)];
        for (int i = 0; i < lines.Length; i++)
        {
            if (i >= texts.Count)
            {
                lines[i] = locked;
                continue;
            }

            lines[i] = string.IsNullOrEmpty(format) ? texts[i] : SafeFormat(format, texts[i]);
        }

        return lines;
    }

    /// <summary>Defender line <paramref name="index"/> lights when its hero was killed.</summary>
    public static bool DefenderLineOn(int index, IReadOnlyList<string> heroNames, IReadOnlyList<string> deadHeroes) =>
        (uint)index < (uint)heroNames.Count && deadHeroes.Contains(heroNames[index], StringComparer.Ordinal);

    /// <summary>
    /// The full reveal plays for an attack outside the kingdoms and for a fortress attack in them; every other
    /// battle (replays, defences, other kingdom attacks) shows its rewards only.
    /// </summary>
    public static bool FullMode(CombatStateContainer.Category category, bool kingdom, KingdomAttackType attackType) =>
        (category == CombatStateContainer.Category.Attack && !kingdom) || (kingdom && attackType == KingdomAttackType.Fortress);

    /// <summary>The outcome the attacker's and defender's stars give, seen from the attacking side.</summary>
    public static ResultsOutcome Outcome(int attackerStars, int defenderStars) =>
        attackerStars > defenderStars ? ResultsOutcome.Win : attackerStars < defenderStars ? ResultsOutcome.Lose : ResultsOutcome.Tie;

    /// <summary>
    /// How many star containers a side reveals: the attacker's count for the attacker, the defender's own count for
    /// the defender (the defender's lines stand for the heroes it killed), never more than the lines there are.
    /// </summary>
    public static int StarsToReveal(bool attackerSide, int attackerStars, int defenderStars, int lines) =>
        Math.Clamp(attackerSide ? attackerStars : defenderStars, 0, Math.Max(0, lines));

    /// <summary>Which daily limits the player has reached today, each compared with the level's maximum.</summary>
    public readonly record struct DailyLimits(bool Gold, bool Crystals, bool Pep);

    /// <summary>The limits reached, given today's raid winnings and the level's maxima; no accumulators, no limit.</summary>
    public static DailyLimits LimitsReached(DailyAccumulators? today, int maxGold, int maxCrystals, int maxPep) =>
        today == null ? default : new DailyLimits(today.RaidGold >= maxGold, today.RaidCrystals >= maxCrystals, today.RaidPEP >= maxPep);

    static string SafeFormat(string format, string arg)
    {
        try
        {
            return string.Format(CultureInfo.CurrentCulture, format, arg);
        }
        catch (FormatException)
        {
            return format;
        }
    }
}
