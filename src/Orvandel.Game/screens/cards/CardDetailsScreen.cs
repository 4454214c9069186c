using BrenkCommon.Client;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.UI.Cards;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;
using ZorvClient.UI.Layouts;

namespace ZorvClient.UI;

/// <summary>
/// One card over the collections screen: its picture in its rarity frame (grey while locked), its name, level, copies towards the next level and the priced upgrade
/// button (gold, with the experience the upgrade gives). The stat rows read the card's combat rules at its level
/// (level 1 for a locked card) and show the next level's change while the card can still be upgraded, marked ready
/// while the upgrade button takes a tap (<see cref="StatsContainer"/>); rows marked nested belong to the row before
/// them, which carries an info mark and opens them in a panel when tapped. A hero lists the ability cards it triggers, each with
/// its level and, while below the hero's level, its own upgrade priced in gold and PEP (both prices shown), sent the same way. The button is interactable only when the card has the copies
/// and the player the gold. Upgrading asks the service's "UpgradeCard" with the card's decimal id; while the answer
/// is out the button is held and the status says so; a refusal shows its reason; a success shows the new level the
/// profile now holds, counts the rows that were ready up to the new values (<see cref="StatRowCounter"/>) and
/// raises <see cref="CardUpgraded"/>. Every answer, a missing one included, ends the waiting. Beside the back button
/// the player's head shows the level and the experience bar: while an upgrade is out its sparks fly into the bar,
/// shown large, and after a success the bar runs to the new experience before giving way to the small one.
/// Back (the button or Escape) closes the details.
/// </summary>
public sealed class CardDetailsScreen : GameScreen, ICardDetailsScreen
{
    public const string TemplateName = "CardDetailsScreen";

    public const string WaitingKey = "$TEXT_CARD_UPGRADING";
    public const string UpgradedKey = "$TEXT_CARD_UPGRADED";
    public const string FailedKey = "$TEXT_CARD_UPGRADE_FAILED";
    public const string CannotAffordKey = "$TEXT_CARD_UPGRADE_CANNOT_AFFORD";
    public const string InBattleKey = "$TEXT_CARD_UPGRADE_IN_BATTLE";

    readonly Action onBack, onUpgrade;
    Button? backButton, upgradeButton;
    UiText? nameText, levelText, rarityText, countText, priceText, xpText, status;
    DisplayCard? portrait;
    UpgradeParticles? particles;
    StatRowCounter? counter;
    int requestId;
    CurrencyBar? currencyBar;
    Social.ProfileHudHead? profileHud;
    float plumpLeft;
    readonly List<StatsContainer> statRows = [];
    readonly List<StatsContainer> secondaryStats = [];
    readonly Action<StatsContainer> onStatClicked;
    readonly Action onHideSecondaryStats;
    GameObject? secondaryStatsGroup;
    RectTransform? secondaryStatsPointer;
    UiImage? secondaryStatsPointerImage;
    Button? secondaryStatsCloseButton;
    StatsContainer? activeSecondaryStat;
    bool rowsShowUpgrade, rowsCanUpgrade;
    readonly List<(GameObject Row, UiText? Title, UiText? Value, UiText? Upgrade)> abilityRows = [];
    readonly List<(Button? Button, UiText? Price, Action OnClick)> abilityButtons = [];
    readonly List<UpgradeTwoCostButton> abilityPrices = [];
    UpgradeButton? upgrade;
    readonly List<int> shownAbilities = [];
    readonly List<DetailedViewCard> abilityCards = [];
    readonly Action<DetailedViewCard> onAbilityClicked;

    public CardDetailsScreen()
    {
        onBack = () => OnBackButtonPressed();
        onUpgrade = Upgrade;
        onAbilityClicked = Select;
        onStatClicked = OnStatClicked;
        onHideSecondaryStats = HideSecondaryStats;
    }

