using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;

namespace ZorvClient.Kingdoms;

/// <summary>
/// The editing model of the player's kingdom raid decks: it chooses the active stored deck (or builds one from the
/// player's free cards), holds an editable copy of it in three hero and three spell slots, answers the editors'
/// questions and saves the active deck to the profile and the service ("KingdomUpdateRaidParty") after every change.
/// </summary>
/// <remarks>
/// A player with fewer than three free heroes or spells gets a deck of what exists: the missing places stay empty
/// and are skipped when saving. A "raidPartyCount" below 1 counts as 1, so there is always a deck to make active.
/// </remarks>
public sealed class KingdomMapRaidDeck
{
    /// <summary>Hero places and spell places of a kingdom deck.</summary>
    public const int SlotCount = 3;

    readonly Func<PlayerProfile?> profile;
    readonly Func<DateTime> now;

    /// <summary>Made on the local player's profile; selects or builds the active deck at once.</summary>
    public KingdomMapRaidDeck()
        : this(() => LocalPlayer.Instance?.Profile, null)
    {
    }

    /// <summary>Made on <paramref name="profile"/>; <paramref name="upload"/> saves a deck (the backend client's "KingdomUpdateRaidParty" when none).</summary>
    public KingdomMapRaidDeck(Func<PlayerProfile?> profile, Func<DateTime>? now, Action<int, RaidParty>? upload = null)
    {
        this.profile = profile ?? throw new ArgumentNullException(nameof(profile));
        Upload = upload;
        this.now = now ?? (() => GameClock.UtcNow);
        MaxDecks = Math.Max(1, KingdomMapHelper.TuningOrDefault("raidPartyCount", 1));
        MinimumHealth = MinimumHealthFraction(KingdomMapHelper.TuningOrDefault("cardHealthPercentMinimumOrDisabled", -1));
        SelectOrCreateDeck();
    }

    /// <summary>The lowest health fraction with which a hero may join: the tuning's percent / 100 in floating point.</summary>
    public static float MinimumHealthFraction(int percent) => percent / 100f;

    public RaidPartyData RaidPartyData { get; private set; } = Empty();

    public bool RaidPartyDataDirty { get; set; }

    public int MaxDecks { get; }

    public float MinimumHealth { get; }

    public Card? CardSelectedForEdit { get; set; }

    /// <summary>What saves a deck; the backend client's "KingdomUpdateRaidParty" when none.</summary>
    public Action<int, RaidParty>? Upload { get; }

    PlayerProfile? Profile => profile();

    static RaidPartyData Empty() =>
        new(Enumerable.Range(0, SlotCount).Select(_ => new HeroSummaryData()).ToArray(), new Card?[SlotCount]);

    /// <summary>Chooses the first usable stored deck whose heroes may all join, else builds one or falls back.</summary>
    public void SelectOrCreateDeck()
    {
        var p = Profile;
        if (p == null)
            return;
        p.ActiveKingdomRaidPartyIndex = -1;
        int firstInjured = -1;
        for (int i = 0; i < p.KingdomRaidParty.Count; i++)
        {
            var deck = p.KingdomRaidParty[i];
            if (deck == null || !CanDeckBeUsed(deck))
                continue;
            if (deck.Cards.All(c => c == null || CanHeroBeAddedToRaidParty(c)))
            {
                p.ActiveKingdomRaidPartyIndex = i;
                SetCurrentParty(deck);
                UpdateStoredRaidDeck();
                return;
            }

            if (firstInjured < 0)
                firstInjured = i;
        }

        RaidParty chosen;
        if (firstInjured < 0 || p.KingdomRaidParty.Count < MaxDecks)
        {
            chosen = CreateRaidPartyFromAvailableCards();
            if (p.KingdomRaidParty.Count < MaxDecks)
            {
                p.KingdomRaidParty.Add(chosen);
                p.ActiveKingdomRaidPartyIndex = p.KingdomRaidParty.Count - 1;
            }
            else
            {
                p.ActiveKingdomRaidPartyIndex = p.KingdomRaidParty.Count - 1;
            }
        }
        else
        {
            p.ActiveKingdomRaidPartyIndex = firstInjured;
            chosen = p.KingdomRaidParty[firstInjured];
        }

        SetCurrentParty(chosen);
        UpdateStoredRaidDeck();
    }

