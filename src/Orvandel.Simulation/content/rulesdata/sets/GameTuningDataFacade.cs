using Orvandel.Engine;

namespace BrenkCommon.Client.RulesDataSets;

/// <summary>
/// The game's named integer constants ("gameTuning"): combat limits and action-point rules, raid-party slots,
/// health growth, timers, guild limits. Consumers read a value by its key when they need it.
/// </summary>
/// <remarks>
/// A missing key is an error of the set and is logged once per load, naming the key. Where the answer -1 would
/// quietly break the game (a turn limit of -1, a hand of -1 cards) the facade answers a safe value of its own instead;
/// elsewhere it answers -1 as consumers expect (for example a poison-stack limit of -1 means "no limit").
/// </remarks>
public sealed class GameTuningDataFacade : RulesDataFacade<GameTuningDataFacade, GameTuningDataFacade.MappedRows>
{
    public const string NoMatchMessage = "no match for: {0}";

    readonly HashSet<string> reportedMissing = new(StringComparer.Ordinal);

    public override bool Sim => true;

    public sealed class MappedRows
    {
        public string? key;
        public int value;
        public int[]? arrayValue;
    }

    /// <summary>
    /// The value of the first row with the key (exact, case-sensitive). A missing key is logged; it answers the
    /// key's safe value from <see cref="GameTuningFallbacks"/> when it has one, else -1.
    /// </summary>
    public int GetIntValue(string key)
    {
        var index = IndexOfKey(key);
        if (index >= 0)
            return Rows[index].value;

        if (GameTuningFallbacks.TryGet(key, out var fallback))
        {
            ReportMissing(key, $"gameTuning: no match for: {key}; using {fallback}");
            return fallback;
        }

        ReportMissing(key, $"gameTuning: no match for: {key}");
        return -1;
    }

    /// <summary>The list of the first row with the key; null (and an error logged) when no row has it.</summary>
    public int[]? GetIntArrayValue(string key)
    {
        var index = IndexOfKey(key);
        if (index >= 0)
            return Rows[index].arrayValue;

        // NOTE: logged at every miss, as consumers of list keys fail right after and the message names the cause.
        Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, NoMatchMessage, key));
        return null;
    }

    /// <summary>
    /// The level adjustment of a card rarity above Common, from the key "commonEquivalentLevel{rarity name}";
    /// Common and below adjust by 0 without a lookup.
    /// </summary>
    public int GetCommonEquivalentLevel(CardRarity rarity) =>
        (int)rarity < (int)CardRarity.Rare ? 0 : GetIntValue("commonEquivalentLevel" + rarity);

    /// <summary>Whether a row holds the key.</summary>
    public bool HasKey(string key) => IndexOfKey(key) >= 0;

    protected override void OnLoaded()
    {
        lock (reportedMissing)
            reportedMissing.Clear();
    }

    int IndexOfKey(string key) => key == null ? -1 : IndexOf(key, static (r, v) => string.Equals(r.key, v, StringComparison.Ordinal));

    void ReportMissing(string key, string message)
    {
        // NOTE: values are read every frame by some consumers; one report per key and load is enough to find the fault.
        bool first;
        lock (reportedMissing)
            first = reportedMissing.Add(key);
        if (first)
            Log.Error(message);
    }
}
