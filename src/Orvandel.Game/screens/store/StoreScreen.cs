using BrenkCommon.Client;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;
using ZorvClient.UI.Layouts;
using States = ZorvCore.GameModes;

namespace ZorvClient.UI;

/// <summary>
/// The store: one tab per category that has something to buy, the chosen category's tiles (name, rewards, price,
/// time left) laid out in a grid that fits its content, and the player's gold and crystals. It lifts the clouds it
/// was opened behind once shown, and asks the store manager for the product list behind its waiting panel; a refused
/// or missing list still ends the wait and says so. A game-currency tile opens the confirmation dialog with its price
/// on the button; short of funds, a dialog whose button closes every dialog and turns to the category selling that
/// currency; a confirmed purchase runs behind the waiting panel, then the granted rewards go to the menu (a vault
/// opens on the vault rewards screen, bought currency flies from its tile to its counter) and a refusal shows its
/// message and pays nothing. A sideways drag over the tiles turns the category (<see cref="StoreSwipe"/>). A
/// real-money tile shows its price greyed and the not-available note; a click says so and sends nothing. Back leads
/// to the kingdom map when the player came from the kingdoms, else to the fortress (<see cref="ExitStore"/>).
/// </summary>
public sealed class StoreScreen : GameScreen
{
    public const string TemplateName = "StoreScreen";
    public const string SwitchToStoreKey = "$SWITCH_TO_STORE";
    public const string WaitingKey = "$STORE_WAITING";
    public const string ListFailedKey = "$STORE_LIST_FAILED";
    public const string GetMoreKey = "$BTN_STORE_GET_MORE";
    public const string NotEnoughFundsTitleKey = "$NOT_ENOUGH_FUNDS_TITLE";
    public const string ConfirmTitleKey = "$STORE_CONFIRM_TITLE";
    public const string UnavailableKey = "$UNAVAIL";
    public const float Spacing = 20f, Padding = 20f;

    readonly List<Tile> tiles = [];
    readonly Stack<Tile> freeTiles = new();
    readonly List<Tab> tabs = [];
    readonly Stack<Tab> freeTabs = new();
    readonly Action onBack;
    readonly List<ProductCategory> shownCategories = [];
    GameObject? content, tileTemplate, tabList, tabTemplate, waiting;
    UiText? status, goldText, crystalsText, categoryTitle;
    Button? backButton;
    StoreSwipe? swipe;
    StoreRewardFlyIn? flyIn;
    int shownGold = -1, shownCrystals = -1;
    int selected;

    public StoreScreen() => onBack = () => OnBackButtonPressed();

    /// <summary>The manager the screen shows; the running game's by default.</summary>
    public static Func<StoreManager?> Manager { get; set; } = DefaultManager;

    /// <summary>The server's clock in milliseconds.</summary>
    public static Func<long> NowMs { get; set; } = DefaultNow;

    static StoreScreen() => ProcessState.Register(() =>
    {
        Manager = DefaultManager;
        NowMs = DefaultNow;
    });

    static StoreManager? DefaultManager() => StoreManagerComponent.Instance?.Manager;

    static long DefaultNow() => ZorvCore.Backend.BackendManager.UtcNowServerAdjustedTs;

    public IReadOnlyList<Tile> Tiles => tiles;

    public IReadOnlyList<Tab> Tabs => tabs;

    public IReadOnlyList<ProductCategory> ShownCategories => shownCategories;

    /// <summary>The index of the category on show among <see cref="ShownCategories"/>.</summary>
    public int SelectedCategory => selected;

    public bool IsWaiting => waiting is { ActiveSelf: true };

    public string StatusText => status?.Text ?? string.Empty;

    public string GoldText => goldText?.Text ?? string.Empty;

    public string CrystalsText => crystalsText?.Text ?? string.Empty;

    public Button? BackButton => backButton;

    /// <summary>The dialog the store has on show (confirmation, funds or message), if any.</summary>
    public MultiOptionDialog? OpenDialog { get; private set; }

