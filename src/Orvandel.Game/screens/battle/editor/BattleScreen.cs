using BrenkCommon.Client;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.UI.Cards;
using ZorvClient.UI.Layouts;
using ZorvCore;
using ZorvCore.Backend.Model;
using SetupComponent = ZorvClient.GameModes.GameModeBattleSetupState;
using States = ZorvCore.GameModes;

namespace ZorvClient.UI;

/// <summary>
/// The raid-party editor: one button per raid party, the selected party's hero slots (each with its hero's ability
/// cards) and spell slots, the player's heroes and spells that are not in it, and the party's average action-point
/// cost. A tap on any card inspects it: every face of that card shows its buttons (a library card "$BTN_ADD_CARD" and
/// info, a slot "$BTN_CHANGE" and info, an ability info only) and a second tap hides them. Add lifts the library card
/// over the party, shades the half it can go into and shows that half's cancel; a tap on a slot of its kind places it:
/// <see cref="DeckEdited"/> is raised, the working copy of <see cref="RaidDeckConfigComponent"/> takes the card and is
/// committed to the service at once ("UpdateRaidParty"), and the slot pops in (from further for a slot that was empty;
/// another party's heroes pop in too, its spells do not); a refusal shows the service's message and the slots show the
/// party the service holds. Done (the button, the back button or Escape with nothing held) saves what is left, waits
/// for the answer and goes back where it came from. Opened during attack planning it shows planning's countdown.
/// </summary>
/// <remarks>
/// Cards are plain faces taken from the template's "CardTemplate" (name, kind colour, level, lock, the two buttons and
/// the ability row); every face is made through <see cref="TakeFace"/>.
/// </remarks>
public sealed class BattleScreen : GameScreen
{
    public const string TemplateName = "BattleScreen";
    public const string DoneKey = "$BTN_DONE_EDITING_RAID_PARTY";
    public const string SavingKey = "$TEXT_RAID_PARTY_SAVING";
    public const string NotSavedKey = "$TEXT_RAID_PARTY_NOT_SAVED";
    public const string PickSlotKey = "$TEXT_RAID_PARTY_PICK_SLOT";
    public const string SwitchTooltipKey = "$BTN_BATTLE_RAID_SWITCH_TOOLTIP";
    public const string AddKey = "$BTN_ADD_CARD";
    public const string ChangeKey = "$BTN_CHANGE";
    public const string CancelKey = "$BTN_CANCEL";

    /// <summary>How a slot's card came to it at the last redraw: a slot filled for the first time, or one whose card changed.</summary>
    public enum Placement
    {
        None,
        First,
        Replaced,
    }

    /// <summary>The scale a slot pops in from (a first placement, a replacement) and how long it settles.</summary>
    public const float FirstPlacementScale = 1.3f, PlacementScale = 1.15f, PlacementSeconds = 0.3f;

    /// <summary>What a face stands for.</summary>
    public enum FaceKind
    {
        LibraryHero,
        LibrarySpell,
        Placeholder,
        HeroSlot,
        SpellSlot,
        Ability,
    }

    readonly List<Face> heroSlots = [], spellSlots = [], heroCards = [], spellCards = [];
    readonly Stack<Face> free = new();
    readonly List<Button> partyButtons = [];
    readonly List<Action> partyHandlers = [];
    readonly Action onDone;
    GameObject? cardTemplate, heroLibrary, spellLibrary, heroSlotRow, spellSlotRow, planningLayout;
    readonly List<int> missionCards = [];
    GameObject? heroesFade, spellsFade, heldAnchor, spellsHeader;
    ScrollView? libraryScroll;
    Button? doneButton, backButton, cancelHeroes, cancelSpells;
    readonly Action onCancel;
    readonly EventHandler onCardSelectedForAdd;
    int inspectedId;
    UiText? averageCost, status, timer;
    RaidDeckConfigComponent? config;
    Face? held;
    float planningPhaseEndTime;
    Action? planningTimeUp;
    bool planning, waiting;
    int requestId;

    public BattleScreen()
    {
        onDone = Done;
        onCancel = Cancel;
        onCardSelectedForAdd = (sender, _) => OnCardSelectedForAdd(sender as RaidPartyCardSelectedForAddEvent);
    }

    /// <summary>Whether the game is in attack planning; the planning layout and countdown show then.</summary>
    public static Func<bool> InPlanning { get; set; } = DefaultInPlanning;

    static bool DefaultInPlanning() =>
        GameModeStateMachineContainer.Instance?.StateMachine?.CurrentState is States.GameModeAttackPlanningState;

    static BattleScreen() => ProcessState.Register(() => InPlanning = DefaultInPlanning);

    public IReadOnlyList<Face> HeroSlots => heroSlots;

    public IReadOnlyList<Face> SpellSlots => spellSlots;

    public IReadOnlyList<Face> HeroCards => heroCards;

    public IReadOnlyList<Face> SpellCards => spellCards;

    public IReadOnlyList<Button> PartyButtons => partyButtons;

    public Button? DoneButton => doneButton;

    public Button? BackButton => backButton;

    public Face? Held => held;

    /// <summary>The card id whose faces show their buttons; 0 when none.</summary>
    public int InspectedId => inspectedId;

    public bool HeroesShaded => heroesFade?.ActiveSelf ?? false;

    public bool SpellsShaded => spellsFade?.ActiveSelf ?? false;

    public bool HeroSlotsShown => heroSlotRow?.ActiveSelf ?? false;