    /// <summary>What sends "UpgradeCard" for a card id; the backend client's by default. A null reply is a lost answer.</summary>
    public static Action<string, Action<BackendResponse?>> SendUpgrade { get; set; } = DefaultSendUpgrade;

    /// <summary>Raised after a card was upgraded, with the card id and its new level (<see cref="Cards.CardUpgraded"/> follows with the card and its price).</summary>
    public static event Action<int, int>? CardUpgraded;

    static CardDetailsScreen() => ProcessState.Register(() =>
    {
        SendUpgrade = DefaultSendUpgrade;
        CardUpgraded = null;
    });

    static void DefaultSendUpgrade(string cardId, Action<BackendResponse?> reply)
    {
        if (BackendManager.Instance?.Communicator is { } communicator)
            communicator.UpgradeCard(cardId, r => reply(r));
        else
            reply(null);
    }

    public int CardId { get; private set; }

    /// <summary>True from an upgrade's request until its answer.</summary>
    public bool Waiting { get; private set; }

    public string LevelText => levelText?.Text ?? string.Empty;

    /// <summary>The portrait shows the card's rendered picture (grey while the card is locked).</summary>
    public bool HasPortrait { get; private set; }

    public UiImage? Portrait => portrait?.Art;

    /// <summary>The card face the screen shows the card with.</summary>
    public DisplayCard? Face => portrait;

    /// <summary>The sparks flying from the pressed upgrade button to the card's level while an answer is out.</summary>
    public UpgradeParticles? Particles => particles;

    /// <summary>The stat rows counting up to the new level's values after an upgrade.</summary>
    public StatRowCounter? Counter => counter;

    public string CountText => countText?.Text ?? string.Empty;

    /// <summary>The colour of the text naming the card's rarity.</summary>
    public Color RarityTextColor => rarityText?.Color ?? default;

    /// <summary>The portrait's frame: its sprite and tint, and the portrait's scale inside it.</summary>
    public (string? Sprite, Color Tint, float PictureScale) PortraitFraming =>
        (portrait?.Frame?.SpriteName, portrait?.Frame?.Color ?? default, portrait?.Art?.GameObject.Transform.LocalScale.X ?? 0f);

    public string PriceText => priceText?.Text ?? string.Empty;

    public UiText? PriceLabel => priceText;

    /// <summary>The card's upgrade button with its price and title.</summary>
    public UpgradeButton? Upgrader => upgrade;

    /// <summary>The priced upgrade of the ability row at <paramref name="slot"/>, or null.</summary>
    public UpgradeTwoCostButton? AbilityUpgrader(int slot) => slot >= 0 && slot < abilityPrices.Count ? abilityPrices[slot] : null;

    public string XpText => xpText?.Text ?? string.Empty;

    public string StatusText => status?.Text ?? string.Empty;

    public Button? UpgradeButton => upgradeButton;

    public CurrencyBar? Currencies => currencyBar;

    /// <summary>The player's head beside the back button (its details hidden): an upgrade's experience flies into its bar.</summary>
    public Social.ProfileHudHead? ProfileHud => profileHud;

    /// <summary>The upgrade button of the ability row at <paramref name="slot"/>, or null.</summary>
    public Button? AbilityUpgradeButton(int slot) => slot >= 0 && slot < abilityButtons.Count ? abilityButtons[slot].Button : null;

    /// <summary>The price text of the ability row at <paramref name="slot"/>.</summary>
    public string AbilityPriceText(int slot) => slot >= 0 && slot < abilityButtons.Count ? abilityButtons[slot].Price?.Text ?? "" : "";

    /// <summary>The shown ability rows' texts, in the hero's order: the ability card's name and its level.</summary>
    public IReadOnlyList<(string Name, string Level)> AbilityRows =>
        [.. abilityRows.Where(r => r.Row.ActiveSelf).Select(r => (r.Title?.Text ?? "", r.Value?.Text ?? ""))];

