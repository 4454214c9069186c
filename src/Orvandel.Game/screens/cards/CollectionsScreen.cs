using BrenkCommon.Client;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.GameModes;
using ZorvClient.UI.Cards;
using ZorvCore;
using ZorvCore.Backend.Model;
using ZorvClient.UI.Layouts;
using States = ZorvCore.GameModes;

namespace ZorvClient.UI;

/// <summary>
/// The player's cards in four tabs (heroes, spells, rooms, kingdom cards), each a grid of card faces with the count
/// of owned cards of all the tab's cards ("07/32"). The sort button steps league, rarity, level, name and back to
/// league. Every card the rules data hand out is listed: one not owned yet is drawn locked. A tapped card opens its
/// details over the screen. Card views come from a pool and go back to it whenever the grid is rebuilt. Back (the
/// button or Escape) leads to the fortress.
/// </summary>
public sealed class CollectionsScreen : GameScreen, ICollectionsScreen
{
    public const string TemplateName = "CollectionsScreen";

    /// <summary>The card type of each tab, in tab order.</summary>
    public static readonly CardType[] TabTypes = CollectionRules.TabTypes;


    readonly List<CardView> shown = [];
    readonly Stack<CardView> free = new();
    readonly List<CollectionEntry> entries = [];
    readonly Action onBack, onSort;
    readonly Action[] onTab = new Action[4];
    readonly Button?[] tabs = new Button?[4];
    readonly CTADisplayCollectionsButton?[] tabBadges = new CTADisplayCollectionsButton?[4];
    GameObject? grid, cardTemplate;
    Button? backButton, sortButton;
    UiText? sortLabel, countText;
    int tab;
    CurrencyBar? currencyBar;

    public CollectionsScreen()
    {
        onBack = () => OnBackButtonPressed();
        onSort = NextSortingMode;
        for (int i = 0; i < onTab.Length; i++)
        {
            int index = i;
            onTab[i] = () => ShowTab(index);
        }
    }

    public CollectionSort Sort { get; private set; } = CollectionSort.League;

    public int ActiveTab => tab;

    public IReadOnlyList<CardView> Cards => shown;

    public int PooledCards => free.Count;

    public string CountText => countText?.Text ?? string.Empty;

    public string SortLabel => sortLabel?.Text ?? string.Empty;

    public Button? SortButton => sortButton;

    public CurrencyBar? Currencies => currencyBar;

    public Button? GetTab(int index) => index >= 0 && index < tabs.Length ? tabs[index] : null;

    /// <summary>The new-card badge of tab <paramref name="index"/>.</summary>
    public CTADisplayCollectionsButton? GetTabBadge(int index) => index >= 0 && index < tabBadges.Length ? tabBadges[index] : null;

    /// <summary>The collections tab key of each tab, in tab order.</summary>
    static readonly CTAIdentifierCollectionsButton[] TabKeys =
        [CTAIdentifierCollectionsButton.HeroTab, CTAIdentifierCollectionsButton.SpellTab, CTAIdentifierCollectionsButton.RoomTab, CTAIdentifierCollectionsButton.KingdomTab];

    protected override void GatherViews()
    {
        CardArt.Atlas(GameObject.Scene.Engine);
        var layout = new CollectionsScreenLayout(GameObject);
        grid = layout.Grid;
        currencyBar = new CurrencyBar(layout.CurrencyBar, layout.CurrencyPopup?.GameObject);
        cardTemplate = layout.CardTemplate?.GameObject;
        cardTemplate?.SetActive(false);
        backButton = layout.Back;
        sortButton = layout.SortButton;
        sortLabel = layout.SortButtonLabel;
        countText = layout.Count;
        tabs[0] = layout.TabHeroes;
        tabs[1] = layout.TabSpells;
        tabs[2] = layout.TabRooms;
        tabs[3] = layout.TabKingdom;
        GameObject?[][] marks =
        [
            [layout.TabHeroesNewBadge?.GameObject, layout.TabHeroesTouchBadge?.GameObject], [layout.TabSpellsNewBadge?.GameObject, layout.TabSpellsTouchBadge?.GameObject],
            [layout.TabRoomsNewBadge?.GameObject, layout.TabRoomsTouchBadge?.GameObject], [layout.TabKingdomNewBadge?.GameObject, layout.TabKingdomTouchBadge?.GameObject],
        ];
        for (int i = 0; i < tabBadges.Length; i++)
            tabBadges[i] = new CTADisplayCollectionsButton(marks[i], CTACategory.CollectionsTabButton, TabKeys[i]);
    }

