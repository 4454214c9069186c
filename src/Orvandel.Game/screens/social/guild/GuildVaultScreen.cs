using System.Globalization;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.UI.Cards;
using ZorvClient.UI.Layouts;
using ZorvClient.UI.Social;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;
using static ZorvCore.Backend.BackendResponse;

namespace ZorvClient.UI;

/// <summary>
/// The guild vault screen, opened from the guild screen's vault widget: the vault's tier and points with its bar,
/// the time left in the donation window (or the vault), the points the player may still donate, and the player's
/// donatable cards eight to a page (the rest of a page placeholders) in a chosen sort, stepped with the page
/// buttons. A card opens its popup: donate one or donate all, each showing its points and enabled only when it fits
/// what remains (a card that does not fit is greyed). With a vault open the screen comes up with the popup on the
/// card worth most that fits, so Donate shows at once (a tap on another card moves it). A donation shows waiting, a second tap before the answer is
/// dropped, a refusal shows its reason and changes nothing; an accepted one shows the gold and experience gained.
/// Back (its button or Escape) closes the popup, then the screen.
/// </summary>
public sealed class GuildVaultScreen : GameScreen
{
    public const string TemplateName = "GuildVaultScreen";
    public const string OverLimitKey = "$ERROR_MSG_GUILD_VAULT_OVER_LIMIT";
    public const string NotOpenKey = "$GUILD_VAULT_NOT_OPEN";

    /// <summary>The guild vault's tier in the vault rules: its picture stands for the points a donation adds.</summary>
    public const int GuildPointsVaultTier = 8;

    /// <summary>The card sorts the sort button steps through.</summary>
    public enum CardSort
    {
        Worth,
        Copies,
        Id,
    }

    static readonly string[] sortKeys = ["$GUILD_VAULT_SORT_WORTH", "$GUILD_VAULT_SORT_COPIES", "$GUILD_VAULT_SORT_ID"];

    /// <summary>The donation call; the backend client's by default (a null reply is a lost answer).</summary>
    public sealed class Service
    {
        public Action<string, int, int, Action<GetGuildResponse?>> Donate { get; set; } = (hash, cardId, count, reply) =>
        {
            if (BackendManager.Instance?.Communicator is { } c) c.DonateToGuildVault(hash, cardId, count, r => reply(r)); else reply(null);
        };
    }

    public static Service Calls { get; set; } = new();

    static GuildVaultScreen() => ProcessState.Register(() => Calls = new Service());

    readonly Action onBack, onPrev, onNext, onSort, onDonateOne, onDonateAll, onClosePopup;
    readonly EventHandler guildUpdated;
    bool listening;
    readonly Action[] onSlot = new Action[GuildWindowRules.CardsPerPage];
    readonly Button?[] slots = new Button?[GuildWindowRules.CardsPerPage];
    readonly SlotNodes[] slotNodes = new SlotNodes[GuildWindowRules.CardsPerPage];
    UiText? sortLabel, donateOneLabel, donateAllLabel;

    /// <summary>A card slot's picture (its frame with the art and the initial), name and details.</summary>
    readonly record struct SlotNodes(GameObject? Frame, UiText? Name, UiText? Details);
    List<Card> cards = [];
    Button? backButton, prevButton, nextButton, sortButton, donateOneButton, donateAllButton, closePopupButton;
    FluidText? status, tierText, pointsText, timerText, remainingText, pageText, gainText, popupName, popupText, popupGold, popupXp;
    GameObject? popup;
    FluidGridLayoutGroup? grid;
    UiImage? fill;
    RectTransform? gainTarget, pointsTarget;
    readonly StoreRewardFlyIn?[] flights = new StoreRewardFlyIn?[3];
    Card? selected;
    int requestId;
    float timerClock;

    public GuildVaultScreen()
    {
        onBack = () => OnBackButtonPressed();
        onPrev = () => StepPage(-1);
        onNext = () => StepPage(1);
        onSort = () => { Sort = (CardSort)GuildWindowRules.Step((int)Sort, 1, 3); Page = 0; ShowCards(); };
        onDonateOne = () => Donate(false);
        onDonateAll = () => Donate(true);
        onClosePopup = ClosePopup;
        guildUpdated = (_, _) => OnGuildUpdated();
        for (int i = 0; i < onSlot.Length; i++)
        {
            int slot = i;
            onSlot[i] = () => OpenPopup(slot);
        }
    }

    public int Page { get; private set; }

