using BrenkCommon.Client;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.Backend;
using ZorvClient.UI.Layouts;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;

namespace ZorvClient.UI;

/// <summary>
/// The information popup beside a vault slot: the vault's name, the league it was earned in, the rare, epic and
/// legendary cards it guarantees, its gold, crowns and card count, the time left, and by its state "start
/// unlocking" and "unlock now" for crowns (the price of the whole seconds left, the one the service takes). It
/// stands on the Dialog stack with the screen around the slot darkened; a tap on the darkening, the close button
/// or the back key hides it. While a request is out the input is blocked with the wait message; a refusal leaves the
/// popup open for the default error handler; "unlock now" opens the vault once it is unlocked.
/// </summary>
public sealed class VaultQueryWidget : FluidLayout
{
    public const string TemplateName = "VaultQueryWidget";

    /// <summary>The popup of a guild vault tapped in a tray slot: no league, no crowns.</summary>
    public const string GuildClosedVaultTemplateName = "GuildVaultQueryWidget_ClosedVault";

    /// <summary>The popup the guild vault progress and the bonus-vault bar show: what the vault holds, no buttons but the close one.</summary>
    public const string GuildTemplateName = "GuildVaultQueryWidget";

    static readonly string[] templateNames = [TemplateName, GuildClosedVaultTemplateName, GuildTemplateName];
    public const string WaitKey = "$DLG_WAIT_MSG_SERVER_CALL";
    public const string UnlockKey = "$VAULT_TEXT_UNLOCK";
    public const string TitleFormat = VaultSimDataFacade.VaultNameKeyFormat;
    public const string LeagueKey = "$VAULT_LEAGUE_BADGE";
    public const string AmountFormat = "x{0}";
    public const string TimePrefix = "<sprite=19> ";

    RectTransform? window, arrow, centreOverlay, verticalBounds, pointerBounds;
    readonly RectTransform?[] overlays = new RectTransform?[4];
    FluidText? title, badge, time, description, crownLabel, crownPrice, goldText, crownsText, cardsText;
    Color payableColor, unpayableColor;
    readonly (GameObject? Row, FluidText? Amount)[] guaranteed = new (GameObject?, FluidText?)[3];
    GameObject? guaranteedGroup, goldView, crownsView, orContainer, unlockContainer;
    FluidButton? crownButton, unlockButton, exitButton;
    readonly List<FluidButton> blockers = [];
    Vector2? defaultWindowSize;
    Action? hide, crownClicked, unlockClicked;
    bool shown;

    public DisplayVault? CurrentVault { get; private set; }

    /// <summary>The crown price the popup was last filled with.</summary>
    public int CrownCost { get; private set; }

    /// <summary>A request of the popup is waiting for its reply.</summary>
    public bool Waiting { get; private set; }

    public bool IsWindowShown => shown && window is { GameObject.ActiveSelf: true };

    public FluidButton? CrownButton => crownButton;

    public FluidButton? UnlockButton => unlockButton;

    public FluidButton? ExitButton => exitButton;

    public bool CrownButtonShown => crownButton is { GameObject.ActiveSelf: true };

    public bool UnlockButtonShown => unlockButton is { GameObject.ActiveSelf: true } && unlockContainer is not { ActiveSelf: false };

    public bool OrShown => orContainer is { ActiveSelf: true };

    public string TitleText => title?.InputText ?? "";

    public string DescriptionText => description?.InputText ?? "";

    public string CrownText => crownLabel?.InputText ?? "";

    /// <summary>The crown price's colour: the template's while the crowns cover it, the theme's danger colour while not.</summary>
    public Color CrownPriceColor => crownPrice?.Renderer.Color ?? default;

    public string TimeText => time?.InputText ?? "";

    public bool GuaranteedShown => guaranteedGroup is { ActiveSelf: true };

    public RectTransform? Window => window;

    public RectTransform? Arrow => arrow;

