/*
 * Leaderboard and season queries are queued here as script requests, and each reply's script data
 * becomes a typed response for the caller's callback. A reply with errors still reaches the
 * callback, with null in place of the single record, so callers must check for errors first.
 */
using System.Text.Json.Nodes;
using ZorvCore.Backend.Model;
using static ZorvCore.Backend.BackendResponse;

namespace ZorvCore.Backend;

// Leaderboards and seasons.
public sealed partial class OnlineCommunicator
{
    public void GetLeaderboardEntries(int leaderboardType, int season, Action<LeaderboardEntriesResponse> callback) =>
        QueueScript(new GetLeaderboardEntriesRequest().SetData(new JsonObject { ["leaderboardType"] = leaderboardType, ["season"] = season }),
            (script, baseData) => callback?.Invoke(new LeaderboardEntriesResponse(baseData,
                baseData.HasErrors ? null : ReadOne<LeaderboardEntry>(script, "thisPlayerEntry"), ReadList<LeaderboardEntry>(script, "entries", baseData))));

    /// <summary>Asks for the season <paramref name="seasonId"/> of the kind <paramref name="type"/>.</summary>
    public void GetSeasonInfo(int seasonId, EventType type, Action<GetSeasonInfoResponse> callback) =>
        QueueScript(new GetSeasonInfoRequest().SetData(new JsonObject { ["seasonId"] = seasonId, ["eventType"] = EventTypeName(type) }),
            (script, baseData) => callback?.Invoke(new GetSeasonInfoResponse(baseData, baseData.HasErrors ? null : ReadOne<Season>(script, "season"))));

    /// <summary>The enumeration name with its first character in lower case ("kingdomGames").</summary>
    public static string EventTypeName(EventType type)
    {
        var name = type.ToString();
        // Invariant casing keeps the name the same under every device culture; a Turkish one would
        // lower "I" to a dotless letter. The length test guards the index.
        return name.Length == 0 ? name : char.ToLowerInvariant(name[0]) + name[1..];
    }
}
