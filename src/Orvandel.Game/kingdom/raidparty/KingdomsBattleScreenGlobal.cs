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
/// Readying a kingdom raid party before an attack: the active kingdom deck's heroes (portrait, health bar, ability
/// cards, a heal priced in crowns) and spells, the average action-point cost, heal all, and send. A tap on a party
/// hero or spell opens its details: a browse list of the free cards of that kind, where a first tap previews a card
/// and a second puts it into the party in place of the tapped one (the deck is saved to the service at once); info
/// opens the card's details; back closes the details, or leaves for the kingdom map. Send stores the deck as active,
/// sends the party toward the hex the attack query chose ("SendRaidParty") and goes back to the map, where it
/// travels; a refusal shows the service's message and the screen stays. Send waits while a wounded hero is at or
/// below the minimum health, and a heal refused by the service shows why.
/// </summary>
public sealed class KingdomsBattleScreenGlobal : GameScreen
{
    public const string TemplateName = "KingdomsBattleScreenGlobal";
    public const string HeroFullSuffix = "-Full";
    public const string HealKey = "$TEXT_KINGDOMS_HEAL";
    public const string HealAllKey = "$TEXT_KINGDOMS_HEALALL";
    public const string SendKey = "$TEXT_KINGDOMS_SENDRAID";
    public const string SetKey = "$BTN_DONE_EDITING_RAID_PARTY";
    public const string SendingKey = "$TEXT_KINGDOMS_SENDING_RAID";
    public const string RefusedKey = "$TEXT_KINGDOMS_RAID_REFUSED";
    public const string HealRefusedKey = "$TEXT_KINGDOMS_HEAL_REFUSED";
    public const string IncompleteKey = "$TEXT_KINGDOMS_RAID_PARTY_INCOMPLETE";

    /// <summary>The two views of the screen.</summary>
    public enum ScreenState
    {
        RaidParty = 0,
        Details = 1,
    }

    /// <summary>A card tapped in a browse list.</summary>
    public sealed class UpdateSelectedCard : StaticBaseEvent<UpdateSelectedCard, Card>
    {
    }

    /// <summary>A party hero slot's heal button.</summary>
    public sealed class HealSelectedHero : StaticBaseEvent<HealSelectedHero, Card>
    {
    }

    readonly List<KingdomsHeroSummary> selectedHeroes = [];
    readonly List<KingdomRaidDeckConfigSelectCard> selectedSpells = [];
    readonly List<KingdomsHeroSummary> heroEntries = [];
    readonly List<KingdomRaidDeckConfigSelectCard> spellEntries = [];
    readonly List<Action> spellHandlers = [];
    readonly List<Action> heroHandlers = [];
    readonly Action onHealAll, onSend, onExit, onBack, onSet, onInfo;
    readonly Action<Card> onHealHero, onNewSelected;
    GameObject? details, heroBrowse, spellBrowse, heroEntryTemplate, spellEntryTemplate, exitFrame;
    UiText? averageCost, cardName, cardDescription, cardStats, status, tileText;
    UpgradeButton? healAllPrice;
    PriceShown? healAllShown;
    Button? healAllButton, sendButton, exitButton, setButton, infoButton, backButton;
    UiImage? cardArt;
    KingdomMapRaidDeck? raidDeckConfig;
    Card? cardViewing;
    bool sendWired, sending;
    int requestId;

    public KingdomsBattleScreenGlobal()
    {
        onHealAll = HealAll;
        onSend = OnAttackButtonPressed;
        onExit = OnExitPressed;
        onBack = OnBackPressed;
        onSet = () =>
        {
            if (CurrentCardType == CardType.Hero)
                OnHeroSelected();
            else
                OnSpellSelected();
        };
        onInfo = OnInfoButtonClicked;
        onHealHero = HealHero;
        onNewSelected = OnNewSelected;
    }

    /// <summary>What moves the game-mode state machine; the container's by default.</summary>
    public static Action<Type> RequestState { get; set; } = DefaultRequestState;

