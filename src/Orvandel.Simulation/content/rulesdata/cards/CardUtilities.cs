using BrenkCommon.Core;
using ZorvCore;
using ZorvCore.Backend.Model;
using System.Globalization;
using Orvandel.Engine;

namespace BrenkCommon.Client.RulesDataSets;

/// <summary>
/// Card rules that combine several sets: card types, combat costs in action points, build-mode costs with a surcharge
/// per copy already placed, placed-copy counts and the comparisons that sort card lists.
/// </summary>
public static class CardUtilities
{
    static CardUtilities() => ProcessState.Register(() =>
    {
        Placements = new NoCardPlacements();
    });

    // NOTE: card lists sort the same on every device: names compare in the game's own culture, not the machine's.
    static readonly CompareInfo nameComparer = CultureInfo.GetCultureInfo("en-US").CompareInfo;

    /// <summary>Where placed copies are counted; nothing is placed until the fortress and profile layers set it.</summary>
    public static ICardPlacements Placements { get; set; } = new NoCardPlacements();

    /// <summary>The card type of a placed item: Room for rooms and hatches, Spell for spells.</summary>
    public static CardType GetCardType(ICardBuildItem item) => item.BuildItemType switch
    {
        BuildItemType.Room or BuildItemType.Hatch => CardType.Room,
        BuildItemType.Spell => CardType.Spell,
        _ => CardType.Invalid,
    };

    /// <summary>The card's type from "cardSimData"; Invalid (with an error logged) for a card without a row.</summary>
    public static CardType GetCardType(ICardRecord card)
    {
        var index = CardRow(card);
        return index < 0 ? CardType.Invalid : CardSimDataFacade.Instance.GetCardType(index);
    }

    /// <summary>The card's target id from "cardSimData"; -1 for a card without a row.</summary>
    public static int GetTargetId(ICardRecord card)
    {
        var index = CardRow(card);
        return index < 0 ? -1 : CardSimDataFacade.Instance.GetTargetID(index);
    }

    public static BuildItemType GetBuildItemType(CardType cardType, int targetid) => cardType switch
    {
        CardType.Room => IsHatch(targetid) ? BuildItemType.Hatch : BuildItemType.Room,
        CardType.Spell => BuildItemType.Spell,
        _ => BuildItemType.Invalid,
    };

    /// <summary>Whether the room type is placed over stairwell cells; false for a room id without a row.</summary>
    public static bool IsHatch(int roomId)
    {
        var index = RoomRulesDataFacade.Instance.GetTableIndex(roomId);
        return index >= 0 && RoomRulesDataFacade.Instance.IsStairwellPlaceable(index);
    }

    public static bool IsHatch(ICardRecord card) => GetCardType(card) == CardType.Room && IsHatch(GetTargetId(card));

    /// <summary>The card id of a placed item; -1 when no card stands for it.</summary>
    public static int GetCardId(ICardBuildItem item)
    {
        var index = CardSimDataFacade.Instance.GetIndex(item.TypeId, GetCardType(item));
        return index < 0 ? -1 : CardSimDataFacade.Instance.GetCardID(index);
    }

    /// <summary>The card's row in its target's set (spells, rooms or kingdom cards); -1 for other types.</summary>
    public static int GetDataSetTableIndex(ICardRecord card)
    {
        var target = GetTargetId(card);
        return GetCardType(card) switch
        {
            CardType.Spell => SpellDataFacade.Instance.IndexFromID(target),
            CardType.Room => RoomRulesDataFacade.Instance.GetTableIndex(target),
            CardType.Kingdom => KingdomCardSimDataFacade.Instance.IndexFromID(target),
            _ => -1,
        };
    }

