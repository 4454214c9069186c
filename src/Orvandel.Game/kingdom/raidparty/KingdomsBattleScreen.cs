using System.Globalization;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.Kingdoms;
using ZorvClient.UI.Cards;
using ZorvClient.UI.Layouts;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;
using ZorvCore.GameModes;

namespace ZorvClient.UI;

/// <summary>
/// A second arrangement for readying a kingdom raid party. The party view is a <see cref="KingdomsRaidPartySummary"/>
/// with the average cost, heal all, send and exit. A tapped party hero or spell opens the details view: the kind's
/// title, the name of the card being edited, a hero's full picture, abilities, health and own heal button (or a
/// spell's face and figures), and a grid of the player's cards of that kind that are not out on the map. A tap on a
/// grid card puts it into the party at once in place of the card being edited; cards in the party carry a check mark
/// and a hero too weak to be sent shows knocked out (it may still go in; the send button waits until it is healed).
/// No game-mode state opens it.
/// </summary>
public sealed class KingdomsBattleScreen : GameScreen
{
    public const string TemplateName = "KingdomsBattleScreen";
    public const string HeroesTitleKey = "$BTN_COLLECTIONS_HEROES";
    public const string SpellsTitleKey = "$BTN_COLLECTIONS_SPELLS";

    /// <summary>The party view, or the details of the kind being edited.</summary>
    public enum ScreenState
    {
        RaidParty = 0,
        Details = 1,
    }

    readonly List<(KingdomRaidDeckConfigSelectCard Card, GameObject? Ko)> library = [];
    readonly List<KingdomRaidDeckConfigSelectCard> heroAbilities = [];
    readonly List<Action> partyHandlers = [];
    readonly Action onSend, onExit, onHealAll, onHealHero, onBack;
    readonly Action<Card> onSlotHeal;
    readonly EventHandler onProfileUpdated;
    GameObject? summaryRoot, details, heroDetail, spellDetail, exitFrame, libraryTemplate, heroHealRoot;
    Button? sendButton, exitButton, healAllButton, healButton, backButton;
    UiText? status, averageCost, tileText, selectedItemText, spellStats;
    UpgradeButton? healPrice, healAllPrice;
    KingdomsBattleScreenGlobal.PriceShown? healShown, healAllShown;
    UiImage? heroImage;
    KingdomRaidDeckConfigSelectCard? spellDetailCard;
    HealthRegenerationBar? regenBar;
    KingdomsRaidPartySummary? summary;
    KingdomMapRaidDeck? deck;
    bool sending, healing, sendWired, listening;
    int requestId;

    public KingdomsBattleScreen()
    {
        onSend = OnAttackButtonPressed;
        onExit = OnCancelButtonClicked;
        onHealAll = HealAll;
        onHealHero = HealHero;
        onBack = () => ActivateRaidPartyScreen();
        onSlotHeal = HealSlotHero;
        onProfileUpdated = (_, _) => OnBackendPlayerProfileUpdated();
    }

    public ScreenState CurrentScreenState { get; private set; }

    public CardType CurrentCardType { get; private set; }

    public KingdomsRaidPartySummary? Summary => summary;

    public KingdomMapRaidDeck? RaidDeck => deck;

    /// <summary>The grid's cards that show.</summary>
    public IEnumerable<KingdomRaidDeckConfigSelectCard> LibraryCards => library.Where(c => c.Card.Root.ActiveSelf).Select(c => c.Card);

    /// <summary>Whether a grid card shows the knocked-out look.</summary>
    public bool ShowsKnockedOut(KingdomRaidDeckConfigSelectCard card) => library.Any(c => c.Card == card && c.Ko?.ActiveSelf == true);

    /// <summary>Whether a grid card carries the check mark of a card in the party.</summary>
    public static bool Checked(KingdomRaidDeckConfigSelectCard card) => card.CheckShown;

