namespace BrenkCommon.Client.RulesDataSets;

/// <summary>The kind of a guild banner piece.</summary>
public enum BannerFacadeEntryType
{
    Frame = 0,
    Icon = 1,
    Background = 2,
}

/// <summary>
/// The pieces of guild banners ("bannerData"): frames, icons and backgrounds with their picture and mask. A guild's
/// banner names its pieces by picture name.
/// </summary>
public sealed class BannerDataFacade : RulesDataFacade<BannerDataFacade, BannerDataFacade.MappedRows>
{
    public override bool Sim => true;

    public sealed class MappedRows
    {
        public int id;
        public string? imageName;
        public string? maskName;

        /// <summary>A <see cref="BannerFacadeEntryType"/>.</summary>
        public int type;
    }

    public int GetIndex(int id) => IndexOf(id, static (r, v) => r.id == v);

    /// <summary>The first row whose picture name equals <paramref name="name"/> (case-sensitive); -1 when none.</summary>
    public int GetIndexByName(string name) => IndexOf(name, static (r, v) => string.Equals(r.imageName, v, StringComparison.Ordinal));

    public int GetId(int index) => Row(index).id;

    public string? GetImageName(int index) => Row(index).imageName;

    public string? GetMaskName(int index) => Row(index).maskName;

    public BannerFacadeEntryType GetType(int index) => (BannerFacadeEntryType)Row(index).type;

    /// <summary>A new list of the indexes of every row of that kind, in table order.</summary>
    public void GetAllIndeciesByType(BannerFacadeEntryType type, out List<int> list)
    {
        list = [];
        var rows = Rows;
        for (var i = 0; i < rows.Length; i++)
        {
            if (rows[i].type == (int)type)
                list.Add(i);
        }
    }
}