    static void DefaultRequestState(Type state) => GameModeStateMachineContainer.SetNextState(state);

    /// <summary>The communicator the screen sends through; the backend manager's by default.</summary>
    public static Func<IBackendCommunicator?> Communicator { get; set; } = DefaultCommunicator;

    static IBackendCommunicator? DefaultCommunicator() => BackendManager.Instance?.Communicator;

    /// <summary>The hex the party is sent to; the attack query stores it in the kingdoms state container.</summary>
    public static Func<(int X, int Y)> Target { get; set; } = DefaultTarget;

    static (int X, int Y) DefaultTarget() =>
        KingdomsStateContainer.Instance is { } kingdoms ? (kingdoms.AttackCoordX, kingdoms.AttackCoordY) : (0, 0);

    static KingdomsBattleScreenGlobal() => ProcessState.Register(() =>
    {
        RequestState = DefaultRequestState;
        Communicator = DefaultCommunicator;
        Target = DefaultTarget;
    });

    public ScreenState CurrentScreenState { get; private set; }

    public CardType CurrentCardType { get; private set; }

    public KingdomMapRaidDeck? RaidDeck => raidDeckConfig;

    public IReadOnlyList<KingdomsHeroSummary> SelectedHeroes => selectedHeroes;

    public IReadOnlyList<KingdomRaidDeckConfigSelectCard> SelectedSpells => selectedSpells;

    /// <summary>The hero browse list's entries that show.</summary>
    public IEnumerable<KingdomsHeroSummary> HeroEntries => heroEntries.Where(e => e.Root.ActiveSelf);

    public IEnumerable<KingdomRaidDeckConfigSelectCard> SpellEntries => spellEntries.Where(e => e.Root.ActiveSelf);

    /// <summary>The number of entries the browse list of the open kind is sized to.</summary>
    public int BrowseSizeShown { get; private set; }

    public Card? CardViewing => cardViewing;

    public Button? HealAllButton => healAllButton;

    public Button? SendButton => sendButton;

    public Button? ExitButton => exitButton;

    public Button? SetButton => setButton;

    public Button? InfoButton => infoButton;

    public Button? DetailsBackButton => backButton;

    public string AverageCostShown => averageCost?.Text ?? string.Empty;

    /// <summary>The heal-all button's price and its colour.</summary>
    public UpgradeButton? HealAllPrice => healAllPrice;

    public string StatusShown => status?.Text ?? string.Empty;

    public string CardNameShown => cardName?.Text ?? string.Empty;

    public bool DetailsShown => details?.ActiveSelf ?? false;

    public bool Sending => sending;

    protected override void GatherViews()
    {
        var layout = new KingdomsBattleScreenGlobalLayout(GameObject);
        CurrentScreenState = ScreenState.RaidParty;
        // The party's places in order, up to the first the layout lacks.
        IKingdomHeroSlotNodes?[] heroSlots =
        [
            layout.HeroSlot1 is { } hero1 ? new KingdomsBattleScreenGlobalLayout.HeroSlot1Part(hero1.GameObject) : null,
            layout.HeroSlot2 is { } hero2 ? new KingdomsBattleScreenGlobalLayout.HeroSlot2Part(hero2.GameObject) : null,
            layout.HeroSlot3 is { } hero3 ? new KingdomsBattleScreenGlobalLayout.HeroSlot3Part(hero3.GameObject) : null,
        ];
        foreach (var slot in heroSlots.TakeWhile(s => s != null))
            selectedHeroes.Add(new KingdomsHeroSummary(slot!));
        IKingdomCardFaceNodes?[] spellSlots =
        [
            layout.SpellCard1 is { } spell1 ? new KingdomsBattleScreenGlobalLayout.SpellCard1Part(spell1.GameObject) : null,
            layout.SpellCard2 is { } spell2 ? new KingdomsBattleScreenGlobalLayout.SpellCard2Part(spell2.GameObject) : null,
            layout.SpellCard3 is { } spell3 ? new KingdomsBattleScreenGlobalLayout.SpellCard3Part(spell3.GameObject) : null,
        ];
        foreach (var card in spellSlots.TakeWhile(s => s != null))
            selectedSpells.Add(new KingdomRaidDeckConfigSelectCard(card!));
        details = layout.Details?.GameObject;
        heroBrowse = layout.HeroBrowse?.GameObject;
        spellBrowse = layout.SpellBrowse?.GameObject;
        heroEntryTemplate = layout.HeroEntryTemplate?.GameObject;
        spellEntryTemplate = layout.SpellEntryTemplate?.GameObject;
        heroEntryTemplate?.SetActive(false);
        spellEntryTemplate?.SetActive(false);
        exitFrame = layout.ExitFrame?.GameObject;
        averageCost = layout.AverageCost;
        cardName = layout.CardName;
        cardDescription = layout.CardDescription;
        cardStats = layout.CardStats;
        cardArt = layout.CardArt;
        status = layout.Status;
        tileText = layout.TileText;
        healAllButton = layout.HealAll;
        healAllPrice = CrownPrice(healAllButton, layout.HealAllCost, layout.HealAllLabel, GameObject.Scene.Engine.Ui.Theme, HealAllKey);
        sendButton = layout.Send;
        exitButton = layout.Exit;
        setButton = layout.SetCard;
        infoButton = layout.CardInfo;
        backButton = layout.DetailsBack;
    }

