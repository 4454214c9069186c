namespace BrenkCommon.Client.RulesDataSets;

/// <summary>
/// What upgrading a card costs and gives ("cardProgressionData"), per rarity and level. A card whose next level has no
/// row for its rarity is at its maximum level.
/// </summary>
public sealed class CardProgressionDataFacade : RulesDataFacade<CardProgressionDataFacade, CardProgressionDataFacade.MappedRows>
{
    public override bool Sim => true;

    public sealed class MappedRows
    {
        public int rarity;
        public int level;
        public int cardsToThisLevel;
        public int upgradeCostGold;
        public int upgradeXpGain;
        public int upgradeCostPEP;
    }

    public int GetIndex(CardRarity rarity, int level) => IndexOf(r => r.rarity == (int)rarity && r.level == level);

    public int GetLevel(int index) => Row(index).level;

    public CardRarity GetRarity(int index) => (CardRarity)Row(index).rarity;

    /// <summary>Copies of the card needed to upgrade to the row's level.</summary>
    public int GetCardsToThisLevel(int index) => Row(index).cardsToThisLevel;

    public int GetUpgradeCostGold(int index) => Row(index).upgradeCostGold;

    public int GetUpgradeXpGain(int index) => Row(index).upgradeXpGain;

    public int GetUpgradeCostPEP(int index) => Row(index).upgradeCostPEP;
}
