using System.Text.Json.Nodes;
using Orvandel.Engine;
using ZorvCore;

namespace Orvandel.Service;

/// <summary>
/// Makes the profile of a new player from the built-in content: the starting profile
/// ("Saves/NoBackendDefaultProfile": cards, raid party, currencies, level 1) with the default fortress as its
/// layout. Profiles are kept and sent in the wire form: member names with a lower-case first letter, ids as
/// {"$oid": text}.
/// </summary>
public sealed class ProfileFactory
{
    public const string StartingProfileResource = "Saves/NoBackendDefaultProfile";

    /// <summary>The whole-number members an administrator may set.</summary>
    public static readonly IReadOnlySet<string> AdminNumbers =
        new HashSet<string>(StringComparer.Ordinal) { "gold", "crystals", "crowns", "stone", "medals", "xp", "level", "leagueLevel" };

    readonly JsonObject template;
    readonly JsonObject fortressLayout;

    /// <exception cref="InvalidOperationException">The built-in content lacks the starting profile or the default fortress.</exception>
    public ProfileFactory()
    {
        var profileText = BuiltInResources.LoadText(StartingProfileResource)
            ?? throw new InvalidOperationException($"the built-in resource \"{StartingProfileResource}\" is missing");
        template = ToWireForm(JsonNode.Parse(profileText)) as JsonObject
            ?? throw new InvalidOperationException($"\"{StartingProfileResource}\" is not a JSON object");

        var fortressText = DefaultFortress.LoadText() ?? throw new InvalidOperationException("the default fortress is missing");
        fortressLayout = JsonNode.Parse(fortressText) as JsonObject is { } layout && layout["Rooms"] is JsonArray
            ? layout
            : throw new InvalidOperationException("the default fortress is not a fortress document");
    }

    public JsonObject NewProfile(string userId, long nowMs)
    {
        var profile = (JsonObject)template.DeepClone();
        profile["_id"] = new JsonObject { ["$oid"] = userId };
        profile["playerId"] = userId;
        profile["createdTs"] = nowMs;
        profile["fortress"] = new JsonObject
        {
            ["_id"] = new JsonObject { ["$oid"] = "fortress-" + userId },
            ["description"] = "",
            ["data"] = fortressLayout.DeepClone(),
        };
        return profile;
    }

    /// <summary>Exact member names ("PlayerCards", "Oid") to the wire's ("playerCards", "$oid"), all the way down.</summary>
    public static JsonNode? ToWireForm(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject obj:
                var result = new JsonObject();
                foreach (var (name, value) in obj)
                    result[WireName(name)] = ToWireForm(value);
                return result;
            case JsonArray array:
                return new JsonArray(array.Select(ToWireForm).ToArray());
            default:
                return node?.DeepClone();
        }
    }

    static string WireName(string name) => name switch
    {
        "Oid" => "$oid",
        "" => name,
        _ when name[0] == '_' || name.All(char.IsUpper) => name,
        _ => char.ToLowerInvariant(name[0]) + name[1..],
    };
}