    protected override void InitViews()
    {
        SurrenderWidget.LocalizeTexts(GameObject);
        HealSelectedHero.AddListener(onHealHero);
        healAllButton?.OnClick.AddListener(onHealAll);
        exitButton?.OnClick.AddListener(onExit);
        backButton?.OnClick.AddListener(onBack);
        setButton?.OnClick.AddListener(onSet);
        infoButton?.OnClick.AddListener(onInfo);
        for (int i = 0; i < selectedHeroes.Count; i++)
        {
            var slot = selectedHeroes[i];
            Action handler = () => HeroSelected(slot);
            heroHandlers.Add(handler);
            // Added after the slot's own handler, so the card being edited is set first.
            slot.HeroButton?.OnClick.AddListener(handler);
        }

        for (int i = 0; i < selectedSpells.Count; i++)
        {
            var card = selectedSpells[i];
            Action handler = () => SpellSelected(card);
            spellHandlers.Add(handler);
            card.Button?.OnClick.AddListener(handler);
        }
    }

    protected override void DeinitViews()
    {
        HealSelectedHero.RemoveListener(onHealHero);
        healAllButton?.OnClick.RemoveListener(onHealAll);
        exitButton?.OnClick.RemoveListener(onExit);
        backButton?.OnClick.RemoveListener(onBack);
        setButton?.OnClick.RemoveListener(onSet);
        infoButton?.OnClick.RemoveListener(onInfo);
        for (int i = 0; i < heroHandlers.Count; i++)
            selectedHeroes[i].HeroButton?.OnClick.RemoveListener(heroHandlers[i]);
        for (int i = 0; i < spellHandlers.Count; i++)
            selectedSpells[i].Button?.OnClick.RemoveListener(spellHandlers[i]);
        heroHandlers.Clear();
        spellHandlers.Clear();
        UnwireShown();
    }

    protected override void OnShowBegin()
    {
        if (raidDeckConfig == null)
            raidDeckConfig = new KingdomMapRaidDeck(() => LocalPlayer.Instance?.Profile, null, (index, deck) => Communicator()?.UpdateKingdomRaidParty(index, deck, true, _ => { }));
        else
            raidDeckConfig.SelectOrCreateDeck();
        foreach (var slot in selectedHeroes)
            slot.KingdomMapRaidDeck = raidDeckConfig;
        foreach (var card in selectedSpells)
            card.KingdomMapRaidDeck = raidDeckConfig;
        sending = false;
        requestId++;
        SetStatus(string.Empty);
        if (tileText != null)
        {
            var (x, y) = Target();
            tileText.Text = string.Format(CultureInfo.InvariantCulture, "{0}, {1}", x, y);
        }

        if (CurrentScreenState == ScreenState.RaidParty)
        {
            ActivateRaidPartyScreen();
            exitFrame?.SetActive(true);
        }

        if (!sendWired)
        {
            sendButton?.OnClick.AddListener(onSend);
            sendWired = true;
        }

        UpdateSelectedCard.AddListener(onNewSelected);
        EventManager.Instance.AddListener<PlayerProfileUpdated>(OnBackendPlayerProfileUpdated);
        EventManager.Instance.AddListener<KingdomMapSync>(OnBackendPlayerProfileUpdated);
    }

