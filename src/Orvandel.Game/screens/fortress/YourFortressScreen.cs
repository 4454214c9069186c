using BrenkCommon.Client;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.Backend;
using ZorvClient.GameModes;
using ZorvClient.UI.Layouts;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;
using ZorvCore.FortressMap;
using States = ZorvCore.GameModes;

namespace ZorvClient.UI;

/// <summary>
/// The home screen over the player's own fortress: the build-mode button (disabled below the unlock level, with the
/// unlock level as its tooltip), the vault tray (the free vault, one view per raid vault slot and one per bought vault
/// still to open, with the new player's speed-up countdown), one harvester widget over each harvester room, the
/// shield countdown while the
/// fortress is shielded, the attack button into the battle hub, the replays button into the list of stored battles, the store button into the store,
/// and the exit dialog on the back key. At the session's first home screen, news outside battles the player has not
/// seen opens the offline summary over it. Texts are written only when the whole second they show changes, so a frame
/// at rest allocates nothing.
/// </summary>
public sealed class YourFortressScreen : GameScreen
{
    /// <summary>Puts the kingdom's button on the home screen's object (nothing by default: no kingdom); the kingdom's
    /// menu part installs its own as a menu is created.</summary>
    public static Action<GameObject> AttachKingdomButton { get; set; } = NoKingdom;

    static void NoKingdom(GameObject screen)
    {
    }

    static YourFortressScreen() => ProcessState.Register(static () =>
    {
        AttachKingdomButton = NoKingdom;
        startNewsChecked = false;
    });

    // Whether this session's first home screen looked for news outside battles: news that comes later in the
    // session comes while the player plays, not while away, and is no matter for the offline summary.
    static bool startNewsChecked;

    public const string TemplateName = "YourFortressScreen";
    public const string EditFortressKey = "$BTN_EDIT_FORTRESS";
    public const string UnlockKey = "$FORTRESS_UNLOCK";
    public const string AttackKey = "$BTN_ATTACK";
    public const string CollectionsKey = "$BTN_COLLECTIONS";
    public const string ReplaysKey = "$BTN_REPLAYS_TITLE";
    public const string StoreKey = "$BTN_STORE";
    public const string ExitTitleKey = "$DLG_EXIT_GAME_TITLE";
    public const string ExitMessageKey = "$DLG_EXIT_GAME_MSG";
    public const string ExitButtonKey = "$BTN_EXIT";
    public const string CancelButtonKey = "$BTN_CANCEL";

    // Not in the home screen's layout: the button is taken only where a screen's object carries one by this name.

    YourFortressScreenLayout? layout;
    CTADisplayBattleHubButton? attackBadge;
    CTADisplayCategoryAndIdentifier? collectionsBadge;
    CTADisplayMissionsButton? missionsBadge;
    CTADisplayGuildButton? guildBadge;
    FluidButton? editFortressButton, attackButton, collectionsButton, replaysButton, guildButton, storeButton, missionsButton;
    Social.ProfileHudHead? profileHud;
    Social.Seasons.SeasonsHUDWidget? seasonsHud;
    UiText? goldText, crystalsText, crownsText;
    UiImage?[] counterIcons = [];
    RectTransform? vaultSlotsContainer, freeVaultContainer, displayHarvesterContainer;
    GameObject? shieldContainer;
    FluidText? shieldTimerText, speedUpCountdown;
    readonly ViewPool<DisplayVault> displayVaultPool = new();
    readonly List<DisplayVault> storeDisplayVaults = [];
    RectTransform? vaultTray;
    float vaultTrayWidth, vaultSlotsWidth;

    /// <summary>How much wider the tray grows for each bought vault's view: a slot and the row's spacing.</summary>
    public const float StoreVaultWidth = 162f;
    readonly ViewPool<DisplayHarvester> displayHarvesterPool = new();

    // The rooms' overlays and the presses on them: a tap selects, a hold opens build mode.
    readonly RoomOverlayPool overlays = new();
    readonly FortressPicker picker = new(sendTouchHold: true);
    DisplayVault? freeDisplayVault;
    DateTime playerIsNewUntil;
    long cachedShieldTimerStamp = long.MinValue;
    long cachedSpeedUpTimerStamp = long.MinValue;
    bool vaultTraySpedUp;
    bool listening;
    readonly Action editClicked, attackClicked, collectionsClicked, replaysClicked, vaultTimerComplete, freeVaultTimerComplete;
    readonly Action storeClicked = StoreScreen.Open;
    readonly EventHandler profileUpdated, gameStateDeserialized;

