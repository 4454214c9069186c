namespace BrenkCommon.Client.RulesDataSets;

public sealed partial class RulesDataContentCheck
{
    /// <summary>
    /// The economy sets: harvester and storage rows must name a room (or, for stone, a kingdom card) that exists, a
    /// currency they may hold and a usable capacity and rate; the player levels must be distinct.
    /// </summary>
    /// <remarks>
    /// A rate or capacity of 0 would make a harvester produce nothing and leave a storage's share of the currency
    /// undefined; the code guards against both, but such a row is still a fault of the content.
    /// </remarks>
    void CheckEconomy()
    {
        var rooms = RoomRulesDataFacade.Instance;
        var harvesters = HarvesterProgressionDataFacade.Instance.RowsForCheck;
        var seenHarvesters = new HashSet<(int, int)>();
        for (var i = 0; i < harvesters.Count; i++)
        {
            var row = harvesters[i];
            if (rooms.GetTableIndex(row.roomId) < 0)
                Add("harvesterProgressionData", i, "roomId", $"room {row.roomId} has no row in rooms");
            if ((CurrencyType)row.currency is not (CurrencyType.Gold or CurrencyType.Crystals))
                Add("harvesterProgressionData", i, "currency", $"{row.currency} is not gold (3) or crystals (4)");
            if (row.rate <= 0)
                Add("harvesterProgressionData", i, "rate", $"a rate of {row.rate} seconds produces nothing");
            if (row.capacity <= 0)
                Add("harvesterProgressionData", i, "capacity", $"a capacity of {row.capacity} holds nothing");
            if (!seenHarvesters.Add((row.roomId, row.level)))
                Add("harvesterProgressionData", i, "level", $"room {row.roomId} level {row.level} appears again; only its first row is found");
        }

        var storages = StorageProgressionDataFacade.Instance.RowsForCheck;
        var seenStorages = new HashSet<(int, int, int)>();
        for (var i = 0; i < storages.Count; i++)
        {
            var row = storages[i];
            switch ((CurrencyType)row.currency)
            {
                case CurrencyType.Gold or CurrencyType.Crystals:
                    if (rooms.GetTableIndex(row.roomId) < 0)
                        Add("storageProgressionData", i, "roomId", $"room {row.roomId} has no row in rooms");
                    break;
                case CurrencyType.Stone:
                    if (KingdomCardSimDataFacade.Instance.IndexFromID(row.roomId) < 0)
                        Add("storageProgressionData", i, "roomId", $"kingdom card {row.roomId} has no row in kingdomCardSimData");
                    break;
                default:
                    Add("storageProgressionData", i, "currency", $"{row.currency} is not gold (3), crystals (4) or stone (14)");
                    break;
            }

            if (row.capacity <= 0)
                Add("storageProgressionData", i, "capacity", $"a capacity of {row.capacity} holds nothing");
            if (!seenStorages.Add((row.roomId, row.level, row.currency)))
                Add("storageProgressionData", i, "currency", $"item {row.roomId} level {row.level} currency {row.currency} appears again");
        }

        Unique("playerLevelProgressionData", PlayerLevelProgressionDataFacade.Instance.RowsForCheck, r => r.level, "level");
    }
}