    public int Pages => GuildWindowRules.PageCount(cards.Count, PageSize);

    /// <summary>
    /// Cards on a page: as many cells as the card grid's area holds (<see cref="FluidGridLayoutGroup.MaxElementsVisible"/>),
    /// at most the slots there are; slots past it are hidden.
    /// </summary>
    public int PageSize
    {
        get
        {
            if (grid == null)
                return slots.Length;
            Engine.Ui.EnsureLayout();
            // Before the screen's first layout the area has no size yet: every slot, until it has.
            var area = grid.GameObject.Parent?.GetComponent<RectTransform>();
            if (area == null || area.Rect.Width <= 0f || area.Rect.Height <= 0f)
                return slots.Length;
            return Math.Clamp(grid.MaxElementsVisible, 1, slots.Length);
        }
    }

    public CardSort Sort { get; private set; }

    public bool Waiting { get; private set; }

    public bool PopupOpen => popup is { ActiveSelf: true };

    public Card? Selected => selected;

    public DonationOffer Offer { get; private set; }

    public IReadOnlyList<Card> Cards => cards;

    public string PageText => pageText?.Text ?? string.Empty;

    public string StatusText => status?.Text ?? string.Empty;

    public string GainText => gainText?.Text ?? string.Empty;

    public string TimerText => timerText?.Text ?? string.Empty;

    public string TierText => tierText?.Text ?? string.Empty;

    public string PointsText => pointsText?.Text ?? string.Empty;

    public string PopupText => popupText?.Text ?? string.Empty;

    /// <summary>The popup's gold for the donor: one copy's until a donate button plays the gains of its copies.</summary>
    public string PopupGoldText => popupGold?.Text ?? string.Empty;

    public string PopupXpText => popupXp?.Text ?? string.Empty;

    /// <summary>The flights of a donation's gold, experience and points, in that order.</summary>
    public IReadOnlyList<StoreRewardFlyIn?> DonationFlights => flights;

    public Button? Slot(int i) => slots[i];

    public Button? NextButton => nextButton;

    public Button? PrevButton => prevButton;

    public Button? DonateOneButton => donateOneButton;

    public Button? DonateAllButton => donateAllButton;

    /// <summary>How many of the page's slots show a card (the others are placeholders).</summary>
    public int CardsShown => GuildWindowRules.CardsOnPage(cards.Count, Page, PageSize);

    static PlayerProfile? Profile => LocalPlayer.Instance?.Profile;

    /// <summary>Pushes the vault screen over the screen stack.</summary>
    public static GuildVaultScreen? Open()
    {
        if (GameMenu.Instance is not { } menu)
            return null;
        var screen = menu.GetLayout<GuildVaultScreen>();
        menu.GetStack(GameMenuLayoutCollectionID.Screen).PushLayout(screen, true, true);
        return screen;
    }

