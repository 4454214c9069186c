using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;

namespace ZorvCore;

/// <summary>
/// The raid-deck editor behind the raid-deck screens: an edit copy of every raid party of the local profile as fixed
/// hero and spell slots, a dirty flag per party, swapping, replacing and auto-filling cards, and the commit of the
/// changed parties into the profile and to the backend.
/// </summary>
/// <remarks>
/// Every profile update rebuilds the edit copies and drops uncommitted edits. A party is dirty from an edit (or from
/// being regenerated because it had no card at all) until <see cref="CommitChanges"/> sends it. The copies never
/// share slot arrays with the profile's decks or with each other. Main thread only.
/// </remarks>
public sealed class RaidDeckConfigComponent : IGameComponent
{
    RaidPartyData[] raidPartiesData = [];
    bool[] dirtyFlags = [];
    int selectedRaidPartyDataIndex;
    bool committing;
    bool rebuildAfterCommit;

    public Card? CardSelectedForEdit { get; set; }

    /// <summary>The edit copies, one per profile raid party, in the profile's order.</summary>
    public IReadOnlyList<RaidPartyData> RaidPartiesData => raidPartiesData;

    public void Create()
    {
        selectedRaidPartyDataIndex = Profile?.ActiveRaidPartyIndex ?? 0;
        BuildRaidPartyDataCache();
        EventManager.Instance.AddListener<PlayerProfileUpdated>(OnPlayerProfileUpdated);
    }

    public void Destroy() => EventManager.Instance.RemoveListener<PlayerProfileUpdated>(OnPlayerProfileUpdated);

    public void RefreshCaches() => BuildRaidPartyDataCache();

    static PlayerProfile? Profile => LocalPlayer.Instance?.Profile;

    static int HeroSlotCount => Math.Max(0, BackendRulesData.Source.GetTuningInt(Constants.RaidPartyHeroCount));

    static int SpellSlotCount => Math.Max(0, BackendRulesData.Source.GetTuningInt(Constants.RaidPartySpellCount));

    /// <summary>Whether a raid party of the local profile holds fewer cards than its hero and spell slots.</summary>
    public static bool HasPartialRaidParties()
    {
        var profile = Profile;
        if (profile == null)
            return false;

        var slots = HeroSlotCount + SpellSlotCount;
        return profile.RaidParties.Exists(party => CardCount(party) < slots);
    }

    /// <summary>
    /// A full party: its hero and spell cards together number exactly the hero slots plus the spell slots (cards of
    /// other types are not counted).
    /// </summary>
    public static bool FullRaidParty(RaidParty? party)
    {
        if (party == null)
            return false;

        var count = party.Cards.Count(card => card != null && card.CardType is CardType.Hero or CardType.Spell);
        return count == HeroSlotCount + SpellSlotCount;
    }

    static int CardCount(RaidParty? party) => party?.Cards.Count(card => card != null) ?? 0;

    /// <summary>
    /// The party being edited. Writing clamps to the parties there are, stores the index and marks that party dirty
    /// (so it is committed as the active party even without edits).
    /// </summary>
    public int SelectedRaidPartyDataIndex
    {
        get => selectedRaidPartyDataIndex;
        set
        {
            selectedRaidPartyDataIndex = Math.Clamp(value, 0, Math.Max(0, raidPartiesData.Length - 1));
            if (selectedRaidPartyDataIndex < dirtyFlags.Length)
                dirtyFlags[selectedRaidPartyDataIndex] = true;
        }
    }

    /// <summary>The edit copy of the selected party; none when the profile has no raid party.</summary>
    public RaidPartyData? SelectedRaidPartyData =>
        selectedRaidPartyDataIndex >= 0 && selectedRaidPartyDataIndex < raidPartiesData.Length ? raidPartiesData[selectedRaidPartyDataIndex] : null;