    /// <summary>The ability cards of the hero being edited, in the hero details.</summary>
    public IReadOnlyList<KingdomRaidDeckConfigSelectCard> HeroAbilities => heroAbilities;

    public Button? SendButton => sendButton;

    public Button? HealAllButton => healAllButton;

    /// <summary>The hero details' own heal button.</summary>
    public Button? HealButton => healButton;

    public Button? BackButton => backButton;

    public bool HealShown => heroHealRoot?.ActiveSelf ?? false;

    /// <summary>The hero details' heal price and its colour.</summary>
    public UpgradeButton? HealPrice => healPrice;

    /// <summary>The heal-all button's price and its colour.</summary>
    public UpgradeButton? HealAllPrice => healAllPrice;

    public string StatusShown => status?.Text ?? string.Empty;

    public string AverageCostShown => averageCost?.Text ?? string.Empty;

    public string TitleShown => tileText?.Text ?? string.Empty;

    public string SelectedItemShown => selectedItemText?.Text ?? string.Empty;

    public string SpellStatsShown => spellStats?.Text ?? string.Empty;

    public bool HeroDetailShown => heroDetail?.ActiveSelf ?? false;

    public bool SpellDetailShown => spellDetail?.ActiveSelf ?? false;

    /// <summary>The sprite name the hero details' picture shows; empty for the plain colour.</summary>
    public string HeroArtShown { get; private set; } = string.Empty;

    /// <summary>The card face of the spell being edited in the details, once one was shown.</summary>
    public DisplayCard? SpellDetailFace => spellDetailCard?.Face;

    protected override void GatherViews()
    {
        var layout = new KingdomsBattleScreenLayout(GameObject);
        CurrentScreenState = ScreenState.RaidParty;
        summaryRoot = layout.Summary?.GameObject;
        details = layout.Details?.GameObject;
        heroDetail = layout.HeroDetail;
        spellDetail = layout.SpellDetail;
        exitFrame = layout.Exit?.GameObject;
        libraryTemplate = layout.LibraryCardTemplate?.GameObject;
        libraryTemplate?.SetActive(false);
        sendButton = layout.Send;
        exitButton = layout.Exit;
        healAllButton = layout.HealAll;
        backButton = layout.DetailsBack;
        status = layout.Status;
        averageCost = layout.AverageCost;
        tileText = layout.TileText;
        selectedItemText = layout.SelectedItem;
        spellStats = layout.SpellStats;
        heroImage = layout.HeroImage;
        healButton = layout.HeroHeal;
        heroHealRoot = layout.HeroHeal?.GameObject;
        // Both heals are priced in crowns, the price leading with the crown of the text sprites.
        var theme = GameObject.Scene.Engine.Ui.Theme;
        healPrice = KingdomsBattleScreenGlobal.CrownPrice(healButton, layout.HeroHealCost, layout.HeroHealLabel, theme, KingdomsBattleScreenGlobal.HealKey);
        healAllPrice = KingdomsBattleScreenGlobal.CrownPrice(healAllButton, layout.HealAllCost, layout.HealAllLabel, theme, KingdomsBattleScreenGlobal.HealAllKey);
        regenBar = new HealthRegenerationBar(layout.HeroHealthFill, layout.HeroHealthTime);
        if (layout.SpellDetailCard is { } face)
        {
            // The large face is for looking at: without an editor a tap on it changes nothing.
            spellDetailCard = new KingdomRaidDeckConfigSelectCard(new KingdomsBattleScreenLayout.SpellDetailCardPart(face.GameObject));
        }

        foreach (var (ability, name) in new[] { (layout.HeroAbility1, layout.HeroAbility1Name), (layout.HeroAbility2, layout.HeroAbility2Name), (layout.HeroAbility3, layout.HeroAbility3Name) })
        {
            // Without an editor a tap on an ability does nothing: the card being edited stays the hero.
            if (ability != null)
                heroAbilities.Add(new KingdomRaidDeckConfigSelectCard(ability.GameObject, name));
        }

        heroHealRoot?.SetActive(false);
        details?.SetActive(false);
    }