    protected override void GatherViews()
    {
        var layout = new GuildVaultScreenLayout(GameObject);
        backButton = layout.Back;
        prevButton = layout.PrevPage;
        nextButton = layout.NextPage;
        sortButton = layout.SortButton;
        sortLabel = layout.SortButtonLabel;
        status = SocialViews.Text(layout.Status);
        tierText = SocialViews.Text(layout.TierText);
        pointsText = SocialViews.Text(layout.PointsText);
        timerText = SocialViews.Text(layout.TimerText);
        remainingText = SocialViews.Text(layout.RemainingText);
        pageText = SocialViews.Text(layout.PageText);
        gainText = SocialViews.Text(layout.GainText);
        fill = layout.Fill;
        grid = layout.CardGrid?.GetComponent<FluidGridLayoutGroup>();
        popup = layout.CardPopup?.GameObject;
        popupName = SocialViews.Text(layout.PopupName);
        popupText = SocialViews.Text(layout.PopupText);
        donateOneButton = layout.DonateOne;
        donateOneLabel = layout.DonateOneLabel;
        donateAllButton = layout.DonateAll;
        donateAllLabel = layout.DonateAllLabel;
        closePopupButton = layout.ClosePopup;
        popupGold = SocialViews.Text(layout.PopupGold);
        popupXp = SocialViews.Text(layout.PopupXp);
        RewardPictures.ShowCurrency(layout.PopupGoldIcon, RewardType.Gold);
        RewardPictures.ShowCurrency(layout.PopupXpIcon, RewardType.Xp);
        gainTarget = layout.GainText?.GameObject.GetComponent<RectTransform>();
        pointsTarget = layout.ProgressBar?.GetComponent<RectTransform>();
        // Each flight flies over the whole screen, above the popup it starts from.
        for (int i = 0; i < flights.Length; i++)
        {
            var sky = UiFactory.Create("DonationFlight" + i, GameObject);
            sky.AnchorMin = Vector2.Zero;
            sky.AnchorMax = Vector2.One;
            sky.SizeDelta = Vector2.Zero;
            sky.AnchoredPosition = Vector2.Zero;
            flights[i] = sky.GameObject.AddComponent<StoreRewardFlyIn>();
        }
        (Button? Button, SlotNodes Nodes)[] bound =
        [
            (layout.Slot0, new(layout.Slot0Frame, layout.Slot0Name, layout.Slot0Details)),
            (layout.Slot1, new(layout.Slot1Frame, layout.Slot1Name, layout.Slot1Details)),
            (layout.Slot2, new(layout.Slot2Frame, layout.Slot2Name, layout.Slot2Details)),
            (layout.Slot3, new(layout.Slot3Frame, layout.Slot3Name, layout.Slot3Details)),
            (layout.Slot4, new(layout.Slot4Frame, layout.Slot4Name, layout.Slot4Details)),
            (layout.Slot5, new(layout.Slot5Frame, layout.Slot5Name, layout.Slot5Details)),
            (layout.Slot6, new(layout.Slot6Frame, layout.Slot6Name, layout.Slot6Details)),
            (layout.Slot7, new(layout.Slot7Frame, layout.Slot7Name, layout.Slot7Details)),
        ];
        for (int i = 0; i < slots.Length; i++)
            (slots[i], slotNodes[i]) = i < bound.Length ? bound[i] : default;
    }

    (Button? Button, Action Handler)[] Bindings() =>
    [
        (backButton, onBack), (prevButton, onPrev), (nextButton, onNext), (sortButton, onSort),
        (donateOneButton, onDonateOne), (donateAllButton, onDonateAll), (closePopupButton, onClosePopup),
    ];

    protected override void InitViews()
    {
        SocialViews.LocalizeTexts(GameObject);
        foreach (var (button, handler) in Bindings())
            button?.OnClick.AddListener(handler);
        for (int i = 0; i < slots.Length; i++)
            slots[i]?.OnClick.AddListener(onSlot[i]);
    }

    protected override void DeinitViews()
    {
        Listen(false);
        foreach (var (button, handler) in Bindings())
            button?.OnClick.RemoveListener(handler);
        for (int i = 0; i < slots.Length; i++)
            slots[i]?.OnClick.RemoveListener(onSlot[i]);
    }

    protected override void OnPush()
    {
        requestId++;
        Waiting = false;
        Page = 0;
        Sort = CardSort.Worth;
        selected = null;
        popup?.SetActive(false);
        status?.SetPlayerText(string.Empty);
        gainText?.SetPlayerText(string.Empty);
        Listen(true);
        Refresh();
        OfferBestCard();
    }

    /// <summary>
    /// With a vault open, the popup opens on the first card (in the worth sort) that fits what remains: the player
    /// sees a Donate button without knowing a card must be tapped first. Nothing opens when no card fits.
    /// </summary>
    void OfferBestCard()
    {
        if (GuildUtilities.LocalPlayerGuildVault == null)
            return;
        int remaining = GuildUtilities.PointsRemainingToDonate;
        int index = cards.FindIndex(c => GuildWindowRules.Offer(GuildUtilities.DonationPoints(c), remaining, c.Count).CanDonate);
        if (index < 0)
            return;
        Page = index / PageSize;
        ShowCards();
        selected = cards[index];
        ShowPopup();
    }

    protected override void OnPop()
    {
        requestId++;
        Listen(false);
    }

    void Listen(bool on)
    {
        if (on == listening)
            return;
        listening = on;
        if (on)
            EventManager.Instance.AddListener<GuildUpdated>(guildUpdated);
        else
            EventManager.Instance.RemoveListener<GuildUpdated>(guildUpdated);
    }

    /// <summary>A new copy of the guild refreshes the screen; losing the guild (left or kicked) closes it.</summary>
    void OnGuildUpdated()
    {
        if (GameObject.IsDestroyed || !IsInShownState)
            return;
        if (GuildUtilities.LocalPlayerGuild == null)
        {
            PopThisLayout();
            return;
        }

        Refresh();
    }

