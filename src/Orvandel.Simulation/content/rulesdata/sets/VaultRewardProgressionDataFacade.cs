namespace BrenkCommon.Client.RulesDataSets;

/// <summary>
/// What a vault gives ("vaultRewardsProgressionData"). The rows of one tier and league form a group standing
/// together: the alternative contents of such a vault, each with its weight. Groups may come in any order.
/// </summary>
public sealed class VaultRewardProgressionDataFacade : RulesDataFacade<VaultRewardProgressionDataFacade, VaultRewardProgressionDataFacade.MappedRows>
{
    public override bool Sim => true;

    public sealed class MappedRows
    {
        public int tier;
        public int league;
        public int weight;

        /// <summary>Crystals that juicing the vault costs.</summary>
        public int juiceCost;

        /// <summary>Cards that juicing adds.</summary>
        public int juicedCardAmt;
        public int gold;
        public int crowns;
        public int stone;
        public int commonCardCount;
        public int commonCardSpread;
        public int rareCardCount;
        public int rareCardSpread;
        public int epicCardCount;
        public int epicCardSpread;
        public int legendaryCardCount;
        public int legendaryCardSpread;
    }

    /// <summary>The first row of the group; -1 when none.</summary>
    public int GetIndex(int tier, int league) => IndexOf(r => r.tier == tier && r.league == league);

    public int GetTier(int index) => Row(index).tier;

    public int GetLeague(int index) => Row(index).league;

    public int GetWeight(int index) => Row(index).weight;

    public int GetJuiceCost(int index) => Row(index).juiceCost;

    public int GetJuicedAdditionalCards(int index) => Row(index).juicedCardAmt;

    public int GetGold(int index) => Row(index).gold;

    public int GetCrowns(int index) => Row(index).crowns;

    public int GetStone(int index) => Row(index).stone;

    /// <summary>
    /// Calls <paramref name="action"/> with each row of the group, from its first row up to the first row of another
    /// group or the end; false (and no call) when the group has no row.
    /// </summary>
    public bool Iterate(int tier, int league, Action<MappedRows> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var first = GetIndex(tier, league);
        if (first < 0)
            return false;

        var rows = Rows;
        for (var i = first; i < rows.Length && rows[i].tier == tier && rows[i].league == league; i++)
            action(rows[i]);

        return true;
    }

    /// <summary>
    /// The card counts every row of the group gives at least: the total is the smallest row sum (not the sum of the
    /// rarity minima); all 0 when the group has no row.
    /// </summary>
    public void GetGuaranteedCardCounts(int tier, int league, out int total, out int commons, out int rares, out int epics, out int legendaries) =>
        Guaranteed(tier, league, r => (r.commonCardCount, r.rareCardCount, r.epicCardCount, r.legendaryCardCount),
            out total, out commons, out rares, out epics, out legendaries);

    /// <summary>The same minima over the spreads.</summary>
    public void GetGuaranteedCardSpreads(int tier, int league, out int total, out int commons, out int rares, out int epics, out int legendaries) =>
        Guaranteed(tier, league, r => (r.commonCardSpread, r.rareCardSpread, r.epicCardSpread, r.legendaryCardSpread),
            out total, out commons, out rares, out epics, out legendaries);

    public int GetGuaranteedTotalCardCount(int tier, int league)
    {
        GetGuaranteedCardCounts(tier, league, out var total, out _, out _, out _, out _);
        return total;
    }

    public int GetGuaranteedTotalCardSpread(int tier, int league)
    {
        GetGuaranteedCardSpreads(tier, league, out var total, out _, out _, out _, out _);
        return total;
    }

    void Guaranteed(int tier, int league, Func<MappedRows, (int, int, int, int)> fields,
        out int total, out int commons, out int rares, out int epics, out int legendaries)
    {
        int minTotal = int.MaxValue, minCommon = int.MaxValue, minRare = int.MaxValue, minEpic = int.MaxValue, minLegendary = int.MaxValue;
        var any = Iterate(tier, league, row =>
        {
            var (c, r, e, l) = fields(row);

            // NOTE: the sum wraps as 32-bit integers do; content with counts that large is refused by the check.
            var sum = unchecked(c + r + e + l);
            minTotal = Math.Min(minTotal, sum);
            minCommon = Math.Min(minCommon, c);
            minRare = Math.Min(minRare, r);
            minEpic = Math.Min(minEpic, e);
            minLegendary = Math.Min(minLegendary, l);
        });

        if (!any)
        {
            total = commons = rares = epics = legendaries = 0;
            return;
        }

        (total, commons, rares, epics, legendaries) = (minTotal, minCommon, minRare, minEpic, minLegendary);
    }
}