    /// <summary>
    /// Action points to play the card in battle: the cost bits of the spell's ability or of the ability card's
    /// target; 0 for other cards. A spell or ability missing from its set is logged and costs 0.
    /// </summary>
    public static int GetCombatCost(ICardRecord card)
    {
        int abilityId;
        switch (GetCardType(card))
        {
            case CardType.Spell:
                var spellIndex = SpellDataFacade.Instance.IndexFromID(GetTargetId(card));
                if (spellIndex < 0)
                {
                    Log.Error($"card {card.CardId}: spell {GetTargetId(card)} has no row; its combat cost is taken as 0");
                    return 0;
                }

                abilityId = SpellDataFacade.Instance.GetBasicAbilityID(spellIndex, true);
                break;
            case CardType.Ability:
                abilityId = GetTargetId(card);
                break;
            default:
                return 0;
        }

        var abilityIndex = AbilitySimDataFacade.Instance.GetIndexOfAbilityID(abilityId);
        if (abilityIndex < 0)
        {
            Log.Error($"card {card.CardId}: ability {abilityId} has no row; its combat cost is taken as 0");
            return 0;
        }

        return AbilitySimDataFacade.Instance.GetAbilityActionPointCost(abilityIndex);
    }

    /// <summary>
    /// Fortress (or kingdom) points of one copy: a spell's might points, a room's fortress points, a kingdom card's
    /// placement cost (-1 without a row); 0 for other types.
    /// </summary>
    public static int GetBaseBuildModeCost(CardType cardType, int id)
    {
        switch (cardType)
        {
            case CardType.Spell:
            {
                var index = SpellDataFacade.Instance.IndexFromID(id);
                return index < 0 ? MissingTarget(cardType, id) : SpellDataFacade.Instance.GetMightPoints(index);
            }
            case CardType.Room:
            {
                var index = RoomRulesDataFacade.Instance.GetTableIndex(id);
                return index < 0 ? MissingTarget(cardType, id) : RoomRulesDataFacade.Instance.GetFortressPoints(index);
            }
            case CardType.Kingdom:
                return KingdomCardSimDataFacade.Instance.GetPlacementCost(id);
            default:
                return 0;
        }
    }

    public static int GetBaseBuildModeCost(ICardRecord card) => GetBaseBuildModeCost(GetCardType(card), GetTargetId(card));

    public static int GetBaseBuildModeCost(ICardBuildItem item) => GetBaseBuildModeCost(GetCardType(item), item.TypeId);

    /// <summary>The surcharge per copy already placed, by the target's table index; 0 for other types.</summary>
    public static int GetAdditionalCostPerDuplicate(CardType cardType, int index) => cardType switch
    {
        CardType.Spell => SpellDataFacade.Instance.GetAdditionalCostPerDuplicate(index),
        CardType.Room => RoomRulesDataFacade.Instance.GetAdditionalCostPerDuplicate(index),
        CardType.Kingdom => KingdomCardSimDataFacade.Instance.GetAdditionalCostPerDuplicate(index),
        _ => 0,
    };

    /// <summary>The price of one more copy of a placed item; a base below 1 is the price whatever is placed.</summary>
    public static int GetDynamicBuildModeCost(ICardBuildItem item, int additionalCount)
    {
        var baseCost = GetBaseBuildModeCost(item);
        if (baseCost < 1)
            return baseCost;

        return baseCost + additionalCount * GetAdditionalCostPerDuplicate(GetCardType(item), item.DataSetTableIndex);
    }

    /// <summary>baseCost plus the surcharge for each copy, with no test of the base.</summary>
    public static int GetDynamicBuildModeCost(int baseCost, int additionalCount, CardType cardType, int dataSetTableIndex) =>
        baseCost + additionalCount * GetAdditionalCostPerDuplicate(cardType, dataSetTableIndex);

    /// <summary>The price of one more copy of the card with <paramref name="additionalCount"/> placed; a base below 1 is the price.</summary>
    public static int GetDynamicBuildModeCost(ICardRecord card, int additionalCount)
    {
        var baseCost = GetBaseBuildModeCost(card);
        if (baseCost < 1)
            return baseCost;

        var tableIndex = GetDataSetTableIndex(card);
        if (tableIndex < 0)
            return baseCost;

        return baseCost + additionalCount * GetAdditionalCostPerDuplicate(GetCardType(card), tableIndex);
    }

    /// <summary>The price of one more copy of the card given the copies placed now.</summary>
    public static int GetDynamicBuildModeCost(ICardRecord card) => GetDynamicBuildModeCost(card, Count(card));