    /// <summary>After a profile replaced the stored decks: the first deck whose cards are all in the slots becomes active.</summary>
    public void SetActiveIndex()
    {
        var p = Profile;
        if (p == null)
            return;
        for (int i = 0; i < p.KingdomRaidParty.Count; i++)
        {
            if (p.KingdomRaidParty[i] is { } deck && deck.Cards.All(c => c == null || IsCardInCurrentRaidParty(c)))
            {
                p.ActiveKingdomRaidPartyIndex = i;
                return;
            }
        }
    }

    /// <summary>Loads a stored deck: heroes into the hero places in stored order, spells likewise; others are ignored.</summary>
    public void SetCurrentParty(RaidParty raidParty)
    {
        ArgumentNullException.ThrowIfNull(raidParty);
        var data = Empty();
        int hero = 0, spell = 0;
        foreach (var card in raidParty.Cards)
        {
            if (card == null)
                continue;
            switch (card.CardType)
            {
                case CardType.Hero when hero < SlotCount:
                    data.HeroSummaries[hero++].Hero = card;
                    break;
                case CardType.Spell when spell < SlotCount:
                    data.Spells[spell++] = card;
                    break;
            }
        }

        RaidPartyData = data;
    }

    /// <summary>The slots' cards, heroes in slot order then spells, empty places skipped.</summary>
    public List<Card> SlotCards() => [.. RaidPartyData.Heroes, .. RaidPartyData.FilledSpells];

    /// <summary>Writes the slots into the active stored deck and sends it to the service as the active deck.</summary>
    public void UpdateStoredRaidDeck()
    {
        var p = Profile;
        if (p == null || p.ActiveKingdomRaidPartyIndex < 0 || p.ActiveKingdomRaidPartyIndex >= p.KingdomRaidParty.Count)
            return;
        var deck = p.KingdomRaidParty[p.ActiveKingdomRaidPartyIndex] ?? new RaidParty();
        p.KingdomRaidParty[p.ActiveKingdomRaidPartyIndex] = deck;
        deck.Cards = [.. SlotCards()];
        if (Upload != null)
        {
            Upload(p.ActiveKingdomRaidPartyIndex, deck);
            return;
        }

        BackendManager.Instance?.Communicator?.UpdateKingdomRaidParty(p.ActiveKingdomRaidPartyIndex, deck, true, _ => { });
    }

    public bool IsCardInCurrentRaidParty(Card? card) =>
        card != null && (RaidPartyData.Heroes.Any(h => h.CardId == card.CardId) || RaidPartyData.FilledSpells.Any(s => s.CardId == card.CardId));

    /// <summary>Any card that is no hero; a hero whose health fraction is at least the minimum.</summary>
    public bool CanHeroBeAddedToRaidParty(Card card)
    {
        ArgumentNullException.ThrowIfNull(card);
        return card.CardType != CardType.Hero || KingdomHeroHealth.Of(Profile, card, now).CurrentHealthPercentage >= MinimumHealth;
    }

    /// <summary>
    /// Puts <paramref name="newCard"/> in the place of <paramref name="oldCard"/> (none: the first empty place of its
    /// kind) and saves; cards of different kinds, or a card the deck holds already, change nothing.
    /// </summary>
    public void Replace(Card? oldCard, Card newCard)
    {
        ArgumentNullException.ThrowIfNull(newCard);
        if (oldCard == null)
        {
            if (IsCardInCurrentRaidParty(newCard) || !FillEmpty(newCard))
                return;
            UpdateStoredRaidDeck();
            return;
        }

        if (oldCard.CardType != newCard.CardType)
            return;
        switch (newCard.CardType)
        {
            case CardType.Spell:
                if (!ReplaceCardInArray(RaidPartyData.Spells, oldCard, newCard))
                    return;
                break;
            case CardType.Hero:
                if (GetAssociatedHeroSummary(oldCard) is not { } slot)
                    return;
                slot.Hero = newCard;
                break;
        }

        UpdateStoredRaidDeck();
    }

