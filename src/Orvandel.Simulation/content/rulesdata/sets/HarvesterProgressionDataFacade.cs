namespace BrenkCommon.Client.RulesDataSets;

/// <summary>
/// What harvester rooms produce ("harvesterProgressionData"): one row per harvester room and card level with the
/// currency, the most it holds, and how much it adds per production period.
/// </summary>
public sealed class HarvesterProgressionDataFacade : RulesDataFacade<HarvesterProgressionDataFacade, HarvesterProgressionDataFacade.MappedRows>
{
    public override bool Sim => true;

    public sealed class MappedRows
    {
        public int roomId;
        public int level;
        public int currency;
        public int capacity;

        /// <summary>Seconds per production period.</summary>
        public int rate;

        /// <summary>Currency added per period.</summary>
        public int amount;
    }

    /// <summary>The first row of that room and level; -1 when none.</summary>
    public int GetTableIndex(int roomId, int level) => IndexOf(r => r.roomId == roomId && r.level == level);

    public bool IsHarvesterRoom(int roomId) => IndexOf(roomId, static (r, v) => r.roomId == v) >= 0;

    public int GetRoomId(int index) => Row(index).roomId;

    public int GetLevel(int index) => Row(index).level;

    public CurrencyType GetCurrency(int index) => (CurrencyType)Row(index).currency;

    public int GetCapacity(int index) => Row(index).capacity;

    public int GetCollectionRate(int index) => Row(index).rate;

    public int GetCollectionAmount(int index) => Row(index).amount;
}
