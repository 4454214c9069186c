using System.Text.Json.Nodes;

namespace Orvandel.Game.Tests.Content;

/// <summary>Builds set documents for tests.</summary>
static class RulesDocument
{
    /// <summary>A document with the given rows; each row is an anonymous object or a JSON text.</summary>
    public static string With(string title, string version, params object[] rows)
    {
        var array = new JsonArray();
        foreach (var row in rows)
            array.Add(row is string text ? JsonNode.Parse(text) : System.Text.Json.JsonSerializer.SerializeToNode(row));

        var root = new JsonObject
        {
            ["title"] = title,
            ["version"] = version,
            ["lastEditDate"] = "2024-05-01",
            ["id"] = "test",
            ["comment"] = "",
            ["data"] = new JsonObject { ["rows"] = array },
        };
        return root.ToJsonString();
    }

    public static string Rows(params object[] rows) => With("_Test", "1.0", rows);
}