    public bool SelectedRaidPartyDataDirty
    {
        get => selectedRaidPartyDataIndex >= 0 && selectedRaidPartyDataIndex < dirtyFlags.Length && dirtyFlags[selectedRaidPartyDataIndex];
        set
        {
            if (selectedRaidPartyDataIndex >= 0 && selectedRaidPartyDataIndex < dirtyFlags.Length)
                dirtyFlags[selectedRaidPartyDataIndex] = value;
        }
    }

    /// <summary>Whether the edit copy at <paramref name="index"/> waits to be committed.</summary>
    public bool IsDirty(int index) => index >= 0 && index < dirtyFlags.Length && dirtyFlags[index];

    /// <summary>The cards of the selected profile raid party that have the type of <see cref="CardSelectedForEdit"/>.</summary>
    public List<Card> RaidPartyCardsForEdit
    {
        get
        {
            var profile = Profile;
            if (profile == null || selectedRaidPartyDataIndex < 0 || selectedRaidPartyDataIndex >= profile.RaidParties.Count)
                return [];

            return GetCardsForEditFromCollection(profile.RaidParties[selectedRaidPartyDataIndex]?.Cards ?? []);
        }
    }

    /// <summary>The player's cards that have the type of <see cref="CardSelectedForEdit"/>.</summary>
    public List<Card> AllPlayerCardsForEdit => GetCardsForEditFromCollection(Profile?.PlayerCards ?? []);

    /// <summary>
    /// The non-empty cards of <paramref name="cards"/> of the type of <see cref="CardSelectedForEdit"/>; empty when no
    /// card is selected or the selected one is an ability.
    /// </summary>
    public List<Card> GetCardsForEditFromCollection(IEnumerable<Card?> cards)
    {
        ArgumentNullException.ThrowIfNull(cards);
        var type = CardSelectedForEdit?.CardType;
        if (type == null || type == CardType.Ability)
            return [];

        return cards.OfType<Card>().Where(card => card.CardType == type).ToList();
    }

    /// <summary>False when a non-empty card of <paramref name="cards"/> has the card id of <paramref name="card"/>.</summary>
    public static bool CanBeAddedToRaidParty(Card card, IEnumerable<Card?> cards)
    {
        ArgumentNullException.ThrowIfNull(card);
        ArgumentNullException.ThrowIfNull(cards);
        return !cards.Any(other => other != null && other.CardId == card.CardId);
    }

    /// <summary>
    /// Exchanges the slots of two cards of the selected party: spell slots when the card selected for edit is a
    /// spell, hero slots when it is a hero. Marks the party dirty.
    /// </summary>
    public void Swap(Card first, Card second)
    {
        ArgumentNullException.ThrowIfNull(first);
        ArgumentNullException.ThrowIfNull(second);
        SelectedRaidPartyDataDirty = true;

        var party = SelectedRaidPartyData;
        if (party == null)
            return;

        switch (CardSelectedForEdit?.CardType)
        {
            case CardType.Spell:
                SwapCardsInArray(party.Spells, first, second);
                break;
            case CardType.Hero:
                SwapHeroSlots(party.HeroSummaries, first, second);
                break;
        }
    }

    /// <summary>
    /// Puts <paramref name="newCard"/> into the selected party in the slot of <paramref name="oldCard"/>, or into the
    /// first empty slot when <paramref name="oldCard"/> is none; the slot kind follows the card selected for edit.
    /// Marks the party dirty.
    /// </summary>
    public void Replace(Card? oldCard, Card newCard)
    {
        ArgumentNullException.ThrowIfNull(newCard);
        SelectedRaidPartyDataDirty = true;

        var party = SelectedRaidPartyData;
        if (party == null)
            return;

        switch (CardSelectedForEdit?.CardType)
        {
            case CardType.Spell:
                ReplaceCardInArray(party.Spells, oldCard, newCard);
                break;
            case CardType.Hero:
                var slot = GetAssociatedHeroSummary(oldCard);
                if (slot != null)
                    slot.Hero = newCard;
                break;
        }
    }

