namespace BrenkCommon.Client.RulesDataSets;

/// <summary>
/// What storing items hold ("storageProgressionData"): one row per item, card level and currency. The item is a
/// storage room of the fortress (gold and crystals) or a kingdom card (stone); one item at one level may have a row
/// for each of several currencies.
/// </summary>
public sealed class StorageProgressionDataFacade : RulesDataFacade<StorageProgressionDataFacade, StorageProgressionDataFacade.MappedRows>
{
    public override bool Sim => true;

    public sealed class MappedRows
    {
        /// <summary>The target id of the storing item: a room type id or a kingdom card's target id.</summary>
        public int roomId;
        public int level;
        public int currency;
        public int capacity;
    }

    /// <summary>The first row of that item, level and currency; -1 when none.</summary>
    public int GetTableIndex(int roomId, int level, CurrencyType currency) =>
        IndexOf(r => r.roomId == roomId && r.level == level && r.currency == (int)currency);

    /// <summary>Empties <paramref name="indices"/>, then adds every row of that item and level, in row order.</summary>
    public void GetTableIndexes(int roomId, int level, List<int> indices)
    {
        ArgumentNullException.ThrowIfNull(indices);
        indices.Clear();
        var rows = Rows;
        for (var i = 0; i < rows.Length; i++)
        {
            if (rows[i].roomId == roomId && rows[i].level == level)
                indices.Add(i);
        }
    }

    public bool IsStorageRoom(int roomId) => IndexOf(roomId, static (r, v) => r.roomId == v) >= 0;

    public int GetRoomId(int index) => Row(index).roomId;

    public int GetLevel(int index) => Row(index).level;

    public CurrencyType GetCurrency(int index) => (CurrencyType)Row(index).currency;

    public int GetCapacity(int index) => Row(index).capacity;
}