    protected override void OnHideBegin()
    {
        exitFrame?.SetActive(false);
        UnwireShown();
    }

    void UnwireShown()
    {
        if (sendWired)
        {
            sendButton?.OnClick.RemoveListener(onSend);
            sendWired = false;
        }

        UpdateSelectedCard.RemoveListener(onNewSelected);
        if (EventManager.Instance is { } events)
        {
            events.RemoveListener<PlayerProfileUpdated>(OnBackendPlayerProfileUpdated);
            events.RemoveListener<KingdomMapSync>(OnBackendPlayerProfileUpdated);
        }
    }

    void OnBackendPlayerProfileUpdated(object? sender, EventArgs args) => raidDeckConfig?.SetActiveIndex();

    void ActivateRaidPartyScreen()
    {
        CurrentScreenState = ScreenState.RaidParty;
        details?.SetActive(false);
        SetRaidPartyCards();
    }

    /// <summary>Redraws the party row from the deck and the average cost.</summary>
    public void SetRaidPartyCards()
    {
        var party = raidDeckConfig?.RaidPartyData;
        for (int i = 0; i < selectedHeroes.Count; i++)
            selectedHeroes[i].SetData(party != null && i < party.HeroSummaries.Length ? party.HeroSummaries[i] : null, false);
        for (int i = 0; i < selectedSpells.Count; i++)
            selectedSpells[i].SetData(party != null && i < party.Spells.Length ? party.Spells[i] : null);
        healAllShown = null;
        perCrown = KingdomMapHelper.TuningOrDefault("healHealthAmountPer1Crown", -1);
        CalculateAverageMightCost();
        RefreshButtons();
        if (!sending)
            ShowIncomplete();
    }

    /// <summary>
    /// The heroes and spells the party holds, and whether it lacks any: a party that is not full cannot be sent, and
    /// the status line says so (with what it holds of what it needs) until it is full.
    /// </summary>
    public (int Heroes, int Spells, bool Full) PartyCount()
    {
        var party = raidDeckConfig?.RaidPartyData;
        int heroes = party?.Heroes.Count() ?? 0, spells = party?.FilledSpells.Count() ?? 0;
        return (heroes, spells, heroes + spells == KingdomRaidPartySend.Places);
    }

    void ShowIncomplete()
    {
        var (heroes, spells, full) = PartyCount();
        if (status == null)
            return;
        status.Text = full ? string.Empty : string.Format(CultureInfo.InvariantCulture, SurrenderWidget.Localize(IncompleteKey),
            heroes, KingdomMapRaidDeck.SlotCount, spells, KingdomMapRaidDeck.SlotCount);
    }

    /// <summary>The average of the spells' and the heroes' abilities' costs over the deck's casting places, "F1".</summary>
    public void CalculateAverageMightCost()
    {
        var party = raidDeckConfig?.RaidPartyData;
        float sum = 0f;
        foreach (var cost in BattleScreen.Costs(party))
            sum += cost;
        // Over the kingdom deck's own places (three spells, three heroes), which the game's party tuning may not match.
        var text = KingdomRaidPartyRules.AverageCost(sum, KingdomMapRaidDeck.SlotCount, GameTuning("raidPartyAbilitiesPerHero", 1), KingdomMapRaidDeck.SlotCount);
        if (averageCost != null)
            averageCost.Text = text;
    }