    /// <summary>
    /// The selected party's hero slot that holds a card with the id of <paramref name="card"/>; with none, its first
    /// empty hero slot. None when there is no such slot.
    /// </summary>
    public HeroSummaryData? GetAssociatedHeroSummary(Card? card)
    {
        var party = SelectedRaidPartyData;
        if (party == null)
            return null;

        return card == null
            ? Array.Find(party.HeroSummaries, slot => slot.Hero == null)
            : Array.Find(party.HeroSummaries, slot => slot.Hero != null && slot.Hero.CardId == card.CardId);
    }

    /// <summary>In <paramref name="cards"/>, the slot holding the id of one card gets the other, and the other way round.</summary>
    public static void SwapCardsInArray(Card?[] cards, Card first, Card second)
    {
        ArgumentNullException.ThrowIfNull(cards);
        int firstIndex = -1, secondIndex = -1;
        for (var i = 0; i < cards.Length && (firstIndex < 0 || secondIndex < 0); i++)
        {
            var card = cards[i];
            if (card == null)
                continue;
            if (firstIndex < 0 && card.CardId == first.CardId)
                firstIndex = i;
            else if (secondIndex < 0 && card.CardId == second.CardId)
                secondIndex = i;
        }

        if (firstIndex >= 0)
            cards[firstIndex] = second;
        if (secondIndex >= 0)
            cards[secondIndex] = first;
    }

    /// <summary>
    /// In <paramref name="cards"/>, the first slot holding the id of <paramref name="oldCard"/> (or, with none, the
    /// first empty slot) gets <paramref name="newCard"/>; nothing changes when there is no such slot.
    /// </summary>
    public static void ReplaceCardInArray(Card?[] cards, Card? oldCard, Card newCard)
    {
        ArgumentNullException.ThrowIfNull(cards);
        var index = oldCard == null
            ? Array.FindIndex(cards, card => card == null)
            : Array.FindIndex(cards, card => card != null && card.CardId == oldCard.CardId);
        if (index >= 0)
            cards[index] = newCard;
    }

    static void SwapHeroSlots(HeroSummaryData[] slots, Card first, Card second)
    {
        int firstIndex = -1, secondIndex = -1;
        for (var i = 0; i < slots.Length && (firstIndex < 0 || secondIndex < 0); i++)
        {
            var hero = slots[i].Hero;
            if (hero == null)
                continue;
            if (firstIndex < 0 && hero.CardId == first.CardId)
                firstIndex = i;
            else if (secondIndex < 0 && hero.CardId == second.CardId)
                secondIndex = i;
        }

        if (firstIndex >= 0 && secondIndex >= 0)
            (slots[firstIndex], slots[secondIndex]) = (slots[secondIndex], slots[firstIndex]);
    }

    /// <summary>
    /// The player's cards in profile order without the heroes that fill the selected party's hero slots and the
    /// spells that fill its spell slots; cards of other types are all included.
    /// </summary>
    public List<Card> GetHeroAndSpellLibraries()
    {
        var profile = Profile;
        if (profile == null)
            return [];

        var party = SelectedRaidPartyData;
        var heroIds = party?.Heroes.Select(card => card.CardId).ToHashSet() ?? [];
        var spellIds = party?.FilledSpells.Select(card => card.CardId).ToHashSet() ?? [];
        var library = new List<Card>();
        foreach (var card in profile.PlayerCards)
        {
            if (card == null)
                continue;

            var type = card.CardType;
            if ((type == CardType.Hero && heroIds.Contains(card.CardId)) || (type == CardType.Spell && spellIds.Contains(card.CardId)))
                continue;

            library.Add(card);
        }

        return library;
    }