    /// <summary>The shown stat rows' texts, top to bottom: title, value and the next level's change as shown.</summary>
    public IReadOnlyList<(string Title, string Value, string Upgrade)> StatRows =>
        [.. statRows.Where(r => r.Root.ActiveSelf).Select(r => (r.TitleText, r.ValueText, r.ShownUpgradeText))];

    /// <summary>The stat row widgets, shown or not, top to bottom.</summary>
    public IReadOnlyList<StatsContainer> Stats => statRows;

    /// <summary>The rows of the panel of nested rows, shown or not.</summary>
    public IReadOnlyList<StatsContainer> SecondaryStats => secondaryStats;

    /// <summary>The row whose nested rows are open, or null.</summary>
    public StatsContainer? ActiveSecondaryStat => activeSecondaryStat;

    /// <summary>The panel of nested rows shows.</summary>
    public bool SecondaryStatsShown => secondaryStatsGroup?.ActiveSelf ?? false;

    /// <summary>The panel of nested rows hangs below its row (its pointer up), rather than above it.</summary>
    public bool SecondaryStatsBelow { get; private set; }

    public Button? SecondaryStatsCloseButton => secondaryStatsCloseButton;

    protected override void GatherViews()
    {
        var layout = new CardDetailsScreenLayout(GameObject);
        backButton = layout.Back;
        currencyBar = new CurrencyBar(layout.CurrencyBar, layout.CurrencyPopup?.GameObject);
        profileHud = layout.ProfileHUD?.GameObject is { } hud ? Social.ProfileHudHead.Over(hud) : null;
        upgradeButton = layout.UpgradeButton;
        nameText = layout.PanelName;
        levelText = layout.Level;
        rarityText = layout.Rarity;
        countText = layout.Copies;
        priceText = layout.UpgradeButtonPrice;
        xpText = layout.Xp;
        // The prices lead with the gold picture of the inline sprites.
        InlineTextSprites.Use(priceText);
        var theme = GameObject.Scene.Engine.Ui.Theme;
        upgrade = new UpgradeButton(upgradeButton, priceText, null, layout.UpgradeButtonLabel, theme);
        status = layout.Status;
        portrait = layout.PortraitFrame is { } portraitSlot ? DisplayCard.In(portraitSlot) : null;
        particles = GameObject.GetComponent<UpgradeParticles>() ?? GameObject.AddComponent<UpgradeParticles>();
        counter = GameObject.GetComponent<StatRowCounter>() ?? GameObject.AddComponent<StatRowCounter>();
        CardArt.Atlas(GameObject.Scene.Engine);
        if (!GameComponentFactory.Instance.ContainsComponent<HeroAbilityMap>())
            GameComponentFactory.Instance.CreateComponent<HeroAbilityMap>();
        statRows.Clear();
        foreach (var row in new[] { layout.Stat0, layout.Stat1, layout.Stat2, layout.Stat3, layout.Stat4, layout.Stat5 })
        {
            if (row == null)
                break;
            statRows.Add(new StatsContainer(row.GameObject, theme, counter));
        }

        secondaryStats.Clear();
        foreach (var row in new[] { layout.Nested0?.GameObject, layout.Nested1?.GameObject, layout.Nested2?.GameObject })
        {
            if (row == null)
                break;
            secondaryStats.Add(new StatsContainer(row, theme, counter));
        }

        secondaryStatsGroup = layout.NestedStats?.GameObject;
        secondaryStatsPointerImage = layout.NestedPointer;
        secondaryStatsPointer = layout.NestedPointer?.GameObject.GetComponent<RectTransform>();
        secondaryStatsCloseButton = layout.NestedClose;

        GatherRows([layout.Ability0?.GameObject, layout.Ability1?.GameObject, layout.Ability2?.GameObject], abilityRows);
        abilityButtons.Clear();
        abilityPrices.Clear();
        abilityCards.Clear();
        for (int i = 0; i < abilityRows.Count; i++)
        {
            abilityCards.Add(new DetailedViewCard(abilityRows[i].Row));
            int slot = i;
            var row = new AbilityRowPart(abilityRows[i].Row);
            var button = row.AbilityUpgrade;
            var price = row.Price;
            InlineTextSprites.Use(price);
            abilityButtons.Add((button, price, () => UpgradeAbility(slot)));
            abilityPrices.Add(new UpgradeTwoCostButton(button, price, null, null, null, theme));
        }
    }

