using ZorvCore.Backend.Model;

namespace BrenkCommon.Client.RulesDataSets;

/// <summary>
/// The challenges ("challengeData"): waves of attackers against the player's fortress, each with its title, level,
/// turn limit, attacking entries and wave start turns. Campaign defence levels name a challenge by its id; a
/// negative level marks a campaign battle.
/// </summary>
public sealed class ChallengeDataFacade : RulesDataFacade<ChallengeDataFacade, ChallengeDataFacade.MappedRows>
{
    public override bool Sim => true;

    public sealed class MappedRows
    {
        public string? title;
        public string? description;
        public int challengeId;
        public int level;
        public int turnLimit;

        /// <summary>The attackers, read with the backend record's member names ("CombatantId", "SpawnTurn", "Level", "Count").</summary>
        public ChallengeEntry[]? entries;

        /// <summary>The turn each wave starts, in wave order.</summary>
        public int[]? waveStartTimes;
        public string? avatar;
    }

    public int GetIndexFromId(int id) => IndexOf(id, static (r, v) => r.challengeId == v);

    /// <summary>The row of the profile's active challenge; -1 when it has none in the set.</summary>
    public int GetCurrentChallengeIndex(PlayerProfile profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        return GetIndexFromId(profile.ActiveChallenge);
    }

    public int GetId(int index) => Row(index).challengeId;

    public string? GetTitle(int index) => Row(index).title;

    public string? GetDescription(int index) => Row(index).description;

    public int GetLevel(int index) => Row(index).level;

    public int GetTurnLimit(int index) => Row(index).turnLimit;

    public string? GetAvatar(int index) => Row(index).avatar;

    public int GetNumberOfEntries(int index) => Row(index).entries?.Length ?? 0;

    /// <summary>One attacking entry; raises for an entry index outside the challenge's entries.</summary>
    public ChallengeEntry GetEntry(int challengeIndex, int entryIndex)
    {
        var entries = Row(challengeIndex).entries ?? [];
        if ((uint)entryIndex >= (uint)entries.Length || entries[entryIndex] == null)
            throw new ArgumentOutOfRangeException(nameof(entryIndex), entryIndex, $"challenge {challengeIndex} has {entries.Length} entries");

        return entries[entryIndex];
    }

    /// <summary>The number of waves: the length of the start turns, at least 1.</summary>
    public int GetNumberOfWaves(int index) => Math.Max(Row(index).waveStartTimes?.Length ?? 0, 1);

    /// <summary>The start turn of a wave; 0 when the challenge lists none.</summary>
    public int GetWaveStartTime(int index, int waveIndex)
    {
        var times = Row(index).waveStartTimes;
        if (times == null || times.Length == 0)
            return 0;

        if ((uint)waveIndex >= (uint)times.Length)
            throw new ArgumentOutOfRangeException(nameof(waveIndex), waveIndex, $"challenge {index} has {times.Length} waves");

        return times[waveIndex];
    }

    public bool IsCampaignBattle(int index) => Row(index).level < 0;
}