    internal static int GameTuning(string key, int fallback)
    {
        var tuning = GameTuningDataFacade.Instance;
        if (tuning.Count == 0)
            return fallback;
        int value = tuning.GetIntValue(key);
        return value < 0 ? fallback : value;
    }

    protected override void OnLateUpdate()
    {
        foreach (var slot in selectedHeroes)
            slot.RegenBar.Update();
        RefreshButtons();
    }

    /// <summary>The send button follows the send rule, the heal-all button the summed price and the crowns.</summary>
    void RefreshButtons()
    {
        float min = raidDeckConfig?.MinimumHealth ?? 0f;
        bool canSend = true;
        float missing = 0f;
        bool anyHero = false;
        foreach (var slot in selectedHeroes)
        {
            if (slot.Hero == null || slot.RegenerationInfo is not { } info)
                continue;
            anyHero = true;
            if (info.IsFull)
                continue;
            missing += info.HealthPointsUntilFull;
            if (!(info.CurrentHealthPercentage > min))
                canSend = false;
        }

        if (sendButton != null)
            sendButton.Interactable = canSend && anyHero && !sending;
        var cost = KingdomRaidPartyRules.HealCost(missing, perCrown);
        healAllButton?.GameObject.SetActive(cost != null);
        ShowPrice(healAllPrice, ref healAllShown, cost, healing);
    }

    /// <summary>What a heal button last showed: its price, whether the crowns cover it, and whether a heal waits.</summary>
    internal readonly record struct PriceShown(int Cost, bool Affordable, bool Healing);

    /// <summary>
    /// A heal button priced in crowns over its template's title and price texts: the price leads with the crown of
    /// the text sprites, light on the button's face while payable.
    /// </summary>
    internal static UpgradeButton CrownPrice(Button? button, UiText? price, UiText? title, UiTheme? theme, string titleKey)
    {
        InlineTextSprites.Use(price);
        return new UpgradeButton(button, price, null, title, theme, "text") { SpriteNumber = UpgradePrice.CrownSprite, Title = titleKey };
    }

    /// <summary>
    /// Shows a heal price (none shows 0) in the colour of whether the local player's crowns cover it; the button takes a
    /// press only then, and never while a heal waits for its answer. The refresh runs every frame, so the texts are
    /// written only when something they show changed.
    /// </summary>
    internal static void ShowPrice(UpgradeButton? button, ref PriceShown? shown, int? cost, bool healing)
    {
        var now = new PriceShown(cost ?? 0, KingdomRaidPartyRules.CanAfford(cost, LocalPlayer.Instance?.Profile?.Crowns ?? 0), healing);
        if (button == null || shown == now)
            return;
        shown = now;
        button.SetData(now.Cost, now.Affordable, 0);
        if (healing)
            button.SetUpgradeAvailable(false);
    }

    bool healing;

    // The tuning's health points a crown, read with each redraw of the party row rather than every frame.
    int perCrown = -1;

    void HeroSelected(KingdomsHeroSummary slot)
    {
        if (CurrentScreenState != ScreenState.RaidParty || slot.Hero == null)
            return;
        ActivateDetailScreen(CardType.Hero);
        SetCardData(raidDeckConfig?.CardSelectedForEdit);
    }

    void SpellSelected(KingdomRaidDeckConfigSelectCard card)
    {
        if (CurrentScreenState != ScreenState.RaidParty || card.Card == null)
            return;
        ActivateDetailScreen(CardType.Spell);
        SetCardData(raidDeckConfig?.CardSelectedForEdit);
    }

    void ActivateDetailScreen(CardType kind)
    {
        CurrentScreenState = ScreenState.Details;
        CurrentCardType = kind;
        exitFrame?.SetActive(false);
        details?.SetActive(true);
        heroBrowse?.SetActive(kind == CardType.Hero);
        spellBrowse?.SetActive(kind == CardType.Spell);
        BuildBrowseList(kind);
        MarkBrowseList(kind);
    }