    protected override void OnLateUpdate()
    {
        if (!IsInShownState)
            return;
        timerClock += (float)GameObject.Scene.Engine.Time.UnscaledDeltaTime;
        if (timerClock >= 1f)
        {
            timerClock = 0f;
            ShowTimer();
        }

        if (!Waiting)
            ScreenEvents.RaiseSettled(this);
    }

    /// <summary>Where a screenshot of the vault screen must show the cards, the page text and the popup's buttons.</summary>
    public List<(string, int, int, int, int, Color, int, int, bool)> Probes()
    {
        var list = new List<(string, int, int, int, int, Color, int, int, bool)>();
        ProbeSpots.AddNode(list, "card", slots[0]?.GameObject, 0.1f, new Color(0.17f, 0.21f, 0.31f), 40, 0.2f);
        ProbeSpots.AddNode(list, "page text", pageText?.GameObject, 0.1f, Color.White, 70, 0.005f);
        // The donate button's label, in the colour it is drawn in: dimmed while the card cannot be given.
        var donateLabel = donateOneButton != null ? donateOneLabel?.GameObject : null;
        var donateColor = donateLabel?.GetComponent<UiText>()?.Color ?? Color.White;
        ProbeSpots.AddNode(list, "donate", donateLabel, 0.1f, new Color(donateColor.R, donateColor.G, donateColor.B), 70, 0.005f);
        ProbeSpots.AddNode(list, "popup", popup, 0.02f, new Color(0.13f, 0.16f, 0.25f), 30, 0.1f);
        return list;
    }

    protected override bool OnBackButtonPressed()
    {
        if (!IsInShownState)
            return false;
        if (PopupOpen)
            ClosePopup();
        else
            PopThisLayout();
        return true;
    }

    /// <summary>Reads the player's donatable cards and the vault again and shows them.</summary>
    public void Refresh()
    {
        cards = Profile?.PlayerCards.Where(c => c.Count > 0 && GuildUtilities.GuildVaultDonationRewardTableIndex(c) >= 0).ToList() ?? [];
        Page = Math.Min(Page, Pages - 1);
        ShowVault();
        ShowCards();
        // The popup follows its card by id: a reply brings new card records, and a card given away entirely closes it.
        if (selected is { } shown)
        {
            selected = cards.FirstOrDefault(c => c.CardId == shown.CardId);
            if (selected == null)
                ClosePopup();
            else
                ShowPopup();
        }
    }

    void ShowVault()
    {
        var vault = GuildUtilities.LocalPlayerGuildVault;
        int tiers = GuildUtilities.MaxGuildVaultTier;
        if (vault == null)
        {
            tierText?.SetPlayerText(SocialViews.Localize("$GUILD_VAULT_CLOSED"));
            pointsText?.SetPlayerText(string.Empty);
            if (fill != null) fill.FillAmount = 0f;
        }
        else
        {
            var progress = GuildWindowRules.Progress(vault.Tier, vault.DonatedPoints, [.. Enumerable.Range(0, tiers).Select(GuildUtilities.VaultTierRequirements)]);
            tierText?.SetPlayerText(SocialViews.Format("$GUILD_VAULT_TIER", progress.Tier, tiers));
            pointsText?.SetPlayerText(string.Format(CultureInfo.InvariantCulture, "{0}/{1}", progress.Points, progress.Requirement));
            if (fill != null) fill.FillAmount = progress.Fill;
        }

        remainingText?.SetPlayerText(SocialViews.Format("$GUILD_VAULT_REMAINING", GuildUtilities.PointsRemainingToDonate));
        ShowTimer();
    }

    void ShowTimer()
    {
        var text = GuildUtilities.LocalPlayerGuildVault == null
            ? SocialViews.Format("$GUILD_VAULT_OPENS_IN", GuildWindowRules.Countdown(GuildUtilities.TimeUntilGuildVaulStart))
            : SocialViews.Format("$GUILD_VAULT_WINDOW_ENDS", GuildWindowRules.Countdown(GuildUtilities.GetRemainingTimeInCurrentDonationSession()));
        timerText?.SetPlayerText(text);
    }

    List<Card> Sorted() => Sort switch
    {
        CardSort.Copies => [.. cards.OrderByDescending(c => c.Count).ThenBy(c => c.CardId)],
        CardSort.Id => [.. cards.OrderBy(c => c.CardId)],
        _ => [.. cards.OrderByDescending(GuildUtilities.DonationPoints).ThenBy(c => c.CardId)],
    };