    public YourFortressScreen()
    {
        editClicked = OnEditFortressButtonClicked;
        attackClicked = OnAttackButtonClicked;
        collectionsClicked = OnCollectionsButtonClicked;
        replaysClicked = OnReplaysButtonClicked;
        vaultTimerComplete = OnVaultUnlockTimerComplete;
        freeVaultTimerComplete = OnFreeVaultUnlockTimerComplete;
        profileUpdated = (sender, _) =>
        {
            OnPlayerProfileUpdated((sender as PlayerProfileUpdated)?.Current);
            if (sender is PlayerProfileUpdated update)
                Social.LeaguePromotionWidget.Consider(update.Previous, update.Current);
        };
        gameStateDeserialized = (_, _) => OnGameStateDeserialized();
    }

    /// <summary>Run at the end of every vault refresh (a tutorial waits on the tray with it).</summary>
    public Action? OnDisplayVaultsRefreshed { get; set; }

    public FluidButton? EditFortressButton => editFortressButton;

    public FluidButton? AttackButton => attackButton;

    /// <summary>The attack button's badge: lit while a battle hub button has something waiting.</summary>
    public CTADisplayBattleHubButton? AttackBadge => attackBadge;

    /// <summary>The collections button's badge: a new, untouched or upgradable card.</summary>
    public CTADisplayCategoryAndIdentifier? CollectionsBadge => collectionsBadge;

    /// <summary>The missions button's badge: a daily mission to do, a mission vault or a missions-plus reward waiting.</summary>
    public CTADisplayMissionsButton? MissionsBadge => missionsBadge;

    public CTADisplayGuildButton? GuildBadge => guildBadge;

    public FluidButton? CollectionsButton => collectionsButton;

    public FluidButton? ReplaysButton => replaysButton;

    /// <summary>The store button: the store opens behind the clouds.</summary>
    public FluidButton? StoreButton => storeButton;

    /// <summary>The guild button: the guild state, or the coming-soon window while the service has guilds off.</summary>
    public FluidButton? GuildButton => guildButton;

    /// <summary>The missions button (from level 2 it opens the missions screen).</summary>
    public FluidButton? MissionsButton => missionsButton;

    /// <summary>The challenge's button with its countdown.</summary>
    public Challenges.ChallengeWidget? ChallengeWidget { get; private set; }

    /// <summary>The profile widget's head: avatar, name, level and the button into the profile screen.</summary>
    public Social.ProfileHudHead? ProfileHud => profileHud;

    /// <summary>The seasons button: the seasons screen, the opt-in, or the tip saying how seasons unlock.</summary>
    public Social.Seasons.SeasonsHUDWidget? SeasonsHud => seasonsHud;

    /// <summary>The vault views in tray order: the free vault first, then the raid slots, then any bought vault kept.</summary>
    public IReadOnlyList<DisplayVault> DisplayVaults => displayVaultPool.Allocated;

    public IReadOnlyList<DisplayHarvester> DisplayHarvesters => displayHarvesterPool.Allocated;

    public bool ShieldShown => shieldContainer is { ActiveSelf: true };

    public string ShieldText => shieldTimerText?.Text ?? string.Empty;

    /// <summary>How often the shield text was written (only when what it shows changes).</summary>
    public int ShieldRedraws { get; private set; }

    /// <summary>The vault tray's speed-up flag: on while the player is new.</summary>
    public bool SpeedUpEnabled => vaultTraySpedUp;

    public string SpeedUpText => speedUpCountdown?.Text ?? string.Empty;

    /// <summary>
    /// The time left on the local player's shield: zero without a shield, without a backend communicator, or once
    /// the shield's end has passed.
    /// </summary>
    public static TimeSpan CalcRemainingShieldTime() => ScreenTexts.CalcRemainingShieldTime();

    /// <summary>The animation start time of raid slot <paramref name="slot"/> among <paramref name="viewCount"/> views (the free vault counted): 1 − slot / (views − 1).</summary>
    public static float SlotAnimationTime(int slot, int viewCount) => viewCount <= 1 ? 1f : 1f - slot / (float)(viewCount - 1);