    /// <summary>Fills a kind's browse list once, from the deck's free cards of that kind in the deck-building order.</summary>
    void BuildBrowseList(CardType kind)
    {
        if (raidDeckConfig == null)
            return;
        if (kind == CardType.Hero && heroEntries.Count == 0 && heroEntryTemplate != null)
        {
            foreach (var card in raidDeckConfig.GetSortedCards(CardType.Hero, false))
            {
                var root = GameObject.Instantiate(heroEntryTemplate, heroEntryTemplate.Transform.Parent, keepWorldPlacement: false);
                root.Name = "HeroEntry";
                root.SetActive(true);
                var entry = new KingdomsHeroSummary(new KingdomsBattleScreenGlobalLayout.HeroEntryTemplatePart(root)) { KingdomMapRaidDeck = raidDeckConfig };
                entry.SetData(new HeroSummaryData { Hero = card }, true);
                UpdateSelectedCard.AddListener(entry.OnNewCardSelected);
                heroEntries.Add(entry);
            }
        }
        else if (kind == CardType.Spell && spellEntries.Count == 0 && spellEntryTemplate != null)
        {
            foreach (var card in raidDeckConfig.GetSortedCards(CardType.Spell, false))
            {
                var root = GameObject.Instantiate(spellEntryTemplate, spellEntryTemplate.Transform.Parent, keepWorldPlacement: false);
                root.Name = "SpellEntry";
                root.SetActive(true);
                var entry = new KingdomRaidDeckConfigSelectCard(new KingdomsBattleScreenGlobalLayout.SpellEntryTemplatePart(root)) { KingdomMapRaidDeck = raidDeckConfig, Selection = true };
                entry.SetData(card);
                UpdateSelectedCard.AddListener(entry.OnNewCardSelected);
                spellEntries.Add(entry);
            }
        }
    }

    /// <summary>The card being edited shows highlighted, the party's other cards of the kind are hidden, the rest shows.</summary>
    void MarkBrowseList(CardType kind)
    {
        var editing = raidDeckConfig?.CardSelectedForEdit;
        int entries;
        if (kind == CardType.Hero)
        {
            foreach (var entry in heroEntries)
                Mark(entry.Root, entry.Hero, editing, entry.ToggleSelectionHighlight);
            entries = heroEntries.Count;
        }
        else
        {
            foreach (var entry in spellEntries)
                Mark(entry.Root, entry.Card, editing, entry.ToggleSelectionHighlight);
            entries = spellEntries.Count;
        }

        BrowseSizeShown = KingdomRaidPartyRules.BrowseSize(entries);
    }

    void Mark(GameObject root, Card? card, Card? editing, Action<bool> highlight)
    {
        bool isEditing = card != null && editing != null && card.CardId == editing.CardId;
        bool inParty = !isEditing && raidDeckConfig?.IsCardInCurrentRaidParty(card) == true;
        root.SetActive(!inParty);
        highlight(isEditing);
    }

    /// <summary>Shows a card's name, description and figures in the details and makes it the card looked at.</summary>
    void SetCardData(Card? card)
    {
        cardViewing = card;
        string name = string.Empty, description = string.Empty, stats = string.Empty;
        if (card != null)
        {
            name = CardTexts.Localize(BattleScreen.Face.NameKey(card.CardId));
            int index = CardSimDataFacade.Instance.GetIndex(card.CardId);
            var rendering = CardRenderingDataFacade.Instance;
            if (index >= 0 && index < rendering.Count && rendering.GetDescription(index) is { Length: > 0 } key)
                description = CardTexts.Localize(key);

            stats = CardTexts.Localize("$TEXT_LEVEL") + " " + card.Level.ToString(CultureInfo.InvariantCulture);
            if (card.CardType == CardType.Hero)
            {
                var health = KingdomHeroHealth.Of(LocalPlayer.Instance?.Profile, card);
                stats += "   " + health.CurrentHealth.ToString(CultureInfo.InvariantCulture) + "/" + health.MaxHealth.ToString(CultureInfo.InvariantCulture);
            }
        }

        ShowCardArt(card);
        if (cardName != null)
            cardName.Text = name;
        if (cardDescription != null)
            cardDescription.Text = description;
        if (cardStats != null)
            cardStats.Text = stats;
    }