    /// <summary>The ability rows in order, up to the first the layout lacks; each row's title and level texts.</summary>
    static void GatherRows(GameObject?[] rows, List<(GameObject, UiText?, UiText?, UiText?)> into)
    {
        into.Clear();
        foreach (var row in rows)
        {
            if (row == null)
                break;
            var texts = new AbilityRowPart(row);
            into.Add((row, texts.Title, texts.Value, null));
        }
    }

    protected override void InitViews()
    {
        CardTexts.LocalizeTexts(GameObject);
        backButton?.OnClick.AddListener(onBack);
        upgradeButton?.OnClick.AddListener(onUpgrade);
        foreach (var (button, _, click) in abilityButtons)
            button?.OnClick.AddListener(click);
        foreach (var card in abilityCards)
        {
            card.Listen();
            card.OnClicked += onAbilityClicked;
        }

        foreach (var row in statRows)
        {
            row.Listen();
            row.OnClicked += onStatClicked;
        }

        secondaryStatsCloseButton?.OnClick.AddListener(onHideSecondaryStats);

        currencyBar?.Listen();
    }

    protected override void DeinitViews()
    {
        backButton?.OnClick.RemoveListener(onBack);
        upgradeButton?.OnClick.RemoveListener(onUpgrade);
        foreach (var (button, _, click) in abilityButtons)
            button?.OnClick.RemoveListener(click);
        foreach (var card in abilityCards)
        {
            card.StopListening();
            card.OnClicked -= onAbilityClicked;
        }

        foreach (var row in statRows)
        {
            row.StopListening();
            row.OnClicked -= onStatClicked;
        }

        secondaryStatsCloseButton?.OnClick.RemoveListener(onHideSecondaryStats);

        currencyBar?.StopListening();
        GameComponentFactory.Instance.DestroyComponent<HeroAbilityMap>();
    }

    protected override void OnPush()
    {
        plumpLeft = 0f;
        // The head shows the player's level and experience only; its details and its way into the profile stay off.
        profileHud?.Refresh(LocalPlayer.Instance?.Profile);
        if (profileHud != null)
            profileHud.ShowDetails = false;
        Refresh();
    }

    protected override void OnLateUpdate()
    {
        // The large bar stays on while the upgrade's experience runs into it, then gives way to the small one.
        if (plumpLeft <= 0f)
            return;
        plumpLeft -= (float)GameObject.Scene.Engine.Time.UnscaledDeltaTime;
        if (plumpLeft <= 0f && profileHud != null)
            profileHud.PlumpXPBar = false;
    }

    protected override bool OnBackButtonPressed()
    {
        if (!IsInShownState)
            return false;
        // A late answer finds the screen closed and only refreshes nothing.
        Waiting = false;
        particles?.Stop();
        counter?.Finish();
        requestId++;
        PopThisLayout();
        if (GameMenu.Instance?.GetLayout<CollectionsScreen>() is { IsInShownState: true } collections)
            collections.Refresh();
        return true;
    }

    /// <summary>The card the details show; the texts follow at once when the screen is loaded.</summary>
    public void SetData(int cardId)
    {
        HideSecondaryStats();
        CardId = cardId;
        Waiting = false;
        requestId++;
        SetStatus(string.Empty);
        Refresh();
    }

    /// <summary>Rewrites the texts from the local player's profile and the rules data; rows still counting end at once.</summary>
    public void Refresh() => Refresh(fromUpgrade: false);

