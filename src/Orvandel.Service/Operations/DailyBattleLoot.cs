using System.Text.Json.Nodes;
using static Orvandel.Service.Operations.OperationKit;

namespace Orvandel.Service.Operations;

/// <summary>
/// The daily accumulators of battle loot kept in a profile ("dailyAccumulators": "raidGold", "raidCrystals",
/// "raidPEP" paid by battles since the last reset, and "expirationTs", the service time in milliseconds of the next
/// reset, the coming midnight UTC). Battles pay gold, crystals and PEP only up to the daily caps of the player's level
/// (the player-level progression rules: "maxBattleGoldPerDay", "maxBattleCrystalsPerDay", "maxBattlePEPPerDay"); a
/// player outside the leagues (league level 0) is not capped, as the loot the game offers before a battle is not. A
/// level without a progression row allows nothing. Accumulators past their reset, missing or malformed start the
/// day afresh. They live in the profile document, so every store (SQLite, PostgreSQL) keeps them in the same
/// transaction as the payment itself.
/// </summary>
public static class DailyBattleLoot
{
    public const string Member = "dailyAccumulators";
    public const long DayMs = 24L * 60 * 60 * 1000;

    /// <summary>The next reset after <paramref name="nowMs"/>: the coming midnight UTC.</summary>
    public static long NextReset(long nowMs) => (Math.Max(nowMs, 0) / DayMs + 1) * DayMs;

    /// <summary>
    /// The profile's accumulators for the day of <paramref name="nowMs"/>, written into the profile: kept while
    /// their reset lies ahead, else (or when missing or malformed) zeros until the next reset.
    /// </summary>
    public static JsonObject Today(JsonObject profile, long nowMs)
    {
        if (profile[Member] is JsonObject current && Whole(current, "expirationTs") is { } expires && expires > nowMs
            && Whole(current, "raidGold") is >= 0 && Whole(current, "raidCrystals") is >= 0 && Whole(current, "raidPEP") is >= 0)
        {
            return current;
        }

        var fresh = new JsonObject { ["raidGold"] = 0, ["raidCrystals"] = 0, ["raidPEP"] = 0, ["expirationTs"] = NextReset(nowMs) };
        profile[Member] = fresh;
        return fresh;
    }

    /// <summary>The level's daily caps of battle gold, crystals and PEP; null for a level without a row.</summary>
    public static (int Gold, int Crystals, int Pep)? Caps(EconomyRules rules, int level)
    {
        var levels = rules.PlayerLevels;
        int row = levels.GetIndex(level);
        return row < 0 ? null : (levels.GetMaxBattleGoldPerDay(row), levels.GetMaxBattleCrystalsPerDay(row), levels.GetMaxBattlePEPPerDay(row));
    }

    /// <summary>
    /// Lowers a battle's gold, crystals and PEP to what the attacker's caps still allow today and adds what is paid to
    /// its accumulators. Amounts below zero pay nothing.
    /// </summary>
    public static void Pay(EconomyRules rules, JsonObject attacker, long nowMs, ref int gold, ref int crystals, ref int pep)
    {
        gold = Math.Max(gold, 0);
        crystals = Math.Max(crystals, 0);
        pep = Math.Max(pep, 0);
        var today = Today(attacker, nowMs);
        if (Number(attacker, "leagueLevel") != 0)
        {
            if (Caps(rules, Number(attacker, "level")) is { } caps)
            {
                gold = Remaining(today, "raidGold", caps.Gold, gold);
                crystals = Remaining(today, "raidCrystals", caps.Crystals, crystals);
                pep = Remaining(today, "raidPEP", caps.Pep, pep);
            }
            else
            {
                gold = crystals = pep = 0;
            }
        }

        Add(today, "raidGold", gold);
        Add(today, "raidCrystals", crystals);
        Add(today, "raidPEP", pep);
    }

    static int Remaining(JsonObject today, string member, int cap, int amount) =>
        (int)Math.Clamp(Math.Min(amount, (long)cap - (Whole(today, member) ?? 0)), 0, int.MaxValue);

    static void Add(JsonObject today, string member, int amount) =>
        today[member] = (int)Math.Min((long)(Whole(today, member) ?? 0) + amount, int.MaxValue);

    static long? Whole(JsonObject data, string member) => data[member] is JsonValue value
        ? value.TryGetValue<long>(out var wide) ? wide : value.TryGetValue<int>(out var narrow) ? narrow : null
        : null;
}
