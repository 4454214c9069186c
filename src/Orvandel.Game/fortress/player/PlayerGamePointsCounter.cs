using BrenkCommon.Client.RulesDataSets;
using Orvandel.Engine;
using ZorvCore.Backend.Model;

namespace ZorvCore;

/// <summary>
/// The fortress, might and kingdom points that placed items use and what the player's level leaves of them. Each
/// further copy of a type costs its per-copy surcharge once more than the one before.
/// </summary>
public static class PlayerGamePointsCounter
{
    /// <summary>Points of the placed rooms, then hatches, in register order; rooms and hatches count copies together.</summary>
    public static int FortressPoints
    {
        get
        {
            var earlier = new Dictionary<int, int>();
            return PointsOf(RoomPlacementRegister.Instance?.Enumerator, earlier) + PointsOf(HatchPlacementRegister.Instance?.Enumerator, earlier);
        }
    }

    /// <summary>Points of the placed spells, in register order.</summary>
    public static int MightPoints => PointsOf(SpellPlacementRegister.Instance?.Enumerator, new Dictionary<int, int>());

    /// <summary>Points of the kingdom cards placed on the local player's kingdom fortress, in list order.</summary>
    /// <remarks>
    /// NOTE: a placed card the player does not hold (the profile is between two syncs) is still priced by its card id,
    /// which is all the price depends on; leaving it out would offer points the kingdom fortress has spent.
    /// </remarks>
    public static int KingdomPoints
    {
        get
        {
            var profile = LocalPlayer.Instance?.Profile;
            var placed = profile?.KingdomMap?.FortressInfo?.KingdomCardsPlaced;
            if (placed == null)
                return 0;

            var earlier = new Dictionary<int, int>();
            var points = 0;
            foreach (var kingdomCard in placed)
            {
                if (kingdomCard == null)
                    continue;

                var card = profile!.GetPlayerCard(kingdomCard.CardId) ?? new Card { CardId = kingdomCard.CardId, Level = 1 };
                earlier.TryGetValue(kingdomCard.CardId, out var count);
                points += CardUtilities.GetDynamicBuildModeCost(card, count);
                earlier[kingdomCard.CardId] = count + 1;
            }

            return points;
        }
    }

    /// <summary>
    /// What the player's level leaves of the points a card type is paid with: might points for spells, fortress
    /// points for rooms, kingdom card points for kingdom cards; 0 for other types.
    /// </summary>
    /// <remarks>A player level without a progression row (or no profile) has maxima of 0; the missing row is logged.</remarks>
    public static int PointsLeft(CardType cardType)
    {
        if (cardType is not (CardType.Spell or CardType.Room or CardType.Kingdom))
            return 0;

        var levels = PlayerLevelProgressionDataFacade.Instance;
        var profile = LocalPlayer.Instance?.Profile;
        var row = profile == null ? -1 : levels.GetIndex(profile.Level);
        if (row < 0 && profile != null)
            Log.Error($"points: player level {profile.Level} has no progression row; no points available");

        return cardType switch
        {
            CardType.Spell => (row < 0 ? 0 : levels.GetMaxMightPoints(row)) - MightPoints,
            CardType.Room => (row < 0 ? 0 : levels.GetMaxFortressPoints(row)) - FortressPoints,
            _ => (row < 0 ? 0 : levels.GetMaxKingdomCardPoints(row)) - KingdomPoints,
        };
    }

    /// <summary>Whether the points left pay for one more copy of the card.</summary>
    public static bool CanAfford(Card card)
    {
        ArgumentNullException.ThrowIfNull(card);
        return CardUtilities.GetDynamicBuildModeCost(card) <= PointsLeft(CardUtilities.GetCardType(card));
    }

    static int PointsOf<TItem>(IReadOnlyList<TItem>? items, Dictionary<int, int> earlier) where TItem : IBuildItem
    {
        if (items == null)
            return 0;

        var points = 0;
        foreach (var item in items)
        {
            earlier.TryGetValue(item.TypeId, out var count);
            points += CardUtilities.GetDynamicBuildModeCost(item, count);
            earlier[item.TypeId] = count + 1;
        }

        return points;
    }
}