    static FluidButton? ButtonAt(GameObject? node, UiText? label)
    {
        if (node == null)
            return null;
        if (label?.GameObject is { } text && text.GetComponent<FluidText>() == null)
            text.AddComponent<FluidText>();
        return node.GetComponent<FluidButton>() ?? node.AddComponent<FluidButton>();
    }

    static FluidText? TextAt(UiText? text) =>
        text?.GameObject is { } node ? node.GetComponent<FluidText>() ?? node.AddComponent<FluidText>() : null;

    protected override void GatherViews()
    {
        var layout = new YourFortressScreenLayout(GameObject);
        this.layout = layout;
        editFortressButton = ButtonAt(layout.EditFortressButton?.GameObject, layout.EditFortressButtonLabel);
        attackButton = ButtonAt(layout.AttackButton?.GameObject, layout.AttackButtonLabel);
        attackBadge = CTADisplayBattleHubButton.OneBadge(layout.AttackButtonCTABadge?.GameObject, CTACategory.BattleHubRootButton);
        collectionsButton = ButtonAt(layout.CollectionsButton?.GameObject, layout.CollectionsButtonLabel);
        collectionsBadge = CTADisplayCategoryAndIdentifier.OneBadge(layout.CollectionsButtonCTABadge?.GameObject, CTACategory.CollectionsRootButton, 3);
        replaysButton = ButtonAt(layout.ReplaysButton?.GameObject, layout.ReplaysButtonLabel);
        storeButton = ButtonAt(layout.StoreButton?.GameObject, layout.StoreButtonLabel);
        guildButton = ButtonAt(layout.GuildButton?.GameObject, layout.GuildButtonLabel);
        missionsButton = ButtonAt(layout.MissionsButton?.GameObject, layout.MissionsButtonLabel);
        goldText = CurrencyText(layout.GoldName, layout.GoldValue);
        crystalsText = CurrencyText(layout.CrystalsName, layout.CrystalsValue);
        crownsText = CurrencyText(layout.CrownsName, layout.CrownsValue);
        RewardPictures.ShowCurrency(layout.GoldIcon, RewardType.Gold);
        RewardPictures.ShowCurrency(layout.CrystalsIcon, RewardType.Crystals);
        RewardPictures.ShowCurrency(layout.CrownsIcon, RewardType.Crowns);
        counterIcons = [layout.GoldIcon, layout.CrystalsIcon, layout.CrownsIcon];
        missionsBadge = CTADisplayMissionsButton.OneBadge(layout.MissionsButtonCTABadge?.GameObject);
        guildBadge = CTADisplayGuildButton.OneBadge(layout.GuildButtonCTABadge?.GameObject);
        profileHud = Social.ProfileHudHead.Find(GameObject);
        vaultSlotsContainer = layout.VaultSlots?.GetComponent<RectTransform>();
        vaultTray = layout.VaultTray?.GetComponent<RectTransform>();
        vaultTrayWidth = vaultTray?.SizeDelta.X ?? 0f;
        vaultSlotsWidth = vaultSlotsContainer?.SizeDelta.X ?? 0f;
        freeVaultContainer = layout.FreeVault?.GetComponent<RectTransform>();
        displayHarvesterContainer = layout.Harvesters?.GetComponent<RectTransform>();
        shieldContainer = layout.ShieldContainer?.GameObject;
        shieldTimerText = TextAt(layout.ShieldTimer);
        speedUpCountdown = TextAt(layout.SpeedUpCountdown);
        displayVaultPool.Template = Template<DisplayVault>(layout.DisplayVaultTemplate?.GameObject);
        displayHarvesterPool.Template = Template<DisplayHarvester>(layout.DisplayHarvesterTemplate?.GameObject);
        AttachKingdomButton(GameObject);
        seasonsHud = Social.Seasons.SeasonsHUDWidget.AttachTo(GameObject);
        ChallengeWidget = Challenges.ChallengeWidget.AttachTo(GameObject);
        ScreenEvents.RaiseBuilt(this);
    }

    // The pooled templates are kept hidden, so a first copy is switched on here.
    static void Activate(Component view) => view.GameObject.SetActive(true);