    /// <summary>
    /// Rewrites the texts; after an upgrade (<paramref name="fromUpgrade"/>) the rows that showed a next-level change
    /// count up to their new values instead of jumping.
    /// </summary>
    void Refresh(bool fromUpgrade)
    {
        if (!fromUpgrade)
            counter?.Finish();
        var profile = LocalPlayer.Instance?.Profile;
        currencyBar?.Refresh(profile);
        var card = profile?.GetPlayerCard(CardId);
        int index = CardSimDataFacade.Instance.GetIndex(CardId);
        var rendering = CardRenderingDataFacade.Instance;
        if (nameText != null)
            nameText.Text = index >= 0 && index < rendering.Count ? CardTexts.Localize(rendering.GetDisplayNameStringToken(index)) : string.Empty;
        if (rarityText != null)
            rarityText.Text = index >= 0 ? CardTexts.Localize("$CARD_RARITY_" + CardSimDataFacade.Instance.GetRarity(index).ToString().ToUpperInvariant()) : string.Empty;
        int level = card?.Level ?? 0;
        if (portrait != null)
        {
            // The copies line on the panel counts the card, so the face shows no bar.
            portrait.SetData(CardId, level);
            portrait.ShowLevel(true);
            portrait.ShowRulesCost(true);
            portrait.ShowUpgrade(CardUpgradeStatus.Hidden);
        }

        HasPortrait = portrait?.HasPicture ?? false;
        if (rarityText != null)
            rarityText.Color = CardFrames.RarityTextColor(GameObject.Scene.Engine, CardFrames.KindOf(CardId).Rarity);
        if (levelText != null)
            levelText.Text = level > 0 ? CardTexts.Localize("$TEXT_LEVEL") + " " + level : CardTexts.Localize("$TEXT_CARD_LOCKED");

        var next = card != null ? CardTexts.NextLevel(CardId, level) : null;
        var face = CardTexts.UpgradeStatusOf(CardId, card, profile);
        if (countText != null)
            countText.Text = face.BarShown ? CardTexts.Localize(face.Text) : string.Empty;
        if (next is { } n)
            upgrade?.SetData(n.Gold, (profile?.Gold ?? 0) >= n.Gold, n.Xp);
        else if (priceText != null)
            priceText.Text = string.Empty;
        if (xpText != null)
            xpText.Text = next is { } x ? CardTexts.UpgradeXp(x.Xp) : string.Empty;

        bool affordable = face.IsUpgradable && next is { } cost && (profile?.PEP ?? 0) >= cost.Pep;
        upgradeButton?.GameObject.SetActive(next != null);
        upgrade?.SetUpgradeAvailable(affordable && !Waiting);
        // The rows show the next level's change while the upgrade button shows, marked ready while it takes a tap.
        RefreshStats(level, next != null, affordable && !Waiting, fromUpgrade);
        RefreshAbilities(profile, level);
    }

    /// <summary>
    /// The hero's ability rows: name and level, and an upgrade priced in gold (and PEP) while the ability is below its
    /// hero's level and has a next level; the button is interactable when the player can pay and no answer is out.
    /// </summary>
    void RefreshAbilities(PlayerProfile? profile, int heroLevel)
    {
        shownAbilities.Clear();
        if (HeroAbilityMap.Instance is { } map)
        {
            map.TryGetAbilityCards(CardId, out var abilities);
            foreach (var ability in abilities)
                shownAbilities.Add(ability.CardId);
        }
        else
        {
            shownAbilities.AddRange(HeroAbilities.CardsOf(CardId));
        }
        var rendering = CardRenderingDataFacade.Instance;
        for (int i = 0; i < abilityRows.Count; i++)
        {
            var (row, title, value, _) = abilityRows[i];
            row.SetActive(i < shownAbilities.Count);
            var (button, price, _) = abilityButtons[i];
            if (i >= shownAbilities.Count)
                continue;
            int index = CardSimDataFacade.Instance.GetIndex(shownAbilities[i]);
            int level = HeroAbilities.LevelOf(profile, shownAbilities[i]);
            var view = abilityCards[i];
            view.SetData(new Card { CardId = shownAbilities[i], Level = heroLevel > 0 ? level : 0 });
            view.SetAbilityUpgrade(heroLevel, profile);
            if (title != null)
                title.Text = index < rendering.Count ? CardTexts.Localize(rendering.GetDisplayNameStringToken(index)) : string.Empty;
            if (value != null)
                value.Text = heroLevel > 0 ? CardTexts.Localize("$TEXT_LEVEL") + " " + level : CardTexts.Localize("$TEXT_CARD_LOCKED");
            var next = heroLevel > level ? CardTexts.NextLevel(shownAbilities[i], level) : null;
            button?.GameObject.SetActive(next != null);
            if (next is not { } cost || button == null)
                continue;
            // Paid in gold and PEP: both prices show, and the button takes taps only when both are covered.
            abilityPrices[i].SetData(cost.Gold, cost.Pep, profile?.Gold ?? 0, profile?.PEP ?? 0, cost.Xp);
            if (Waiting)
                abilityPrices[i].SetUpgradeAvailable(false);
        }
    }