    /// <summary>The sprite name the details' picture shows; empty for none (no card, or the kind's plain colour).</summary>
    public string CardArtShown { get; private set; } = string.Empty;

    /// <summary>
    /// The details' picture of the card looked at: a hero's full art (its image name + "-Full"), else the card's own
    /// picture, else the kind's plain colour; hidden without a card.
    /// </summary>
    void ShowCardArt(Card? card)
    {
        CardArtShown = string.Empty;
        if (cardArt == null || cardArt.GameObject.IsDestroyed)
            return;
        cardArt.GameObject.SetActive(card != null);
        CardArtShown = ShowFullArt(cardArt, card);
    }

    /// <summary>
    /// Puts a card's full picture on <paramref name="image"/>: a hero's image name + "-Full", else the card's own
    /// picture, else the kind's plain colour. The sprite name shown; empty for none.
    /// </summary>
    internal static string ShowFullArt(UiImage image, Card? card)
    {
        if (card == null || image.GameObject.IsDestroyed)
            return string.Empty;
        string name = KingdomsHeroSummary.ImageName(card.CardId);
        var atlas = name.Length == 0 ? null : CardArt.Atlas(image.GameObject.Scene.Engine);
        var sprite = card.CardType == CardType.Hero ? atlas?.Find(name + HeroFullSuffix) ?? atlas?.Find(name) : atlas?.Find(name);
        if (sprite != null)
        {
            image.Sprite = sprite;
            image.Type = ImageType.Simple;
            image.Color = Color.White;
            return sprite.Name;
        }

        image.SpriteName = "ui/panel";
        image.Type = ImageType.Sliced;
        image.Color = CardFrames.KindColor(card.CardType);
        return string.Empty;
    }

    /// <summary>A browse card tapped: the card looked at again goes into the party and the details close; another is previewed.</summary>
    void OnNewSelected(Card card)
    {
        if (card == null || raidDeckConfig == null || card.CardType is not (CardType.Hero or CardType.Spell))
            return;
        if (cardViewing != null && card.CardId == cardViewing.CardId)
        {
            if (card.CardType == CardType.Hero)
                OnHeroSelected();
            else
                OnSpellSelected();
            OnCloseStats();
            return;
        }

        if (raidDeckConfig.IsCardInCurrentRaidParty(card))
            return;
        if (card.CardType == CardType.Hero && !raidDeckConfig.CanHeroBeAddedToRaidParty(card))
            return;
        SetCardData(card);
    }

    /// <summary>Puts the hero looked at into the place of the hero being edited, when it may join.</summary>
    public void OnHeroSelected()
    {
        if (raidDeckConfig == null || cardViewing is not { } card || card.CardType != CardType.Hero)
            return;
        if (raidDeckConfig.IsCardInCurrentRaidParty(card) || !raidDeckConfig.CanHeroBeAddedToRaidParty(card))
            return;
        raidDeckConfig.Replace(raidDeckConfig.CardSelectedForEdit, card);
    }

    /// <summary>Puts the spell looked at into the place of the spell being edited.</summary>
    public void OnSpellSelected()
    {
        if (raidDeckConfig == null || cardViewing is not { } card || card.CardType != CardType.Spell)
            return;
        if (raidDeckConfig.IsCardInCurrentRaidParty(card) || raidDeckConfig.CardSelectedForEdit is not { } editing)
            return;
        if (editing.CardId != card.CardId)
            raidDeckConfig.Replace(editing, card);
    }

    /// <summary>Leaves the details, putting the card looked at into the party when it may go there.</summary>
    public void OnCloseStats()
    {
        if (cardViewing != null)
        {
            if (cardViewing.CardType == CardType.Hero)
                OnHeroSelected();
            else
                OnSpellSelected();
        }

        cardViewing = null;
        ActivateRaidPartyScreen();
        exitFrame?.SetActive(true);
    }

    public void OnBackPressed()
    {
        if (CurrentScreenState == ScreenState.Details)
            OnCloseStats();
        else
            OnExitPressed();
    }