    /// <summary>
    /// Fills the empty slots of every partial party from the player's spare heroes and spells, in library order,
    /// then commits. A party with no spare hero left gets its spells all the same.
    /// </summary>
    public void AutoFillPartialRaidParties()
    {
        var profile = Profile;
        if (profile == null)
            return;

        var selected = selectedRaidPartyDataIndex;
        var heroSlots = HeroSlotCount;
        var spellSlots = SpellSlotCount;
        var selectedForEdit = CardSelectedForEdit;
        var count = Math.Min(profile.RaidParties.Count, raidPartiesData.Length);
        for (var i = 0; i < count; i++)
        {
            if (CardCount(profile.RaidParties[i]) >= heroSlots + spellSlots)
                continue;

            selectedRaidPartyDataIndex = i;
            var party = raidPartiesData[i];
            var library = GetHeroAndSpellLibraries();
            FillSlots(i, heroSlots - party.Heroes.Count(), CardType.Hero, library);
            FillSlots(i, spellSlots - party.FilledSpells.Count(), CardType.Spell, library);
        }

        CardSelectedForEdit = selectedForEdit;
        selectedRaidPartyDataIndex = selected;
        CommitChanges();
    }

    void FillSlots(int index, int missing, CardType type, List<Card> library)
    {
        for (var n = 0; n < missing; n++)
        {
            var card = library.Find(candidate => candidate.CardType == type);
            if (card == null)
                return;

            dirtyFlags[index] = true;
            CardSelectedForEdit = card;
            Replace(null, card);
            library.Remove(card);
        }
    }

    /// <summary>
    /// Writes every dirty party into the local profile and sends it to the backend, together with the selected
    /// party when the selection alone changed. The first time party 0 becomes full, every later party is given a
    /// copy of it and committed as well.
    /// </summary>
    /// <remarks>
    /// Without a communicator nothing is written or sent and the edits stay dirty. A profile update that arrives
    /// while committing (an answer given inside the call) rebuilds the edit copies only once every party is sent.
    /// </remarks>
    public void CommitChanges() => Commit(null);

    /// <summary>
    /// Commits as <see cref="CommitChanges()"/> does and reports once the service has answered every party sent:
    /// null when all were saved (at once when nothing needed sending), else the first refusal's message. A refused
    /// party and the active index are put back in the profile as they were before the commit, and the edit copies
    /// are rebuilt from it, so a refusal changes nothing.
    /// </summary>
    public void CommitChanges(Action<string?> answered)
    {
        ArgumentNullException.ThrowIfNull(answered);
        Commit(answered);
    }

