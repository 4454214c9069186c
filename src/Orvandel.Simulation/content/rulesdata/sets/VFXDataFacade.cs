namespace BrenkCommon.Client.RulesDataSets;

/// <summary>
/// Visual effects ("vfx") by the id the other sets name: the asset that plays each, the bone it attaches to and its
/// options. Ids match exactly, letter case included.
/// </summary>
public sealed class VFXDataFacade : RulesDataFacade<VFXDataFacade, VFXDataFacade.MappedRows>
{
    public override bool Sim => false;

    public sealed class MappedRows
    {
        public string? vfxid;
        public string? prefab;
        public string? bone;
        public int options;
    }

    public int GetIndex(string vfxid) => vfxid == null ? -1 : IndexOf(vfxid, static (r, v) => string.Equals(r.vfxid, v, StringComparison.Ordinal));

    public string GetId(int rowNum) => Row(rowNum).vfxid ?? "";

    public string GetBone(string vfxid)
    {
        var index = GetIndex(vfxid);
        return index < 0 ? "" : Row(index).bone ?? "";
    }

    public string GetPrefab(string vfxid)
    {
        var index = GetIndex(vfxid);
        return index < 0 ? "" : Row(index).prefab ?? "";
    }

    public VFXOptions GetOptions(string vfxid)
    {
        var index = GetIndex(vfxid);
        return index < 0 ? VFXOptions.None : (VFXOptions)Row(index).options;
    }

    public string GetBone(int index) => Row(index).bone ?? "";

    public string GetPrefab(int rowNum) => Row(rowNum).prefab ?? "";

    public VFXOptions GetOptions(int index) => (VFXOptions)Row(index).options;
}
