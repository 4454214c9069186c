using BrenkCommon.Client;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.UI.Cards;
using ZorvCore;
using ZorvCore.Backend.Model;
using SetupComponent = ZorvClient.GameModes.GameModeBattleSetupState;
using States = ZorvCore.GameModes;

namespace ZorvClient.UI;

/// <summary>
/// The raid-party editor: one button per raid party, the selected party's hero and spell slots, the player's heroes
/// and spells that are not in it, and the party's average action-point cost. A tap on a library card holds it, a tap
/// on a slot of its kind puts it there; the change lands in the working copy of <see cref="RaidDeckConfigComponent"/>.
/// Done (the button, the back button or Escape) saves the changed parties through the service: the screen waits for
/// its answer, then goes back where it came from; a refusal shows the service's message and puts the party back as
/// the service holds it. Opened during attack planning it shows planning's countdown, which keeps running beneath.
/// </summary>
/// <remarks>
/// Cards are plain faces taken from the template's "CardTemplate" (name, kind colour, level, lock); every face is
/// made through <see cref="TakeFace"/>, so a richer card widget replaces that one method and the face class.
/// </remarks>
public sealed class BattleScreen : GameScreen
{
    public const string TemplateName = "BattleScreen";
    public const string DoneKey = "$BTN_DONE_EDITING_RAID_PARTY";
    public const string SavingKey = "$TEXT_RAID_PARTY_SAVING";
    public const string NotSavedKey = "$TEXT_RAID_PARTY_NOT_SAVED";
    public const string PickSlotKey = "$TEXT_RAID_PARTY_PICK_SLOT";
    public const string SwitchTooltipKey = "$BTN_BATTLE_RAID_SWITCH_TOOLTIP";

    /// <summary>What a face stands for.</summary>
    public enum FaceKind
    {
        LibraryHero,
        LibrarySpell,
        Placeholder,
        HeroSlot,
        SpellSlot,
    }

    readonly List<Face> heroSlots = [], spellSlots = [], heroCards = [], spellCards = [];
    readonly Stack<Face> free = new();
    readonly List<Button> partyButtons = [];
    readonly List<Action> partyHandlers = [];
    readonly Action onDone;
    GameObject? cardTemplate, heroLibrary, spellLibrary, heroSlotRow, spellSlotRow, planningLayout;
    Button? doneButton, backButton;
    UiText? averageCost, status, timer;
    RaidDeckConfigComponent? config;
    Face? held;
    float planningPhaseEndTime;
    Action? planningTimeUp;
    bool planning, waiting;
    int requestId;