    static T? Template<T>(GameObject? node) where T : Component, new()
    {
        if (node == null)
            return null;
        node.SetActive(false);
        return node.GetComponent<T>() ?? node.AddComponent<T>();
    }

    protected override void InitViews()
    {
        if (editFortressButton != null)
        {
            editFortressButton.Button.OnClick.AddListener(editClicked);
            ScreenLabels.Set(editFortressButton, EditFortressKey);
        }

        if (attackButton != null)
        {
            attackButton.Button.OnClick.AddListener(attackClicked);
            ScreenLabels.Set(attackButton, AttackKey);
        }

        attackBadge?.Enable();
        collectionsBadge?.Enable();
        missionsBadge?.Enable();
        guildBadge?.Enable();

        if (collectionsButton != null)
        {
            collectionsButton.Button.OnClick.AddListener(collectionsClicked);
            ScreenLabels.Set(collectionsButton, CollectionsKey);
        }

        if (replaysButton != null)
        {
            replaysButton.Button.OnClick.AddListener(replaysClicked);
            ScreenLabels.Set(replaysButton, ReplaysKey);
        }

        if (storeButton != null)
        {
            storeButton.Button.OnClick.AddListener(storeClicked);
            ScreenLabels.Set(storeButton, StoreKey);
        }

        if (guildButton != null)
        {
            (guildButton.GameObject.GetComponent<GuildHUDWidget>() ?? guildButton.GameObject.AddComponent<GuildHUDWidget>()!).Init(guildButton.Button);
            ScreenLabels.Set(guildButton, GuildHUDWidget.ButtonKey);
        }

        if (missionsButton != null)
            (missionsButton.GameObject.GetComponent<Missions.MissionsHUDWidget>() ?? missionsButton.GameObject.AddComponent<Missions.MissionsHUDWidget>()!).Init(missionsButton.Button);

        profileHud?.Listen();
        if (shieldTimerText != null)
            shieldTimerText.Text = string.Empty;

        OpenSummaryForStartNews();

        displayVaultPool.Reset();
        var profile = LocalPlayer.Instance?.Profile;
        if (freeVaultContainer != null && displayVaultPool.Template != null)
        {
            freeDisplayVault = displayVaultPool.Acquire(freeVaultContainer, Activate);
            freeDisplayVault.IsFree = true;
            freeDisplayVault.OnUnlockTimerComplete = freeVaultTimerComplete;
        }

        // The number of slot views is fixed for the life of the loaded screen.
        if (vaultSlotsContainer != null && displayVaultPool.Template != null)
        {
            var slots = profile?.VaultSlotCount ?? 0;
            for (var i = 0; i < slots; i++)
                displayVaultPool.Acquire(vaultSlotsContainer, Activate).OnUnlockTimerComplete = vaultTimerComplete;
        }

        playerIsNewUntil = profile?.NewPlayerUntil() ?? DateTime.MinValue;
    }

    /// <summary>
    /// At the session's first home screen, news outside battles that the player has not seen (see
    /// <see cref="LocalPlayer.HasUnseenNonCombatEventNotifications"/>) makes the recent-activity holder, so the
    /// offline summary opens over the screen.
    /// </summary>
    static void OpenSummaryForStartNews()
    {
        if (startNewsChecked || LocalPlayer.Instance is not { Profile: not null } player)
            return;
        startNewsChecked = true;
        if (GameComponentFactory.Instance.GetComponent<RecentActivityComponent>() == null && player.HasUnseenNonCombatEventNotifications())
            GameComponentFactory.Instance.CreateComponent<RecentActivityComponent>();
    }

    protected override void DeinitViews()
    {
        editFortressButton?.Button.OnClick.RemoveListener(editClicked);
        attackButton?.Button.OnClick.RemoveListener(attackClicked);
        attackBadge?.Disable();
        collectionsBadge?.Disable();
        missionsBadge?.Disable();
        guildBadge?.Disable();
        collectionsButton?.Button.OnClick.RemoveListener(collectionsClicked);
        replaysButton?.Button.OnClick.RemoveListener(replaysClicked);
        storeButton?.Button.OnClick.RemoveListener(storeClicked);
        guildButton?.GameObject.GetComponent<GuildHUDWidget>()?.Deinit();
        missionsButton?.GameObject.GetComponent<Missions.MissionsHUDWidget>()?.Deinit();
        profileHud?.StopListening();
        freeDisplayVault = null;
        storeDisplayVaults.Clear();
        displayVaultPool.Reset();
        displayHarvesterPool.Reset();
        StopListening();
    }

