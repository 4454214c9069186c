using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;

namespace ZorvClient.UI;

/// <summary>
/// Keeps the <see cref="CTATypeCollection.Upgradable"/> flag of every card key and rolls the card flags up into the
/// collections buttons (the root and the hero, spell, room and kingdom tabs; ability cards light none). It caches, per
/// upgrade cost in gold, the cards with enough copies for their next level, so a change of the player's gold flags or
/// clears only the cards whose cost lies between the old and the new amount. A full evaluation is spread over frames,
/// <see cref="DefaultEvaluationsPerFrame"/> cards a frame. All its flags are session flags.
/// </summary>
public sealed class CTAHelperCards : IGameComponent
{
    public const int DefaultEvaluationsPerFrame = 20;

    const int CardTypeSlots = 6;

    static readonly int[] RollUpBits = [1, 2, 4];

    readonly Dictionary<int, List<int>?[]> costToCardMap = [];
    readonly Dictionary<int, int> cardToCostMap = [];
    readonly List<Card> pendingEvaluations = [];
    readonly Action<CTACategory, int> onCategory;
    readonly EventHandler onAuthenticated, onProfile;
    readonly EventHandler<GameLoopEventArgs> onUpdate;
    bool evaluating;

    public CTAHelperCards()
    {
        onCategory = OnCategoryChanged;
        onAuthenticated = (_, _) => OnAuthenticated();
        onProfile = (sender, _) => OnProfileUpdated(sender as PlayerProfileUpdated);
        onUpdate = (_, _) => EvaluateFrame();
    }

    public static CTAHelperCards? Instance => LiveInstance<CTAHelperCards>.Current;

    /// <summary>The profile whose gold and cards are judged; the local player's unless set.</summary>
    public Func<PlayerProfile?> Profile { get; set; } = static () => LocalPlayer.Instance?.Profile;

    /// <summary>Cards still waiting for their first evaluation.</summary>
    public int PendingCount => pendingEvaluations.Count;

    public void Create()
    {
        LiveInstance<CTAHelperCards>.Publish(this);
        CTACategoryStateChangedEvent.AddListener(onCategory);
        EventManager.Instance.AddListener<DeviceAuthenticationPassed>(onAuthenticated);
        RefreshParentNotifications();
    }

    public void Destroy()
    {
        EventManager.Instance.RemoveListener<PlayerProfileUpdated>(onProfile);
        EventManager.Instance.RemoveListener<DeviceAuthenticationPassed>(onAuthenticated);
        CTACategoryStateChangedEvent.RemoveListener(onCategory);
        StopEvaluating();
        LiveInstance<CTAHelperCards>.Withdraw(this);
    }

    void OnAuthenticated()
    {
        EventManager.Instance.RemoveListener<PlayerProfileUpdated>(onProfile);
        EventManager.Instance.AddListener<PlayerProfileUpdated>(onProfile);
        RebuildCache();
    }

    /// <summary>The call-to-action category of a card type; <see cref="CTACategory.Invalid"/> for a type without one.</summary>
    public static CTACategory ToCategory(CardType type) => type switch
    {
        CardType.Hero => CTACategory.HeroCards,
        CardType.Spell => CTACategory.SpellCards,
        CardType.Ability => CTACategory.AbilityCards,
        CardType.Room => CTACategory.RoomCards,
        CardType.Kingdom => CTACategory.KingdomCards,
        _ => CTACategory.Invalid,
    };

    /// <summary>Starts a full evaluation of the profile's cards (those the rules hand out normally), over frames.</summary>
    public void RebuildCache()
    {
        StopEvaluating();
        costToCardMap.Clear();
        cardToCostMap.Clear();
        pendingEvaluations.Clear();
        var cards = CardSimDataFacade.Instance;
        foreach (var card in Profile()?.PlayerCards ?? [])
        {
            if (card != null && cards.GetIndex(card.CardId) is var row && row >= 0 && cards.GetStatus(row) == CardStatus.Normal)
                pendingEvaluations.Add(card);
        }

        var store = CTAComponent.Instance;
        store?.ClearAll(CTAKey.Create(CTACategory.CollectionsRootButton, CTAIdentifierCollectionsButton.Root));
        foreach (var tab in new[] { CTAIdentifierCollectionsButton.HeroTab, CTAIdentifierCollectionsButton.SpellTab, CTAIdentifierCollectionsButton.RoomTab, CTAIdentifierCollectionsButton.KingdomTab })
            store?.ClearAll(CTAKey.Create(CTACategory.CollectionsTabButton, tab));
        if (pendingEvaluations.Count > 0 && !evaluating)
        {
            evaluating = true;
            GameLoopEventInvoker.Instance.OnUpdateEvent += onUpdate;
        }
    }

    /// <summary>One frame of the full evaluation: up to 20 waiting cards, from the list's end; the roll-up once none is left.</summary>
    public void EvaluateFrame()
    {
        EvaluatePendingCards(DefaultEvaluationsPerFrame);
        if (pendingEvaluations.Count > 0)
            return;
        StopEvaluating();
        RefreshParentNotifications();
    }

    void EvaluatePendingCards(int n)
    {
        var first = Math.Max(0, pendingEvaluations.Count - n);
        for (var i = pendingEvaluations.Count - 1; i >= first; i--)
            InsertIntoCache(pendingEvaluations[i]);
        pendingEvaluations.RemoveRange(first, pendingEvaluations.Count - first);
    }

    void StopEvaluating()
    {
        if (!evaluating)
            return;
        evaluating = false;
        GameLoopEventInvoker.Instance.OnUpdateEvent -= onUpdate;
    }

