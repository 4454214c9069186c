using ZorvCore.Backend.Model;

namespace BrenkCommon.Client.RulesDataSets;

/// <summary>
/// What each card is ("cardSimData"): its target in the set of its type, its status, rarity and league level.
/// "cardRenderingData" is indexed with the rows of this set, so both list the same cards in the same order.
/// </summary>
public sealed class CardSimDataFacade : RulesDataFacade<CardSimDataFacade, CardSimDataFacade.MappedRows>
{
    public override bool Sim => true;

    public sealed class MappedRows
    {
        public int cardid;
        public int targetid;
        public int targettype;
        public int status;
        public int rarity;
        public int leaguelevel;
    }

    public int GetIndex(int cardId) => IndexOf(cardId, static (r, v) => r.cardid == v);

    /// <summary>The first card of <paramref name="cardType"/> whose target is <paramref name="targetId"/>; -1 when none.</summary>
    public int GetIndex(int targetId, CardType cardType) => IndexOf(r => r.targetid == targetId && r.targettype == (int)cardType);

    public int GetCardID(int index) => Row(index).cardid;

    public int GetTargetID(int index) => Row(index).targetid;

    public CardType GetCardType(int index) => (CardType)Row(index).targettype;

    public CardStatus GetStatus(int index) => (CardStatus)Row(index).status;

    public CardRarity GetRarity(int index) => (CardRarity)Row(index).rarity;

    public int GetLeagueLevel(int index) => Row(index).leaguelevel;
}
