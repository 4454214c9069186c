using System.Text.Json.Nodes;

namespace Orvandel.Service;

/// <summary>
/// A profile as other players see it. Every reply that carries another player's profile (an opponent, a battle's
/// two sides, a looked-up player, an assault's defender) makes it here, so the members that stay with their owner
/// are listed once.
/// </summary>
public static class PublicProfile
{
    /// <summary>
    /// What stays with the owner: vault contents, missions, the kingdom event log, guild invitations, daily
    /// accumulators, tutorials, the premium and upgrade currencies, the daily challenge and mission counters.
    /// </summary>
    public static readonly IReadOnlyList<string> PrivateMembers =
    [
        "vaults", "missions", "missionsPlus", "kingdomEvents", "guildInvites", "dailyAccumulators", "completedTutorials", "crowns", "stone", "PEP",
        "activeChallenge", "challengeRefreshTs", "completedChallengePortals", "nextMissionInternalId",
        "lastSignInTs", "lastSeenLeagueLevel", "lastSeenBracketSeason", "lastSeenBracketRank", "seasonPrizePaidId",
    ];

    /// <summary>A copy of <paramref name="profile"/> without its private members.</summary>
    public static JsonObject Of(JsonObject profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        var copy = profile.DeepClone().AsObject();
        foreach (var member in PrivateMembers)
            copy.Remove(member);
        return copy;
    }
}
