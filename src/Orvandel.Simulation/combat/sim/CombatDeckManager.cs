using BrenkCommon.Client.RulesDataSets;
using ZorvCore.Backend.Model;

namespace ZorvCore;

/// <summary>
/// Deals the attacker's deck of the running battle: assignment with the seeded shuffle, draws held to the hand size,
/// discards, and the cards of a hero that leaves the battle taken out of play. Every move goes through the combat
/// events, so the battle screen hears of each one.
/// </summary>
public sealed class CombatDeckManager
{
    /// <summary>The simulation this serves (set by it as it makes it); the calling thread's running one when made alone.</summary>
    public SimBase? Owner { get; init; }

    SimBase? OwnSim => Owner ?? SimBase.Current;

    bool shuffleOnAssignment;
    readonly Action<Combatant> onCombatantRemoved;

    public CombatDeckManager() => onCombatantRemoved = CombatantRemoved;

    public int MaxPlayerHandSize { get; private set; }

    public int CurrentPlayerHandSize { get; private set; }

    CombatSim? Sim => OwnSim as CombatSim;

    CombatDeck? Deck => Sim?.CombatState?.CombatDeck;

    public IReadOnlyList<CombatDeckCard> PlayerHand => Deck?.GetPile(CombatDeckPile.Hand) ?? [];

    public void Init(CombatConfig config)
    {
        MaxPlayerHandSize = config.DeckHandSize;
        CurrentPlayerHandSize = config.DeckHandSize;
        shuffleOnAssignment = config.ShuffleRaidDeck;
        CombatEventsCombatantRemoved.AddListener(onCombatantRemoved);
    }

    public void Deinit() => CombatEventsCombatantRemoved.RemoveListener(onCombatantRemoved);

    /// <summary>Puts the cards into the draw pile (emptying every pile first) and shuffles it when the battle shuffles.</summary>
    public void SetCardsInDeck(IEnumerable<CombatDeckCard> cards)
    {
        var deck = Deck;
        if (deck == null)
            return;
        deck.SetCardsInDeck(CombatDeckPile.Draw, cards);
        if (shuffleOnAssignment)
            ShufflePile(CombatDeckPile.Draw);
    }

    /// <summary>
    /// For k from the pile's count down to 3: j = Next(k); cards k − 1 and j exchange when they differ. A pile of n
    /// cards takes exactly n − 2 draws (none below 3); recorded battles depend on that count.
    /// </summary>
    public static void ShufflePile(CombatDeckPile pile)
    {
        var sim = SimBase.Current as CombatSim;
        var deck = sim?.CombatState?.CombatDeck;
        if (deck == null || sim!.Random == null)
            return;
        for (int k = deck.GetPile(pile).Count; k >= 3; k--)
        {
            int j = sim.Random.Next(k);
            if (j != k - 1)
                CombatEvents.SwapCards(pile, k - 1, j);
        }
    }

    public bool Contains(CombatDeckCard? card)
    {
        var deck = Deck;
        if (card == null || deck == null)
            return false;
        for (int p = 0; p < 4; p++)
        {
            if (deck.GetPile((CombatDeckPile)p).Contains(card))
                return true;
        }

        return false;
    }

    public CombatDeckCard? Peek() => PeekAt(0);

    public CombatDeckCard? PeekAt(int index)
    {
        var draw = Deck?.GetPile(CombatDeckPile.Draw);
        return draw != null && (uint)index < (uint)draw.Count ? draw[index] : null;
    }

    /// <summary>The top card of the draw pile into the hand; none when the pile is empty (after an optional refill) or the hand is full.</summary>
    public CombatDeckCard? Draw(bool refillDrawPileIfEmpty)
    {
        var deck = Deck;
        if (deck == null)
            return null;
        if (deck.GetPile(CombatDeckPile.Draw).Count == 0 && refillDrawPileIfEmpty)
            ReturnDiscardedToDrawPile();
        var draw = deck.GetPile(CombatDeckPile.Draw);
        if (draw.Count == 0 || deck.GetPile(CombatDeckPile.Hand).Count >= MaxPlayerHandSize)
            return null;
        var card = draw[0];
        CombatEvents.MoveCard(CombatDeckPile.Draw, 0, CombatDeckPile.Hand);
        return card;
    }

    /// <summary>Up to count single draws, stopping at the first that yields none; returns how many were drawn.</summary>
    public int Draw(int count, bool refillDrawPileIfEmpty)
    {
        int drawn = 0;
        while (drawn < count && Draw(refillDrawPileIfEmpty) != null)
            drawn++;
        return drawn;
    }