    /// <summary>Evaluates one card again at once (after an upgrade or a card reward); a card still waiting is taken off the list.</summary>
    public void UpdateInCache(Card card)
    {
        ArgumentNullException.ThrowIfNull(card);
        var waiting = pendingEvaluations.FindIndex(c => c.CardId == card.CardId);
        if (waiting >= 0)
            pendingEvaluations.RemoveAt(waiting);
        else
            RemoveFromCache(card.CardId);
        InsertIntoCache(card);
    }

    /// <summary>Whether some card of the type has enough copies and a cost the player's gold covers.</summary>
    public bool HasUpgradable(CardType type)
    {
        var gold = Profile()?.Gold ?? 0;
        var slot = (int)type;
        return slot is >= 0 and < CardTypeSlots && costToCardMap.Any(e => e.Key <= gold && e.Value[slot] is { Count: > 0 });
    }

    void InsertIntoCache(Card card)
    {
        var cards = CardSimDataFacade.Instance;
        var row = cards.GetIndex(card.CardId);
        if (row < 0)
            return;
        var type = cards.GetCardType(row);
        var progression = CardProgressionDataFacade.Instance;
        var next = progression.GetIndex(cards.GetRarity(row), card.Level + 1);
        var upgradable = false;
        if (next >= 0 && card.Count >= progression.GetCardsToThisLevel(next))
        {
            var cost = progression.GetUpgradeCostGold(next);
            if (!costToCardMap.TryGetValue(cost, out var lists))
                costToCardMap[cost] = lists = new List<int>?[CardTypeSlots];
            var slot = Math.Clamp((int)type, 0, CardTypeSlots - 1);
            (lists[slot] ??= []).Add(card.CardId);
            cardToCostMap[card.CardId] = cost;
            upgradable = (Profile()?.Gold ?? 0) >= cost;
        }

        CTAComponent.Instance?.Toggle(CTAKey.Create(ToCategory(type), card.CardId), CTAEnumHelper.ToFlags(CTATypeCollection.Upgradable), upgradable, true);
    }

    void RemoveFromCache(int cardId)
    {
        if (!cardToCostMap.Remove(cardId, out var cost))
            return;
        var cards = CardSimDataFacade.Instance;
        var row = cards.GetIndex(cardId);
        var type = row >= 0 ? cards.GetCardType(row) : CardType.Invalid;
        if (costToCardMap.TryGetValue(cost, out var lists))
            lists[Math.Clamp((int)type, 0, CardTypeSlots - 1)]?.Remove(cardId);
        CTAComponent.Instance?.Clear(CTAKey.Create(ToCategory(type), cardId), CTAEnumHelper.ToFlags(CTATypeCollection.Upgradable));
    }

    /// <summary>A change of gold flags the cards whose cost it rose to (inclusive) and clears those it fell below.</summary>
    void OnProfileUpdated(PlayerProfileUpdated? update)
    {
        if (update is not { Previous: { } previous, Current: { } current } || previous.Gold == current.Gold)
            return;
        OnGoldChanged(previous.Gold, current.Gold);
    }

    public void OnGoldChanged(int before, int after)
    {
        var flag = CTAEnumHelper.ToFlags(CTATypeCollection.Upgradable);
        foreach (var (cost, lists) in costToCardMap)
        {
            for (var slot = 0; slot < CardTypeSlots; slot++)
            {
                if (before < cost && cost <= after)
                    SetCTAs((CardType)slot, lists[slot], flag);
                else if (before >= cost && cost > after)
                    ClearCTAs((CardType)slot, lists[slot], flag);
            }
        }
    }

    public static void SetCTAs(CardType type, List<int>? cardIds, int flags)
    {
        foreach (var id in cardIds ?? [])
            CTAComponent.Instance?.Set(CTAKey.Create(ToCategory(type), id), flags, true);
    }

    public static void ClearCTAs(CardType type, List<int>? cardIds, int flags)
    {
        foreach (var id in cardIds ?? [])
            CTAComponent.Instance?.Clear(CTAKey.Create(ToCategory(type), id), flags);
    }

    /// <summary>The collections root and tabs for one bit, from the counts of the hero, spell, room and kingdom cards.</summary>
    public static void RefreshParentNotifications(int flag)
    {
        if (CTAComponent.Instance is not { } store)
            return;
        int h = store.CountCategory(CTACategory.HeroCards, flag), s = store.CountCategory(CTACategory.SpellCards, flag),
            r = store.CountCategory(CTACategory.RoomCards, flag), k = store.CountCategory(CTACategory.KingdomCards, flag);
        store.Toggle(CTAKey.Create(CTACategory.CollectionsRootButton, CTAIdentifierCollectionsButton.Root), flag, h > 0 || s > 0 || r > 0 || k > 0, true);
        store.Toggle(CTAKey.Create(CTACategory.CollectionsTabButton, CTAIdentifierCollectionsButton.HeroTab), flag, h > 0, true);
        store.Toggle(CTAKey.Create(CTACategory.CollectionsTabButton, CTAIdentifierCollectionsButton.SpellTab), flag, s > 0, true);
        store.Toggle(CTAKey.Create(CTACategory.CollectionsTabButton, CTAIdentifierCollectionsButton.RoomTab), flag, r > 0, true);
        store.Toggle(CTAKey.Create(CTACategory.CollectionsTabButton, CTAIdentifierCollectionsButton.KingdomTab), flag, k > 0, true);
    }

    public static void RefreshParentNotifications()
    {
        foreach (var bit in RollUpBits)
            RefreshParentNotifications(bit);
    }

    static void OnCategoryChanged(CTACategory category, int bit)
    {
        if (category is CTACategory.HeroCards or CTACategory.SpellCards or CTACategory.RoomCards or CTACategory.KingdomCards)
            RefreshParentNotifications(1 << bit);
    }
}
