using BrenkCommon.Client;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using ZorvCore;
using ZorvCore.Backend.Model;
using ZorvClient.UI.Cards;

namespace ZorvClient;

/// <summary>
/// What the selected-item panel of the fortress screens says about a build item or a pressed deck card: the card
/// that describes it, that card's name, level and description from the rules data, localized, and the stats the
/// card shows in battle.
/// </summary>
public static class SelectedRoomInfo
{
    /// <summary>The string key of the level line; {0} is the level.</summary>
    public const string LevelKey = "$BUILD_MODE_ROOM_LEVEL";

    /// <summary>
    /// The card describing <paramref name="item"/>: the first card of the shown fortress's owner (the local player
    /// on their own fortress, else the defender) whose target is the item's type and whose type pays for the item.
    /// An attacker planning over a hidden room sees the stand-in hidden-room card, count 1, at the room's level.
    /// </summary>
    public static Card? GetCard(IBuildItem? item) =>
        GetCard(item, GameModeStateMachineContainer.Instance?.StateMachine?.CurrentState is ZorvCore.GameModes.GameModeAttackPlanningState);

    /// <summary>As <see cref="GetCard(IBuildItem?)"/>, with <paramref name="attackPlanning"/> saying whether an attacker is planning over the fortress.</summary>
    public static Card? GetCard(IBuildItem? item, bool attackPlanning)
    {
        if (item == null)
            return null;
        var cardType = CoreUtilities.GetCardType(item.BuildItemType);
        if (cardType == CardType.Room && attackPlanning && item is IRoom room && room.HasOptions(RoomOptions.Hidden))
            return new Card { CardId = Constants.HiddenRoomAttackCardID, Count = 1, Level = item.Level };
        var profile = FortressJSONSerialization.IsLocalPlayer ? LocalPlayer.Instance?.Profile : DefendingPlayer.Instance?.Profile;
        // The target and the type both come from the client's card rules, as the deck reads them.
        return profile?.PlayerCards.FirstOrDefault(c => c != null && CardUtilities.GetTargetId(c) == item.TypeId && CardUtilities.GetCardType(c) == cardType);
    }

    /// <summary>The card's localized name, level line and description; empty texts where the rules data has none.</summary>
    public static (string Name, string Level, string Description) Describe(Card card)
    {
        var strings = StringTableComponent.Instance;
        string Localize(string key) => key.Length == 0 ? "" : strings?.Localize(key) ?? key;
        var index = CardSimDataFacade.Instance.GetIndex(card.CardId);
        var rendering = CardRenderingDataFacade.Instance;
        var name = index >= 0 ? Localize(rendering.GetDisplayNameStringToken(index)) : "";
        var description = index >= 0 ? Localize(rendering.GetDescription(index)) : "";
        var level = string.Format(System.Globalization.CultureInfo.InvariantCulture, Localize(LevelKey), card.Level);
        return (name, level, description);
    }

    /// <summary>
    /// The stats of the card flagged to show in battle, in their order in the card's rendering row, as localized
    /// title and value, filled into <paramref name="into"/> (cleared first), at most <paramref name="slots"/>. A card
    /// whose row has no stats gives none.
    /// </summary>
    public static List<(string Title, string Value)> Stats(Card card, int slots, List<(string Title, string Value)> into)
    {
        into.Clear();
        var index = CardSimDataFacade.Instance.GetIndex(card.CardId);
        var rendering = CardRenderingDataFacade.Instance;
        if (index < 0 || index >= rendering.Count)
            return into;
        var count = rendering.NumberofStats(index);
        var strings = StringTableComponent.Instance;
        for (var i = 0; i < count && into.Count < slots; i++)
        {
            var stat = rendering.GetStatItem(index, i);
            if (((CardStatDisplayOptions)stat.options & CardStatDisplayOptions.ShowInCombat) == 0)
                continue;
            var item = CardStatValues.StatItem(card.CardId, card.Level, i);
            var title = item.Title.Length == 0 ? "" : strings?.Localize(item.Title) ?? item.Title;
            into.Add((title, item.ValueText));
        }

        return into;
    }
}
