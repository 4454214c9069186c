using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.Kingdoms;
using ZorvClient.UI.Layouts;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;
using ZorvCore.GameModes;

namespace ZorvClient.UI;

/// <summary>
/// A second arrangement for readying a kingdom raid party: the party drawn by a <see cref="KingdomsRaidPartySummary"/>
/// and, once a party hero or spell is tapped, a grid of the free cards of that kind in which a tap puts the card into
/// the party at once in place of the tapped one. Heal all, send and exit work as on
/// <see cref="KingdomsBattleScreenGlobal"/>. No game-mode state opens it.
/// </summary>
public sealed class KingdomsBattleScreen : GameScreen
{
    public const string TemplateName = "KingdomsBattleScreen";

    readonly List<KingdomRaidDeckConfigSelectCard> library = [];
    readonly Action onSend, onExit, onHealAll;
    GameObject? summaryRoot, libraryRoot, libraryTemplate;
    Button? sendButton, exitButton, healAllButton;
    UiText? status;
    KingdomsRaidPartySummary? summary;
    KingdomMapRaidDeck? deck;
    bool sending;
    int requestId;

    public KingdomsBattleScreen()
    {
        onSend = Send;
        onExit = () => KingdomsBattleScreenGlobal.RequestState(typeof(GameModeKingdoms));
        onHealAll = HealAll;
    }

    public KingdomsRaidPartySummary? Summary => summary;

    public KingdomMapRaidDeck? RaidDeck => deck;

    /// <summary>The library cards that show.</summary>
    public IEnumerable<KingdomRaidDeckConfigSelectCard> LibraryCards => library.Where(c => c.Root.ActiveSelf);

    public Button? SendButton => sendButton;

    public Button? HealAllButton => healAllButton;

    public string StatusShown => status?.Text ?? string.Empty;

    protected override void GatherViews()
    {
        var layout = new KingdomsBattleScreenLayout(GameObject);
        summaryRoot = layout.Summary?.GameObject;
        libraryRoot = layout.Library?.GameObject;
        libraryTemplate = layout.LibraryCardTemplate?.GameObject;
        libraryTemplate?.SetActive(false);
        sendButton = layout.Send;
        exitButton = layout.Exit;
        healAllButton = layout.HealAll;
        status = layout.Status;
    }

    protected override void InitViews()
    {
        SurrenderWidget.LocalizeTexts(GameObject);
        sendButton?.OnClick.AddListener(onSend);
        exitButton?.OnClick.AddListener(onExit);
        healAllButton?.OnClick.AddListener(onHealAll);
    }

    protected override void DeinitViews()
    {
        sendButton?.OnClick.RemoveListener(onSend);
        exitButton?.OnClick.RemoveListener(onExit);
        healAllButton?.OnClick.RemoveListener(onHealAll);
        summary?.Deinit();
    }

    protected override void OnShowBegin()
    {
        if (deck == null)
            deck = new KingdomMapRaidDeck(() => LocalPlayer.Instance?.Profile, null, (index, d) => KingdomsBattleScreenGlobal.Communicator()?.UpdateKingdomRaidParty(index, d, true, _ => { }));
        else
            deck.SelectOrCreateDeck();
        if (summary == null && summaryRoot != null)
        {
            summary = new KingdomsRaidPartySummary(summaryRoot);
            summary.Init(deck, KingdomsBattleScreenGlobal.GameTuning("raidPartyHeroCount", KingdomMapRaidDeck.SlotCount),
                KingdomsBattleScreenGlobal.GameTuning("raidPartySpellCount", KingdomMapRaidDeck.SlotCount));
            foreach (var slot in summary.HeroSlots)
                slot.HeroButton?.OnClick.AddListener(() => ShowLibrary(CardType.Hero));
            foreach (var card in summary.SpellCards)
                card.Button?.OnClick.AddListener(() => ShowLibrary(CardType.Spell));
        }

        summary?.ResetRaidParty();
        sending = false;
        requestId++;
        if (status != null)
            status.Text = string.Empty;
        libraryRoot?.SetActive(false);
    }

    /// <summary>The free cards of the kind being edited, each put into the party by a tap.</summary>
    void ShowLibrary(CardType kind)
    {
        if (deck?.CardSelectedForEdit?.CardType != kind || libraryTemplate == null)
            return;
        var cards = deck.GetSortedCards(kind, false).Where(c => !deck.IsCardInCurrentRaidParty(c)).ToList();
        while (library.Count < cards.Count)
        {
            var copy = GameObject.Instantiate(libraryTemplate, libraryTemplate.Transform.Parent, keepWorldPlacement: false);
            copy.Name = "LibraryCard";
            var card = new KingdomRaidDeckConfigSelectCard(new KingdomsBattleScreenLayout.LibraryCardTemplatePart(copy)) { Selection = false };
            card.Button?.OnClick.AddListener(() => OnCardSelected(card.Card));
            library.Add(card);
        }

        for (int i = 0; i < library.Count; i++)
        {
            library[i].SetData(i < cards.Count ? cards[i] : null);
            library[i].Root.SetActive(i < cards.Count);
        }

        libraryRoot?.SetActive(true);
    }

    /// <summary>A library card tapped: it replaces the card being edited and becomes the one edited.</summary>
    public void OnCardSelected(Card? card)
    {
        if (deck == null || card == null || card.CardType == CardType.Ability || deck.IsCardInCurrentRaidParty(card))
            return;
        if (deck.CardSelectedForEdit is not { } old || old.CardType != card.CardType)
            return;
        if (card.CardType == CardType.Hero && !deck.CanHeroBeAddedToRaidParty(card))
            return;
        deck.Replace(old, card);
        deck.CardSelectedForEdit = card;
        summary?.ResetRaidParty();
        ShowLibrary(card.CardType);
    }

    void HealAll()
    {
        if (deck == null || KingdomsBattleScreenGlobal.Communicator() is not { } communicator)
            return;
        var ids = deck.RaidPartyData.Heroes.Select(h => h.CardId).ToList();
        if (ids.Count == 0)
            return;
        communicator.HealParty(ids, _ => summary?.ResetRaidParty());
    }

    void Send()
    {
        if (sending || LocalPlayer.Instance?.Profile is not { } profile || KingdomsBattleScreenGlobal.Communicator() is not { } communicator)
            return;
        int id = ++requestId;
        if (!KingdomRaidPartySend.Send(profile, communicator, KingdomsBattleScreenGlobal.Target(), KingdomRaidPartySend.Places, reply => Sent(reply, id)))
            return;
        sending = true;
    }

    void Sent(BackendResponse.SendRaidPartyResponse? reply, int id)
    {
        if (id != requestId || GameObject.IsDestroyed)
            return;
        sending = false;
        if (reply == null || reply.BaseResponse.HasErrors)
        {
            if (reply != null)
                reply.BaseResponse.ErrorsHandled = true;
            if (status != null)
                status.Text = SurrenderWidget.Localize(KingdomsBattleScreenGlobal.RefusedKey) + " " + (reply?.BaseResponse.ErrorContainer.Message ?? string.Empty);
            return;
        }

        KingdomsBattleScreenGlobal.RequestState(typeof(GameModeKingdoms));
    }

    protected override bool OnBackButtonPressed()
    {
        if (libraryRoot?.ActiveSelf == true)
        {
            libraryRoot.SetActive(false);
            return true;
        }

        KingdomsBattleScreenGlobal.RequestState(typeof(GameModeKingdoms));
        return true;
    }
}