    /// <summary>The ability cards of the shown hero's rows (shown or not), in row order.</summary>
    public IReadOnlyList<DetailedViewCard> AbilityCards => abilityCards;

    /// <summary>Marks one ability card selected and the others not.</summary>
    public void Select(DetailedViewCard card)
    {
        foreach (var other in abilityCards)
            other.Selected = ReferenceEquals(other, card);
    }

    /// <summary>Asks the service to upgrade the ability in a row; nothing while an answer is out or it cannot be paid.</summary>
    public void UpgradeAbility(int slot)
    {
        if (Waiting || slot < 0 || slot >= shownAbilities.Count || abilityButtons[slot].Button is not { Interactable: true })
            return;
        Send(shownAbilities[slot]);
    }

    /// <summary>
    /// The stat rows: each row takes the next stat not marked nested, as a parent (with the info mark) when the stat
    /// after it is nested; rows left over are hidden. After an upgrade (<paramref name="fromUpgrade"/>) the rows that
    /// were ready to upgrade play their move to the new values and the others take theirs at once.
    /// </summary>
    void RefreshStats(int level, bool showUpgrade, bool canUpgrade, bool fromUpgrade)
    {
        int index = CardSimDataFacade.Instance.GetIndex(CardId);
        var rendering = CardRenderingDataFacade.Instance;
        int count = index >= 0 && index < rendering.Count ? rendering.NumberofStats(index) : 0;
        (rowsShowUpgrade, rowsCanUpgrade) = (showUpgrade, canUpgrade);
        if (fromUpgrade)
        {
            foreach (var row in statRows.Concat(secondaryStats))
            {
                if (!row.Root.ActiveSelf || row.StatIndex >= count)
                    continue;
                var item = CardStatValues.StatItem(CardId, level, row.StatIndex);
                if (row.ReadyToUpgrade)
                    row.DoUpgrade(item, showUpgrade, canUpgrade);
                else
                    row.SetData(item, row.IsParent, showUpgrade, canUpgrade);
            }

            return;
        }

        int shown = 0;
        for (int i = 0; i < count && shown < statRows.Count; i++)
        {
            var stat = rendering.GetStatItem(index, i);
            if (stat.valueID == 0 || IsNestedStat(stat))
                continue;
            var row = statRows[shown++];
            row.SetData(CardStatValues.StatItem(CardId, level, i), IsNestedStat(index, i + 1), showUpgrade, canUpgrade);
            row.Root.SetActive(true);
        }

        for (int i = shown; i < statRows.Count; i++)
            statRows[i].Root.SetActive(false);

        // An open panel of nested rows follows its row's new texts; one whose row lost its nested rows closes.
        if (activeSecondaryStat is { } open && open.Root.ActiveSelf && open.IsParent)
            ShowSecondaryStats(open);
        else
            HideSecondaryStats();
    }