    void Commit(Action<string?>? answered)
    {
        var communicator = BackendManager.Instance?.Communicator;
        if (communicator == null)
        {
            if (Array.Exists(dirtyFlags, dirty => dirty))
                Log.Error("raid decks: no backend communicator; the raid party changes stay uncommitted");
            answered?.Invoke(NoCommunicatorMessage);
            return;
        }

        // One count for the loop itself, so answers given inside a call cannot report before every party is sent.
        var pending = 1;
        string? refusal = null;
        var refused = false;
        void Answered(BackendResponse.BasicResponse reply, int index, List<Card?> before, int activeBefore)
        {
            if (reply.BaseResponse.HasErrors)
            {
                if (answered != null)
                    reply.BaseResponse.ErrorsHandled = true;
                if (Profile is { } now && index < now.RaidParties.Count)
                {
                    var party = now.RaidParties[index] ?? new RaidParty();
                    now.RaidParties[index] = party;
                    party.Cards.Clear();
                    party.Cards.AddRange(before);
                    now.ActiveRaidPartyIndex = activeBefore;
                }

                refused = true;
                refusal ??= reply.BaseResponse.ErrorContainer.Message is { Length: > 0 } message ? message : reply.BaseResponse.ErrorContainer.Code ?? "refused";
            }

            Done();
        }

        void Done()
        {
            if (--pending > 0)
                return;
            if (refused)
            {
                if (committing)
                    rebuildAfterCommit = true;
                else
                    BuildRaidPartyDataCache();
            }

            answered?.Invoke(refused ? refusal : null);
        }

        committing = true;
        try
        {
            for (var i = 0; i < raidPartiesData.Length; i++)
            {
                // NOTE: read afresh for every party, as an answer given during the call before may have replaced it.
                var profile = Profile;
                if (profile == null || i >= profile.RaidParties.Count)
                    break;

                var selectionChanged = i == selectedRaidPartyDataIndex && selectedRaidPartyDataIndex != profile.ActiveRaidPartyIndex;
                if (!dirtyFlags[i] && !selectionChanged)
                    continue;

                var firstFill = i == 0 && !FullRaidParty(profile.RaidParties[0]);

                var party = profile.RaidParties[i] ?? new RaidParty();
                profile.RaidParties[i] = party;
                var before = new List<Card?>(party.Cards);
                var activeBefore = profile.ActiveRaidPartyIndex;
                // NOTE: the editor works on heroes and spells only; any other card the party holds is kept, after
                // them, so saving an edit never drops cards the editor does not show.
                var kept = before.Where(card => card != null && card.CardType is not (CardType.Hero or CardType.Spell)).ToList();
                party.Cards.Clear();
                party.Cards.AddRange(raidPartiesData[i].Heroes);
                party.Cards.AddRange(raidPartiesData[i].FilledSpells);
                party.Cards.AddRange(kept);

                var active = i == selectedRaidPartyDataIndex;

                // NOTE: the profile names the party sent as active the active one, so a battle that starts before
                // the backend answers attacks with the deck the player chose.
                if (active)
                    profile.ActiveRaidPartyIndex = i;

                var index = i;
                pending++;
                communicator.UpdateRaidParty(i, party, active, RaidDeckHooks.DefendingBattleId.Value()!, reply => Answered(reply, index, before, activeBefore));

                if (firstFill && FullRaidParty(party))
                {
                    // NOTE: each later party gets slots of its own; sharing party 0's copy would make any later edit
                    // of one party change all of them.
                    for (var j = 1; j < raidPartiesData.Length; j++)
                    {
                        raidPartiesData[j] = raidPartiesData[0].Clone();
                        dirtyFlags[j] = true;
                    }
                }

                dirtyFlags[i] = false;
            }
        }
        finally
        {
            committing = false;
        }

        if (rebuildAfterCommit)
        {
            rebuildAfterCommit = false;
            BuildRaidPartyDataCache();
        }

        Done();
    }

    /// <summary>What a commit reports when there is no backend to send to.</summary>
    public const string NoCommunicatorMessage = "no connection to the game service";

    void OnPlayerProfileUpdated(object? sender, EventArgs args)
    {
        if (committing)
        {
            rebuildAfterCommit = true;
            return;
        }

        BuildRaidPartyDataCache();
    }

    /// <summary>
    /// New edit copies of the profile's raid parties, all clean except the parties that had no card at all: those
    /// are replaced in the profile by a party generated from the player's cards and marked dirty. The selection is
    /// kept.
    /// </summary>
    void BuildRaidPartyDataCache()
    {
        var profile = Profile;
        var parties = profile?.RaidParties ?? [];
        raidPartiesData = new RaidPartyData[parties.Count];
        dirtyFlags = new bool[parties.Count];

        var heroSlots = HeroSlotCount;
        var spellSlots = SpellSlotCount;
        for (var i = 0; i < parties.Count; i++)
        {
            var party = parties[i];
            if (CardCount(party) == 0)
            {
                party = parties[i] = PlayerProfile.GenerateValidRaidParty(profile!.PlayerCards);
                dirtyFlags[i] = true;
            }

            var heroes = new List<HeroSummaryData>();
            var spells = new List<Card?>();
            foreach (var card in party!.Cards)
            {
                if (card == null)
                    continue;

                switch (card.CardType)
                {
                    case CardType.Hero:
                        heroes.Add(new HeroSummaryData { Hero = card });
                        break;
                    case CardType.Spell:
                        spells.Add(card);
                        break;
                }
            }

            while (heroes.Count < heroSlots)
                heroes.Add(new HeroSummaryData());
            while (spells.Count < spellSlots)
                spells.Add(null);

            raidPartiesData[i] = new RaidPartyData([.. heroes], [.. spells]);
        }
    }
}