    void ShowCards()
    {
        cards = Sorted();
        if (sortButton != null)
            SocialViews.Text(sortLabel)?.SetPlayerText(SocialViews.Localize(sortKeys[(int)Sort]));
        pageText?.SetPlayerText(GuildWindowRules.PageText(Page, Pages));
        int remaining = GuildUtilities.PointsRemainingToDonate;
        int pageSize = PageSize;
        for (int i = 0; i < slots.Length; i++)
        {
            if (slots[i] is not { } slot)
                continue;
            slot.GameObject.SetActive(i < pageSize);
            int index = Page * pageSize + i;
            var card = index < cards.Count ? cards[index] : null;
            slot.Interactable = card != null;
            var nodes = slotNodes[i];
            var name = SocialViews.Text(nodes.Name);
            var details = SocialViews.Text(nodes.Details);
            var image = slot.GameObject.GetComponent<UiImage>();
            var frame = nodes.Frame;
            if (card == null)
            {
                name?.SetPlayerText(string.Empty);
                details?.SetPlayerText(string.Empty);
                if (image != null) image.Color = new Color(0.17f, 0.21f, 0.31f, 0.4f);
                frame?.SetActive(false);
                continue;
            }

            int worth = GuildUtilities.DonationPoints(card);
            bool fits = GuildWindowRules.Offer(worth, remaining, card.Count).CanDonate;
            name?.SetPlayerText(CardName(card.CardId));
            details?.SetPlayerText(SocialViews.Format("$GUILD_VAULT_CARD", card.Count, worth));
            if (image != null) image.Color = fits ? new Color(0.17f, 0.21f, 0.31f, 0.95f) : new Color(0.3f, 0.3f, 0.3f, 0.7f);
            ShowPicture(nodes, card, fits);
        }

        prevButton?.GameObject.SetActive(Pages > 1);
        nextButton?.GameObject.SetActive(Pages > 1);
    }

    /// <summary>
    /// A slot's picture: the card face (<see cref="DisplayCard"/>, the tile's texts beside it), in grey while the
    /// card cannot be given, as the tile itself is.
    /// </summary>
    static void ShowPicture(SlotNodes nodes, Card card, bool fits)
    {
        if (nodes.Frame is not { } slot)
            return;
        slot.SetActive(true);
        if (DisplayCard.In(slot) is not { } face)
            return;
        face.SetData(card.CardId, Math.Max(1, card.Level), CardName(card.CardId));
        face.ShowName = false;
        face.ShowCost(null);
        face.ShowLevel(true);
        face.ShowUpgrade(CardUpgradeStatus.Hidden);
        face.SetTint(Color.White, grey: !fits);
    }

    /// <summary>The card face of slot <paramref name="i"/>, or null while the slot is a placeholder.</summary>
    public DisplayCard? SlotFace(int i) =>
        slots[i] != null && slotNodes[i].Frame is { ActiveSelf: true } slot ? DisplayCard.In(slot) : null;

    /// <summary>The picture of slot <paramref name="i"/>, or null while the slot is a placeholder.</summary>
    public UiImage? SlotArt(int i) => SlotFace(i)?.Art;

    /// <summary>Steps the page, wrapping round.</summary>
    public void StepPage(int step)
    {
        Page = GuildWindowRules.Step(Page, step, Pages);
        ShowCards();
    }

    void OpenPopup(int slot)
    {
        int index = Page * PageSize + slot;
        if (index >= cards.Count)
            return;
        selected = cards[index];
        ShowPopup();
    }

    void ShowPopup()
    {
        if (selected is not { } card)
            return;
        int worth = GuildUtilities.DonationPoints(card);
        Offer = GuildWindowRules.Offer(worth, GuildUtilities.PointsRemainingToDonate, card.Count);
        popup?.SetActive(true);
        popupName?.SetPlayerText(CardName(card.CardId));
        // Without a running vault the popup says when the next one opens: nothing can be given before.
        popupText?.SetPlayerText(GuildUtilities.LocalPlayerGuildVault == null
            ? NotOpenText()
            : SocialViews.Format("$GUILD_VAULT_CARD", card.Count, worth));
        ShowGains(card, 1);
        SetButton(donateOneButton, donateOneLabel, SocialViews.Format("$GUILD_VAULT_DONATE", Offer.OnePoints), Offer.CanDonate);
        SetButton(donateAllButton, donateAllLabel, SocialViews.Format("$GUILD_VAULT_DONATE_ALL", Offer.AllPoints), Offer.CanDonate);
    }