    protected override void InitViews()
    {
        CardTexts.LocalizeTexts(GameObject);
        backButton?.OnClick.AddListener(onBack);
        sortButton?.OnClick.AddListener(onSort);
        currencyBar?.Listen();
        for (int i = 0; i < tabs.Length; i++)
            tabs[i]?.OnClick.AddListener(onTab[i]);
    }

    protected override void DeinitViews()
    {
        backButton?.OnClick.RemoveListener(onBack);
        sortButton?.OnClick.RemoveListener(onSort);
        currencyBar?.StopListening();
        for (int i = 0; i < tabs.Length; i++)
            tabs[i]?.OnClick.RemoveListener(onTab[i]);
        ReturnCards();
    }

    protected override void OnPush() => ShowTab(tab);

    protected override void OnShowBegin()
    {
        base.OnShowBegin();
        foreach (var badge in tabBadges)
            badge?.Enable();
        foreach (var view in shown)
            view.Badge?.Enable();
    }

    // Hidden (closed, or covered by the card's details), the badges stop listening and a new card the player has had
    // in view gives up its "unseen" mark.
    protected override void OnHideBegin()
    {
        base.OnHideBegin();
        foreach (var badge in tabBadges)
            badge?.Disable();
        foreach (var view in shown)
            view.Badge?.Disable();
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        foreach (var view in shown)
            view.Badge?.Update();
    }

    protected override bool OnBackButtonPressed()
    {
        if (!IsInShownState)
            return false;
        GameModeStateMachineContainer.SetNextState(typeof(States.GameModeYourFortressState));
        return true;
    }

    /// <summary>The tab the screen opens on at its next push (0 heroes .. 3 kingdom cards).</summary>
    public void SetNextTab(int index) => tab = Math.Clamp(index, 0, TabTypes.Length - 1);

    /// <summary>Shows tab <paramref name="index"/> (0 heroes .. 3 kingdom cards) in the current sort.</summary>
    public void ShowTab(int index)
    {
        tab = Math.Clamp(index, 0, TabTypes.Length - 1);
        Refresh();
    }

    /// <summary>The next sort, applied to the shown tab.</summary>
    public void NextSortingMode()
    {
        Sort = CollectionRules.Next(Sort);
        Refresh();
    }

    /// <summary>Rebuilds the shown tab from the rules data and the local player's cards.</summary>
    public void Refresh()
    {
        ReturnCards();
        var profile = LocalPlayer.Instance?.Profile;
        currencyBar?.Refresh(profile);
        int owned = CollectEntries(TabTypes[tab], profile, entries);
        entries.Sort(CollectionRules.Comparer(Sort));
        foreach (var entry in entries)
        {
            var view = TakeView();
            if (view == null)
                break;
            view.Show(entry, profile);
            shown.Add(view);
        }

        if (countText != null)
            countText.Text = CollectionRules.CountText(owned, entries.Count);
        if (sortLabel != null)
            sortLabel.Text = CardTexts.Localize(CollectionRules.SortKey(Sort));
    }

    /// <summary>
    /// The cards of a type a collection lists: every card the rules data hand out (status normal or visible-only) and
    /// any other the player owns. Returns how many of them the player owns at level 1 or more.
    /// </summary>
    public static int CollectEntries(CardType type, PlayerProfile? profile, List<CollectionEntry> into)
    {
        into.Clear();
        var sim = CardSimDataFacade.Instance;
        var rendering = CardRenderingDataFacade.Instance;
        int owned = 0;
        for (int i = 0; i < sim.Count; i++)
        {
            if (sim.GetCardType(i) != type)
                continue;
            int cardId = sim.GetCardID(i);
            var card = profile?.GetPlayerCard(cardId);
            var status = sim.GetStatus(i);
            if (card == null && status is not (CardStatus.Normal or CardStatus.NoDistributeVisible))
                continue;
            int level = card?.Level ?? 0;
            if (level > 0)
                owned++;
            var name = i < rendering.Count ? rendering.GetDisplayNameStringToken(i) : string.Empty;
            into.Add(new CollectionEntry(cardId, sim.GetLeagueLevel(i), (int)sim.GetRarity(i), level, name));
        }

        return owned;
    }

    void ReturnCards()
    {
        foreach (var view in shown)
        {
            view.Release();
            free.Push(view);
        }

        shown.Clear();
    }

