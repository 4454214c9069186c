using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;

namespace ZorvCore;

/// <summary>
/// Every distributable card of the card rules, organised for the card screens into four category lists (heroes,
/// spells, rooms, kingdom cards) with the local player's count and level copied in, the number owned per category
/// and the order each list was last sorted in.
/// </summary>
/// <remarks>
/// The lists are built on each device authentication, from the rules rows whose status is Normal or
/// NoDistributeVisible, in row order; afterwards only counts, levels, owned counts and sort orders change, on every
/// profile update. <see cref="CardsOrganized"/> announces each change. Main thread only.
/// </remarks>
public sealed class OrganizedPlayerCards : IGameComponent
{
    CardCategoryInfo heroes = new();
    CardCategoryInfo spells = new();
    CardCategoryInfo rooms = new();
    CardCategoryInfo kingdoms = new();
    Dictionary<int, Card> cardIdToCard = [];

    // NOTE: each organised card's type, read once from its rules row when the lists are built, so a profile update
    // does not search the card rules again for every card.
    Dictionary<int, CardType> cardIdToType = [];
    bool initialized;

    public static OrganizedPlayerCards? Instance => LiveInstance<OrganizedPlayerCards>.Current;

    /// <summary>One category: its cards (owned or not), how many of them the player owns, and its current order.</summary>
    public sealed class CardCategoryInfo
    {
        public List<Card> Cards { get; } = [];

        public int OwnedCount { get; set; }

        public CardSortingType SortingType { get; set; } = CardSortingType.Unsorted;
    }

    public void Create()
    {
        EventManager.Instance.AddListener<DeviceAuthenticationPassed>(OnDeviceAuthenticated);
        EventManager.Instance.AddListener<PlayerProfileUpdated>(OnPlayerProfileUpdated);
        LiveInstance<OrganizedPlayerCards>.Publish(this);
    }

    public void Destroy()
    {
        LiveInstance<OrganizedPlayerCards>.Withdraw(this);
        EventManager.Instance.RemoveListener<DeviceAuthenticationPassed>(OnDeviceAuthenticated);
        EventManager.Instance.RemoveListener<PlayerProfileUpdated>(OnPlayerProfileUpdated);
    }

    /// <summary>Rebuilds the categories from the card rules, then copies in the local player's cards.</summary>
    public void Init()
    {
        heroes = new CardCategoryInfo();
        spells = new CardCategoryInfo();
        rooms = new CardCategoryInfo();
        kingdoms = new CardCategoryInfo();
        cardIdToCard = [];
        cardIdToType = [];

        var rules = CardSimDataFacade.Instance;
        for (var row = 0; row < rules.Count; row++)
        {
            if (rules.GetStatus(row) is not (CardStatus.Normal or CardStatus.NoDistributeVisible))
                continue;

            var cardId = rules.GetCardID(row);
            var card = new Card { CardId = cardId };

            // NOTE: lookups by card id find the first row of an id, so a repeated id is organised as that first row.
            if (!cardIdToCard.TryAdd(cardId, card))
            {
                Log.Warning($"cards: card {cardId} appears again in cardSimData row {row}; only its first row is organised");
                continue;
            }

            var type = rules.GetCardType(row);
            cardIdToType[cardId] = type;
            Category(type)?.Cards.Add(card);
        }

        initialized = true;
        UpdateLocalPlayer(LocalPlayer.Instance?.Profile);
    }

    /// <summary>
    /// Copies the counts and levels of the profile's cards onto the organised records and recounts what is owned.
    /// Nothing happens before the first <see cref="Init"/>.
    /// </summary>
    public void UpdateLocalPlayer(PlayerProfile? profile)
    {
        if (!initialized)
            return;

        heroes.OwnedCount = spells.OwnedCount = rooms.OwnedCount = kingdoms.OwnedCount = 0;

        foreach (var card in profile?.PlayerCards ?? [])
        {
            if (card == null || !cardIdToCard.TryGetValue(card.CardId, out var organised))
                continue;

            CopyData(card, organised);
            var category = Category(cardIdToType[card.CardId]);
            if (category != null)
                category.OwnedCount++;
        }

        // Levels may have changed, so a list ordered by level has to be sorted again; other orders still hold.
        foreach (var category in Categories())
        {
            if (category.SortingType == CardSortingType.ByLevel)
                category.SortingType = CardSortingType.Unsorted;
        }

        CardsOrganized.SendMessage();
    }

    /// <summary>The organised record of a card; none (and an error logged) for an id the organised rules lack.</summary>
    public Card? GetCard(int cardId)
    {
        if (cardIdToCard.TryGetValue(cardId, out var card))
            return card;

        Log.Error($"cards: card {cardId} is not among the organised cards");
        return null;
    }

    /// <summary>All cards of the type's category, owned or not; none for a type without a category.</summary>
    public List<Card>? GetCards(CardType cardType) => Category(cardType)?.Cards;

    public void GetOwnedCounts(CardType cardType, out int owned, out int total)
    {
        var category = Category(cardType);
        owned = category?.OwnedCount ?? 0;
        total = category?.Cards.Count ?? 0;
    }

    /// <summary>
    /// Sorts the category in place when it is not already in <paramref name="sortingType"/> order, and says whether
    /// it did. <paramref name="sorted"/> is the category's list (none for a type without a category).
    /// </summary>
    /// <remarks>
    /// The sort is stable: cards the order ranks equal keep their previous order, so every device shows the same
    /// list. An order without a comparison sorts nothing but is still recorded.
    /// </remarks>
    public bool Sort(CardType cardType, CardSortingType sortingType, out List<Card>? sorted)
    {
        var category = Category(cardType);
        sorted = category?.Cards;
        if (category == null || category.SortingType == sortingType)
            return false;

        Comparison<ICardRecord>? comparison = sortingType switch
        {
            CardSortingType.ByLeague => CardUtilities.CompareByLeagueLevel,
            CardSortingType.ByRarity => CardUtilities.CompareByRarity,
            CardSortingType.ByLevel => CardUtilities.CompareByLevel,
            CardSortingType.ByName => CardUtilities.CompareByName,
            _ => null,
        };

        if (comparison != null)
            StableSort(category.Cards, comparison);

        category.SortingType = sortingType;
        return true;
    }

    /// <summary>Copies what the profile says of a card (count and level) onto another record.</summary>
    public static void CopyData(Card source, Card target)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(target);
        target.Count = source.Count;
        target.Level = source.Level;
    }

    CardCategoryInfo? Category(CardType cardType) => cardType switch
    {
        CardType.Hero => heroes,
        CardType.Spell => spells,
        CardType.Room => rooms,
        CardType.Kingdom => kingdoms,
        _ => null,
    };

    IEnumerable<CardCategoryInfo> Categories()
    {
        yield return heroes;
        yield return spells;
        yield return rooms;
        yield return kingdoms;
    }

    static void StableSort(List<Card> cards, Comparison<ICardRecord> comparison)
    {
        var ordered = cards.Select((card, position) => (card, position)).ToList();
        ordered.Sort((a, b) =>
        {
            var result = comparison(a.card, b.card);
            return result != 0 ? result : a.position.CompareTo(b.position);
        });

        for (var i = 0; i < cards.Count; i++)
            cards[i] = ordered[i].card;
    }

    void OnDeviceAuthenticated(object? sender, EventArgs args) => Init();

    void OnPlayerProfileUpdated(object? sender, EventArgs args) => UpdateLocalPlayer((sender as PlayerProfileUpdated)?.Current);
}