    protected override void InitViews()
    {
        SurrenderWidget.LocalizeTexts(GameObject);
        exitButton?.OnClick.AddListener(onExit);
        healAllButton?.OnClick.AddListener(onHealAll);
        healButton?.OnClick.AddListener(onHealHero);
        backButton?.OnClick.AddListener(onBack);
    }

    protected override void DeinitViews()
    {
        exitButton?.OnClick.RemoveListener(onExit);
        healAllButton?.OnClick.RemoveListener(onHealAll);
        healButton?.OnClick.RemoveListener(onHealHero);
        backButton?.OnClick.RemoveListener(onBack);
        Unwire();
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
            // Added after each place's own handler, so the card being edited is set before the details open.
            foreach (var slot in summary.HeroSlots)
            {
                Action handler = () => HeroSelected(slot.Hero);
                partyHandlers.Add(handler);
                slot.HeroButton?.OnClick.AddListener(handler);
            }

            foreach (var card in summary.SpellCards)
            {
                Action handler = () => SpellSelected(card.Card);
                partyHandlers.Add(handler);
                card.Button?.OnClick.AddListener(handler);
            }
        }

        sending = false;
        healing = false;
        requestId++;
        SetStatus(string.Empty);
        if (!sendWired)
        {
            sendButton?.OnClick.AddListener(onSend);
            sendWired = true;
        }

        if (!listening)
        {
            listening = true;
            KingdomsBattleScreenGlobal.HealSelectedHero.AddListener(onSlotHeal);
            EventManager.Instance.AddListener<PlayerProfileUpdated>(onProfileUpdated);
            EventManager.Instance.AddListener<KingdomMapSync>(onProfileUpdated);
        }

