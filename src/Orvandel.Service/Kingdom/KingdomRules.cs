using System.Text.Json.Nodes;
using BrenkCommon.Client.RulesDataSets;
using ZorvCore.Backend.Model;

namespace Orvandel.Service.Kingdom;

/// <summary>
/// What the kingdom map's answers are computed from: the shipped rules sets of the kingdom (tuning, outpost
/// rewards, kingdom cards, fortress health by level) and the card table, read once from the rules folder. The
/// service keeps its own copy rather than the game's facades, which belong to the game's process state.
/// </summary>
public sealed class KingdomRules
{
    /// <summary>Seconds a raid party needs per hex of distance.</summary>
    public const int TravelSecondsPerHex = 30;

    /// <summary>Percent of their health the heroes of a party lose per hex of a journey.</summary>
    public const int HealthReductionPercentPerHex = 1;

    /// <summary>Hexes around a fortress that fall inside its owner's boundary.</summary>
    public const int BorderRadius = 2;

    /// <summary>Fewest hexes between two fortresses.</summary>
    public const int FortressSpacing = 3;

    /// <summary>Most cards in one raid party.</summary>
    public const int MaxPartyCards = 8;

    /// <summary>Most hexes one map-data request may cover.</summary>
    public const int MaxAreaHexes = 64 * 64;

    public const int CardTypeHero = 1;
    public const int CardTypeKingdom = 5;

    readonly Dictionary<string, int> tuning = new(StringComparer.Ordinal);
    readonly Dictionary<int, (int TargetId, int TargetType)> cards = [];
    readonly Dictionary<int, JsonObject> kingdomCards = [];
    readonly Dictionary<int, (int Health, int Cost)> fortressLevels = [];
    readonly List<JsonObject> outpostRewards = [];

    public KingdomRules(IRulesDataSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        foreach (var row in Rows(source, "kingdomMapTuning"))
        {
            if (Text(row, "key") is { } key && !tuning.ContainsKey(key))
                tuning[key] = Int(row, "value");
        }

        foreach (var row in Rows(source, "cardSimData"))
            cards.TryAdd(Int(row, "cardid"), (Int(row, "targetid"), Int(row, "targettype")));
        foreach (var row in Rows(source, "kingdomCardSimData"))
            kingdomCards.TryAdd(Int(row, "targetId"), row);
        foreach (var row in Rows(source, "kingdomMapFortressHealth"))
            fortressLevels.TryAdd(Int(row, "level"), (Int(row, "health"), Int(row, "cost")));
        outpostRewards.AddRange(Rows(source, "kingdomOutpostRewardData"));
    }

    /// <summary>The rules shipped in the application's data folder.</summary>
    public static KingdomRules Shipped() => new(new FolderRulesDataSource(FolderRulesDataSource.DefaultRoot));

    public int MapWidth => Math.Clamp(Tuning("mapWidth", 64), 1, 512);

    public int MapHeight => Math.Clamp(Tuning("mapHeight", 64), 1, 512);

    public int HexGroupWidth => Math.Max(1, Tuning("hexGroupWidth", 8));

    public int HexGroupHeight => Math.Max(1, Tuning("hexGroupHeight", 8));

    public int RaidPartyCount => Math.Max(1, Tuning("raidPartyCount", 3));

    public int HealHealthAmountPer1Crown => Math.Max(1, Tuning("healHealthAmountPer1Crown", 50));

    /// <summary>Seconds a hero's health takes to rise one percent, slower for a knocked-out hero.</summary>
    public int RegenSecondsPerPercent(bool knockedOut) =>
        Math.Max(0, Tuning(KingdomCardRegeneration.RateKey(knockedOut), KingdomCardRegeneration.DefaultSecondsPerPercent));

    public int RepairStonePer1Health => Math.Max(0, Tuning("repairFortressCostStonePer1Health", 1));

    public int FortressMoveCooldownMinutes => Math.Max(0, Tuning("fortressMoveCooldownMinutes", 60));

    public int MoveFortressStoneCost(int biome) => Math.Max(0, Tuning(KingdomMapTuningDataFacade.MoveFortressStoneCostBiomePrefix + biome, 0));

    /// <summary>The tuning value of <paramref name="key"/>, or <paramref name="fallback"/> when the set lacks it.</summary>
    public int Tuning(string key, int fallback) => tuning.TryGetValue(key, out var value) ? value : fallback;

    /// <summary>The card type of a card id (hero 1, kingdom 5, ...); 0 for an unknown card.</summary>
    public int CardTypeOf(int cardId) => cards.TryGetValue(cardId, out var row) ? row.TargetType : 0;

    /// <summary>The kingdom-card row of a kingdom card id, or null when the card is no kingdom card.</summary>
    public JsonObject? KingdomCard(int cardId) =>
        cards.TryGetValue(cardId, out var row) && row.TargetType == CardTypeKingdom && kingdomCards.TryGetValue(row.TargetId, out var card) ? card : null;

    /// <summary>The fortress's health limit at <paramref name="level"/>; 0 for a level the set lacks.</summary>
    public int FortressHealth(int level) => fortressLevels.TryGetValue(level, out var row) ? row.Health : 0;

    /// <summary>The stone an upgrade to <paramref name="level"/> costs, or null when there is no such level.</summary>
    public int? FortressUpgradeCost(int level) => fortressLevels.TryGetValue(level, out var row) ? row.Cost : null;

    /// <summary>
    /// The gold and crystals an outpost of <paramref name="encounter"/> and <paramref name="level"/> yields, each
    /// moved by up to its random adjustment (drawn from <paramref name="roll"/>); the last matching row counts.
    /// </summary>
    public (int Gold, int Crystal) OutpostReward(string encounter, int level, Func<int, int> roll)
    {
        var gold = 0;
        var crystal = 0;
        foreach (var row in outpostRewards)
        {
            if (Int(row, "level") != level || Text(row, "encounterType") != encounter)
                continue;
            var goldAdjust = Math.Max(0, Int(row, "goldRandomAdjust"));
            var crystalAdjust = Math.Max(0, Int(row, "crystalRandomAdjust"));
            gold = Math.Max(0, Int(row, "gold") + roll(2 * goldAdjust + 1) - goldAdjust);
            crystal = Math.Max(0, Int(row, "crystal") + roll(2 * crystalAdjust + 1) - crystalAdjust);
        }

        return (gold, crystal);
    }

    static IEnumerable<JsonObject> Rows(IRulesDataSource source, string key)
    {
        if (!source.TryGetText(key, out var text, out _) || string.IsNullOrEmpty(text))
            return [];
        try
        {
            return (JsonNode.Parse(text)?["data"]?["rows"] as JsonArray)?.OfType<JsonObject>().ToList() ?? [];
        }
        catch (System.Text.Json.JsonException)
        {
            Orvandel.Engine.Log.Error($"service: the rules set \"{key}\" is not JSON; the kingdom map uses its defaults");
            return [];
        }
    }

    internal static int Int(JsonObject? row, string member) =>
        row?[member] is JsonValue value && value.TryGetValue<int>(out var number) ? number : 0;

    internal static string? Text(JsonObject? row, string member) =>
        row?[member] is JsonValue value && value.TryGetValue<string>(out var text) ? text : null;
}