    protected override void OnShowBegin()
    {
        CameraEventEnableCamera.SendMessage(CameraBehaviorID.FrontEnd, false, false);
        if (!listening)
        {
            listening = true;
            EventManager.Instance.AddListener<PlayerProfileUpdated>(profileUpdated);
            EventManager.Instance.AddListener<GameStateDeserialized>(gameStateDeserialized);
        }

        // The news outside battles the screen shows (the tray's vaults, the harvesters, the missions and guild
        // badges) is seen from here on, whether or not the summary opens over it.
        OpenSummaryForStartNews();
        LocalPlayer.Instance?.MarkNonCombatEventNotificationsSeen();
        var profile = LocalPlayer.Instance?.Profile;
        GuildHUDWidget.RefreshVaultMark(profile);
        profileHud?.Refresh(profile);
        RefreshCurrencies(profile);
        InitializeHarvesters(profile);
        RefreshVaults(profile);
        SetBuildModeButton(profile);
        missionsButton?.GameObject.GetComponent<Missions.MissionsHUDWidget>()?.OnShow();
        ChallengeWidget?.OnShow();
        vaultTraySpedUp = playerIsNewUntil - BackendManager.UtcNowServerAdjusted > TimeSpan.Zero;
        speedUpCountdown?.GameObject.SetActive(vaultTraySpedUp);
        cachedShieldTimerStamp = long.MinValue;
        cachedSpeedUpTimerStamp = long.MinValue;
        UpdateTimers();
        overlays.Populate(GameObject, CardType.Room);
        picker.Start();
    }

    protected override void OnHideBegin()
    {
        picker.Stop();
        overlays.Depopulate();
        ChallengeWidget?.OnHide();
        StopListening();
        ReleaseHarvesters();
        BlockInputCountInc.SendMessage();
    }

    protected override void OnHideEnd() => BlockInputCountDec.SendMessage();

    void StopListening()
    {
        if (!listening)
            return;
        listening = false;
        EventManager.Instance.RemoveListener<PlayerProfileUpdated>(profileUpdated);
        EventManager.Instance.RemoveListener<GameStateDeserialized>(gameStateDeserialized);
    }

    protected override void OnLateUpdate()
    {
        if (IsInHiddenState)
            return;
        ScreenEvents.RaiseUpdated(this);
        if (IsInShownState)
            OfflineActivityWidget.ShowIfPending();
        UpdateTimers();
        var pool = displayHarvesterPool.Allocated;
        for (var i = 0; i < pool.Count; i++)
            pool[i].Follow(displayHarvesterContainer);
    }

    void UpdateTimers()
    {
        var remaining = CalcRemainingShieldTime();
        if (remaining <= TimeSpan.Zero)
        {
            if (shieldContainer is { ActiveSelf: true })
                shieldContainer.SetActive(false);
        }
        else
        {
            // The text is formatted again only when what it shows changes (days and hours change hourly).
            var stamp = UiUtility.TimerTextStamp(remaining, true);
            if (stamp != cachedShieldTimerStamp)
            {
                shieldContainer?.SetActive(true);
                cachedShieldTimerStamp = stamp;
                if (shieldTimerText != null)
                    shieldTimerText.Text = FormatTimer(remaining);
                ShieldRedraws++;
            }
        }

        if (!vaultTraySpedUp)
            return;
        var left = playerIsNewUntil - BackendManager.UtcNowServerAdjusted;
        if (left <= TimeSpan.Zero)
        {
            vaultTraySpedUp = false;
            speedUpCountdown?.GameObject.SetActive(false);
            return;
        }

        var shown = UiUtility.TimerTextStamp(left, true);
        if (shown == cachedSpeedUpTimerStamp)
            return;
        cachedSpeedUpTimerStamp = shown;
        if (speedUpCountdown != null)
            speedUpCountdown.Text = FormatTimer(left);
    }