    bool FillEmpty(Card card)
    {
        switch (card.CardType)
        {
            case CardType.Hero when Array.Find(RaidPartyData.HeroSummaries, s => s.Hero == null) is { } slot:
                slot.Hero = card;
                return true;
            case CardType.Spell when Array.IndexOf(RaidPartyData.Spells, null) is var i and >= 0:
                RaidPartyData.Spells[i] = card;
                return true;
            default:
                return false;
        }
    }

    /// <summary>Exchanges the places of two cards of the kind being edited, without saving.</summary>
    public void Swap(Card first, Card second)
    {
        ArgumentNullException.ThrowIfNull(first);
        ArgumentNullException.ThrowIfNull(second);
        switch (CardSelectedForEdit?.CardType)
        {
            case CardType.Spell:
                SwapCardsInArray(RaidPartyData.Spells, first, second);
                break;
            case CardType.Hero:
                var slots = RaidPartyData.HeroSummaries;
                int a = Array.FindIndex(slots, s => s.Hero?.CardId == first.CardId), b = Array.FindIndex(slots, s => s.Hero?.CardId == second.CardId);
                if (a >= 0 && b >= 0)
                    (slots[a], slots[b]) = (slots[b], slots[a]);
                break;
        }

        RaidPartyDataDirty = true;
    }

    public HeroSummaryData? GetAssociatedHeroSummary(Card? card) =>
        card == null ? null : RaidPartyData.HeroSummaries.FirstOrDefault(s => s.Hero?.CardId == card.CardId);

    /// <summary>Whether none of the deck's cards is out on the map in a raid party.</summary>
    public bool CanDeckBeUsed(RaidParty raidPartyToCheck) =>
        raidPartyToCheck.Cards.All(c => c == null || !IsCardBeingUsedInRaid(c));

    /// <summary>Whether the card is listed in a raid party that is out on the map (not home).</summary>
    public bool IsCardBeingUsedInRaid(Card card) =>
        Profile?.KingdomMap?.RaidParties?.Any(r => r != null && r.Status != RaidPartyStatus.home && r.Cards?.Contains(card.CardId) == true) == true;

    /// <summary>The cards a new deck is built from, in the deck-building order (see <see cref="OrderForDeck"/>).</summary>
    public List<Card> GetSortedCards(CardType cardType, bool ignoreHeroHealth)
    {
        var p = Profile;
        if (p == null)
            return [];
        var available = p.PlayerCards.Where(c => c != null && c.CardType == cardType && !IsCardBeingUsedInRaid(c))
            .Where(c => ignoreHeroHealth || cardType != CardType.Hero || KingdomHeroHealth.Of(p, c, now).CurrentHealthPercentage > MinimumHealth)
            .OrderByDescending(Rarity)
            .ToList();
        return OrderForDeck(available, Rarity);
    }

    static CardRarity Rarity(Card card)
    {
        var cards = CardSimDataFacade.Instance;
        int index = cards.GetIndex(card.CardId);
        return index < 0 ? CardRarity.Common : cards.GetRarity(index);
    }