    CardView? TakeView()
    {
        if (free.TryPop(out var view))
            return view;
        if (cardTemplate == null || grid == null)
            return null;
        var copy = GameObject.Instantiate(cardTemplate, grid.Transform, keepWorldPlacement: false);
        copy.Name = "Card";
        return new CardView(this, copy);
    }

    void Open(CardView view)
    {
        if (view.Entry is not { } entry || GameMenu.Instance is not { } menu)
            return;
        view.Badge?.Clear(CTAEnumHelper.ToFlags(CTATypeCollection.NewUntouched));
        var details = menu.GetLayout<CardDetailsScreen>();
        details.SetData(entry.CardId);
        menu.GetStack(GameMenuLayoutCollectionID.Screen).PushLayout(details, true, true);
    }

    /// <summary>
    /// One pooled cell of the grid: a button holding the card face (<see cref="DisplayCard"/>) with its rarity frame,
    /// picture, name, level, count bar, action-point badge and the locked look of a card not found yet.
    /// </summary>
    public sealed class CardView
    {
        readonly CollectionsScreen owner;
        readonly Action onClick;

        internal CardView(CollectionsScreen owner, GameObject root)
        {
            this.owner = owner;
            Root = root;
            Button = root.GetComponent<Button>();
            Face = DisplayCard.In(root);
            // The marks stay above the face made after them.
            var nodes = new CollectionsScreenLayout.CardTemplatePart(root);
            nodes.CardNewBadge?.Transform.SetAsLastSibling();
            nodes.CardTouchBadge?.Transform.SetAsLastSibling();
            Badge = new CTADisplayCollectionsCard([nodes.CardNewBadge?.GameObject, nodes.CardTouchBadge?.GameObject], root.GetComponent<RectTransform>());
            onClick = () => owner.Open(this);
        }

        public GameObject Root { get; }

        public Button? Button { get; }

        /// <summary>The card face, or none when the interface has no face template.</summary>
        public DisplayCard? Face { get; }

        /// <summary>The card's new-card marks: "new" until it has been in view and closed, a dot until it is tapped.</summary>
        public CTADisplayCollectionsCard Badge { get; }

        public CollectionEntry? Entry { get; private set; }

        public CardUpgradeStatus Status { get; private set; }

        public string NameText => Face?.NameText?.Text ?? string.Empty;

        public string BarText => Face?.BarText?.Text ?? string.Empty;

        public bool Locked => Face?.Locked ?? false;

        public Color FrameColor => Face?.Frame?.Color ?? default;

        public Color ArtColor => Face?.Art?.Color ?? default;

        public bool ArtGrey => Face?.Art?.Greyscale ?? false;

        /// <summary>The frame's sprite ("atlas/name").</summary>
        public string? FrameSprite => Face?.Frame?.SpriteName;

        /// <summary>The picture's scale (both axes take it) and its place in the face.</summary>
        public float ArtScale => Face?.Art?.GameObject.Transform.LocalScale.X ?? 0f;

        public Vector2 ArtPosition => Face?.Art?.GameObject.GetComponent<RectTransform>()?.AnchoredPosition ?? Vector2.Zero;

        public string Glyph => Face?.Glyph ?? string.Empty;

        /// <summary>The art shows the card's rendered picture (not the kind's placeholder).</summary>
        public bool HasPicture => Face?.HasPicture ?? false;

        /// <summary>The sprite the art shows, or null for the placeholder.</summary>
        public UiSprite? ArtSprite => Face?.ArtSprite;

        internal void Show(CollectionEntry entry, PlayerProfile? profile)
        {
            Entry = entry;
            var card = profile?.GetPlayerCard(entry.CardId);
            Status = CardTexts.UpgradeStatusOf(entry.CardId, card, profile);
            if (Face is { } face)
            {
                face.SetData(entry.CardId, entry.Level);
                face.ShowLevel(true);
                face.ShowRulesCost(entry.Level > 0);
                face.ShowUpgrade(Status);
            }

            Badge.SetData(CollectionsScreen.TabTypes[owner.tab], entry.CardId);
            Badge.Enable();
            Button?.OnClick.AddListener(onClick);
            Root.Transform.SetAsLastSibling();
            Root.SetActive(true);
        }

        internal void Release()
        {
            Button?.OnClick.RemoveListener(onClick);
            Badge.Disable();
            Entry = null;
            Root.SetActive(false);
        }

        public void Press() => owner.Open(this);
    }
}