    /// <summary>Shows the popup for <paramref name="slot"/> on the Dialog stack, beside <paramref name="anchor"/> (the slot's picture by default).</summary>
    public static VaultQueryWidget? ShowFor(DisplayVault slot, TimeSpan remaining, RectTransform? anchor = null, string? templateName = null)
    {
        if (GameMenu.Instance is not { } menu)
            return null;
        var name = templateName ?? TemplateFor(slot.Vault);
        // One popup at a time: another variant still shown closes first.
        foreach (var other in templateNames)
        {
            if (other != name && menu.TryGetLayout<VaultQueryWidget>(out var shown, other) && shown!.IsWindowShown)
                shown.HideWindow();
        }

        var popup = menu.GetLayout<VaultQueryWidget>(name);
        var dialogs = menu.GetStack(GameMenuLayoutCollectionID.Dialog);
        if (!dialogs.IsLayoutOnStack(popup))
            dialogs.PushLayout(popup, true, true);
        popup.SetData(slot, remaining);
        popup.ShowWindow();
        if ((anchor ?? slot.PictureRect) is { } rect)
        {
            rect.ForceUpdate();
            var target = rect.ScreenRect;
            popup.SetPosition(target);
            popup.SetPointerPosition(target);
            popup.SetHighlightOverlay(target);
        }

        return popup;
    }

    /// <summary>The popup a tray slot's vault opens: the guild one for a guild vault, else the default.</summary>
    public static string TemplateFor(Vault? vault) => vault is { Type: (int)VaultType.Guild } ? GuildClosedVaultTemplateName : TemplateName;

    protected override void GatherViews()
    {
        ZorvClient.UI.Cards.CardTexts.LocalizeTexts(GameObject);
        var layout = new VaultQueryWidgetLayout(GameObject);
        window = RectOf(layout.Window?.GameObject);
        arrow = RectOf(layout.Arrow?.GameObject);
        centreOverlay = RectOf(layout.CentreOverlay);
        verticalBounds = RectOf(layout.VerticalBounds);
        pointerBounds = RectOf(layout.PointerBounds);
        Button?[] sides = [layout.LeftOverlay, layout.RightOverlay, layout.TopOverlay, layout.BottomOverlay];
        for (var i = 0; i < sides.Length; i++)
            overlays[i] = RectOf(sides[i]?.GameObject);
        title = Text(layout.Title?.GameObject);
        badge = Text(layout.Badge?.GameObject);
        time = Text(layout.Time?.GameObject);
        description = Text(layout.Description?.GameObject);
        guaranteedGroup = layout.Guaranteed;
        (UiImage? Row, UiText? Amount)[] rarities = [(layout.Rare, layout.RareAmount), (layout.Epic, layout.EpicAmount), (layout.Legendary, layout.LegendaryAmount)];
        for (var i = 0; i < rarities.Length; i++)
            guaranteed[i] = (rarities[i].Row?.GameObject, Text(rarities[i].Amount?.GameObject));

        goldView = layout.GoldReward?.GameObject;
        crownsView = layout.CrownsReward?.GameObject;
        goldText = Text(layout.GoldRewardCount?.GameObject);
        crownsText = Text(layout.CrownsRewardCount?.GameObject);
        cardsText = Text(layout.CardsRewardCount?.GameObject);
        orContainer = layout.Or?.GameObject;
        unlockContainer = layout.UnlockButtonContainer;
        crownButton = Button(layout.CrownButton?.GameObject, layout.CrownButtonLabel?.GameObject);
        unlockButton = Button(layout.UnlockButton?.GameObject, layout.UnlockButtonLabel?.GameObject);
        exitButton = Button(layout.ExitButton?.GameObject, null);
        crownLabel = Text(layout.CrownButtonLabel?.GameObject);
        crownPrice = Text(layout.Price?.GameObject);
        if (crownPrice != null)
        {
            payableColor = crownPrice.Renderer.Color;
            unpayableColor = GameObject.Scene.Engine.Ui.Theme.Colors.TryGetValue(ZorvClient.UI.Cards.UpgradeButton.UnavailableColorName, out var danger) ? danger : payableColor;
        }
        blockers.Clear();
        foreach (var side in overlays)
        {
            if (side != null)
                blockers.Add(side.GameObject.GetComponent<FluidButton>() ?? side.GameObject.AddComponent<FluidButton>()!);
        }
    }

