namespace BrenkCommon.Client.RulesDataSets;

/// <summary>The crown price of re-rolling a mission by the time it has left ("missionReRollProgressionData").</summary>
public sealed class MissionReRollProgressionDataFacade : RulesDataFacade<MissionReRollProgressionDataFacade, MissionReRollProgressionDataFacade.MappedRows>
{
    public override bool Sim => true;

    public sealed class MappedRows
    {
        public int secondsRemaining;
        public int crownsCost;
    }

    /// <summary>
    /// The price of the row with the largest threshold not above <paramref name="seconds"/>; among equal thresholds
    /// the later row wins; 1 when no row qualifies (negative thresholds never do).
    /// </summary>
    public int GetCrownCosts(int seconds)
    {
        int best = 0, cost = 1;
        foreach (var row in Rows)
        {
            if (row.secondsRemaining <= seconds && row.secondsRemaining >= best)
            {
                best = row.secondsRemaining;
                cost = row.crownsCost;
            }
        }

        return cost;
    }
}
