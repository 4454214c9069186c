using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace ZorvCore.Backend;

/// <summary>
/// The wire form of a battle's results, as the battle completions send them: the game's communicator, the battle
/// tool and the load tool write it the same way.
/// </summary>
public static class CombatResultsJson
{
    /// <summary>
    /// The combat results JSON: members in their fixed order, numbers in decimal, absent texts as null,
    /// "remainingHeroHealth" with one "card_{id}" member per hero and "replayData" last, only when there is one.
    /// </summary>
    public static string Serialize(IBackendCombatResults results)
    {
        ArgumentNullException.ThrowIfNull(results);
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            writer.WriteStartObject();
            writer.WriteNumber("completeCondition", results.CompleteCondition);
            writer.WriteString("attackerPlayerId", results.AttackerPlayerId);
            writer.WriteString("defenderPlayerId", results.DefenderPlayerId);
            writer.WriteNumber("attackerStars", results.AttackerStars);
            writer.WriteNumber("defenderStars", results.DefenderStars);
            writer.WriteNumber("attackerStorageGoldRecovered", results.AttackerStorageGoldRecovered);
            writer.WriteNumber("attackerStorageCrystalsRecovered", results.AttackerStorageCrystalsRecovered);
            writer.WriteNumber("attackerHarvesterGoldRecovered", results.AttackerHarvesterGoldRecovered);
            writer.WriteNumber("attackerHarvesterCrystalsRecovered", results.AttackerHarvesterCrystalsRecovered);
            writer.WriteNumber("defenderStorageGoldRecovered", results.DefenderStorageGoldRecovered);
            writer.WriteNumber("defenderStorageCrystalsRecovered", results.DefenderStorageCrystalsRecovered);
            writer.WriteNumber("defenderHarvesterGoldRecovered", results.DefenderHarvesterGoldRecovered);
            writer.WriteNumber("defenderHarvesterCrystalsRecovered", results.DefenderHarvesterCrystalsRecovered);
            writer.WriteString("battleId", results.BattleId);
            WriteNumbers(writer, "roomsDestroyed", results.RoomsDestroyed);
            WriteNumbers(writer, "enemiesKilled", results.EnemiesKilled);
            WriteNumbers(writer, "heroesKilled", results.HeroesKilled);
            writer.WriteStartObject("remainingHeroHealth");
            foreach (var (cardId, health) in results.HeroHealth ?? new Dictionary<int, int>())
                writer.WriteNumber("card_" + cardId.ToString(CultureInfo.InvariantCulture), health);
            writer.WriteEndObject();
            writer.WriteNumber("turnCount", results.TurnCount);
            if (results.ReplayData is { } replay)
            {
                writer.WriteStartObject("replayData");
                writer.WriteString("description", replay.Description);
                writer.WriteString("data", replay.Data);
                writer.WriteEndObject();
            }

            writer.WriteEndObject();
        }

        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>The combat results JSON as the "battleResults" object of the battle completions; {} for no results.</summary>
    public static JsonObject Object(IBackendCombatResults? results) =>
        results == null ? new JsonObject() : JsonNode.Parse(Serialize(results))!.AsObject();

    static void WriteNumbers(Utf8JsonWriter writer, string name, IEnumerable<int>? values)
    {
        writer.WriteStartArray(name);
        foreach (var value in values ?? [])
            writer.WriteNumberValue(value);
        writer.WriteEndArray();
    }
}