    static RectTransform? RectOf(GameObject? node) => node?.GetComponent<RectTransform>();

    static FluidText? Text(GameObject? node) => node != null ? node.GetComponent<FluidText>() ?? node.AddComponent<FluidText>() : null;

    /// <summary>The node's button, with a live text on its label (<paramref name="label"/>, when it has one).</summary>
    static FluidButton? Button(GameObject? node, GameObject? label)
    {
        if (node == null)
            return null;
        if (label != null && label.GetComponent<FluidText>() == null)
            label.AddComponent<FluidText>();
        return node.GetComponent<FluidButton>() ?? node.AddComponent<FluidButton>();
    }

    protected override void InitViews()
    {
        hide ??= HideWindow;
        crownClicked ??= OnCrownsUnlockButtonClicked;
        unlockClicked ??= OnUnlockButtonClicked;
        exitButton?.Button.OnClick.AddListener(hide);
        foreach (var blocker in blockers)
            blocker.Button.OnClick.AddListener(hide);
        crownButton?.Button.OnClick.AddListener(crownClicked);
        if (unlockButton != null)
            ScreenLabels.Set(unlockButton, UnlockKey);
        shown = false;
        window?.GameObject.SetActive(false);
        arrow?.GameObject.SetActive(false);
        SetOverlaysActive(false);
    }

    protected override void DeinitViews()
    {
        if (hide != null)
        {
            exitButton?.Button.OnClick.RemoveListener(hide);
            foreach (var blocker in blockers)
                blocker.Button.OnClick.RemoveListener(hide);
        }

        if (crownClicked != null)
            crownButton?.Button.OnClick.RemoveListener(crownClicked);
        if (unlockClicked != null)
            unlockButton?.Button.OnClick.RemoveListener(unlockClicked);
        CurrentVault = null;
    }

    static void Set(FluidText? text, string value)
    {
        if (text != null && text.InputText != value)
            text.Text = value;
    }

    static string Format(string format, object arg) => string.Format(System.Globalization.CultureInfo.InvariantCulture, format, arg);

    static string LocalizeFormat(string key, params object[] args) => StringTableComponent.Instance?.LocalizeFormat(key, args) ?? key;

    /// <summary>Fills the popup for a slot's vault and the time left on it.</summary>
    public void SetData(DisplayVault slot, TimeSpan remaining)
    {
        CurrentVault = slot;
        if (slot.Vault is not { } vault)
            return;
        Set(title, Format(TitleFormat, vault.Tier));
        Set(badge, LocalizeFormat(LeagueKey, vault.PlayerLeagueLevel));
        FillRewards(vault);
        SetTimerData(remaining);
        SetDisplayFromState(vault.State, CrownCost);
    }

