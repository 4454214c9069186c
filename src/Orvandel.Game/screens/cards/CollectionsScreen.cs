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
        var details = menu.GetLayout<CardDetailsScreen>();
        details.SetData(entry.CardId);
        menu.GetStack(GameMenuLayoutCollectionID.Screen).PushLayout(details, true, true);
    }

    /// <summary>One pooled card face of the grid: rarity frame, the card's picture (or its kind's placeholder), name, level, count bar, action-point badge and lock.</summary>
    public sealed class CardView
    {
        readonly CollectionsScreen owner;
        readonly Action onClick;
        readonly UiText? name, level, bar, badge;
        readonly GameObject? lockOverlay, barRoot;
        readonly UiImage? barFill, frame, art;
        readonly UiText? glyph;

        internal CardView(CollectionsScreen owner, GameObject root)
        {
            this.owner = owner;
            Root = root;
            Button = root.GetComponent<Button>();
            var parts = new CollectionsScreenLayout.CardTemplatePart(root);
            name = parts.Name;
            level = parts.Level;
            barRoot = parts.CountBar?.GameObject;
            bar = parts.CountBarLabel;
            barFill = parts.Fill;
            badge = parts.Badge?.GetComponent<UiText>();
            lockOverlay = parts.Lock?.GameObject;
            frame = root.GetComponent<UiImage>();
            art = parts.Art;
            glyph = parts.Glyph;
            onClick = () => owner.Open(this);
        }

        public GameObject Root { get; }

        public Button? Button { get; }

        public CollectionEntry? Entry { get; private set; }

        public CardUpgradeStatus Status { get; private set; }

        public string NameText => name?.Text ?? string.Empty;

        public string BarText => bar?.Text ?? string.Empty;

        public bool Locked => lockOverlay?.ActiveSelf ?? false;

        public Color FrameColor => frame?.Color ?? default;

        public Color ArtColor => art?.Color ?? default;

        public bool ArtGrey => art?.Greyscale ?? false;

        /// <summary>The frame's sprite ("atlas/name").</summary>
        public string? FrameSprite => frame?.SpriteName;

        /// <summary>The picture's scale (both axes take it) and its place in the face.</summary>
        public float ArtScale => art?.GameObject.Transform.LocalScale.X ?? 0f;

        public Vector2 ArtPosition => art?.GameObject.GetComponent<RectTransform>()?.AnchoredPosition ?? Vector2.Zero;

        public string Glyph => glyph?.Text ?? string.Empty;

        /// <summary>The art shows the card's rendered picture (not the kind's placeholder).</summary>
        public bool HasPicture { get; private set; }

        /// <summary>The sprite the art shows, or null for the placeholder.</summary>
        public UiSprite? ArtSprite => HasPicture ? art?.Sprite : null;

        internal void Show(CollectionEntry entry, PlayerProfile? profile)
        {
            Entry = entry;
            var card = profile?.GetPlayerCard(entry.CardId);
            Status = CardTexts.UpgradeStatusOf(entry.CardId, card, profile);
            if (name != null)
                name.Text = CardTexts.Localize(entry.NameKey);
            if (level != null)
                level.Text = entry.Level > 0 ? CardTexts.Localize("$TEXT_LEVEL") + " " + entry.Level : string.Empty;
            bool locked = CardFaceRules.IsLocked(entry.Level);
            lockOverlay?.SetActive(locked);
            if (frame != null)
                CardFrames.Apply(frame, art, CardFrames.KindOf(entry.CardId).Type, (CardRarity)entry.Rarity);
            HasPicture = art != null && CardArt.Apply(art, glyph, entry.CardId, name?.Text ?? CardTexts.Localize(entry.NameKey), locked);
            badge?.GameObject.SetActive(Status.MarkerShown);
            barRoot?.SetActive(Status.BarShown);
            if (bar != null)
                bar.Text = CardTexts.Localize(Status.Text);
            if (barFill != null)
            {
                barFill.FillAmount = Status.Fill;
                barFill.Color = CardTexts.BarColor(Status.Color);
            }

            Button?.OnClick.AddListener(onClick);
            Root.Transform.SetAsLastSibling();
            Root.SetActive(true);
        }

        internal void Release()
        {
            Button?.OnClick.RemoveListener(onClick);
            Entry = null;
            Root.SetActive(false);
        }

        public void Press() => owner.Open(this);
    }
}