    /// <summary>Copies of the card placed now.</summary>
    public static int Count(ICardRecord card)
    {
        var target = GetTargetId(card);
        return GetCardType(card) switch
        {
            CardType.Spell => Placements.CountPlacedSpells(target),
            CardType.Room => IsHatch(target) ? Placements.CountPlacedHatches(target) : Placements.CountPlacedRooms(target),
            CardType.Kingdom => Placements.CountPlacedKingdomCards(card.CardId),
            _ => 0,
        };
    }

    /// <summary>Both cards' rows in "cardSimData" by card id (-1 for a card without a row, with an error logged).</summary>
    public static void GetCardIndexes(ICardRecord a, ICardRecord b, out int indexA, out int indexB)
    {
        indexA = CardRow(a);
        indexB = CardRow(b);
    }

    /// <summary>League level ascending; ties by rarity, then by name.</summary>
    public static int CompareByLeagueLevel(ICardRecord a, ICardRecord b) => CompareRows(a, b, CompareByLeagueLevel);

    static int CompareByLeagueLevel(int indexA, int indexB)
    {
        var cards = CardSimDataFacade.Instance;
        var byLeague = cards.GetLeagueLevel(indexA).CompareTo(cards.GetLeagueLevel(indexB));
        return byLeague != 0 ? byLeague : CompareByRarity(indexA, indexB);
    }

    public static int CompareByRarity(ICardRecord a, ICardRecord b) => CompareRows(a, b, CompareByRarity);

    /// <summary>Rarity ascending; ties by name.</summary>
    public static int CompareByRarity(int indexA, int indexB)
    {
        var cards = CardSimDataFacade.Instance;
        var byRarity = ((int)cards.GetRarity(indexA)).CompareTo((int)cards.GetRarity(indexB));
        return byRarity != 0 ? byRarity : CompareByName(indexA, indexB);
    }

    public static int CompareByName(ICardRecord a, ICardRecord b) => CompareRows(a, b, CompareByName);

    /// <summary>The two display-name keys (not the translated names) compared as "en-US" text.</summary>
    public static int CompareByName(int indexA, int indexB)
    {
        var faces = CardRenderingDataFacade.Instance;
        return nameComparer.Compare(faces.GetDisplayNameStringToken(indexA), faces.GetDisplayNameStringToken(indexB), CompareOptions.None);
    }

    /// <summary>Higher levels first; among equal levels, names in descending order.</summary>
    public static int CompareByLevel(ICardRecord a, ICardRecord b)
    {
        var byLevel = a.Level.CompareTo(b.Level);
        return -(byLevel != 0 ? byLevel : CompareByName(a, b));
    }

    static int CardRow(ICardRecord card)
    {
        ArgumentNullException.ThrowIfNull(card);
        var index = CardSimDataFacade.Instance.GetIndex(card.CardId);
        if (index < 0)
            Log.Error($"card {card.CardId} has no row in cardSimData");

        return index;
    }

    /// <summary>Compares two cards by their "cardSimData" rows; a card without a row goes by <see cref="CompareUnknown"/>.</summary>
    static int CompareRows(ICardRecord a, ICardRecord b, Func<int, int, int> byRows)
    {
        GetCardIndexes(a, b, out var indexA, out var indexB);
        return indexA < 0 || indexB < 0 ? CompareUnknown(a, b, indexA, indexB) : byRows(indexA, indexB);
    }

    // NOTE: a card the sets do not know (a newer card in another player's profile) cannot be ordered by its rules; it
    // sorts after every known card, by card id, so a sort never fails on it.
    static int CompareUnknown(ICardRecord a, ICardRecord b, int indexA, int indexB)
    {
        if (indexA >= 0)
            return -1;

        if (indexB >= 0)
            return 1;

        return a.CardId.CompareTo(b.CardId);
    }

    static int MissingTarget(CardType cardType, int id)
    {
        Log.Error($"{cardType} {id} has no row; its build cost is taken as 0");
        return 0;
    }
}