    public void Discard(CombatDeckCard card)
    {
        int index = Deck?.GetPileInternal(CombatDeckPile.Hand).IndexOf(card) ?? -1;
        if (index >= 0)
            CombatEvents.MoveCard(CombatDeckPile.Hand, index, CombatDeckPile.Discard);
    }

    public void Discard(int count)
    {
        for (int i = 0; i < count && Deck is { } deck && deck.GetPile(CombatDeckPile.Hand).Count > 0; i++)
            CombatEvents.MoveCard(CombatDeckPile.Hand, 0, CombatDeckPile.Discard);
    }

    public void DiscardDrawPile() => MoveFirstPileToSecondPile(CombatDeckPile.Draw, CombatDeckPile.Discard);

    public void DiscardPlayerHand() => MoveFirstPileToSecondPile(CombatDeckPile.Hand, CombatDeckPile.Discard);

    public void ReturnDiscardedToDrawPile() => MoveFirstPileToSecondPile(CombatDeckPile.Discard, CombatDeckPile.Draw);

    /// <summary>The first pile's cards, top first, to the end of the second; their order is kept.</summary>
    public static void MoveFirstPileToSecondPile(CombatDeckPile from, CombatDeckPile to)
    {
        var deck = (SimBase.Current as CombatSim)?.CombatState?.CombatDeck;
        if (deck == null || from == to)
            return;
        while (deck.GetPile(from).Count > 0)
            CombatEvents.MoveCard(from, 0, to);
    }

    public void MoveToBottomOfPile(CombatDeckCard card, CombatDeckPile pile)
    {
        int index = Deck?.GetPileInternal(pile).IndexOf(card) ?? -1;
        if (index >= 0)
            CombatEvents.MoveCard(pile, index, pile);
    }

    public bool IsOutOfPlay(CombatDeckCard card) => Deck?.GetPile(CombatDeckPile.OutOfPlay).Contains(card) ?? false;

    /// <summary>Every card of the pile the predicate accepts goes out of play, walking from the last index down.</summary>
    public int RemoveFromPlay(CombatDeckPile pile, Func<CombatDeckCard, bool> predicate)
    {
        var deck = Deck;
        if (deck == null || pile == CombatDeckPile.OutOfPlay)
            return 0;
        int removed = 0;
        var cards = deck.GetPile(pile);
        for (int i = cards.Count - 1; i >= 0; i--)
        {
            if (!predicate(cards[i]))
                continue;
            CombatEvents.MoveCard(pile, i, CombatDeckPile.OutOfPlay);
            removed++;
        }

        return removed;
    }

    public int RemoveFromPlay(Func<CombatDeckCard, bool> predicate) =>
        RemoveFromPlay(CombatDeckPile.Draw, predicate) + RemoveFromPlay(CombatDeckPile.Hand, predicate) + RemoveFromPlay(CombatDeckPile.Discard, predicate);

    /// <summary>
    /// A hero leaving the battle takes its ability cards out of play and the hand one card smaller: the hand is then
    /// topped up (with refill) or its front cards discarded until it matches.
    /// </summary>
    void CombatantRemoved(Combatant combatant)
    {
        if (!combatant.IsHero || Deck == null)
            return;
        var characters = CharacterSimDataFacade.Instance;
        int row = combatant.DataSetIndex;
        if (combatant.Type == CombatantType.Character && row >= 0 && row < characters.Count)
        {
            int count = characters.TriggeredAbilityCount(row);
            if (count > 0)
            {
                var abilityIds = new int[count];
                for (int i = 0; i < count; i++)
                    abilityIds[i] = characters.TriggeredAbility(row, i);
                RemoveFromPlay(card => IsAbilityCardOf(card.CardId, abilityIds));
            }
        }

        CurrentPlayerHandSize--;
        int missing = CurrentPlayerHandSize - PlayerHand.Count;
        if (missing > 0)
            Draw(missing, true);
        else if (missing < 0)
            Discard(-missing);
    }

    static bool IsAbilityCardOf(int cardId, int[] abilityIds)
    {
        var cards = CardSimDataFacade.Instance;
        int index = cards.GetIndex(cardId);
        if (index < 0 || cards.GetCardType(index) != CardType.Ability)
            return false;
        int target = cards.GetTargetID(index);
        for (int i = 0; i < abilityIds.Length; i++)
        {
            if (abilityIds[i] == target)
                return true;
        }

        return false;
    }
}
