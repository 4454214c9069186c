namespace BrenkCommon.Client.RulesDataSets;

/// <summary>
/// What a card face shows ("cardRenderingData"): name and description keys, picture, range, category and statistics.
/// It has no lookup of its own: it is read with a card's row in "cardSimData".
/// </summary>
public sealed class CardRenderingDataFacade : RulesDataFacade<CardRenderingDataFacade, CardRenderingDataFacade.MappedRows>
{
    public override bool Sim => false;

    public sealed class MappedRows
    {
        public int cardid;
        public string? displayname;
        public string? description;
        public string? imagename;
        public int rangetype;
        public int categorytype;
        public StatDescription[]? stats;
    }

    public int GetCardID(int index) => Row(index).cardid;

    /// <summary>The string-table key of the card's name.</summary>
    public string GetDisplayNameStringToken(int index) => Row(index).displayname ?? "";

    /// <summary>The string-table key of the card's description.</summary>
    public string GetDescription(int index) => Row(index).description ?? "";

    public string GetImageName(int index) => Row(index).imagename ?? "";

    public CardRangeType GetRangeType(int index) => (CardRangeType)Row(index).rangetype;

    public CardCategoryType GetCategoryType(int index) => (CardCategoryType)Row(index).categorytype;

    /// <summary>How many statistics the face shows; -1 when the row has none.</summary>
    public int NumberofStats(int index) => Row(index).stats?.Length ?? -1;

    /// <summary>A copy of one statistic of the face.</summary>
    public StatDescription GetStatItem(int index, int statIndex)
    {
        var stats = Row(index).stats ?? [];
        if ((uint)statIndex >= (uint)stats.Length)
            throw new ArgumentOutOfRangeException(nameof(statIndex), statIndex, $"the card has {stats.Length} stats");

        return stats[statIndex];
    }
}
