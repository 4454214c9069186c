namespace BrenkCommon.Client.RulesDataSets;

/// <summary>The gold and crystals each kind and level of outpost yields ("kingdomOutpostRewardData").</summary>
public sealed class KingdomOutpostRewardDataFacade : RulesDataFacade<KingdomOutpostRewardDataFacade, KingdomOutpostRewardDataFacade.MappedRows>
{
    public override bool Sim => true;

    public sealed class MappedRows
    {
        public string? encounterType;
        public int level;
        public int gold;
        public int goldRandomAdjust;
        public int crystal;
        public int crystalRandomAdjust;
    }

    /// <summary>
    /// Sets <paramref name="gold"/> and <paramref name="crystal"/> from the rows of that encounter and level; when
    /// several match the last one wins, when none does both keep what the caller passed.
    /// </summary>
    public void GetRewards(string encounter, int level, ref int gold, ref int crystal)
    {
        foreach (var row in Rows)
        {
            if (row.level == level && string.Equals(row.encounterType, encounter, StringComparison.Ordinal))
            {
                gold = row.gold;
                crystal = row.crystal;
            }
        }
    }
}