    protected override void GatherViews()
    {
        var layout = new StoreScreenLayout(GameObject);
        content = layout.StoreContentContainer?.GameObject;
        tileTemplate = layout.StoreProductTile?.GameObject;
        tileTemplate?.SetActive(false);
        tabList = layout.Categories;
        tabTemplate = layout.CategoryTab?.GameObject;
        tabTemplate?.SetActive(false);
        waiting = layout.WaitingDialog?.GameObject;
        status = layout.Status;
        goldText = layout.GoldCount;
        crystalsText = layout.CrystalsCount;
        categoryTitle = layout.CategoryTitle;
        backButton = layout.Back;
        if (content != null)
        {
            swipe = content.GetComponent<StoreSwipe>() ?? content.AddComponent<StoreSwipe>()!;
            swipe.Settled = SelectCategory;
            swipe.Pages = () => (selected, shownCategories.Count);
        }

        RewardPictures.ShowCurrency(layout.GoldIcon, RewardType.Gold);
        RewardPictures.ShowCurrency(layout.CrystalsIcon, RewardType.Crystals);
        flyIn = GameObject.GetComponent<StoreRewardFlyIn>() ?? GameObject.AddComponent<StoreRewardFlyIn>()!;
        if (layout.GoldIcon?.GetComponent<RectTransform>() is { } gold)
            flyIn.Counters[(int)RewardType.Gold] = gold;
        if (layout.CrystalsIcon?.GetComponent<RectTransform>() is { } crystals)
            flyIn.Counters[(int)RewardType.Crystals] = crystals;
    }

    /// <summary>The fly-in of bought currency to its counter.</summary>
    public StoreRewardFlyIn? RewardFlyIn => flyIn;

    /// <summary>The sideways drag that turns the category.</summary>
    public StoreSwipe? Swipe => swipe;

    protected override void InitViews()
    {
        ScreenTexts.LocalizeTexts(GameObject);
        backButton?.OnClick.AddListener(onBack);
    }

    protected override void DeinitViews()
    {
        flyIn?.Stop();
        backButton?.OnClick.RemoveListener(onBack);
        ReleaseTiles();
        ReleaseTabs();
    }

    protected override void OnPush()
    {
        selected = 0;
        shownGold = shownCrystals = -1;
        UpdateCounters();
        LoadList();
    }

    protected override void OnShowEnd() => LiftClouds();

    protected override void OnLateUpdate()
    {
        if (IsInHiddenState)
            return;
        UpdateCounters();
        if (Manager() is { IsRefreshing: false, HasList: true } manager && manager.NextRefreshTs <= NowMs())
            LoadList();
    }

    protected override bool OnBackButtonPressed()
    {
        if (!IsInShownState)
            return false;
        if (GameMenu.Instance is { } menu && menu.GetStack(GameMenuLayoutCollectionID.Dialog).TopLayout != null)
            return false;
        ExitStore();
        return true;
    }

    /// <summary>
    /// Leaves the store: to the kingdom map while the player is in the kingdoms (the way home is the map's own
    /// button, which also ends the kingdoms mode), else to the fortress.
    /// </summary>
    public static void ExitStore() => GameModeStateMachineContainer.SetNextState(KingdomsStateContainer.Instance is { IsInKingdoms: true }
        ? typeof(States.GameModeKingdoms)
        : typeof(States.GameModeYourFortressState));

    static void LiftClouds()
    {
        try
        {
            if (GameMenu.Instance is { } menu && menu.TryGetLayout<TransitionOverlayWidget>(out var overlay)
                && overlay is { CurrentTransition: ScreenTransitionType.CloudsWithText })
                menu.CloseTransitionOverlayWidget(ScreenTransitionType.CloudsWithText);
        }
        catch (Exception e)
        {
            Log.Error($"StoreScreen: the clouds could not be lifted ({e.Message})");
        }
    }

    /// <summary>
    /// The home screen's way in: the clouds with "$SWITCH_TO_STORE" cover the change to the store, which lifts them
    /// once shown (and the overlay lifts itself after its longest cover whatever happens).
    /// </summary>
    public static void Open()
    {
        try
        {
            var overlay = GameMenu.Instance?.OpenTransitionOverlayWidget(ScreenTransitionType.CloudsWithText);
            if (overlay?.KingdomsFortressSwapText is { } line)
                line.Text = Localize(SwitchToStoreKey);
        }
        catch (Exception e)
        {
            Log.Error($"StoreScreen: no clouds over the change to the store ({e.Message})");
        }

        GameModeStateMachineContainer.SetNextState(typeof(States.GameModeStoreState));
    }

