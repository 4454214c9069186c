namespace BrenkCommon.Client.RulesDataSets;

/// <summary>The proving grounds ("provingGroundsProgressionData"): one opponent name per step.</summary>
public sealed class ProvingGroundsProgressionDataFacade : RulesDataFacade<ProvingGroundsProgressionDataFacade, ProvingGroundsProgressionDataFacade.MappedRows>
{
    public override bool Sim => true;

    public sealed class MappedRows
    {
        public string? opponentName;
    }

    /// <summary>The opponent of a proving-grounds step (a row index).</summary>
    public string? GetOpponentName(int provingGroundsProgress) => Row(provingGroundsProgress).opponentName;

    /// <summary>
    /// Moves one row: nothing when <paramref name="fromIndex"/> is outside the rows; otherwise the row is taken out
    /// and put back at <paramref name="toIndex"/>, clamped into the rows, of the shortened list.
    /// </summary>
    public void MoveRecord(int fromIndex, int toIndex)
    {
        var rows = Rows;
        if ((uint)fromIndex >= (uint)rows.Length)
            return;

        var list = rows.ToList();
        var row = list[fromIndex];
        list.RemoveAt(fromIndex);
        list.Insert(Math.Clamp(toIndex, 0, rows.Length - 1), row);
        jsonDataMappedRoot.data.rows = [.. list];
    }
}
