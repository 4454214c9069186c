namespace BrenkCommon.Client.RulesDataSets;

/// <summary>
/// The cards a player places on the kingdom map ("kingdomCardSimData"): turrets that hurt raiding heroes, cards that
/// speed up hero healing, harvesters. Rows are found by the card's target id.
/// </summary>
public sealed class KingdomCardSimDataFacade : RulesDataFacade<KingdomCardSimDataFacade, KingdomCardSimDataFacade.MappedRows>
{
    public override bool Sim => true;

    public sealed class MappedRows
    {
        public int targetId;
        public int placementCost;
        public string? prefab;
        public int additionalCostPerDuplicate;
        public int heroHealtRegenRatePercentIncrease;
        public int turretHeroHealthDeduction;
        public int harvestCurrency;
        public int harvestCapacity;
        public int harvestRate;
        public int harvestAmount;
        public int percentBuffPerLevel;
    }

    public int IndexFromID(int targetId) => IndexOf(targetId, static (r, v) => r.targetId == v);

    /// <summary>Kingdom points the first copy costs; -1 when the card has no row.</summary>
    public int GetPlacementCost(int targetId)
    {
        var index = IndexFromID(targetId);
        return index < 0 ? -1 : Row(index).placementCost;
    }

    public string GetPrefab(int targetId)
    {
        var index = IndexFromID(targetId);
        return index < 0 ? "" : Row(index).prefab ?? "";
    }

    /// <summary>Percent by which the placed card speeds up hero healing; 0 when the card has no row.</summary>
    public int GetHeroHealthRegenRate(int targetId)
    {
        var index = IndexFromID(targetId);
        return index < 0 ? 0 : Row(index).heroHealtRegenRatePercentIncrease;
    }

    public int GetAdditionalCostPerDuplicate(int index) => Row(index).additionalCostPerDuplicate;

    /// <summary>A card harvests only with a positive rate.</summary>
    public bool IsHarvester(int index) => Row(index).harvestRate > 0;

    public void GetHarvestData(int index, out CurrencyType currency, out int capacity, out int rate, out int amount)
    {
        var row = Row(index);
        currency = (CurrencyType)row.harvestCurrency;
        capacity = row.harvestCapacity;
        rate = row.harvestRate;
        amount = row.harvestAmount;
    }

    /// <summary>Hero health the card takes from raiding heroes as a turret.</summary>
    public int GetTurretDamage(int index) => Row(index).turretHeroHealthDeduction;

    public int GetHealthRegenRate(int index) => Row(index).heroHealtRegenRatePercentIncrease;

    public int GetBuffPerLevel(int index) => Row(index).percentBuffPerLevel;
}