        if (CurrentScreenState == ScreenState.Details && deck.CardSelectedForEdit is { } editing)
        {
            // The details are built again for the card being edited.
            if (CurrentCardType == CardType.Hero)
                HeroSelected(editing);
            else
                SpellSelected(editing);
        }
        else
        {
            ActivateRaidPartyScreen();
        }
    }

    protected override void OnHideBegin()
    {
        exitFrame?.SetActive(false);
        Unwire();
    }

    void Unwire()
    {
        if (sendWired)
        {
            sendButton?.OnClick.RemoveListener(onSend);
            sendWired = false;
        }

        if (!listening)
            return;
        listening = false;
        KingdomsBattleScreenGlobal.HealSelectedHero.RemoveListener(onSlotHeal);
        if (EventManager.Instance is { } events)
        {
            events.RemoveListener<PlayerProfileUpdated>(onProfileUpdated);
            events.RemoveListener<KingdomMapSync>(onProfileUpdated);
        }
    }

    void OnBackendPlayerProfileUpdated()
    {
        deck?.SetActiveIndex();
        if (CurrentScreenState == ScreenState.Details)
            PopulateCardGroup(CurrentCardType);
    }

    /// <summary>Back to the party view; the party stays as the details left it.</summary>
    public void ActivateRaidPartyScreen()
    {
        CurrentScreenState = ScreenState.RaidParty;
        details?.SetActive(false);
        exitFrame?.SetActive(true);
        SetRaidPartyCards();
    }

    /// <summary>Redraws the party from the deck, and the average cost.</summary>
    public void SetRaidPartyCards()
    {
        summary?.ResetRaidParty();
        CalculateAverageMightCost();
        RefreshButtons();
    }

    /// <summary>The average of the spells' and the heroes' abilities' costs over the deck's casting places, "F1".</summary>
    public void CalculateAverageMightCost()
    {
        float sum = 0f;
        foreach (var cost in BattleScreen.Costs(deck?.RaidPartyData))
            sum += cost;
        var text = KingdomRaidPartyRules.AverageCost(sum, KingdomMapRaidDeck.SlotCount, KingdomsBattleScreenGlobal.GameTuning("raidPartyAbilitiesPerHero", 1), KingdomMapRaidDeck.SlotCount);
        if (averageCost != null)
            averageCost.Text = text;
    }

    void HeroSelected(Card? hero)
    {
        if (hero == null || deck?.CardSelectedForEdit == null)
            return;
        PopulateCardGroup(CardType.Hero);
        ActivateDetailScreen(CardType.Hero);
        SetText(tileText, SurrenderWidget.Localize(HeroesTitleKey));
        SetHeroData();
    }

    void SpellSelected(Card? spell)
    {
        if (spell == null || deck?.CardSelectedForEdit == null)
            return;
        PopulateCardGroup(CardType.Spell);
        ActivateDetailScreen(CardType.Spell);
        SetText(tileText, SurrenderWidget.Localize(SpellsTitleKey));
        SetSpellCardData();
    }

    void ActivateDetailScreen(CardType kind)
    {
        CurrentScreenState = ScreenState.Details;
        CurrentCardType = kind;
        exitFrame?.SetActive(false);
        details?.SetActive(true);
        heroDetail?.SetActive(kind == CardType.Hero);
        spellDetail?.SetActive(kind == CardType.Spell);
    }

    /// <summary>
    /// The grid of the player's cards of <paramref name="kind"/> that no raid party on the map holds, wounded heroes
    /// included: a card in the party carries the check mark, the card being edited its highlight, and a hero too weak
    /// to be sent the knocked-out look.
    /// </summary>
    public void PopulateCardGroup(CardType kind)
    {
        if (deck == null || libraryTemplate == null)
            return;
        var cards = deck.GetSortedCards(kind, ignoreHeroHealth: true);
        while (library.Count < cards.Count)
        {
            var copy = GameObject.Instantiate(libraryTemplate, libraryTemplate.Transform.Parent, keepWorldPlacement: false);
            copy.Name = "LibraryCard";
            var part = new KingdomsBattleScreenLayout.LibraryCardTemplatePart(copy);
            var card = new KingdomRaidDeckConfigSelectCard(part);
            card.Button?.OnClick.AddListener(() => OnCardSelected(card.Card));
            library.Add((card, part.Ko?.GameObject));
        }

        var editing = deck.CardSelectedForEdit;
        for (int i = 0; i < library.Count; i++)
        {
            var (card, ko) = library[i];
            var shown = i < cards.Count ? cards[i] : null;
            card.SetData(shown);
            card.Root.SetActive(shown != null);
            card.ToggleActive(shown != null && deck.IsCardInCurrentRaidParty(shown));
            card.ToggleSelectionHighlight(shown != null && editing != null && shown.CardId == editing.CardId);
            ko?.SetActive(shown is { CardType: CardType.Hero } && !deck.CanHeroBeAddedToRaidParty(shown));
        }

        CalculateAverageMightCost();
    }

    /// <summary>
    /// A grid card tapped: an ability, or a card the party holds already, changes nothing; another card of the kind
    /// being edited takes that card's place in the party (uploaded by the deck) and becomes the card being edited.
    /// </summary>
    public void OnCardSelected(Card? card)
    {
        if (deck == null || card == null || card.CardType == CardType.Ability || deck.IsCardInCurrentRaidParty(card))
            return;
        if (deck.CardSelectedForEdit is not { } old || old.CardType != card.CardType)
            return;
        deck.Replace(old, card);
        if (!deck.IsCardInCurrentRaidParty(card))
            return;
        deck.CardSelectedForEdit = card;
        summary?.ResetRaidParty();
        PopulateCardGroup(card.CardType);
        if (card.CardType == CardType.Hero)
            SetHeroData();
        else
            SetSpellCardData();
    }

    /// <summary>The hero being edited: its name, full picture, health, heal price and ability cards.</summary>
    void SetHeroData()
    {
        if (deck?.CardSelectedForEdit is not { CardType: CardType.Hero } hero)
            return;
        regenBar?.SetData(hero);
        var abilities = KingdomsHeroSummary.AbilitiesOf(hero, LocalPlayer.Instance?.Profile);
        for (int j = 0; j < heroAbilities.Count; j++)
        {
            var ability = j < abilities.Count ? abilities[j] : null;
            heroAbilities[j].SetData(ability);
            heroAbilities[j].Root.SetActive(ability != null);
        }

        SetText(selectedItemText, CardTexts.Localize(BattleScreen.Face.NameKey(hero.CardId)));
        HeroArtShown = heroImage == null ? string.Empty : KingdomsBattleScreenGlobal.ShowFullArt(heroImage, hero);
        RefreshHealButton();
    }

    /// <summary>The spell being edited: its name, its face without badges, and its level and description.</summary>
    void SetSpellCardData()
    {
        if (deck?.CardSelectedForEdit is not { CardType: CardType.Spell } spell)
            return;
        SetText(selectedItemText, CardTexts.Localize(BattleScreen.Face.NameKey(spell.CardId)));
        spellDetailCard?.SetData(spell);
        spellDetailCard?.ShowLevel(false);
        string figures = CardTexts.Localize("$TEXT_LEVEL") + " " + spell.Level.ToString(CultureInfo.InvariantCulture);
        int index = CardSimDataFacade.Instance.GetIndex(spell.CardId);
        var rendering = CardRenderingDataFacade.Instance;
        if (index >= 0 && index < rendering.Count && rendering.GetDescription(index) is { Length: > 0 } key)
            figures += "\n\n" + CardTexts.Localize(key);
        SetText(spellStats, figures);
    }

    static void SetText(UiText? text, string value)
    {
        if (text != null)
            text.Text = value;
    }

    protected override void OnLateUpdate()
    {
        if (summary != null)
        {
            foreach (var slot in summary.HeroSlots)
                slot.RegenBar.Update();
        }

        regenBar?.Update();
        RefreshHealButton();
        RefreshButtons();
    }

    /// <summary>The hero details' heal button: shown while the hero is wounded, priced in crowns, pressable when affordable.</summary>
    void RefreshHealButton()
    {
        if (regenBar?.RegenerationInfo is not { } info || CurrentCardType != CardType.Hero)
        {
            heroHealRoot?.SetActive(false);
            return;
        }

        var cost = info.IsFull ? null : KingdomRaidPartyRules.HealCost(info.HealthPointsUntilFull, KingdomMapHelper.TuningOrDefault("healHealthAmountPer1Crown", -1));
        heroHealRoot?.SetActive(cost is > 0);
        KingdomsBattleScreenGlobal.ShowPrice(healPrice, ref healShown, cost, healing);
    }

    /// <summary>
    /// The send button takes a press only while every party hero is above the minimum health and nothing is being
    /// sent; heal all shows while a party hero is wounded, priced at the party's missing health and pressable when
    /// the crowns cover it.
    /// </summary>
    void RefreshButtons()
    {
        var infos = summary?.HeroSlots.Where(s => s.Hero != null).Select(s => s.RegenerationInfo).ToList() ?? [];
        if (sendButton != null)
            sendButton.Interactable = !sending && infos.Count > 0 && KingdomRaidPartyRules.CanSend(infos, deck?.MinimumHealth ?? 0f);
        float missing = 0f;
        foreach (var info in infos)
        {
            if (info is { IsFull: false })
                missing += info.HealthPointsUntilFull;
        }

        var cost = KingdomRaidPartyRules.HealCost(missing, KingdomMapHelper.TuningOrDefault("healHealthAmountPer1Crown", -1));
        healAllButton?.GameObject.SetActive(infos.Any(i => i is { IsFull: false }));
        KingdomsBattleScreenGlobal.ShowPrice(healAllPrice, ref healAllShown, cost, healing);
    }

    /// <summary>Heals every hero of the party with one request; a press while a heal waits does nothing.</summary>
    public void HealAll()
    {
        if (healing || deck == null || KingdomsBattleScreenGlobal.Communicator() is not { } communicator)
            return;
        var ids = deck.RaidPartyData.Heroes.Select(h => h.CardId).ToList();
        if (ids.Count == 0)
            return;
        StartHealing();
        int id = requestId;
        communicator.HealParty(ids, reply => HealResponse(reply, id));
    }

    /// <summary>Heals the hero being edited, from the details' own heal button.</summary>
    public void HealHero()
    {
        if (deck?.CardSelectedForEdit is { CardType: CardType.Hero } hero)
            HealSlotHero(hero);
    }

    void HealSlotHero(Card hero)
    {
        if (healing || hero == null || !GameObject.ActiveInHierarchy || KingdomsBattleScreenGlobal.Communicator() is not { } communicator)
            return;
        StartHealing();
        int id = requestId;
        communicator.HealHero(hero.CardId, reply => HealResponse(reply, id));
    }

    void StartHealing()
    {
        healing = true;
        if (healAllButton != null)
            healAllButton.Interactable = false;
        if (healButton != null)
            healButton.Interactable = false;
    }

    void HealResponse(BackendResponse.BasicResponse? reply, int id)
    {
        if (GameObject.IsDestroyed)
            return;
        healing = false;
        if (CurrentScreenState == ScreenState.Details && CurrentCardType == CardType.Hero)
        {
            SetHeroData();
            PopulateCardGroup(CardType.Hero);
            summary?.ResetRaidParty();
        }
        else
        {
            SetRaidPartyCards();
        }

        if (reply?.BaseResponse.HasErrors == true && id == requestId)
        {
            reply.BaseResponse.ErrorsHandled = true;
            SetStatus(KingdomsBattleScreenGlobal.HealRefusedKey, reply.BaseResponse.ErrorContainer.Message ?? string.Empty);
        }
    }

    /// <summary>Sends the active deck toward the target; a party not full sends nothing.</summary>
    public void OnAttackButtonPressed()
    {
        if (sending || LocalPlayer.Instance?.Profile is not { } profile || KingdomsBattleScreenGlobal.Communicator() is not { } communicator)
            return;
        int id = ++requestId;
        if (!KingdomRaidPartySend.Send(profile, communicator, KingdomsBattleScreenGlobal.Target(), KingdomRaidPartySend.Places, reply => AttackResponse(reply, id)))
            return;
        sending = true;
        SetStatus(KingdomsBattleScreenGlobal.SendingKey);
    }

    void AttackResponse(BackendResponse.SendRaidPartyResponse? reply, int id)
    {
        if (id != requestId || GameObject.IsDestroyed)
            return;
        sending = false;
        if (reply == null || reply.BaseResponse.HasErrors)
        {
            if (reply != null)
                reply.BaseResponse.ErrorsHandled = true;
            SetStatus(KingdomsBattleScreenGlobal.RefusedKey, reply?.BaseResponse.ErrorContainer.Message ?? string.Empty);
            return;
        }

        SetStatus(string.Empty);
        KingdomsBattleScreenGlobal.RequestState(typeof(GameModeKingdoms));
    }

    /// <summary>Leaves for the kingdom map; a send press after it does nothing.</summary>
    public void OnCancelButtonClicked()
    {
        if (sendWired)
        {
            sendButton?.OnClick.RemoveListener(onSend);
            sendWired = false;
        }

        KingdomsBattleScreenGlobal.RequestState(typeof(GameModeKingdoms));
    }

    protected override bool OnBackButtonPressed()
    {
        if (CurrentScreenState == ScreenState.Details)
            ActivateRaidPartyScreen();
        else
            OnCancelButtonClicked();
        return true;
    }

    void SetStatus(string key, string detail = "")
    {
        if (status == null)
            return;
        status.Text = key.Length == 0 ? string.Empty : (SurrenderWidget.Localize(key) + (detail.Length > 0 ? " " + detail : string.Empty));
    }
}