    protected override bool OnBackButtonPressed()
    {
        OnBackPressed();
        return true;
    }

    public void OnExitPressed() => RequestState(typeof(GameModeKingdoms));

    /// <summary>The card being edited's details over the screen; coming back shows the party view.</summary>
    public void OnInfoButtonClicked()
    {
        if (raidDeckConfig?.CardSelectedForEdit is not { } card || GameMenu.Instance is not { } menu)
            return;
        cardViewing = null;
        ActivateRaidPartyScreen();
        var screen = menu.GetLayout<CardDetailsScreen>();
        screen.SetData(card.CardId);
        menu.GetStack(GameMenuLayoutCollectionID.Screen).PushLayout(screen, true, true);
    }

    /// <summary>Heals every hero of the party (one "HealHeroesToFull" with their ids).</summary>
    public void HealAll()
    {
        // A heal waiting for its answer takes no second press.
        if (healing || raidDeckConfig == null || Communicator() is not { } communicator)
            return;
        var ids = raidDeckConfig.RaidPartyData.Heroes.Select(h => h.CardId).ToList();
        if (ids.Count == 0)
            return;
        StartHealing();
        int id = requestId;
        communicator.HealParty(ids, reply => HealResponse(reply, id));
    }

    void HealHero(Card hero)
    {
        if (healing || hero == null || (!IsInShownState && !IsShowing) || Communicator() is not { } communicator)
            return;
        StartHealing();
        int id = requestId;
        communicator.HealHero(hero.CardId, reply => HealResponse(reply, id));
    }

    bool IsShowing => GameObject.ActiveInHierarchy;

    void StartHealing()
    {
        healing = true;
        if (healAllButton != null)
            healAllButton.Interactable = false;
        foreach (var slot in selectedHeroes)
        {
            if (slot.HealHeroButton != null)
                slot.HealHeroButton.Interactable = false;
        }
    }

    void HealResponse(BackendResponse.BasicResponse? reply, int id)
    {
        if (GameObject.IsDestroyed)
            return;
        healing = false;
        SetRaidPartyCards();
        if (reply?.BaseResponse.HasErrors == true && id == requestId)
        {
            reply.BaseResponse.ErrorsHandled = true;
            SetStatus(HealRefusedKey, Reason(reply));
        }
    }

    /// <summary>
    /// Sends the active deck: a party not full does nothing (the button keeps working); else the deck's cards are
    /// ordered by id, saved as the active deck and sent toward the target hex.
    /// </summary>
    public void OnAttackButtonPressed()
    {
        var profile = LocalPlayer.Instance?.Profile;
        if (sending || raidDeckConfig == null || profile == null || Communicator() is not { } communicator)
            return;
        int id = requestId + 1;
        if (!KingdomRaidPartySend.Send(profile, communicator, Target(), KingdomRaidPartySend.Places, reply => AttackResponse(reply, id)))
        {
            // Nothing is sent: the status line says what the party lacks.
            ShowIncomplete();
            return;
        }

        requestId = id;
        if (sendWired)
        {
            sendButton?.OnClick.RemoveListener(onSend);
            sendWired = false;
        }

        sending = true;
        SetStatus(SendingKey);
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
            SetStatus(RefusedKey, Reason(reply));
            if (!sendWired && IsInShownState)
            {
                sendButton?.OnClick.AddListener(onSend);
                sendWired = true;
            }

            return;
        }

        SetStatus(string.Empty);
        RequestState(typeof(GameModeKingdoms));
    }

    static string Reason(BackendResponse? reply) =>
        reply?.BaseResponse.ErrorContainer.Message is { Length: > 0 } message ? message : reply?.BaseResponse.ErrorContainer.Code ?? string.Empty;

    void SetStatus(string key, string detail = "")
    {
        if (status == null)
            return;
        status.Text = key.Length == 0 ? string.Empty : (SurrenderWidget.Localize(key) + (detail.Length > 0 ? " " + detail : string.Empty));
    }
}
