namespace BrenkCommon.Client.RulesDataSets;

/// <summary>The regions a guild can name as its own ("regionsData").</summary>
public sealed class RegionsDataFacade : RulesDataFacade<RegionsDataFacade, RegionsDataFacade.MappedRows>
{
    public override bool Sim => true;

    public sealed class MappedRows
    {
        public int regionId;
        public string? regionName;
    }

    public int GetIndex(int regionId) => IndexOf(regionId, static (r, v) => r.regionId == v);

    public string? GetName(int index) => Row(index).regionName;

    public int GetRegionId(int index) => Row(index).regionId;

    /// <summary>A new list of every region name in table order; answers its length.</summary>
    public int GetRegionNamesList(out List<string?> list)
    {
        list = [.. Rows.Select(r => r.regionName)];
        return list.Count;
    }
}