    void FillRewards(Vault vault)
    {
        var rows = VaultRewardProgressionDataFacade.Instance;

        if (rows == null || guaranteedGroup == null)
            return;
        rows.GetGuaranteedCardCounts(vault.Tier, vault.PlayerLeagueLevel, out var total, out _, out var rares, out var epics, out var legendaries);
        guaranteedGroup.SetActive(rares > 0 || epics > 0 || legendaries > 0);
        int[] counts = [rares, epics, legendaries];
        for (var i = 0; i < guaranteed.Length; i++)
        {
            guaranteed[i].Row?.SetActive(counts[i] > 0);
            if (counts[i] > 0)
                Set(guaranteed[i].Amount, Format(AmountFormat, counts[i]));
        }

        var index = rows.GetIndex(vault.Tier, vault.PlayerLeagueLevel);
        var gold = index >= 0 ? rows.GetGold(index) : 0;
        var crowns = index >= 0 ? rows.GetCrowns(index) : 0;
        Set(goldText, gold.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Set(crownsText, crowns.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Set(cardsText, LocalizeFormat(RewardCountKey, total));
        goldView?.SetActive(gold != 0);
        crownsView?.SetActive(crowns != 0);
    }

    public const string RewardCountKey = "$TEXT_COUNT";

    /// <summary>The crown price and button for the time left, and the time text.</summary>
    public void SetTimerData(TimeSpan remaining)
    {
        var seconds = VaultSlotRules.WholeSeconds(remaining);
        if (crownButton != null)
        {
            CrownCost = VaultSlotRules.CrownPrice(seconds);
            var crowns = LocalPlayer.Instance?.Profile?.Crowns ?? 0;
            crownButton.SetInteractable(crowns >= CrownCost || CurrentVault?.Vault is { State: (int)VaultState.Unlocked }, string.Empty);
            Set(crownPrice, CrownCost.ToString(System.Globalization.CultureInfo.InvariantCulture));
            // The price reads as the priced buttons' do: in the danger colour while the crowns fall short of it.
            if (crownPrice != null)
                crownPrice.Renderer.Color = crowns >= CrownCost ? payableColor : unpayableColor;
            if (CurrentVault?.Vault is not { State: (int)VaultState.Unlocked })
                Set(crownLabel, CrownCost == 0 ? VaultSlotRules.UnlockNowFreeKey : VaultSlotRules.UnlockNowKey);
        }

        Set(time, seconds == 0 ? "" : TimePrefix + UiUtility.FormatTimerText(remaining, true, static (key, args) => StringTableComponent.Instance?.LocalizeFormat(key, args) ?? key));
    }

    /// <summary>The buttons and description for the vault's state and the crown price.</summary>
    public void SetDisplayFromState(int state, int price)
    {
        if (crownButton == null || unlockButton == null || CurrentVault?.Vault is not { } vault)
            return;
        if (unlockClicked != null)
            unlockButton.Button.OnClick.RemoveListener(unlockClicked);
        var display = VaultSlotRules.Popup(vault, price, VaultSlotRules.HasUnlockingRaidVault(LocalPlayer.Instance?.Profile?.Vaults));
        crownButton.GameObject.SetActive(display.CrownButton);
        unlockButton.GameObject.SetActive(display.UnlockButton);
        unlockContainer?.SetActive(display.UnlockButton);
        if (display.UnlockButton)
        {
            ScreenLabels.Set(unlockButton, VaultSlotRules.StartUnlockKey);
            unlockButton.Button.OnClick.AddListener(unlockClicked!);
        }

        if (state == (int)VaultState.Unlocked)
            Set(crownLabel, VaultSlotRules.UnlockedKey);
        else
            Set(crownLabel, display.CrownText);
        if (display.Description.Length > 0)
            Set(description, display.DescriptionArgument is { } arg ? LocalizeFormat(display.Description, arg) : display.Description);
        orContainer?.SetActive(display.Or);
    }

    protected override void OnUpdate()
    {
        if (!IsWindowShown || CurrentVault?.Vault is not { } vault)
            return;
        if (vault.State == (int)VaultState.Unlocking)
        {
            var remaining = CurrentVault.CalcRemainingLockTime();
            var before = CrownCost;
            var text = TimeText;
            SetTimerData(remaining);
            if (before != CrownCost || text != TimeText)
                SetDisplayFromState(vault.State, CrownCost);
        }
        else if (vault.State == (int)VaultState.Unlocked && crownButton is { GameObject.ActiveSelf: false })
        {
            SetDisplayFromState(vault.State, 0);
        }
    }

    public void ShowWindow()
    {
        shown = true;
        arrow?.GameObject.SetActive(true);
        window?.GameObject.SetActive(true);
    }

    public void HideWindow()
    {
        shown = false;
        SetOverlaysActive(false);
        arrow?.GameObject.SetActive(false);
        window?.GameObject.SetActive(false);
        // NOTE: the popup leaves the Dialog stack even when another dialog came over it meanwhile (that one goes
        // with it): a popup left on the stack would stand over the vault's reveal with a close button that only
        // reached the screen below.
        var dialogs = GameMenu.Instance?.GetStack(GameMenuLayoutCollectionID.Dialog);
        if (dialogs != null && dialogs.IsLayoutOnStack(this) && dialogs.PopLayoutsUntil(this, false, true))
            dialogs.PopLayout(true, true);
    }

    /// <summary>Hides every vault popup on show (a vault's reveal starts in front of them).</summary>
    public static void HideAll()
    {
        foreach (var layout in GameMenu.Instance?.ActiveLayouts.ToList() ?? [])
        {
            if (layout is VaultQueryWidget { IsWindowShown: true } query)
                query.HideWindow();
            else if (layout is VaultQueryWidget other && GameMenu.Instance!.GetStack(GameMenuLayoutCollectionID.Dialog).IsLayoutOnStack(other))
                other.HideWindow();
        }
    }

    public void ToggleWindow(bool show) => window?.GameObject.SetActive(show);

    protected override bool OnBackButtonPressed()
    {
        if (!IsWindowShown)
            return false;
        HideWindow();
        return true;
    }

    void SetOverlaysActive(bool active)
    {
        centreOverlay?.GameObject.SetActive(active);
        foreach (var side in overlays)
            side?.GameObject.SetActive(active);
    }

    RectTransform? Root => GameObject.GetComponent<RectTransform>();

    /// <summary>A screen rectangle in the popup root's own units, lower-left origin.</summary>
    Rect ToRootUnits(Rect screen)
    {
        if (Root is not { } root)
            return screen;
        root.ScreenPointToLocalPoint(screen.Min, null, out var min);
        root.ScreenPointToLocalPoint(screen.Max, null, out var max);
        var origin = root.Rect.Min;
        return Rect.MinMaxRect(min.X - origin.X, min.Y - origin.Y, max.X - origin.X, max.Y - origin.Y);
    }

    Rect BoundsOf(RectTransform? rect)
    {
        if (rect == null)
            return Root is { } root ? new Rect(0f, 0f, root.Rect.Width, root.Rect.Height) : default;
        rect.ForceUpdate();
        return ToRootUnits(rect.ScreenRect);
    }

    /// <summary>Places the window beside the slot's screen rectangle, inside the vertical bounds.</summary>
    public void SetPosition(Rect targetScreen)
    {
        if (window == null)
            return;
        defaultWindowSize ??= window.SizeDelta;
        window.SizeDelta = defaultWindowSize.Value;
        var (corner, height) = VaultSlotRules.WindowPlacement(ToRootUnits(targetScreen), BoundsOf(verticalBounds), window.SizeDelta);
        window.AnchorMin = window.AnchorMax = Vector2.Zero;
        window.Pivot = Vector2.Zero;
        window.SizeDelta = new Vector2(window.SizeDelta.X, height);
        window.AnchoredPosition = corner;
    }

    /// <summary>Points the arrow at the slot, inside the pointer bounds.</summary>
    public void SetPointerPosition(Rect targetScreen)
    {
        if (arrow == null)
            return;
        arrow.Transform.LocalRotation = Quaternion.Identity;
        var (position, degrees) = VaultSlotRules.ArrowPlacement(ToRootUnits(targetScreen), BoundsOf(pointerBounds));
        arrow.AnchorMin = arrow.AnchorMax = Vector2.Zero;
        arrow.AnchoredPosition = position;
        if (degrees != 0f)
            arrow.Transform.LocalRotation = Quaternion.Euler(0f, 0f, degrees);
    }

    /// <summary>Darkens the screen around the slot: the centre overlay over it, the four bands around it.</summary>
    public void SetHighlightOverlay(Rect targetScreen)
    {
        SetOverlaysActive(true);
        if (centreOverlay != null)
        {
            var local = ToRootUnits(targetScreen);
            centreOverlay.AnchorMin = centreOverlay.AnchorMax = Vector2.Zero;
            centreOverlay.SizeDelta = local.Size;
            centreOverlay.AnchoredPosition = local.Center;
        }

        var device = Engine.Device;
        var anchors = VaultSlotRules.OverlayAnchors(targetScreen, device.ScreenWidth, device.ScreenHeight);
        for (var i = 0; i < overlays.Length; i++)
        {
            if (overlays[i] is not { } side)
                continue;
            side.AnchorMin = anchors[i].Min;
            side.AnchorMax = anchors[i].Max;
            side.AnchoredPosition = Vector2.Zero;
            side.SizeDelta = Vector2.Zero;
        }
    }

    /// <summary>"Unlock now": an unlocked vault opens; a raid vault is unlocked early for crowns through the service, then opens.</summary>
    public void OnCrownsUnlockButtonClicked()
    {
        if (CurrentVault is not { Vault: { } vault } slot || Waiting)
            return;
        if (vault.State == (int)VaultState.Unlocked)
        {
            HideWindow();
            slot.OpenVault();
            return;
        }

        if (vault.Type != (int)VaultType.Raid || BackendManager.Instance?.Communicator is not { } communicator)
            return;
        Waiting = true;
        BlockInputCountIncWithMessage.SendMessage(WaitKey, InputBlocker.DefaultMessageDelay);
        var cost = CrownCost;
        communicator.EarlyUnlockVault(vault.Id ?? string.Empty, response =>
        {
            Waiting = false;
            BlockInputCountDecWithMessage.SendMessage();
            if (response.BaseResponse.HasErrors)
                return;
            VaultSpedUp.SendMessage(vault, cost);
            HideWindow();
            OpenProfileVault(vault);
        });
    }

    /// <summary>"Start unlocking" through the service; the tray shows the new state when the profile comes.</summary>
    public void OnUnlockButtonClicked()
    {
        if (CurrentVault?.Vault is not { } vault || Waiting || BackendManager.Instance?.Communicator is not { } communicator)
            return;
        Waiting = true;
        BlockInputCountIncWithMessage.SendMessage(WaitKey, InputBlocker.DefaultMessageDelay);
        communicator.StartUnlockingVault(vault.Id ?? string.Empty, response =>
        {
            Waiting = false;
            BlockInputCountDecWithMessage.SendMessage();
            if (response.BaseResponse.HasErrors)
                return;
            HideWindow();
            ZorvCore.Telemetry.TelemetryVaultAction.SendMessage(vault, ZorvCore.Telemetry.VaultAction.Unlock, null, null);
            RaidVaultUnlock.SendMessage();
        });
    }

    /// <summary>Opens the profile's record of a vault (the reply brought a new profile) on the rewards screen.</summary>
    static void OpenProfileVault(Vault vault)
    {
        if (GameMenu.Instance is not { } menu)
            return;
        var current = LocalPlayer.Instance?.Profile?.Vaults?.Find(v => v != null && v.Id == vault.Id) ?? vault;
        var screen = menu.GetLayout<VaultRewardsScreen>();
        screen.SetData(current);
        menu.GetStack(GameMenuLayoutCollectionID.Screen).PushLayout(screen, true, true);
    }

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        blockers.Clear();
        hide = crownClicked = unlockClicked = null;
        defaultWindowSize = null;
        CurrentVault = null;
        shown = false;
    }
}

/// <summary>A vault started unlocking from its information popup (nothing listens yet).</summary>
public sealed class RaidVaultUnlock : StaticBaseEvent<RaidVaultUnlock>
{
}

/// <summary>A battle's results showed a vault it won (nothing listens yet).</summary>
public sealed class RaidVaultCollected : StaticBaseEvent<RaidVaultCollected>
{
}
