using ZorvCore.Backend.Model;

namespace BrenkCommon.Client.RulesDataSets;

/// <summary>
/// Scripted card rewards of particular vaults ("vaultRewardsScriptedProgressionData"), keyed by league, vault type,
/// tier and progress; rows with the same four keys are weighted alternatives.
/// </summary>
public sealed class VaultRewardScriptedProgressionDataFacade : RulesDataFacade<VaultRewardScriptedProgressionDataFacade, VaultRewardScriptedProgressionDataFacade.MappedRows>
{
    public const int Invalid = 0;

    public override bool Sim => true;

    public sealed class MappedRows
    {
        public int league;

        /// <summary>A <see cref="VaultType"/>.</summary>
        public int type;
        public int tier;
        public int progress;
        public int weight;
        public int[]? cardIds;

        /// <summary>The count of each card, position by position with <see cref="cardIds"/>.</summary>
        public int[]? cardCounts;
    }

    /// <summary>A new array of the indexes of every row with these four keys, in row order; empty when none.</summary>
    public int[] GetIndexes(int league, VaultType type, int tier, int progress)
    {
        var found = new List<int>();
        var rows = Rows;
        for (var i = 0; i < rows.Length; i++)
        {
            if (Matches(rows[i], league, type, tier, progress))
                found.Add(i);
        }

        return [.. found];
    }

    /// <summary>The card ids of the first row with these keys; raises when no row has them.</summary>
    public int[]? GetCardIDs(int league, VaultType type, int tier, int progress) =>
        Row(IndexOf(r => Matches(r, league, type, tier, progress))).cardIds;

    public int GetWeight(int index) => Row(index).weight;

    public int[]? GetCardCounts(int index) => Row(index).cardCounts;

    static bool Matches(MappedRows row, int league, VaultType type, int tier, int progress) =>
        row.league == league && row.type == (int)type && row.tier == tier && row.progress == progress;
}