    /// <summary>
    /// Where a screenshot of the home screen as laid out now must show its buttons and tray: each as a screen
    /// rectangle (origin top left) where most pixels have its colour, and the attack button's label as light pixels.
    /// </summary>
    public List<(string Name, int X, int Y, int Width, int Height, Color Color, int Tolerance, int Minimum, bool Unlike)> Probes()
    {
        var list = new List<(string, int, int, int, int, Color, int, int, bool)>();
        AddProbe(list, "attack button", attackButton?.GameObject, 0.08f, Color.TryParseHtml("#F28C1A", out var orange) ? orange : Color.White, 40, 0.3f);
        AddProbe(list, "attack label", layout?.AttackButtonLabel?.GameObject, 0.3f, Color.White, 70, 0.02f);
        AddProbe(list, "edit button", editFortressButton?.GameObject, 0.08f, Color.TryParseHtml("#3E5C9A", out var blue) ? blue : Color.White, 40, 0.3f);
        AddProbe(list, "edit label", layout?.EditFortressButtonLabel?.GameObject, 0.3f, Color.White, 70, 0.02f);
        AddProbe(list, "guild button", guildButton?.GameObject, 0.08f, blue, 40, 0.3f);
        AddProbe(list, "guild label", layout?.GuildButtonLabel?.GameObject, 0.3f, Color.White, 70, 0.02f);
        return list;
    }

    /// <summary>Where a screenshot of the exit dialog must show its title and its two buttons.</summary>
    public static List<(string Name, int X, int Y, int Width, int Height, Color Color, int Tolerance, int Minimum, bool Unlike)> DialogProbes(MultiOptionDialog dialog)
    {
        var list = new List<(string, int, int, int, int, Color, int, int, bool)>();
        AddProbe(list, "exit dialog title", new MultiOptionDialogLayout(dialog.GameObject).Title?.GameObject, 0.2f, Color.White, 70, 0.02f);
        AddProbe(list, "exit button", dialog.GetButton(0)?.GameObject, 0.08f, Color.TryParseHtml("#F28C1A", out var orange) ? orange : Color.White, 40, 0.3f);
        AddProbe(list, "cancel button", dialog.GetButton(1)?.GameObject, 0.08f, Color.TryParseHtml("#3E5C9A", out var blue) ? blue : Color.White, 40, 0.3f);
        return list;
    }

    // The rectangle of a laid-out node shrunk by the inset on each side, in screen pixels with the origin top left.
    static void AddProbe(List<(string, int, int, int, int, Color, int, int, bool)> list, string name, GameObject? node, float inset, Color color, int tolerance, float share) =>
        ZorvClient.ProbeSpots.AddNode(list, name, node, inset, color, tolerance, share);

    /// <summary>A countdown as the string table words it (the key itself without tables).</summary>
    public static string FormatTimer(TimeSpan span) => ScreenTexts.FormatTimer(span);

    /// <summary>
    /// One harvester widget over each placed harvester room, in register order, bound to the profile's record of
    /// that room type. A harvester room without a record yet gets its widget too: it produces from the day the
    /// fortress was made, and its first collection makes the record.
    /// </summary>
    void InitializeHarvesters(PlayerProfile? profile)
    {
        if (displayHarvesterContainer == null || displayHarvesterPool.Template == null || RoomPlacementRegister.Instance is not { } register)
            return;
        foreach (var room in register.Enumerator)
        {
            if (room == null)
                continue;
            var record = profile?.Harvesters?.Find(h => h != null && h.RoomId == room.TypeId);
            if (record == null && !room.IsHarvester && !IsHarvesterRoom(room.TypeId))
                continue;
            var widget = displayHarvesterPool.Acquire(displayHarvesterContainer, Activate);
            widget.SetData(room, record);
            widget.Follow(displayHarvesterContainer);
        }
    }

    static bool IsHarvesterRoom(int typeId) => HarvesterProgressionDataFacade.Instance.IsHarvesterRoom(typeId);

    void ReleaseHarvesters() => displayHarvesterPool.ReleaseAll(static h => h.SetData(null, null));