    /// <summary>
    /// The deck-building order: each rarity's top levels first (Legendary 5, 4; Epic 9, 8; Rare 11, 10; Common 13 to
    /// 10), then level by level downwards (Legendary 3, Epic 7, Rare 9, Common 9; then one lower each). Cards of other
    /// levels are never listed; within one rarity and level the cards keep their order.
    /// </summary>
    public static List<Card> OrderForDeck(IReadOnlyList<Card> cards, Func<Card, CardRarity> rarityOf)
    {
        ArgumentNullException.ThrowIfNull(cards);
        ArgumentNullException.ThrowIfNull(rarityOf);
        var result = new List<Card>();
        int max = cards.Count;
        if (max == 0)
            return result;
        bool Add(CardRarity rarity, int level)
        {
            foreach (var card in cards)
            {
                if (rarityOf(card) == rarity && card.Level == level)
                {
                    result.Add(card);
                    if (result.Count >= max)
                        return true;
                }
            }

            return false;
        }

        (CardRarity, int)[] top = [(CardRarity.Legendary, 5), (CardRarity.Legendary, 4), (CardRarity.Epic, 9), (CardRarity.Epic, 8),
            (CardRarity.Rare, 11), (CardRarity.Rare, 10), (CardRarity.Common, 13), (CardRarity.Common, 12), (CardRarity.Common, 11), (CardRarity.Common, 10)];
        foreach (var (rarity, level) in top)
        {
            if (Add(rarity, level))
                return result;
        }

        for (int k = 0; k <= 8; k++)
        {
            if (3 - k >= 1 && Add(CardRarity.Legendary, 3 - k))
                return result;
            if (7 - k >= 1 && Add(CardRarity.Epic, 7 - k))
                return result;
            if (Add(CardRarity.Rare, 9 - k) || Add(CardRarity.Common, 9 - k))
                return result;
        }

        return result;
    }

    /// <summary>A new deck of the best free cards: heroes (taken regardless of health when two or fewer are healthy), then spells, interleaved.</summary>
    public RaidParty CreateRaidPartyFromAvailableCards()
    {
        var heroes = GetSortedCards(CardType.Hero, false);
        if (heroes.Count <= 2)
            heroes = GetSortedCards(CardType.Hero, true);
        var spells = GetSortedCards(CardType.Spell, false);
        var party = new RaidParty();
        for (int i = 0; i < SlotCount; i++)
        {
            if (i < heroes.Count)
                party.Cards.Add(heroes[i]);
            if (i < spells.Count)
                party.Cards.Add(spells[i]);
        }

        return party;
    }

    /// <summary>Owned cards that could be added: not out on the map and, for heroes and spells, not in a slot already.</summary>
    public List<Card> GetHeroAndSpellLibraries() =>
        (Profile?.PlayerCards ?? []).Where(c => c != null && !IsCardBeingUsedInRaid(c)
            && !(c.CardType is CardType.Hero or CardType.Spell && IsCardInCurrentRaidParty(c))).ToList();

    public List<Card?> RaidPartyCardsForEdit =>
        Profile is { } p && p.ActiveKingdomRaidPartyIndex >= 0 && p.ActiveKingdomRaidPartyIndex < p.KingdomRaidParty.Count
            ? p.KingdomRaidParty[p.ActiveKingdomRaidPartyIndex].Cards
            : [];

    /// <summary>The collection's cards of the kind being edited, in order; none while an ability is being edited.</summary>
    public List<Card> GetCardsForEditFromCollection(IEnumerable<Card?> cards) =>
        CardSelectedForEdit is not { } selected || selected.CardType == CardType.Ability
            ? []
            : cards.OfType<Card>().Where(c => c.CardType == selected.CardType).ToList();

    public List<Card> AllPlayerCardsForEdit => GetCardsForEditFromCollection(Profile?.PlayerCards ?? []);

    public static void SwapCardsInArray(Card?[] array, Card first, Card second)
    {
        int a = -1, b = -1;
        for (int i = 0; i < array.Length && (a < 0 || b < 0); i++)
        {
            if (array[i]?.CardId == first.CardId && a < 0)
                a = i;
            else if (array[i]?.CardId == second.CardId && b < 0)
                b = i;
        }

        if (a >= 0 && b >= 0)
            (array[a], array[b]) = (array[b], array[a]);
    }

    public static bool ReplaceCardInArray(Card?[] array, Card oldCard, Card newCard)
    {
        int index = Array.FindIndex(array, c => c?.CardId == oldCard.CardId);
        if (index < 0)
            return false;
        array[index] = newCard;
        return true;
    }
}