    /// <summary>A stat listed under the row before it.</summary>
    public static bool IsNestedStat(StatDescription stat) => ((CardStatDisplayOptions)stat.options & CardStatDisplayOptions.Nested) != 0;

    /// <summary>The stat at <paramref name="statIndex"/> of a card row exists and is nested.</summary>
    public static bool IsNestedStat(int cardIndex, int statIndex)
    {
        var rendering = CardRenderingDataFacade.Instance;
        return cardIndex >= 0 && cardIndex < rendering.Count && statIndex >= 0 && statIndex < rendering.NumberofStats(cardIndex)
            && IsNestedStat(rendering.GetStatItem(cardIndex, statIndex));
    }

    /// <summary>A tapped row with nested rows opens them; the row already open and a row without any do nothing.</summary>
    public void OnStatClicked(StatsContainer row)
    {
        if (!ReferenceEquals(row, activeSecondaryStat) && row.IsParent)
            ShowSecondaryStats(row);
    }

    /// <summary>
    /// Opens the panel of a row's nested rows: the stats after the row's own, as long as they are nested and the
    /// panel has rows, with the same change and ready marks as the rows. The panel hangs below a row in the upper half
    /// of the stat list and sits above one in the lower half, its pointer at the row's info mark.
    /// </summary>
    public void ShowSecondaryStats(StatsContainer row)
    {
        activeSecondaryStat = row;
        int index = CardSimDataFacade.Instance.GetIndex(CardId);
        int level = LocalPlayer.Instance?.Profile?.GetPlayerCard(CardId)?.Level ?? 0;
        int shown = 0;
        for (; shown < secondaryStats.Count && IsNestedStat(index, row.StatIndex + 1 + shown); shown++)
        {
            var nested = secondaryStats[shown];
            nested.SetData(CardStatValues.StatItem(CardId, level, row.StatIndex + 1 + shown), false, rowsShowUpgrade, rowsCanUpgrade);
            nested.Root.SetActive(true);
        }

        for (int i = shown; i < secondaryStats.Count; i++)
            secondaryStats[i].Root.SetActive(false);
        if (secondaryStatsGroup == null)
            return;
        secondaryStatsGroup.SetActive(true);
        PlaceSecondaryStats(row, shown);
    }

    void PlaceSecondaryStats(StatsContainer row, int rows)
    {
        var panel = secondaryStatsGroup?.GetComponent<RectTransform>();
        var rowRect = row.Root.GetComponent<RectTransform>();
        if (panel == null || rowRect == null)
            return;
        // The rows sit 48 apart, 8 from the panel's top; the pointer stands 16 out from its edge.
        const float RowStep = 48f, Edge = 8f, PointerLength = 16f;
        float top = rowRect.AnchoredPosition.Y, height = rowRect.SizeDelta.Y;
        float listHeight = rowRect.ParentRect?.SizeDelta.Y ?? 0f;
        SecondaryStatsBelow = top - height / 2 > -listHeight / 2;
        panel.SizeDelta = new Vector2(panel.SizeDelta.X, Edge + rows * RowStep + Edge / 2);
        panel.Pivot = new Vector2(panel.Pivot.X, SecondaryStatsBelow ? 1f : 0f);
        panel.AnchoredPosition = new Vector2(panel.AnchoredPosition.X,
            SecondaryStatsBelow ? top - height - PointerLength : top + PointerLength);
        if (secondaryStatsPointer == null)
            return;
        float x = panel.AnchoredPosition.X;
        if (row.Info?.GameObject.GetComponent<RectTransform>() is { } info)
            x = rowRect.AnchoredPosition.X - rowRect.SizeDelta.X / 2 + info.AnchoredPosition.X + info.SizeDelta.X * (0.5f - info.Pivot.X) - panel.AnchoredPosition.X;
        float edge = SecondaryStatsBelow ? 1f : 0f;
        secondaryStatsPointer.AnchorMin = secondaryStatsPointer.AnchorMax = new Vector2(0.5f, edge);
        secondaryStatsPointer.Pivot = new Vector2(0.5f, 1f - edge);
        secondaryStatsPointer.AnchoredPosition = new Vector2(x, 0f);
        if (secondaryStatsPointerImage != null)
            secondaryStatsPointerImage.SpriteName = SecondaryStatsBelow ? "ui/pointer_up" : "ui/pointer_down";
    }