    // The gold and experience the donor gets for this many copies of the card.
    void ShowGains(Card card, int count)
    {
        int index = GuildUtilities.GuildVaultDonationRewardTableIndex(card);
        popupGold?.SetPlayerText(GuildWindowRules.Gain(GuildUtilities.GoldAwardedForDonation(index) * count));
        popupXp?.SetPlayerText(GuildWindowRules.Gain(GuildUtilities.XpAwardedForDonation(index) * count));
    }

    // A donation sent: its gold and experience fly from the popup to the gains line, its points to the vault's bar.
    void FlyGains()
    {
        var from = popup?.GetComponent<RectTransform>();
        flights[0]?.Play(RewardPictures.CurrencySprite(RewardType.Gold), RewardPictures.CurrencyFallback, Color.White, from, gainTarget);
        flights[1]?.Play(RewardPictures.CurrencySprite(RewardType.Xp), RewardPictures.CurrencyFallback, Color.White, from, gainTarget);
        flights[2]?.Play(RewardPictures.VaultSprite(GuildPointsVaultTier), RewardPictures.VaultFallback, Color.White, from, pointsTarget);
    }

    static string NotOpenText() => SocialViews.Format(NotOpenKey, GuildWindowRules.Countdown(GuildUtilities.TimeUntilGuildVaulStart));

    // The buttons stay tappable so a donation that cannot be made says why; a dimmed label shows it will not go.
    static void SetButton(Button? button, UiText? labelNode, string label, bool enabled)
    {
        if (button == null)
            return;
        button.Interactable = true;
        var text = SocialViews.Text(labelNode);
        text?.SetPlayerText(label);
        if (text != null)
            text.Renderer.Color = enabled ? new Color(0.96f, 0.96f, 0.96f) : new Color(0.42f, 0.29f, 0.1f);
    }

    void ClosePopup()
    {
        selected = null;
        popup?.SetActive(false);
    }

    /// <summary>
    /// Donates one copy or every copy that fits of the popup's card. A tap while a donation is out is dropped; the
    /// answer (refused or not) frees the buttons again.
    /// </summary>
    public void Donate(bool all)
    {
        if (Waiting || selected is not { } card || GuildUtilities.LocalPlayerGuild?.Hash is not { } hash)
            return;
        if (!Offer.CanDonate)
        {
            // Nothing is sent: the status says why (no vault yet and when one opens, or more than the window allows).
            status?.SetPlayerText(GuildUtilities.LocalPlayerGuildVault == null ? NotOpenText() : SocialViews.Localize(OverLimitKey));
            return;
        }

        int count = all ? Offer.AllCount : 1;
        int index = GuildUtilities.GuildVaultDonationRewardTableIndex(card);
        int gold = GuildUtilities.GoldAwardedForDonation(index) * count;
        int xp = GuildUtilities.XpAwardedForDonation(index) * count;
        int id = requestId;
        Waiting = true;
        status?.SetPlayerText(SocialViews.Localize(GuildWindow.WaitKey));
        ShowGains(card, count);
        FlyGains();
        Calls.Donate(hash, card.CardId, count, reply =>
        {
            if (id != requestId)
                return;
            Waiting = false;
            if (reply == null || reply.BaseResponse.HasErrors)
            {
                status?.SetPlayerText(SocialViews.Localize(reply?.BaseResponse.ErrorContainer.ErrorCode == ErrorCode.GuildVaultOverDonationLimit ? OverLimitKey : GuildWindow.FailedKey));
                return;
            }

            status?.SetPlayerText(string.Empty);
            // Only a donation the service took is recorded for analytics.
            ZorvCore.Telemetry.TelemetryGuildDonate.SendMessage(card, count);
            gainText?.SetPlayerText(SocialViews.Format("$GUILD_VAULT_GAINS", GuildWindowRules.Gain(gold), GuildWindowRules.Gain(xp)));
            Refresh();
        });
    }

    static string CardName(int cardId)
    {
        int index = CardSimDataFacade.Instance.GetIndex(cardId);
        var rendering = CardRenderingDataFacade.Instance;
        var key = index >= 0 && index < rendering.Count ? rendering.GetDisplayNameStringToken(index) : null;
        return string.IsNullOrEmpty(key) ? "#" + cardId.ToString(CultureInfo.InvariantCulture) : SocialViews.Localize(key);
    }
}