    /// <summary>
    /// Binds the free vault view and each raid slot view to the profile's vaults, staggering the slots' animations,
    /// and gives each bought vault still in the profile a view after the raid slots (one whose opening failed or was
    /// cut short: a bought vault opens at once, so any left is one the player paid for and can still open here).
    /// </summary>
    public void RefreshVaults(PlayerProfile? profile)
    {
        var vaults = profile?.Vaults;
        BindStoreVaults(vaults);
        var views = displayVaultPool.Allocated;
        var count = views.Count - storeDisplayVaults.Count;
        var slot = 0;
        for (var i = 0; i < views.Count; i++)
        {
            var view = views[i];
            if (storeDisplayVaults.Contains(view))
                continue;
            if (ReferenceEquals(view, freeDisplayVault))
            {
                var free = vaults?.Find(v => v != null && v.Type == (int)VaultType.Free && v.State == (int)VaultState.Unlocked)
                    ?? vaults?.Find(v => v != null && v.Type == (int)VaultType.Free);
                view.SetData(free, 0f);
                continue;
            }

            var index = slot;
            view.SetData(vaults?.Find(v => v != null && v.Type == (int)VaultType.Raid && v.Slot == index), SlotAnimationTime(slot, count));
            slot++;
        }

        OnDisplayVaultsRefreshed?.Invoke();
    }

    /// <summary>One view per bought vault in <paramref name="vaults"/>, in profile order; nothing allocated at rest.</summary>
    void BindStoreVaults(List<Vault>? vaults)
    {
        var kept = 0;
        if (vaults != null)
        {
            foreach (var v in vaults)
            {
                if (v is { Type: (int)VaultType.Store })
                    kept++;
            }
        }

        while (storeDisplayVaults.Count > kept)
        {
            var last = storeDisplayVaults[^1];
            storeDisplayVaults.RemoveAt(storeDisplayVaults.Count - 1);
            last.SetData(null, 0f);
            displayVaultPool.Release(last);
        }

        while (storeDisplayVaults.Count < kept && vaultSlotsContainer != null && displayVaultPool.Template != null)
            storeDisplayVaults.Add(displayVaultPool.Acquire(vaultSlotsContainer, Activate));
        // The tray fits its views: as wide as its layout says, and a slot wider for each bought vault it holds.
        var extra = StoreVaultWidth * storeDisplayVaults.Count;
        if (vaultTray != null && vaultTray.SizeDelta.X != vaultTrayWidth + extra)
            vaultTray.SizeDelta = new(vaultTrayWidth + extra, vaultTray.SizeDelta.Y);
        if (vaultSlotsContainer != null && vaultSlotsContainer.SizeDelta.X != vaultSlotsWidth + extra)
            vaultSlotsContainer.SizeDelta = new(vaultSlotsWidth + extra, vaultSlotsContainer.SizeDelta.Y);
        if (vaults == null)
            return;
        var next = 0;
        foreach (var v in vaults)
        {
            if (next < storeDisplayVaults.Count && v is { Type: (int)VaultType.Store })
                storeDisplayVaults[next++].SetData(v, 0f);
        }
    }

    /// <summary>The build-mode button takes clicks from the unlock level on; below it, a tap shows the unlock level.</summary>
    public void SetBuildModeButton(PlayerProfile? profile)
    {
        if (editFortressButton == null)
            return;
        int unlock = UnlocksTuningFacade.Instance.GetIntValue(GameModeYourFortressState.BuildModeUnlockKey);

        if ((profile?.Level ?? 0) >= unlock)
            editFortressButton.SetInteractable(true, string.Empty);
        else
            editFortressButton.SetInteractable(false, StringTableComponent.Instance?.LocalizeFormat(UnlockKey, unlock) ?? UnlockKey);
    }

    /// <summary>The gold, crystals and crowns the home screen shows, as written last.</summary>
    public string GoldShown => goldText?.Text ?? string.Empty;

    public string CrystalsShown => crystalsText?.Text ?? string.Empty;

    public string CrownsShown => crownsText?.Text ?? string.Empty;

    /// <summary>The pictures beside the gold, crystal and crown counters.</summary>
    public IReadOnlyList<string> CounterSprites => counterIcons.Select(i => i?.SpriteName ?? string.Empty).ToList();

    /// <summary>The currency's counter in the "Currencies" strip: its name localized once, its value to write.</summary>
    static UiText? CurrencyText(UiText? name, UiText? value)
    {
        if (name != null && StringTableComponent.IsLocalizableString(name.Text))
            name.Text = StringTableComponent.Instance?.Localize(name.Text) ?? name.Text;
        return value;
    }