    /// <summary>Closes the panel of nested rows.</summary>
    public void HideSecondaryStats()
    {
        activeSecondaryStat = null;
        secondaryStatsGroup?.SetActive(false);
    }

    /// <summary>Asks the service to upgrade the shown card; nothing while an answer is out or the card cannot be paid.</summary>
    public void Upgrade()
    {
        if (Waiting || upgradeButton is not { Interactable: true })
            return;
        Send(CardId);
    }

    void Send(int cardId)
    {
        int id = ++requestId;
        // The price of the level being bought, for the upgrade's event: a hero pays no PEP.
        var profileBefore = LocalPlayer.Instance?.Profile;
        bool ability = cardId != CardId;
        int levelBefore = ability ? HeroAbilities.LevelOf(profileBefore, cardId) : profileBefore?.GetPlayerCard(cardId)?.Level ?? 0;
        var price = CardTexts.NextLevel(cardId, levelBefore);
        Waiting = true;
        upgrade?.SetUpgradeAvailable(false);
        foreach (var priced in abilityPrices)
            priced.SetUpgradeAvailable(false);

        SetStatus(WaitingKey);
        var pressed = ability ? abilityButtons[shownAbilities.IndexOf(cardId)].Button : upgradeButton;
        // The experience flies from the pressed button into the player's bar, shown large meanwhile; without the
        // player's head it flies to the card's level.
        if (profileHud != null)
        {
            plumpLeft = 0f;
            profileHud.PlumpXPBar = true;
        }

        var goal = profileHud?.ExpBarFillActive?.GameObject.GetComponent<RectTransform>() ?? levelText?.GameObject.GetComponent<RectTransform>();
        particles?.Play(pressed?.GameObject.GetComponent<RectTransform>(), goal);
        SendUpgrade(cardId.ToString(System.Globalization.CultureInfo.InvariantCulture), reply =>
        {
            if (id != requestId || GameObject.IsDestroyed)
                return;
            Waiting = false;
            particles?.Stop();
            if (reply == null || reply.BaseResponse.HasErrors)
            {
                SetStatus(RefusalKey(reply));
                if (profileHud != null)
                    profileHud.PlumpXPBar = false;
                Refresh();
                return;
            }

            Refresh(fromUpgrade: true);
            profileHud?.FlowXp(LocalPlayer.Instance?.Profile);
            plumpLeft = Social.ProfileHudHead.FillSeconds;
            SetStatus(UpgradedKey);
            var upgraded = LocalPlayer.Instance?.Profile?.GetPlayerCard(cardId);
            int level = upgraded?.Level ?? 0;
            // The card's copies and level changed: its upgradable badge (and the collections buttons it lights) is
            // judged again now rather than at the next sign-in.
            if (upgraded != null)
                CTAHelperCards.Instance?.UpdateInCache(upgraded);
            CardUpgraded?.Invoke(cardId, level);
            Cards.CardUpgraded.SendMessage(upgraded ?? new Card { CardId = cardId, Level = level }, price?.Gold ?? 0, ability ? price?.Pep ?? 0 : 0, price?.Xp ?? 0);
        });
    }

    /// <summary>The status key of a refused or lost upgrade.</summary>
    public static string RefusalKey(BackendResponse? reply) => reply?.BaseResponse.ErrorContainer.ErrorCode switch
    {
        ErrorCode.CannotAffordCost => CannotAffordKey,
        ErrorCode.InBattle => InBattleKey,
        _ => FailedKey,
    };

    void SetStatus(string key)
    {
        if (status != null)
            status.Text = key.Length == 0 ? string.Empty : CardTexts.Localize(key);
    }
}