    void LoadList()
    {
        if (Manager() is not { } manager)
        {
            SetStatus(ListFailedKey);
            return;
        }

        SetWaiting(true);
        manager.Refresh(NowMs(), ok =>
        {
            if (GameObject.IsDestroyed)
                return;
            SetWaiting(false);
            if (!ok)
            {
                SetStatus(ListFailedKey);
                if (manager.HasList)
                    Populate(manager);
                return;
            }

            SetStatus(string.Empty);
            Populate(manager);
        });
    }

    void Populate(StoreManager manager)
    {
        var chosen = selected < shownCategories.Count ? shownCategories[selected].CategoryId : null;
        shownCategories.Clear();
        shownCategories.AddRange(manager.ShownCategories(NowMs()));
        ReleaseTabs();
        for (var i = 0; i < shownCategories.Count; i++)
        {
            if (TakeTab() is not { } tab)
                break;
            tab.Show(i, Localize(shownCategories[i].Name ?? string.Empty), i);
            tabs.Add(tab);
        }

        var index = shownCategories.FindIndex(c => c.CategoryId == chosen);
        SelectCategory(index < 0 ? 0 : index);
    }

    /// <summary>Shows the tiles of category <paramref name="index"/> among <see cref="ShownCategories"/>.</summary>
    public void SelectCategory(int index)
    {
        ReleaseTiles();
        if (shownCategories.Count == 0 || Manager() is not { } manager)
        {
            if (categoryTitle != null)
                categoryTitle.Text = string.Empty;
            return;
        }

        selected = StoreLayoutRules.Snap(index, shownCategories.Count, 0f, 0.5f).Index;
        var category = shownCategories[selected];
        if (categoryTitle != null)
            categoryTitle.Text = Localize(category.Name ?? string.Empty);
        var products = manager.ProductsIn(category.CategoryId!, NowMs());
        var columns = Math.Max(1, category.ColumCount);
        var area = content?.GetComponent<RectTransform>()?.Rect ?? default;
        var rows = (products.Count + columns - 1) / columns;
        var (cellWidth, cellHeight) = StoreLayoutRules.CellSize(area.Width > 0f ? area.Width : 1200f, columns, Spacing, Padding, area.Height, rows);
        var profile = LocalPlayer.Instance?.Profile;
        for (var i = 0; i < products.Count; i++)
        {
            if (TakeTile() is not { } tile)
                break;
            var column = i % columns;
            var row = i / columns;
            tile.Place(Padding + column * (cellWidth + Spacing), -(Padding + row * (cellHeight + Spacing)), cellWidth, cellHeight);
            tile.Show(products[i], profile, manager, NowMs());
            tiles.Add(tile);
        }

        for (var i = 0; i < tabs.Count; i++)
            tabs[i].SetSelected(i == selected);
    }

    /// <summary>Turns to the category selling a currency (3 gold, 4 crystals); stays when none does.</summary>
    public void ShowCurrencyCategory(int rewardType)
    {
        if (Manager()?.CategoryOfCurrency(rewardType) is not { } id)
            return;
        var index = shownCategories.FindIndex(c => c.CategoryId == id);
        if (index >= 0)
            SelectCategory(index);
    }

