using Orvandel.Engine;
using ZorvClient.UI.Cards;
using ZorvCore;
using ZorvCore.Backend.Model;

namespace ZorvClient.UI.BattleHand;

/// <summary>
/// The face the combat deck's moving cards show (the draw pile's next-up card, a card in flight to the hand, a
/// burning card): the card face (<see cref="DisplayCard"/>) under the moving object, with the card's battle cost and,
/// where the widget shows it, its level. A copy of a filled face keeps its own.
/// </summary>
public static class DeckCardFace
{
    /// <summary>Shows <paramref name="card"/> on <paramref name="face"/>; none hides the cost and level and keeps the picture.</summary>
    public static DisplayCard? Fill(GameObject face, IHandBattle? battle, CombatDeckCard? card, bool showCost, bool showLevel)
    {
        if (DisplayCard.In(face) is not { } display)
            return null;
        var type = card == null || battle == null ? CardType.Invalid : battle.TypeOf(card.CardId);
        if (card != null)
            display.SetData(card.CardId, battle?.Level(card.CardId) ?? 1, battle?.CardName(card.CardId) ?? string.Empty);

        // A hero card costs nothing to play, so it shows no points.
        bool costShown = showCost && card != null && battle != null && type != CardType.Hero;
        display.ShowCost(costShown ? battle!.Cost(card!.CardId) : null);
        display.ShowLevel(showLevel && card != null && battle != null);
        display.ShowUpgrade(CardUpgradeStatus.Hidden);
        return display;
    }

    public static string CostOf(GameObject face) => DisplayCard.In(face) is { CostShown: true } d ? d.CostText?.Text ?? "" : "";

    public static string LevelOf(GameObject face) => DisplayCard.In(face) is { LevelShown: true } d ? d.LevelText?.Text ?? "" : "";
}
