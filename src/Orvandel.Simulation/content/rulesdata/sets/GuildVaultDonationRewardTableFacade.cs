namespace BrenkCommon.Client.RulesDataSets;

/// <summary>
/// What donating a card to the guild vault grants ("guildVaultDonationRewardTable"), one row per card rarity: the
/// points the guild vault gains and the experience and gold the donor receives.
/// </summary>
public sealed class GuildVaultDonationRewardTableFacade : RulesDataFacade<GuildVaultDonationRewardTableFacade, GuildVaultDonationRewardTableFacade.MappedRows>
{
    public override bool Sim => true;

    public sealed class MappedRows
    {
        /// <summary>A <see cref="CardRarity"/>.</summary>
        public int cardRarity;
        public int guildVaultPointGrant;
        public int xpGrant;
        public int goldGrant;
    }

    /// <summary>The first row of that rarity; -1 when none.</summary>
    public int GetIndex(CardRarity rarity) => IndexOf(r => r.cardRarity == (int)rarity);

    public CardRarity GetCardRarity(int index) => (CardRarity)Row(index).cardRarity;

    public int GetVaultPoints(int index) => Row(index).guildVaultPointGrant;

    public int GetXp(int index) => Row(index).xpGrant;

    public int GetGold(int index) => Row(index).goldGrant;
}