    public bool SpellSlotsShown => spellSlotRow?.ActiveSelf ?? false;

    public Button? CancelHeroesButton => cancelHeroes;

    public Button? CancelSpellsButton => cancelSpells;

    /// <summary>The library's scroll position: 1 with the heroes' top in view, towards 0 further down.</summary>
    public float LibraryScrollShown => libraryScroll?.VerticalNormalizedPosition ?? 1f;

    public bool Waiting => waiting;

    public string AverageCostShown => averageCost?.Text ?? string.Empty;

    public string StatusShown => status?.Text ?? string.Empty;

    public string TimerShown => timer?.Text ?? string.Empty;

    public bool PlanningLayoutShown => planningLayout?.ActiveSelf ?? false;

    /// <summary>
    /// The end of attack planning, in engine seconds, for the countdown of the planning layout, and what runs once
    /// when it is reached while the editor shows (planning's own countdown pauses beneath the editor).
    /// </summary>
    public void SetPlanningPhaseEndTime(float endTime, Action? timeUp = null)
    {
        planningPhaseEndTime = endTime;
        planningTimeUp = timeUp;
    }

    protected override void GatherViews()
    {
        var layout = new BattleScreenLayout(GameObject);
        cardTemplate = layout.CardTemplate?.GameObject;
        cardTemplate?.SetActive(false);
        heroLibrary = layout.HeroLibrary;
        spellLibrary = layout.SpellLibrary;
        heroSlotRow = layout.HeroSlots;
        spellSlotRow = layout.SpellSlots;
        planningLayout = layout.PlanningLayout?.GameObject;
        doneButton = layout.DoneButton;
        backButton = layout.Back;
        averageCost = layout.AverageCost;
        status = layout.Status;
        timer = layout.PreAttackTimer;
        heroesFade = layout.HeroesFade?.GameObject;
        spellsFade = layout.SpellsFade?.GameObject;
        heldAnchor = layout.HeldCard;
        spellsHeader = layout.SpellsHeader?.GameObject;
        libraryScroll = layout.Scroll;
        cancelHeroes = layout.CancelHeroes;
        cancelSpells = layout.CancelSpells;
        foreach (var button in (Button?[])[layout.Party1, layout.Party2, layout.Party3])
        {
            if (button == null)
                break;
            partyButtons.Add(button);
        }
    }