    void UpdateCounters()
    {
        var profile = LocalPlayer.Instance?.Profile;
        var gold = profile?.Gold ?? 0;
        var crystals = profile?.Crystals ?? 0;
        if (gold != shownGold && goldText != null)
        {
            shownGold = gold;
            goldText.Text = gold.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        if (crystals != shownCrystals && crystalsText != null)
        {
            shownCrystals = crystals;
            crystalsText.Text = crystals.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    void Pressed(Tile tile)
    {
        if (tile.Product is not { } product || IsWaiting || OpenDialog != null || Manager() is not { } manager)
            return;
        if (product is HardCurrencyProduct hard)
        {
            // Nothing is sent: the platform store says whether it can sell, and the desktop's never can.
            manager.PurchaseWithHardCurrency(hard, result =>
            {
                if (result.Outcome != StorePurchaseOutcome.Granted)
                    ShowMessage(result.MessageKey ?? StoreManager.NotAvailableKey);
            });
            return;
        }

        var profile = LocalPlayer.Instance?.Profile;
        if (product is not SoftCurrencyProduct soft || IsUnavailable(soft, profile))
            return;
        var (currency, missing) = StoreManager.Shortfall(soft, profile);
        if (missing > 0)
        {
            ShowFunds(currency, missing);
            return;
        }

        var name = Localize(ProductKey(soft, "_NAME_DLG"));
        var price = PriceText(soft, profile);
        OpenDialogWith(d => d.SetData(Localize(ConfirmTitleKey) + ": " + name, Describe(soft), price, () => Buy(soft), Localize("$BTN_CANCEL"), CloseDialogs, CloseDialogs));
    }

    void Buy(SoftCurrencyProduct product)
    {
        CloseDialogs();
        if (Manager() is not { } manager)
            return;
        SetWaiting(true);
        manager.PurchaseWithSoftCurrency(product, result =>
        {
            if (GameObject.IsDestroyed)
                return;
            SetWaiting(false);
            switch (result.Outcome)
            {
                case StorePurchaseOutcome.Granted:
                    SetStatus(string.Empty);
                    UpdateCounters();
                    // Bought currency flies from its tile to its counter; a vault opens instead.
                    if (product.Rewards?.FirstOrDefault() is { } first)
                        flyIn?.Play(first.Type, tiles.Find(t => t.Product == product)?.Root.GetComponent<RectTransform>());
                    ProductPurchased.SendMessage(product, result.Rewards);
                    break;
                default:
                    ShowMessage(result.MessageKey ?? StoreManager.PurchaseFailedKey);
                    break;
            }
        });
    }

    void ShowFunds(int currency, int missing)
    {
        var key = currency == (int)RewardType.Crystals ? StoreManager.NotEnoughFundsCrystalsKey : StoreManager.NotEnoughFundsGoldKey;
        var message = StringTableComponent.Instance?.LocalizeFormat(key, missing) ?? key;
        OpenDialogWith(d => d.SetData(Localize(NotEnoughFundsTitleKey), message, Localize(GetMoreKey), () =>
        {
            CloseDialogs();
            ShowCurrencyCategory(currency);
        }, Localize("$BTN_CANCEL"), CloseDialogs, CloseDialogs));
    }

    void ShowMessage(string key) =>
        OpenDialogWith(d => d.SetData(Localize("$STORE_TITLE"), Localize(key), Localize("$BTN_OK"), CloseDialogs, CloseDialogs));

    void OpenDialogWith(Action<MultiOptionDialog> fill)
    {
        if (GameMenu.Instance is not { } menu)
            return;
        CloseDialogs();
        var dialog = menu.GetFreeDialogue<MultiOptionDialog>(d => !d.IsActive);
        fill(dialog);
        OpenDialog = dialog;
        menu.GetStack(GameMenuLayoutCollectionID.Dialog).PushLayout(dialog, true, true);
    }

    /// <summary>Closes every dialog over the store.</summary>
    public void CloseDialogs()
    {
        OpenDialog = null;
        if (GameMenu.Instance is not { } menu)
            return;
        var dialogs = menu.GetStack(GameMenuLayoutCollectionID.Dialog);
        for (var i = dialogs.Count; i > 0 && dialogs.TopLayout != null; i--)
            dialogs.PopLayout(true, true);
    }

    void SetWaiting(bool on) => waiting?.SetActive(on);

    void SetStatus(string key)
    {
        if (status != null)
            status.Text = key.Length == 0 ? string.Empty : Localize(key);
    }

    static string Localize(string key)
    {
        if (key.Length == 0 || key[0] != '$')
            return key;
        var text = StringTableComponent.Instance?.Localize(key);
        return string.IsNullOrEmpty(text) ? key : text;
    }

    /// <summary>A product's own key with a suffix: "$VAULT_NAME_1" and "_NAME_STORE" give "$VAULT_NAME_1_NAME_STORE".</summary>
    public static string ProductKey(Product product, string suffix) => (product.LocalizationKey ?? string.Empty) + suffix;

    /// <summary>
    /// The picture of a product's tile when its shown rewards are of one kind: one currency's (its first shown reward's)
    /// or one vault tier's; none for a mix or no rewards.
    /// </summary>
    public static (string Sprite, bool Vault)? TilePicture(Product product)
    {
        var shown = (product.Rewards ?? []).Where(r => r is { IsHidden: false }).ToList();
        if (shown.Count == 0 || shown.Any(r => r.Type != shown[0].Type))
            return null;
        var type = (RewardType)shown[0].Type;
        if (type is RewardType.Vault or RewardType.UnlockedVault)
            return shown.All(r => r.TypeId == shown[0].TypeId) ? (RewardPictures.VaultSprite(shown[0].TypeId), true) : null;
        return RewardPictures.IsCurrency(type) ? (RewardPictures.CurrencySprite(type), false) : null;
    }

    /// <summary>
    /// A game-currency product that the player's league is not sold: no price for that league, or a price of nothing.
    /// Its tile says so, is greyed and ignores taps (the service refuses such a purchase too).
    /// </summary>
    public static bool IsUnavailable(Product product, PlayerProfile? profile) =>
        product is SoftCurrencyProduct soft && soft.CostFor(profile?.LeagueLevel ?? 0)?.Cost is not { Count: > 0 };

    /// <summary>
    /// What the tile and the dialog show as the price: the cost for the player's league ("$UNAVAIL" when the league is
    /// not sold it), or the platform's price.
    /// </summary>
    public static string PriceText(Product product, PlayerProfile? profile, StoreManager? manager = null) => product switch
    {
        SoftCurrencyProduct when IsUnavailable(product, profile) => Localize(UnavailableKey),
        SoftCurrencyProduct soft when soft.CostFor(profile?.LeagueLevel ?? 0)?.Cost is { } cost =>
            cost.Count.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + Localize(CurrencyKey(cost.Type)),
        HardCurrencyProduct hard => manager?.Platform.PriceText(hard) ?? StoreManager.FormatUsd(hard.UsdPrice),
        _ => string.Empty,
    };

    static string CurrencyKey(int type) => type switch
    {
        (int)RewardType.Gold => "$STORE_CURRENCY_GOLD",
        (int)RewardType.Crystals => "$STORE_CURRENCY_CRYSTALS",
        (int)RewardType.Crowns => "$STORE_CURRENCY_CROWNS",
        _ => string.Empty,
    };

    /// <summary>The rewards line: each shown reward's count and name.</summary>
    public static string RewardsText(Product product) =>
        string.Join(", ", (product.Rewards ?? []).Where(r => r is { IsHidden: false })
            .Select(r => r.Type == (int)RewardType.Vault ? Localize(r.LocalizationKey ?? string.Empty) : r.Count.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + Localize(CurrencyKey(r.Type))));

    static string Describe(Product product) =>
        VaultContents(product, LocalPlayer.Instance?.Profile) is { } vault
            ? string.Join("\n", vault)
            : Localize(ProductKey(product, "_DESC")) + "\n" + RewardsText(product);

    /// <summary>
    /// What a vault product holds for the player's league, one line each: the league, the vault's gold and its number
    /// of cards, then the cards it is sure to hold of each rarity from rare up (a rarity it holds none of is left out);
    /// none for a product whose first reward is no vault. The commons are not listed apart.
    /// </summary>
    public static List<string>? VaultContents(Product product, PlayerProfile? profile)
    {
        if (product.Rewards?.FirstOrDefault() is not { Type: (int)RewardType.Vault or (int)RewardType.UnlockedVault } vault)
            return null;
        int league = profile?.LeagueLevel ?? 0;
        var rows = BrenkCommon.Client.RulesDataSets.VaultRewardProgressionDataFacade.Instance;
        int row = rows.GetIndex(vault.TypeId, league);
        rows.GetGuaranteedCardCounts(vault.TypeId, league, out var total, out _, out var rares, out var epics, out var legendaries);
        var lines = new List<string> { Localize("$LEAGUE_FULL_" + league.ToString(System.Globalization.CultureInfo.InvariantCulture)) };
        if (row >= 0)
            lines.Add(LocalizeFormat(VaultGoldKey, rows.GetGold(row)));
        lines.Add(LocalizeFormat(VaultCardsKey, total));
        foreach (var (key, count) in new[] { (VaultRareKey, rares), (VaultEpicKey, epics), (VaultLegendaryKey, legendaries) })
        {
            if (count >= 1)
                lines.Add(LocalizeFormat(key, count));
        }

        return lines;
    }

    public const string VaultGoldKey = "$STORE_VAULT_GOLD";
    public const string VaultCardsKey = "$STORE_VAULT_CARDS";
    public const string VaultRareKey = "$STORE_VAULT_RARE";
    public const string VaultEpicKey = "$STORE_VAULT_EPIC";
    public const string VaultLegendaryKey = "$STORE_VAULT_LEGENDARY";

    static string LocalizeFormat(string key, int value) =>
        StringTableComponent.Instance?.LocalizeFormat(key, value) ?? key + " " + value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    Tile? TakeTile()
    {
        if (freeTiles.TryPop(out var tile))
            return tile;
        if (tileTemplate == null || content == null)
            return null;
        var copy = GameObject.Instantiate(tileTemplate, content.Transform, keepWorldPlacement: false);
        copy.Name = "Tile";
        return new Tile(this, copy);
    }

    void ReleaseTiles()
    {
        foreach (var tile in tiles)
        {
            tile.Release();
            freeTiles.Push(tile);
        }

        tiles.Clear();
    }

    Tab? TakeTab()
    {
        if (freeTabs.TryPop(out var tab))
            return tab;
        if (tabTemplate == null || tabList == null)
            return null;
        var copy = GameObject.Instantiate(tabTemplate, tabList.Transform, keepWorldPlacement: false);
        copy.Name = "Tab";
        return new Tab(this, copy);
    }

    void ReleaseTabs()
    {
        foreach (var tab in tabs)
        {
            tab.Release();
            freeTabs.Push(tab);
        }

        tabs.Clear();
    }

    /// <summary>One category tab: a click turns to its category.</summary>
    public sealed class Tab
    {
        static readonly Color SelectedTint = new(0.95f, 0.55f, 0.1f, 1f);
        readonly Action onClick;
        readonly UiText? label;
        readonly UiImage? image;
        int index;

        internal Tab(StoreScreen owner, GameObject root)
        {
            Root = root;
            Button = root.GetComponent<Button>();
            label = new StoreScreenLayout.CategoryTabPart(root).Label;
            image = root.GetComponent<UiImage>();
            onClick = () => owner.SelectCategory(index);
        }

        public GameObject Root { get; }

        public Button? Button { get; }

        public string Text => label?.Text ?? string.Empty;

        internal void Show(int at, string text, int position)
        {
            index = at;
            if (label != null)
                label.Text = text;
            if (Root.GetComponent<RectTransform>() is { } rect)
                rect.AnchoredPosition = new Vector2(20f + position * 250f, 0f);
            Button?.OnClick.AddListener(onClick);
            Root.SetActive(true);
        }

        internal void SetSelected(bool on)
        {
            if (image != null)
            {
                image.Color = on ? SelectedTint : new Color(0.243f, 0.361f, 0.604f, 1f);
                FaceLabels.Set(image.GameObject, on);
            }
        }

        internal void Release()
        {
            Button?.OnClick.RemoveListener(onClick);
            Root.SetActive(false);
        }
    }

    /// <summary>One product tile: name, rewards, price, time left and, for real money, the not-available note.</summary>
    public sealed class Tile
    {
        static readonly Color Greyed = new(0.55f, 0.55f, 0.6f, 1f);
        static readonly Color PriceColor = new(0.96f, 0.82f, 0.42f, 1f);
        readonly StoreScreen owner;
        readonly Action onClick;
        readonly UiText? nameText, rewardsText, priceText, noteText, timeText;
        readonly UiImage? icon, priceIcon;
        readonly UiSprite? defaultIcon;

        internal Tile(StoreScreen owner, GameObject root)
        {
            this.owner = owner;
            Root = root;
            Button = root.GetComponent<Button>();
            var parts = new StoreScreenLayout.StoreProductTilePart(root);
            nameText = parts.Name;
            rewardsText = parts.Rewards;
            priceText = parts.Price;
            noteText = parts.Note;
            timeText = parts.TimeLeft;
            icon = parts.Icon;
            priceIcon = parts.PriceIcon;
            defaultIcon = icon?.Sprite;
            onClick = () => owner.Pressed(this);
        }

        public GameObject Root { get; }

        public Button? Button { get; }

        public Product? Product { get; private set; }

        public string NameText => nameText?.Text ?? string.Empty;

        public string PriceText => priceText?.Text ?? string.Empty;

        public string NoteText => noteText is { } note && note.GameObject.ActiveSelf ? note.Text : string.Empty;

        public bool PriceGreyed { get; private set; }

        /// <summary>The player's league is not sold this product: greyed, "$UNAVAIL" as its price, taps ignored.</summary>
        public bool IsUnavailable { get; private set; }

        /// <summary>The icon's sprite name ("" without one).</summary>
        public string IconName => icon?.Sprite?.Name ?? string.Empty;

        /// <summary>The sprite the icon draws, with its atlas ("" without one).</summary>
        public string IconSprite => icon?.SpriteName ?? string.Empty;

        /// <summary>The sprite of the price's currency picture ("" when none is shown).</summary>
        public string PriceIconSprite => priceIcon is { } shown && shown.GameObject.ActiveSelf ? shown.SpriteName ?? string.Empty : string.Empty;

        internal void Place(float x, float y, float width, float height)
        {
            if (Root.GetComponent<RectTransform>() is not { } rect)
                return;
            rect.AnchoredPosition = new Vector2(x, y);
            rect.SizeDelta = new Vector2(width, height);
        }

        internal void Show(Product product, PlayerProfile? profile, StoreManager manager, long nowMs)
        {
            Product = product;
            if (nameText != null)
                nameText.Text = Localize(ProductKey(product, "_NAME_STORE"));
            if (rewardsText != null)
                rewardsText.Text = RewardsText(product);
            if (icon != null)
            {
                // A product of one currency or one vault shows that currency's or that tier's picture; any other its
                // own icon from the interface atlas, or the template's when the atlas has none of that name.
                if (TilePicture(product) is { } picture)
                {
                    icon.SpriteName = picture.Vault
                        ? RewardPictures.Resolve(icon.GameObject.Scene?.Engine, picture.Sprite, RewardPictures.VaultFallback)
                        : RewardPictures.Resolve(icon.GameObject.Scene?.Engine, picture.Sprite, RewardPictures.CurrencyFallback);
                }
                else
                {
                    var named = string.IsNullOrEmpty(product.Icon) ? null : icon.GameObject.Scene?.Engine.Ui.Atlases.FindSprite("ui/" + product.Icon);
                    icon.Sprite = named ?? defaultIcon;
                }
            }

            // The price's currency picture beside a price in game currency; none for a real-money price.
            if (priceIcon != null)
            {
                var cost = (product as SoftCurrencyProduct)?.CostFor(profile?.LeagueLevel ?? 0)?.Cost;
                var costType = cost == null ? RewardType.None : (RewardType)cost.Type;
                priceIcon.GameObject.SetActive(RewardPictures.IsCurrency(costType));
                if (RewardPictures.IsCurrency(costType))
                    RewardPictures.ShowCurrency(priceIcon, costType);
            }

            var hard = product as HardCurrencyProduct;
            IsUnavailable = StoreScreen.IsUnavailable(product, profile);
            PriceGreyed = IsUnavailable || (hard != null && !manager.Platform.IsAvailable(hard.StoreProductId));
            // A product the player's league is not sold is greyed as a whole and cannot be pressed.
            if (icon != null)
                icon.Color = IsUnavailable ? Greyed : Color.White;
            if (Button != null)
                Button.Interactable = !IsUnavailable;
            if (priceText != null)
            {
                priceText.Text = StoreScreen.PriceText(product, profile, manager);
                priceText.Color = PriceGreyed ? Greyed : PriceColor;
            }

            if (noteText != null)
            {
                // The note explains a real-money price that cannot be paid here; an unavailable price says it itself.
                bool note = PriceGreyed && !IsUnavailable;
                noteText.GameObject.SetActive(note);
                noteText.Text = note ? Localize(StoreManager.NotAvailableKey) : string.Empty;
            }

            if (timeText != null)
            {
                var left = product.ExpirationTs - nowMs;
                timeText.Text = left is > 0 and < 7L * 24 * 3600 * 1000 ? ScreenTexts.FormatTimer(TimeSpan.FromMilliseconds(left)) : string.Empty;
            }

            Button?.OnClick.AddListener(onClick);
            Root.SetActive(true);
        }

        internal void Release()
        {
            Button?.OnClick.RemoveListener(onClick);
            Product = null;
            Root.SetActive(false);
        }

        public void Press() => owner.Pressed(this);
    }
}