    public BattleScreen() => onDone = Done;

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
        var go = GameObject;
        cardTemplate = go.FindDescendant("CardTemplate");
        cardTemplate?.SetActive(false);
        heroLibrary = go.FindDescendant("HeroLibrary");
        spellLibrary = go.FindDescendant("SpellLibrary");
        heroSlotRow = go.FindDescendant("HeroSlots");
        spellSlotRow = go.FindDescendant("SpellSlots");
        planningLayout = go.FindDescendant("PlanningLayout");
        doneButton = go.FindDescendant("DoneButton")?.GetComponent<Button>();
        backButton = go.FindDescendant("Back")?.GetComponent<Button>();
        averageCost = go.FindDescendant("AverageCost")?.GetComponent<UiText>();
        status = go.FindDescendant("Status")?.GetComponent<UiText>();
        timer = go.FindDescendant("PreAttackTimer")?.GetComponent<UiText>();
        for (int i = 1; go.FindDescendant("Party" + i)?.GetComponent<Button>() is { } button; i++)
            partyButtons.Add(button);
    }

    protected override void InitViews()
    {
        SurrenderWidget.LocalizeTexts(GameObject);
        doneButton?.OnClick.AddListener(onDone);
        backButton?.OnClick.AddListener(onDone);
        for (int i = 0; i < partyButtons.Count; i++)
        {
            int index = i;
            Action handler = () => SelectParty(index);
            partyHandlers.Add(handler);
            partyButtons[i].OnClick.AddListener(handler);
            if (partyButtons[i].GameObject.FindDescendant("Label")?.GetComponent<UiText>() is { } label)
                label.Text = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    protected override void DeinitViews()
    {
        doneButton?.OnClick.RemoveListener(onDone);
        backButton?.OnClick.RemoveListener(onDone);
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
    public void Rebuild()
    {
        ReturnAll();
        var profile = Profile;
        var party = config?.SelectedRaidPartyData;
        if (party != null)
        {
            for (int i = 0; i < party.HeroSummaries.Length; i++)
                heroSlots.Add(TakeFace(heroSlotRow, FaceKind.HeroSlot, party.HeroSummaries[i].Hero, false, i));
            for (int i = 0; i < party.Spells.Length; i++)
                spellSlots.Add(TakeFace(spellSlotRow, FaceKind.SpellSlot, party.Spells[i], false, i));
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
        }

        if (averageCost != null)
            averageCost.Text = RaidPartyEditorRules.AverageCost(Costs(party));
        if (doneButton != null)
            doneButton.Interactable = !waiting;
        if (backButton != null)
            backButton.Interactable = !waiting;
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
        try
        {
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
        }
        catch (InvalidOperationException)
        {
            // Rules data not loaded: nothing to count.
        }

        return costs;
    }

    /// <summary>Switches the editor to raid party <paramref name="index"/> (locked buttons do not answer).</summary>
    public void SelectParty(int index)
    {
        if (waiting || config == null || index < 0 || index >= partyButtons.Count || !partyButtons[index].Interactable)
            return;
        held = null;
        config.SelectedRaidPartyDataIndex = index;
        SetStatus(string.Empty);
        Rebuild();
    }

    /// <summary>A tap on a face: a library card is held (or let go), a slot of the held card's kind takes it.</summary>
    public void Tap(Face face)
    {
        ArgumentNullException.ThrowIfNull(face);
        if (waiting || config == null)
            return;
        switch (face.Kind)
        {
            case FaceKind.LibraryHero or FaceKind.LibrarySpell when !face.Locked && face.Card != null:
                held = ReferenceEquals(held, face) ? null : face;
                SetStatus(held == null ? string.Empty : PickSlotKey);
                ShowHeld();
                break;
            case FaceKind.HeroSlot or FaceKind.SpellSlot when held?.Card is { } card && SlotTakes(face.Kind, card):
                config.CardSelectedForEdit = card;
                config.Replace(face.Card, card);
                config.CardSelectedForEdit = null;
                held = null;
                SetStatus(string.Empty);
                Rebuild();
                break;
        }
    }

    static bool SlotTakes(FaceKind slot, Card card) =>
        (slot == FaceKind.HeroSlot && card.CardType == CardType.Hero) || (slot == FaceKind.SpellSlot && card.CardType == CardType.Spell);

    void ShowHeld()
    {
        foreach (var face in heroCards.Concat(spellCards))
            face.SetHighlight(ReferenceEquals(face, held));
        foreach (var slot in heroSlots.Concat(spellSlots))
            slot.SetHighlight(held?.Card is { } card && SlotTakes(slot.Kind, card));
    }

    /// <summary>
    /// Makes the selected party the active one and saves the changed parties through the service; goes back once
    /// the service has answered, or shows its refusal and stays.
    /// </summary>
    public void Done()
    {
        if (waiting)
            return;
        held = null;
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
        if (held != null)
        {
            held = null;
            SetStatus(string.Empty);
            ShowHeld();
            return true;
        }

        Done();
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
        return face;
    }

    /// <summary>One plain card face: the card's name and level over its kind's colour, a lock, a highlight.</summary>
    public sealed class Face
    {
        readonly BattleScreen owner;
        readonly Action onClick;
        readonly UiText? name, level, glyph;
        readonly UiImage? art;
        readonly GameObject? lockOverlay, highlight;

        internal Face(BattleScreen owner, GameObject root)
        {
            this.owner = owner;
            Root = root;
            Button = root.GetComponent<Button>();
            name = root.FindDescendant("Name")?.GetComponent<UiText>();
            level = root.FindDescendant("Level")?.GetComponent<UiText>();
            glyph = root.FindDescendant("Glyph")?.GetComponent<UiText>();
            art = root.FindDescendant("Art")?.GetComponent<UiImage>();
            lockOverlay = root.FindDescendant("Lock");
            highlight = root.FindDescendant("Highlight");
            onClick = () => owner.Tap(this);
        }

        public GameObject Root { get; }

        public Button? Button { get; }

        public FaceKind Kind { get; private set; }

        public Card? Card { get; private set; }

        public bool Locked { get; private set; }

        public bool Highlighted => highlight?.ActiveSelf ?? false;

        public string NameShown => name?.Text ?? string.Empty;

        internal void Show(FaceKind kind, Card? card, bool locked, int index)
        {
            Kind = kind;
            Card = card;
            Locked = locked;
            string shown = card == null ? string.Empty : CardTexts.Localize(NameKey(card.CardId));
            if (name != null)
                name.Text = shown;
            if (level != null)
                level.Text = card == null ? string.Empty : CardTexts.Localize("$TEXT_LEVEL") + " " + card.Level;
            if (glyph != null)
                glyph.Text = card == null ? string.Empty : CardFrames.Initial(shown);
            if (art != null)
            {
                art.Color = card == null ? EmptyColor : CardFrames.KindColor(card.CardType);
                art.Greyscale = locked;
            }

            lockOverlay?.SetActive(locked);
            highlight?.SetActive(false);
            if (Button != null)
                Button.Interactable = kind != FaceKind.Placeholder && !locked;
            Button?.OnClick.AddListener(onClick);
            Root.Name = kind + "_" + index;
            Root.Transform.SetAsLastSibling();
            Root.SetActive(true);
        }

        internal void SetHighlight(bool on) => highlight?.SetActive(on);

        internal void Release()
        {
            Button?.OnClick.RemoveListener(onClick);
            Card = null;
            Root.SetActive(false);
        }

        /// <summary>Taps the face as the player's click does.</summary>
        public void Press() => owner.Tap(this);

        static readonly Color EmptyColor = Color.TryParseHtml("#1A1F33", out var c) ? c : Color.Black;

        static string NameKey(int cardId)
        {
            try
            {
                int index = CardSimDataFacade.Instance.GetIndex(cardId);
                return index < 0 ? cardId.ToString(System.Globalization.CultureInfo.InvariantCulture) : CardRenderingDataFacade.Instance.GetDisplayNameStringToken(index);
            }
            catch (InvalidOperationException)
            {
                return cardId.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
        }
    }
}