    protected override void InitViews()
    {
        SurrenderWidget.LocalizeTexts(GameObject);
        EventManager.Instance.AddListener<RaidPartyCardSelectedForAddEvent>(onCardSelectedForAdd);
        doneButton?.OnClick.AddListener(onDone);
        backButton?.OnClick.AddListener(onDone);
        cancelHeroes?.OnClick.AddListener(onCancel);
        cancelSpells?.OnClick.AddListener(onCancel);
        var layout = new BattleScreenLayout(GameObject);
        UiText?[] partyLabels = [layout.Party1Label, layout.Party2Label, layout.Party3Label];
        for (int i = 0; i < partyButtons.Count; i++)
        {
            int index = i;
            Action handler = () => SelectParty(index);
            partyHandlers.Add(handler);
            partyButtons[i].OnClick.AddListener(handler);
            if (i < partyLabels.Length && partyLabels[i] is { } label)
                label.Text = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    protected override void DeinitViews()
    {
        EventManager.Instance?.RemoveListener<RaidPartyCardSelectedForAddEvent>(onCardSelectedForAdd);
        doneButton?.OnClick.RemoveListener(onDone);
        backButton?.OnClick.RemoveListener(onDone);
        cancelHeroes?.OnClick.RemoveListener(onCancel);
        cancelSpells?.OnClick.RemoveListener(onCancel);
        for (int i = 0; i < partyHandlers.Count; i++)
            partyButtons[i].OnClick.RemoveListener(partyHandlers[i]);
        partyHandlers.Clear();
        ReturnAll();
    }

    protected override void OnShowBegin()
    {
        config = FindConfig();
        waiting = false;
        requestId++;
        held = null;
        inspectedId = 0;
        SetStatus(string.Empty);
        planning = InPlanning();
        planningLayout?.SetActive(planning);
        if (timer != null)
            timer.Text = planning ? RaidPartyEditorRules.CountdownText(planningPhaseEndTime - Time.ScaledTime) : string.Empty;
        Rebuild();
    }

    protected override void OnHideEnd()
    {
        held = null;
        inspectedId = 0;
        planning = false;
        if (config != null)
            config.CardSelectedForEdit = null;
    }

    protected override void OnUpdate()
    {
        if (!planning)
            return;
        float left = planningPhaseEndTime - Time.ScaledTime;
        if (timer != null)
        {
            var text = RaidPartyEditorRules.CountdownText(left);
            if (timer.Text != text)
                timer.Text = text;
        }

        if (MathF.Ceiling(left) < 1f && planningTimeUp is { } timeUp)
        {
            planningTimeUp = null;
            timeUp();
        }
    }

    /// <summary>
    /// The raid-deck working copy of the battle set-up: the one the set-up holds, else one made by creating the
    /// set-up's client component (as planning and the revenge dialog do), which commits it when it is destroyed.
    /// </summary>
    static RaidDeckConfigComponent? FindConfig()
    {
        var factory = GameComponentFactory.Instance;
        if (factory.GetComponent<RaidDeckConfigComponent>() is { } existing)
            return existing;
        if (!factory.HasComponent(typeof(SetupComponent)))
            factory.CreateComponent<SetupComponent>();
        return factory.GetComponent<RaidDeckConfigComponent>();
    }

    static PlayerProfile? Profile => LocalPlayer.Instance?.Profile;

    /// <summary>Redraws the slots, the libraries, the party buttons and the average cost from the working copy.</summary>
    public void Rebuild() => Rebuild(heroEffects: false, spellEffects: false);

    /// <summary>
    /// Redraws as <see cref="Rebuild()"/>; with effects, each hero or spell slot whose card changed pops in: from
    /// <see cref="FirstPlacementScale"/> where it was empty, from <see cref="PlacementScale"/> where another card stood.
    /// </summary>
    void Rebuild(bool heroEffects, bool spellEffects)
    {
        int[] heroesBefore = [.. heroSlots.Select(f => f.Card?.CardId ?? 0)], spellsBefore = [.. spellSlots.Select(f => f.Card?.CardId ?? 0)];
        ReturnAll();
        var profile = Profile;
        var party = config?.SelectedRaidPartyData;
        // The cards the player's daily missions use: their library cards and hero slots' abilities carry the mission mark.
        missionCards.Clear();
        foreach (var mission in profile?.Missions ?? [])
        {
            if (mission != null)
                missionCards.Add(mission.UsingCardId);
        }

        missionCards.Sort();
        if (party != null)
        {
            for (int i = 0; i < party.HeroSummaries.Length; i++)
                heroSlots.Add(Placed(TakeFace(heroSlotRow, FaceKind.HeroSlot, party.HeroSummaries[i].Hero, false, i), heroEffects, heroesBefore, i));
            for (int i = 0; i < party.Spells.Length; i++)
                spellSlots.Add(Placed(TakeFace(spellSlotRow, FaceKind.SpellSlot, party.Spells[i], false, i), spellEffects, spellsBefore, i));
        }

        var index = config?.SelectedRaidPartyDataIndex ?? 0;
        var stored = profile != null && index >= 0 && index < profile.RaidParties.Count ? profile.RaidParties[index]?.Cards : null;
        foreach (var card in config?.GetHeroAndSpellLibraries() ?? [])
        {
            switch (card.CardType)
            {
                case CardType.Spell:
                    spellCards.Add(TakeFace(spellLibrary, FaceKind.LibrarySpell, card, false, spellCards.Count));
                    break;
                case CardType.Hero:
                    bool locked = stored != null && !RaidDeckConfigComponent.CanBeAddedToRaidParty(card, stored);
                    heroCards.Add(TakeFace(heroLibrary, FaceKind.LibraryHero, card, locked, heroCards.Count));
                    break;
            }
        }

        Pad(heroLibrary, heroCards);
        Pad(spellLibrary, spellCards);

        bool firstFull = profile != null && profile.RaidParties.Count > 0 && RaidDeckConfigComponent.FullRaidParty(profile.RaidParties[0]);
        int parties = config?.RaidPartiesData.Count ?? 0;
        for (int i = 0; i < partyButtons.Count; i++)
        {
            partyButtons[i].GameObject.SetActive(i < Math.Max(1, parties));
            partyButtons[i].Interactable = !waiting && (i == 0 || firstFull);
            if (partyButtons[i].GetComponent<UiImage>() is { } image)
                image.Color = i == index ? SelectedColor : PartyColor;
            BrenkCommon.Client.UI.FaceLabels.Set(partyButtons[i].GameObject, i == index);
        }

        if (averageCost != null)
            averageCost.Text = RaidPartyEditorRules.AverageCost(Costs(party));
        if (doneButton != null)
            doneButton.Interactable = !waiting;
        if (backButton != null)
            backButton.Interactable = !waiting;
        ShowHeld();
    }

    /// <summary>Marks and plays how a slot's card came to it against the card the slot showed before.</summary>
    static Face Placed(Face slot, bool effects, int[] before, int index)
    {
        int now = slot.Card?.CardId ?? 0, was = index < before.Length ? before[index] : 0;
        slot.LastPlacement = !effects || now == 0 || now == was ? Placement.None : was == 0 ? Placement.First : Placement.Replaced;
        if (slot.LastPlacement != Placement.None && slot.Root.GetComponent<RectTransform>() is { } rect)
        {
            float from = slot.LastPlacement == Placement.First ? FirstPlacementScale : PlacementScale;
            rect.Transform.LocalScale = new Vector3(from, from, 1f);
            UiTween.Scale(rect, Vector3.One, PlacementSeconds, UiEasing.QuadOut);
        }

        return slot;
    }

    static readonly Color SelectedColor = Color.TryParseHtml("#F28C1A", out var s) ? s : Color.Yellow;
    static readonly Color PartyColor = Color.TryParseHtml("#3E5C9A", out var p) ? p : Color.Blue;

    /// <summary>Completes the last row of a library with empty faces.</summary>
    void Pad(GameObject? library, List<Face> faces)
    {
        var grid = library?.GetComponent<GridLayoutGroup>();
        var rect = library?.GetComponent<RectTransform>();
        if (grid == null || rect == null)
            return;
        rect.ForceUpdate();
        int perRow = RaidPartyEditorRules.CardsPerRow(rect.Rect.Width, grid.CellSize.X, grid.Padding.Horizontal, grid.Spacing.X);
        int owned = faces.Count;
        for (int n = RaidPartyEditorRules.Placeholders(owned, perRow); n > 0; n--)
            faces.Add(TakeFace(library, FaceKind.Placeholder, null, false, faces.Count));
    }

    /// <summary>
    /// The action-point costs of a party, in hundredths: each spell's primary ability and each triggered ability of
    /// each hero. Cards the rules data do not know add nothing.
    /// </summary>
    public static List<int> Costs(RaidPartyData? party)
    {
        var costs = new List<int>();
        if (party == null)
            return costs;
        var cards = CardSimDataFacade.Instance;
        var abilities = AbilitySimDataFacade.Instance;
        foreach (var spell in party.FilledSpells)
        {
            int index = cards.GetIndex(spell.CardId);
            if (index < 0)
                continue;
            var spells = SpellDataFacade.Instance;
            int row = spells.IndexFromID(cards.GetTargetID(index));
            int ability = row < 0 ? -1 : abilities.GetIndexOfAbilityID(spells.GetBasicAbilityID(row, true));
            if (ability >= 0)
                costs.Add(abilities.GetAbilityActionPointCost(ability));
        }

        var characters = CharacterSimDataFacade.Instance;
        foreach (var hero in party.Heroes)
        {
            int index = cards.GetIndex(hero.CardId);
            int character = index < 0 ? -1 : characters.IndexFromID(cards.GetTargetID(index));
            if (character < 0)
                continue;
            for (int i = 0; i < characters.TriggeredAbilityCount(character); i++)
            {
                int ability = abilities.GetIndexOfAbilityID(characters.TriggeredAbility(character, i));
                if (ability >= 0)
                    costs.Add(abilities.GetAbilityActionPointCost(ability));
            }
        }

        return costs;
    }

    /// <summary>Switches the editor to raid party <paramref name="index"/> (locked buttons do not answer).</summary>
    public void SelectParty(int index)
    {
        if (waiting || config == null || index < 0 || index >= partyButtons.Count || !partyButtons[index].Interactable)
            return;
        ReleaseHeld();
        inspectedId = 0;
        config.SelectedRaidPartyDataIndex = index;
        SetStatus(string.Empty);
        // Another party's heroes pop into their slots; its spells just show.
        Rebuild(heroEffects: true, spellEffects: false);
    }

    /// <summary>
    /// A tap on a face: with a card held, a slot of its kind takes it; otherwise the tapped card is inspected (its
    /// faces show their buttons) or, tapped again, no longer.
    /// </summary>
    public void Tap(Face face)
    {
        ArgumentNullException.ThrowIfNull(face);
        if (waiting || config == null)
            return;
        if (held?.Card is { } card && face.Kind is FaceKind.HeroSlot or FaceKind.SpellSlot)
        {
            if (SlotTakes(face.Kind, card))
                Place(face, card);
            return;
        }

        if (face.Card == null || face.Kind == FaceKind.Placeholder || face.Locked || held != null)
            return;
        inspectedId = inspectedId == face.Card.CardId ? 0 : face.Card.CardId;
        ShowButtons();
    }

    /// <summary>A tap on an ability card of a hero slot: inspects it, or hides its info button again.</summary>
    public void TapAbility(AbilityFace ability)
    {
        ArgumentNullException.ThrowIfNull(ability);
        if (waiting || held != null || ability.Card == null)
            return;
        inspectedId = inspectedId == ability.Card.CardId ? 0 : ability.Card.CardId;
        ShowButtons();
    }

    /// <summary>A library card's add button: the card is held over the party until a slot takes it or it is cancelled.</summary>
    public void Add(Face face)
    {
        ArgumentNullException.ThrowIfNull(face);
        if (waiting || config == null || face.Card is not { } card || face.Kind is not (FaceKind.LibraryHero or FaceKind.LibrarySpell) || face.Locked)
            return;
        if (ReferenceEquals(held, face))
            return;
        ReleaseHeld();
        held = face;
        inspectedId = 0;
        config.CardSelectedForEdit = card;
        if (heldAnchor != null)
            face.Lift(heldAnchor);
        // The battle set-up holds the lifted card, so whoever drops it (this editor or the party's widgets) puts it back.
        GameComponentFactory.Instance.GetComponent<SetupComponent>()?.Select(face);

        SetStatus(PickSlotKey);
        EventManager.Instance.SendEvent(new RaidPartyCardSelectedForAddEvent { Card = card });
        ShowHeld();
    }

    /// <summary>A slot's change button: the library scrolls to the cards of the slot's kind.</summary>
    public void Change(Face face)
    {
        ArgumentNullException.ThrowIfNull(face);
        if (face.Card == null || face.Kind is not (FaceKind.HeroSlot or FaceKind.SpellSlot))
            return;
        var target = face.Kind == FaceKind.HeroSlot ? LibraryScrollTarget.Heroes : LibraryScrollTarget.Spells;
        inspectedId = 0;
        ShowButtons();
        ScrollLibraryTo(target);
        LibraryScrollEvent.SendMessage(target);
    }

    /// <summary>A face's info button: the card's details over the editor.</summary>
    public void Info(Face face)
    {
        ArgumentNullException.ThrowIfNull(face);
        if (face.Card == null)
            return;
        OpenDetails(face.Card.CardId);
    }

    internal void OpenDetails(int cardId)
    {
        if (GameMenu.Instance is not { } menu)
            return;
        var details = menu.GetLayout<BrenkCommon.Client.UI.FluidLayout>(GameMenu.CardDetailsScreenName);
        ((ICardDetailsScreen)details).SetData(cardId);
        menu.GetStack(GameMenuLayoutCollectionID.Screen).PushLayout(details, true, true);
    }

    /// <summary>Lets go of the held card: it goes back to the library and both halves of the party show unshaded.</summary>
    public void Cancel()
    {
        if (waiting)
            return;
        ReleaseHeld();
        SetStatus(string.Empty);
        Rebuild();
    }

    /// <summary>
    /// Drops the held card through the battle set-up, which puts it back in its library place and announces that no
    /// card is held (<see cref="OnCardSelectedForAdd"/> then forgets it here); without a set-up the card goes back at once.
    /// </summary>
    void ReleaseHeld()
    {
        if (held == null)
            return;
        if (GameComponentFactory.Instance.GetComponent<SetupComponent>() is { HeldCard: not null } setup)
        {
            setup.DeselectCard();
            if (held == null)
                return;
        }

        held.Reset();
        Forget();
        EventManager.Instance.SendEvent(new RaidPartyCardSelectedForAddEvent { Card = null });
    }

    void Forget()
    {
        held = null;
        if (config != null)
            config.CardSelectedForEdit = null;
    }

    /// <summary>The card chosen for adding was withdrawn (by this editor or a widget of the party): the held card is let go.</summary>
    void OnCardSelectedForAdd(RaidPartyCardSelectedForAddEvent? selected)
    {
        if (selected == null || selected.Card != null || held == null)
            return;
        Forget();
        ShowHeld();
    }

    /// <summary>
    /// Puts the held card into <paramref name="slot"/> and commits the party at once; a card the party holds already
    /// changes nothing. A refusal shows the service's message and redraws the party the service holds.
    /// </summary>
    void Place(Face slot, Card card)
    {
        var party = config!.SelectedRaidPartyData;
        int index = config.SelectedRaidPartyDataIndex;
        var profile = Profile;
        var stored = profile != null && index >= 0 && index < profile.RaidParties.Count ? profile.RaidParties[index]?.Cards : null;
        bool inParty = (party != null && (party.Heroes.Any(c => c.CardId == card.CardId) || party.FilledSpells.Any(c => c.CardId == card.CardId)))
            || (stored != null && stored.Any(c => c?.CardId == card.CardId));
        if (inParty)
            return;

        DeckEdited.SendMessage(index, slot.Card, card);
        config.CardSelectedForEdit = card;
        config.Replace(slot.Card, card);
        int id = ++requestId;
        config.CommitChanges(refusal =>
        {
            if (refusal == null || id != requestId || GameObject.IsDestroyed)
                return;
            if (status != null)
                status.Text = SurrenderWidget.Localize(NotSavedKey) + " " + refusal;
            Rebuild();
        });
        ReleaseHeld();
        SetStatus(string.Empty);
        Rebuild(heroEffects: true, spellEffects: true);
        if (config.SelectedRaidPartyData is { } updated)
            EventManager.Instance.SendEvent(new RaidPartyUpdatedEvent { RaidParty = updated });
    }

    static bool SlotTakes(FaceKind slot, Card card) =>
        (slot == FaceKind.HeroSlot && card.CardType == CardType.Hero) || (slot == FaceKind.SpellSlot && card.CardType == CardType.Spell);

    /// <summary>The shading, the cancel buttons and the marks that follow the held card.</summary>
    void ShowHeld()
    {
        var card = held?.Card;
        bool hero = card?.CardType == CardType.Hero, spell = card?.CardType == CardType.Spell;
        heroesFade?.SetActive(hero);
        spellsFade?.SetActive(spell);
        heroSlotRow?.SetActive(!spell);
        spellSlotRow?.SetActive(!hero);
        cancelHeroes?.GameObject.SetActive(hero);
        cancelSpells?.GameObject.SetActive(spell);
        foreach (var face in heroCards.Concat(spellCards))
            face.SetHighlight(ReferenceEquals(face, held));
        foreach (var slot in heroSlots.Concat(spellSlots))
            slot.SetHighlight(card != null && SlotTakes(slot.Kind, card));
        ShowButtons();
    }

    void ShowButtons()
    {
        foreach (var list in new[] { heroSlots, spellSlots, heroCards, spellCards })
        {
            foreach (var face in list)
                face.ShowButtons(held == null && inspectedId != 0 ? inspectedId : 0);
        }
    }

    /// <summary>Scrolls the library to the top of its heroes or of its spells.</summary>
    public void ScrollLibraryTo(LibraryScrollTarget target)
    {
        if (libraryScroll?.Content is not { } content || libraryScroll.GameObject.GetComponent<RectTransform>() is not { } view)
            return;
        content.ForceUpdate();
        var box = content.ScreenRect;
        // Screen rectangles grow upwards: the header's distance below the content's top, against the content's room.
        float below = target == LibraryScrollTarget.Spells && spellsHeader?.GetComponent<RectTransform>() is { } header
            ? box.Y + box.Height - (header.ScreenRect.Y + header.ScreenRect.Height)
            : 0f;
        float range = box.Height - view.ScreenRect.Height;
        // The view's normalized position is 1 with the content's top in view and 0 at its bottom.
        libraryScroll.VerticalNormalizedPosition = range > 0f ? 1f - Math.Clamp(below / range, 0f, 1f) : 1f;
    }

    /// <summary>
    /// Makes the selected party the active one and saves the changed parties through the service; goes back once
    /// the service has answered, or shows its refusal and stays.
    /// </summary>
    public void Done()
    {
        if (waiting)
            return;
        ReleaseHeld();
        var profile = Profile;
        if (config == null || profile == null)
        {
            Leave();
            return;
        }

        int activeBefore = profile.ActiveRaidPartyIndex;
        profile.ActiveRaidPartyIndex = config.SelectedRaidPartyDataIndex;
        int id = ++requestId;
        waiting = true;
        SetStatus(SavingKey);
        Rebuild();
        config.CommitChanges(refusal =>
        {
            if (id != requestId || GameObject.IsDestroyed)
                return;
            waiting = false;
            if (refusal == null)
            {
                SetStatus(string.Empty);
                Leave();
                return;
            }

            if (Profile is { } now)
                now.ActiveRaidPartyIndex = activeBefore;
            if (status != null)
                status.Text = SurrenderWidget.Localize(NotSavedKey) + " " + refusal;
            Rebuild();
        });
    }

    void Leave()
    {
        if (LayoutStack is { } stack && ReferenceEquals(stack.TopLayout, this))
            stack.PopLayout(true, true);
    }

    protected override bool OnBackButtonPressed()
    {
        if (!IsInShownState)
            return false;
        if (SummaryBack())
            return true;

        Done();
        return true;
    }

    /// <summary>The party summary's part of the back key: a held card is cancelled (handled); with none it is not handled.</summary>
    public bool SummaryBack()
    {
        if (held == null)
            return false;
        Cancel();
        return true;
    }

    void SetStatus(string key)
    {
        if (status != null)
            status.Text = key.Length == 0 ? string.Empty : SurrenderWidget.Localize(key);
    }

    void ReturnAll()
    {
        foreach (var list in new[] { heroSlots, spellSlots, heroCards, spellCards })
        {
            foreach (var face in list)
            {
                face.Release();
                free.Push(face);
            }

            list.Clear();
        }
    }

    /// <summary>Whether one of the player's daily missions uses the card.</summary>
    bool UsedByMission(int cardId) => missionCards.BinarySearch(cardId) >= 0;

    /// <summary>A face under <paramref name="parent"/> showing <paramref name="card"/> (none for an empty slot or a placeholder).</summary>
    Face TakeFace(GameObject? parent, FaceKind kind, Card? card, bool locked, int index)
    {
        if (!free.TryPop(out var face))
        {
            var root = cardTemplate != null ? GameObject.Instantiate(cardTemplate, parent?.Transform ?? GameObject.Transform, keepWorldPlacement: false) : new GameObject("Card");
            root.Name = "Card";
            face = new Face(this, root);
        }
        else if (parent != null)
        {
            face.Root.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
        }

        face.Show(kind, card, locked, index);
        face.SetMissionMark(kind is FaceKind.LibraryHero or FaceKind.LibrarySpell && card != null && UsedByMission(card.CardId));
        return face;
    }

    /// <summary>
    /// One plain card face: the card's name and level over its kind's colour, a lock, a highlight, the action and info
    /// buttons shown while its card is inspected, and for a hero slot the hero's ability cards.
    /// </summary>
    public sealed class Face
    {
        readonly BattleScreen owner;
        readonly Action onClick, onAction, onInfo;
        readonly UiText? name, level, glyph, actionLabel;
        readonly UiImage? art;
        readonly GameObject? lockOverlay, highlight, buttons, abilitiesRow, missionMark, cardSlot;
        readonly List<AbilityFace> abilities = [];
        DisplayCard? display;

        internal Face(BattleScreen owner, GameObject root)
        {
            this.owner = owner;
            Root = root;
            // A copy of the screen's "CardTemplate" (or a bare card when the layout lacks it).
            var parts = new BattleScreenLayout.CardTemplatePart(root);
            Button = root.GetComponent<Button>();
            name = parts.Name;
            level = parts.Level;
            glyph = parts.Glyph;
            art = parts.Art;
            cardSlot = parts.CardSlot;
            lockOverlay = parts.Lock?.GameObject;
            highlight = parts.Highlight?.GameObject;
            missionMark = parts.MissionMark?.GameObject;
            buttons = parts.Buttons;
            ActionButton = buttons != null ? parts.Action : null;
            actionLabel = ActionButton != null ? parts.ActionLabel : null;
            InfoButton = buttons != null ? parts.ButtonsInfo : null;
            abilitiesRow = parts.Abilities;
            (Button? Node, UiText? Name, Button? Info, UiImage? Mission)[] abilityNodes =
            [
                (parts.Ability1, parts.Ability1Name, parts.Ability1Info, parts.Ability1MissionMark),
                (parts.Ability2, parts.Ability2Name, parts.Ability2Info, parts.Ability2MissionMark),
                (parts.Ability3, parts.Ability3Name, parts.Ability3Info, parts.Ability3MissionMark),
            ];
            foreach (var (ability, abilityName, info, mission) in abilityNodes)
            {
                if (abilitiesRow == null || ability == null)
                    break;
                abilities.Add(new AbilityFace(owner, ability.GameObject, abilityName, info?.GameObject, mission?.GameObject));
            }
            onClick = () => owner.Tap(this);
            onAction = OnAction;
            onInfo = () => owner.Info(this);
            ActionButton?.OnClick.AddListener(onAction);
            InfoButton?.OnClick.AddListener(onInfo);
        }

        public GameObject Root { get; }

        public Button? Button { get; }

        /// <summary>"$BTN_ADD_CARD" on a library card, "$BTN_CHANGE" on a slot.</summary>
        public Button? ActionButton { get; }

        public Button? InfoButton { get; }

        public FaceKind Kind { get; private set; }

        public Card? Card { get; private set; }

        public bool Locked { get; private set; }

        public bool Highlighted => highlight?.ActiveSelf ?? false;

        public string NameShown => name?.Text ?? string.Empty;

        /// <summary>Whether the buttons show (the card is the one inspected).</summary>
        public bool ButtonsShown => buttons?.ActiveSelf ?? false;

        public string ActionShown => ActionButton != null && ActionButton.GameObject.ActiveSelf ? actionLabel?.Text ?? string.Empty : string.Empty;

        /// <summary>The ability cards a hero slot shows; the rest of the row stays hidden.</summary>
        public IEnumerable<AbilityFace> Abilities => abilities.Where(a => a.Root.ActiveSelf && a.Card != null);

        void OnAction()
        {
            if (Kind is FaceKind.LibraryHero or FaceKind.LibrarySpell)
                owner.Add(this);
            else
                owner.Change(this);
        }

        /// <summary>How this slot's card came to it at the last redraw.</summary>
        public Placement LastPlacement { get; internal set; }

        internal void Show(FaceKind kind, Card? card, bool locked, int index)
        {
            LastPlacement = Placement.None;
            Kind = kind;
            Card = card;
            Locked = locked;
            string shown = card == null ? string.Empty : CardTexts.Localize(NameKey(card.CardId));
            if (name != null)
                name.Text = shown;
            if (level != null)
                level.Text = card == null ? string.Empty : CardTexts.Localize("$TEXT_LEVEL") + " " + card.Level;
            if (!ShowDisplay(kind, card, locked, shown))
            {
                var picture = ShowArt(kind, card, locked);
                if (glyph != null)
                    glyph.Text = card == null || picture ? string.Empty : CardFrames.Initial(shown);
            }

            lockOverlay?.SetActive(locked);
            highlight?.SetActive(false);
            if (actionLabel != null)
                actionLabel.Text = SurrenderWidget.Localize(kind is FaceKind.LibraryHero or FaceKind.LibrarySpell ? AddKey : ChangeKey);
            var abilityCards = kind == FaceKind.HeroSlot && card != null ? AbilityCardsOf(card) : [];
            abilitiesRow?.SetActive(kind == FaceKind.HeroSlot);
            for (int i = 0; i < abilities.Count; i++)
                abilities[i].Show(kind == FaceKind.HeroSlot ? i < abilityCards.Count ? abilityCards[i] : null : null, kind == FaceKind.HeroSlot);
            ShowButtons(0);
            if (Button != null)
                Button.Interactable = kind != FaceKind.Placeholder && !locked;
            Button?.OnClick.AddListener(onClick);
            Root.Name = kind + "_" + index;
            Root.Transform.SetAsLastSibling();
            Root.SetActive(true);
        }

        /// <summary>Shows the buttons when this face's card (or one of its abilities) is <paramref name="inspected"/>.</summary>
        internal void ShowButtons(int inspected)
        {
            bool on = inspected != 0 && Card?.CardId == inspected && Kind != FaceKind.Placeholder;
            buttons?.SetActive(on);
            ActionButton?.GameObject.SetActive(on && Kind != FaceKind.Ability);
            foreach (var ability in abilities)
                ability.ShowInfo(inspected != 0 && ability.Card?.CardId == inspected);
        }

        internal void SetHighlight(bool on) => highlight?.SetActive(on);

        /// <summary>Whether the daily-mission mark shows: a library card that one of the player's missions uses.</summary>
        public bool MissionMarked => missionMark?.ActiveSelf ?? false;

        internal void SetMissionMark(bool on) => missionMark?.SetActive(on);

        Transform? liftedFrom;
        int liftedIndex;
        Vector2 liftedPosition;

        /// <summary>Lifts the face out of its library under <paramref name="anchor"/>, remembering its place there.</summary>
        internal void Lift(GameObject anchor)
        {
            var rect = Root.GetComponent<RectTransform>();
            liftedFrom = Root.Transform.Parent;
            liftedIndex = Root.Transform.SiblingIndex;
            liftedPosition = rect?.AnchoredPosition ?? Vector2.Zero;
            Root.Transform.SetParent(anchor.Transform, keepWorldPlacement: false);
            if (rect != null)
                rect.AnchoredPosition = Vector2.Zero;
        }

        /// <summary>A lifted face goes back under its library, at the place and anchored position it had; others stay.</summary>
        public void Reset()
        {
            if (liftedFrom is not { } parent)
                return;
            liftedFrom = null;
            if (!ReferenceEquals(Root.Transform.Parent, parent))
                Root.Transform.SetParent(parent, keepWorldPlacement: false);
            Root.Transform.SiblingIndex = liftedIndex;
            if (Root.GetComponent<RectTransform>() is { } rect)
                rect.AnchoredPosition = liftedPosition;
        }

        /// <summary>The library this face was lifted out of while it is held; none otherwise.</summary>
        public GameObject? LiftedFrom => liftedFrom?.GameObject;

        internal void Release()
        {
            Button?.OnClick.RemoveListener(onClick);
            Card = null;
            liftedFrom = null;
            Root.SetActive(false);
        }

        /// <summary>Taps the face as the player's click does.</summary>
        public void Press() => owner.Tap(this);

        static readonly Color EmptyColor = Color.TryParseHtml("#1A1F33", out var c) ? c : Color.Black;

        /// <summary>The sprite name the art shows; empty for the kind's plain colour or an empty face.</summary>
        public string ArtShown { get; private set; } = string.Empty;

        /// <summary>
        /// The face's picture from the card atlas: a hero slot's party portrait (image name + "-Party"), else the
        /// card's own picture, else the kind's plain colour (the initial then shows). Returns whether a picture shows.
        /// </summary>
        bool ShowArt(FaceKind kind, Card? card, bool locked)
        {
            ArtShown = string.Empty;
            if (art == null)
                return false;
            art.Greyscale = locked;
            string image = card == null ? string.Empty : ImageName(card.CardId);
            var atlas = image.Length == 0 || art.GameObject.IsDestroyed ? null : CardArt.Atlas(art.GameObject.Scene.Engine);
            var sprite = kind == FaceKind.HeroSlot ? atlas?.Find(image + RaidPartyGroup.HeroInPartySuffix) ?? atlas?.Find(image) : atlas?.Find(image);
            if (sprite != null)
            {
                art.Sprite = sprite;
                art.Type = ImageType.Simple;
                art.Color = Color.White;
                ArtShown = sprite.Name;
                return true;
            }

            art.SpriteName = "ui/panel";
            art.Type = ImageType.Sliced;
            art.Color = card == null ? EmptyColor : CardFrames.KindColor(card.CardType);
            return false;
        }

        /// <summary>The card face a library card shows; none on a slot or placeholder.</summary>
        public DisplayCard? Display => cardSlot is { ActiveSelf: true } ? display : null;

        /// <summary>
        /// A library card draws the card face (picture, rarity frame, cost, level, count bar) in its slot in place of
        /// the template's name, picture and level, greyed while locked; a party slot or placeholder keeps those.
        /// Returns whether the face shows.
        /// </summary>
        bool ShowDisplay(FaceKind kind, Card? card, bool locked, string shown)
        {
            bool library = kind is FaceKind.LibraryHero or FaceKind.LibrarySpell && card != null && cardSlot != null;
            // The face is made before the template's own parts are hidden: without it they stay, rather than a blank card.
            if (library)
                display ??= DisplayCard.In(cardSlot!);
            library &= display != null;
            cardSlot?.SetActive(library);
            name?.GameObject.SetActive(!library);
            level?.GameObject.SetActive(!library);
            art?.GameObject.SetActive(!library);
            if (!library || display == null)
                return false;
            display.SetData(card!.CardId, card.Level, shown);
            display.ShowRulesCost(true);
            display.ShowLevel(true);
            display.ShowUpgrade(CardTexts.UpgradeStatusOf(card.CardId, card, LocalPlayer.Instance?.Profile));
            display.SetTint(Color.White, locked);
            ArtShown = display.ArtSprite?.Name ?? string.Empty;
            return true;
        }

        /// <summary>The rendering data's image name of a card; empty where the rules do not know it.</summary>
        public static string ImageName(int cardId)
        {
            int index = CardSimDataFacade.Instance.GetIndex(cardId);
            var rendering = CardRenderingDataFacade.Instance;
            return index < 0 || index >= rendering.Count ? string.Empty : rendering.GetImageName(index);
        }

        /// <summary>The card's name key; its id where the rules do not know it or the rendering data have no row for it.</summary>
        internal static string NameKey(int cardId)
        {
            int index = CardSimDataFacade.Instance.GetIndex(cardId);
            var rendering = CardRenderingDataFacade.Instance;
            return index < 0 || index >= rendering.Count ? cardId.ToString(System.Globalization.CultureInfo.InvariantCulture) : rendering.GetDisplayNameStringToken(index);
        }

        /// <summary>The hero's ability cards at the levels the player holds them (level 1 for abilities the player has no card of).</summary>
        static List<Card> AbilityCardsOf(Card hero)
        {
            var profile = LocalPlayer.Instance?.Profile;
            return HeroAbilities.CardsOf(hero.CardId).Select(id => new Card { CardId = id, Level = HeroAbilities.LevelOf(profile, id), Count = 1 }).ToList();
        }
    }

    /// <summary>One ability card under a hero slot: its name, inspected by a tap, with an info button only.</summary>
    public sealed class AbilityFace
    {
        readonly BattleScreen owner;
        readonly UiText? name;
        readonly GameObject? info, missionMark;

        internal AbilityFace(BattleScreen owner, GameObject root, UiText? name, GameObject? info, GameObject? missionMark)
        {
            this.owner = owner;
            Root = root;
            this.name = name;
            this.info = info;
            this.missionMark = missionMark;
            root.GetComponent<Button>()?.OnClick.AddListener(Press);
            info?.GetComponent<Button>()?.OnClick.AddListener(PressInfo);
        }

        public GameObject Root { get; }

        public Card? Card { get; private set; }

        public string NameShown => name?.Text ?? string.Empty;

        public bool InfoShown => info?.ActiveSelf ?? false;

        /// <summary>Whether the ability row carries the mark of a card a daily mission uses.</summary>
        public bool MissionMarked => missionMark?.ActiveSelf ?? false;

        internal void Show(Card? card, bool row)
        {
            Card = card;
            if (name != null)
                name.Text = card == null ? string.Empty : CardTexts.Localize(Face.NameKey(card.CardId));
            // A hero with fewer abilities than the row has places shows no blank face in the spare places.
            Root.SetActive(row && card != null);
            info?.SetActive(false);
            missionMark?.SetActive(card != null && owner.UsedByMission(card.CardId));
        }

        internal void ShowInfo(bool on) => info?.SetActive(on);

        /// <summary>Inspects the ability (a second tap hides its info button).</summary>
        public void Press() => owner.TapAbility(this);

        public void PressInfo()
        {
            if (Card != null)
                owner.OpenDetails(Card.CardId);
        }
    }
}