    void RefreshCurrencies(PlayerProfile? profile)
    {
        if (goldText != null)
            goldText.Text = profile == null ? string.Empty : profile.Gold.ToString("N0", System.Globalization.CultureInfo.InvariantCulture);
        if (crystalsText != null)
            crystalsText.Text = profile == null ? string.Empty : profile.Crystals.ToString("N0", System.Globalization.CultureInfo.InvariantCulture);
        if (crownsText != null)
            crownsText.Text = profile == null ? string.Empty : profile.Crowns.ToString("N0", System.Globalization.CultureInfo.InvariantCulture);
    }

    void OnPlayerProfileUpdated(PlayerProfile? profile)
    {
        GuildHUDWidget.RefreshVaultMark(profile);
        profileHud?.Refresh(profile);
        RefreshCurrencies(profile);
        RefreshVaults(profile);
        SetBuildModeButton(profile);
        var harvesters = displayHarvesterPool.Allocated;
        for (var i = 0; i < harvesters.Count; i++)
            harvesters[i].Rebind(profile);
    }

    void OnGameStateDeserialized()
    {
        if (!IsInHiddenState)
            overlays.Populate(GameObject, CardType.Room);
        ReleaseHarvesters();
        InitializeHarvesters(LocalPlayer.Instance?.Profile);
    }

    void OnVaultUnlockTimerComplete() => RefreshVaults(LocalPlayer.Instance?.Profile);

    void OnFreeVaultUnlockTimerComplete()
    {
        if (BackendManager.Instance?.Communicator is not { } communicator)
        {
            OnVaultUnlockTimerComplete();
            return;
        }

        // The reply is not looked at: its errors go to the default handler and the tray refreshes either way.
        communicator.SyncCompleteProfile(_ => OnVaultUnlockTimerComplete());
    }

    /// <summary>Enters build mode: the build screen is announced, then the fortress's build content loads and the build state follows.</summary>
    void OnEditFortressButtonClicked()
    {
        if (!BuildModeEntry.CanEnter)
            return;
        GameMenuEventShowBuildScreen.SendMessage();
        BuildModeEntry.RequestBuildMode();
    }

    /// <summary>The road into battle: the transition overlay covers the swap and the battle hub's loading screen clears it.</summary>
    void OnAttackButtonClicked() =>
        EventManager.Instance.SendEvent(new ClientScreenTransitionOverlayEvent(
            static () => GameModeStateMachineContainer.SetNextState(typeof(States.GameModeBattleSetupState)), null, ScreenTransitionType.LoadingScreen));

    /// <summary>Opens the player's cards.</summary>
    void OnCollectionsButtonClicked() => GameModeStateMachineContainer.SetNextState(typeof(States.GameModeCollectionsState));

    /// <summary>Opens the list of stored battles to watch.</summary>
    void OnReplaysButtonClicked() => GameModeStateMachineContainer.SetNextState(typeof(States.GameModeReplaySelectionState));

    protected override bool OnBackButtonPressed()
    {
        // A dialog over the screen gets the key first: the screen answers it only with nothing over it.
        if (!IsInShownState || GameMenu.Instance is not { } menu || menu.GetStack(GameMenuLayoutCollectionID.Dialog).TopLayout != null)
            return false;
        ShowExitDialog(menu);
        return true;
    }

    /// <summary>The exit dialog on the Dialog stack: "Exit" quits, "Cancel" and the dialog's own cancel only close it.</summary>
    public static MultiOptionDialog ShowExitDialog(GameMenu menu)
    {
        var dialog = menu.GetFreeDialogue<MultiOptionDialog>(d => !d.IsActive);
        var dialogs = menu.GetStack(GameMenuLayoutCollectionID.Dialog);
        void Close()
        {
            BlurBackdrop.Detach(dialog.GameObject);
            dialogs.PopLayout(true, true);
        }

        dialog.SetData(ExitTitleKey, ExitMessageKey, ExitButtonKey, Orvandel.Engine.Application.Quit, CancelButtonKey, Close, Close);
        BlurBackdrop.Attach(dialog.GameObject);
        dialogs.PushLayout(dialog, true, true);
        return dialog;
    }
}
