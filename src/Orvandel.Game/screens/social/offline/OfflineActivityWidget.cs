using BrenkCommon.Client;
using BrenkCommon.Client.FirstTimeUserExperience;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.Backend;
using ZorvClient.UI.Layouts;
using ZorvClient.UI.Offline;
using ZorvClient.UI.Social;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;
using ZorvCore.Telemetry;
using States = ZorvCore.GameModes;

namespace ZorvClient.UI;

/// <summary>
/// The summary a returning player sees over the fortress view: the attacks suffered while away (each an activity log
/// row with its replay), what they cost or brought in gold, crystals and medals, the heroes knocked out and the
/// defender bonus, the vaults ready to open, the day's new missions and pending guild invitations, each with its way
/// there, and the shield time left. It shows once per batch of offline activity: closing it (its button or Escape)
/// ends the batch. With nothing to show but while-you-were-away changes it closes at once. Full gold and crystal
/// harvesters are offered with a collect button each: a full store toasts and asks nothing; otherwise the service
/// collects (a refusal shows its message and keeps the offer). The league, bracket and fortress health changes
/// while away show on their own line. While the tutorial holds the screen the batch is dropped unseen, and a
/// tutorial that starts over the summary closes it unless it lets the summary stay.
/// </summary>
public sealed class OfflineActivityWidget : GameScreen
{
    public const string TemplateName = "OfflineActivityWidget";

    public const string WaitKey = "$DLG_WAIT_MSG_SERVER_CALL";
    public const string GoldFullKey = "$HARVESTER_FULL_HARVEST_GOLD", CrystalsFullKey = "$HARVESTER_FULL_HARVEST_CRYSTALS";
    public const string InBattleKey = "$ERROR_MSG_IN_BATTLE_COLLECT_FROM_HARVESTER";
    public const string NoReplyKey = "$OFFLINE_COLLECT_NO_REPLY";
    public const string LeagueChangeKey = "$OFFLINE_LEAGUE_CHANGE", BracketChangeKey = "$OFFLINE_BRACKET_CHANGE";

    static readonly IReadOnlyDictionary<ErrorCode, string> collectErrors = new Dictionary<ErrorCode, string> { [ErrorCode.InBattle] = InBattleKey };

    static bool showing;

    static OfflineActivityWidget() => ProcessState.Register(() =>
    {
        showing = false;
        ServerNow = DefaultServerNow;
        CollectFromHarvester = DefaultCollect;
        DisabledByTutorial = NoTutorial;
        TutorialLetsItStay = NoTutorial;
        StoreFull = DisplayHarvester.StorageFull;
    });

    /// <summary>Whether the player's store of a currency is full (the fortress's capacity by default).</summary>
    public static Func<PlayerProfile?, CurrencyType, bool> StoreFull { get; set; } = DisplayHarvester.StorageFull;

    /// <summary>Asks the service to collect a harvester (its room id as text); a null reply is a lost answer.</summary>
    public static Action<string, Action<BackendResponse.BasicResponse?>> CollectFromHarvester { get; set; } = DefaultCollect;

    /// <summary>Whether the tutorial keeps the summary from showing: never by default (no tutorial); the tutorial installs
    /// its own as a menu is created.</summary>
    public static Func<bool> DisabledByTutorial { get; set; } = NoTutorial;

    /// <summary>Whether the tutorial that just started lets the summary stay: never by default (no tutorial); the
    /// tutorial installs its own as a menu is created.</summary>
    public static Func<bool> TutorialLetsItStay { get; set; } = NoTutorial;

    static bool NoTutorial() => false;

    static void DefaultCollect(string roomId, Action<BackendResponse.BasicResponse?> reply)
    {
        if (BackendManager.Instance?.Communicator is { } c) c.CollectFromHarvester(roomId, r => reply(r)); else reply(null);
    }


    readonly Action onClose, onMissions, onVaults, onGuild, onHarvestGold, onHarvestCrystals, onTutorialStarted;
    readonly List<ActivityLogItem> rows = [];
    readonly List<(Button Button, UiImage? Image, Action Click)> vaultSlots = [];
    readonly List<int> slotTiers = [];
    GameObject? list, noAttacks, rowTemplate, vaultsItem, missionsItem, guildItem, shieldItem, koItem, totalsItem, collectionsItem, whileAwayItem;
    GameObject? goldCollectionIcon, crystalCollectionIcon;
    FluidText? goldText, crystalsText, medalsText, koText, bonusText, vaultsText, shieldText;
    FluidText? goldCollectionText, crystalCollectionText, leagueChangeText, bracketChangeText, healthChangeText;
    FluidText? goldCount, crystalsCount;
    StoreRewardFlyIn? flyIn;
    Button? closeButton, missionsButton, vaultsButton, guildButton, goldCollectionButton, crystalCollectionButton;
    Harvester? goldHarvester, crystalHarvester;
    bool closeAtOnce, collecting, listeningToTutorial, awaitingRulesReport, countsAwaitFlight;
    int cachedTimerSeconds = -1;

    public OfflineActivityWidget()
    {
        onClose = Close;
        onMissions = OpenMissions;
        onVaults = () => OpenVault(-1);
        onGuild = () => { Close(); GameModeStateMachineContainer.SetNextState(typeof(States.GameModeGuildState)); };
        onHarvestGold = () => Harvest(CurrencyType.Gold);
        onHarvestCrystals = () => Harvest(CurrencyType.Crystals);
        onTutorialStarted = OnTutorialStarted;
    }

    public bool CollectionsShown => collectionsItem is { ActiveSelf: true };

    public string GoldCollectionText => Shown(goldCollectionText);

    public string CrystalCollectionText => Shown(crystalCollectionText);

    public Button? GoldCollectionButton => goldCollectionButton;

    public Button? CrystalCollectionButton => crystalCollectionButton;

    public string LeagueChangeText => Shown(leagueChangeText);

    public string BracketChangeText => Shown(bracketChangeText);

    public string FortressHealthChangeText => Shown(healthChangeText);

    public string ShieldTimerText => ShieldShown ? shieldText?.Text ?? string.Empty : string.Empty;

    public IReadOnlyList<ActivityLogItem> Rows => rows;

    /// <summary>The fly-in of a collected harvest to the summary's currency counter.</summary>
    public StoreRewardFlyIn? RewardFlyIn => flyIn;

    public string GoldCountText => goldCount?.Text ?? string.Empty;

    public string CrystalsCountText => crystalsCount?.Text ?? string.Empty;

    public string GoldText => Shown(goldText);

    public string CrystalsText => Shown(crystalsText);

    public string MedalsText => Shown(medalsText);

    public string KnockOutText => koItem is { ActiveSelf: true } ? koText?.Text ?? string.Empty : string.Empty;

    public bool VaultsShown => vaultsItem is { ActiveSelf: true };

    public bool MissionsShown => missionsItem is { ActiveSelf: true };

    public bool ShieldShown => shieldItem is { ActiveSelf: true };

    /// <summary>The attack list's line saying that no one attacked (shown when the summary opened for other news).</summary>
    public bool NoAttacksShown => noAttacks is { ActiveSelf: true };

    public Button? CloseButton => closeButton;

    public Button? MissionsButton => missionsButton;

    /// <summary>The server-adjusted clock the new-missions test reads.</summary>
    public static Func<DateTime> ServerNow { get; set; } = DefaultServerNow;

    static DateTime DefaultServerNow() => BackendManager.UtcNowServerAdjusted;

    static string Shown(FluidText? text) => text is { GameObject.ActiveSelf: true } ? text.Text : string.Empty;

    /// <summary>
    /// Shows the summary over the home screen while the recent activity is held (once per batch: closing the summary
    /// drops it), made by the service's report of attacks or by the home screen for news outside battles; true when
    /// it was pushed.
    /// </summary>
    public static bool ShowIfPending()
    {
        if (showing || GameMenu.Instance is not { } menu || GameComponentFactory.Instance.GetComponent<RecentActivityComponent>() is not { } activity)
            return false;
        if (DisabledByTutorial())
        {
            // The tutorial holds the screen: this batch is dropped unseen.
            Log.Info($"offline summary: the tutorial holds the screen; {activity.RecentAttacks?.Count ?? 0} attack(s) are not shown");
            GameComponentFactory.Instance.DestroyComponent<RecentActivityComponent>();
            return false;
        }
        showing = true;
        var widget = menu.GetLayout<OfflineActivityWidget>();
        menu.GetStack(GameMenuLayoutCollectionID.Screen).PushLayout(widget, true, true);
        return true;
    }

    protected override void GatherViews()
    {
        var layout = new OfflineActivityWidgetLayout(GameObject);
        list = layout.AttackLines;
        noAttacks = layout.NoAttacks?.GameObject;
        rowTemplate = layout.ActivityLogItem?.GameObject;
        rowTemplate?.SetActive(false);
        vaultsItem = layout.VaultsItem?.GameObject;
        missionsItem = layout.MissionsItem?.GameObject;
        guildItem = layout.GuildItem?.GameObject;
        shieldItem = layout.ShieldItem?.GameObject;
        koItem = layout.KoItem;
        totalsItem = layout.Totals;
        goldText = SocialViews.Text(layout.GoldDelta);
        crystalsText = SocialViews.Text(layout.CrystalsDelta);
        medalsText = SocialViews.Text(layout.MedalsDelta);
        koText = SocialViews.Text(layout.KoTotal);
        bonusText = SocialViews.Text(layout.DefenderBonus);
        vaultsText = SocialViews.Text(layout.VaultsLabel);
        shieldText = SocialViews.Text(layout.ShieldTimer);
        closeButton = layout.Close;
        missionsButton = layout.MissionsButton;
        vaultsButton = layout.VaultsButton;
        guildButton = layout.GuildButton;
        collectionsItem = layout.CollectionsItem?.GameObject;
        goldCollectionIcon = layout.GoldCollectionIcon?.GameObject;
        crystalCollectionIcon = layout.CrystalCollectionIcon?.GameObject;
        goldCollectionText = SocialViews.Text(layout.GoldCollectionText);
        crystalCollectionText = SocialViews.Text(layout.CrystalCollectionText);
        goldCollectionButton = layout.GoldCollectionButton;
        crystalCollectionButton = layout.CrystalCollectionButton;
        whileAwayItem = layout.WhileAwayItem?.GameObject;
        goldCount = SocialViews.Text(layout.GoldCount);
        crystalsCount = SocialViews.Text(layout.CrystalsCount);
        flyIn = GameObject.GetComponent<StoreRewardFlyIn>() ?? GameObject.AddComponent<StoreRewardFlyIn>()!;
        if (layout.GoldIcon?.GetComponent<RectTransform>() is { } goldIcon)
            flyIn.Counters[(int)RewardType.Gold] = goldIcon;
        if (layout.CrystalsIcon?.GetComponent<RectTransform>() is { } crystalsIcon)
            flyIn.Counters[(int)RewardType.Crystals] = crystalsIcon;
        leagueChangeText = SocialViews.Text(layout.LeagueChange);
        bracketChangeText = SocialViews.Text(layout.BracketChange);
        healthChangeText = SocialViews.Text(layout.HealthChange);
        // The league and rank lines carry arrow sprites.
        InlineTextSprites.Use(leagueChangeText);
        InlineTextSprites.Use(bracketChangeText);

        // The slots in their order, up to the first the layout leaves out.
        foreach (var button in new[] { layout.VaultSlot1, layout.VaultSlot2, layout.VaultSlot3 })
        {
            if (button == null)
                break;
            var index = vaultSlots.Count;
            vaultSlots.Add((button, button.GameObject.GetComponent<UiImage>(), () => OpenVault(index < slotTiers.Count ? slotTiers[index] : -1)));
        }
    }

    protected override void InitViews()
    {
        SocialViews.LocalizeTexts(GameObject);
        closeButton?.OnClick.AddListener(onClose);
        missionsButton?.OnClick.AddListener(onMissions);
        vaultsButton?.OnClick.AddListener(onVaults);
        guildButton?.OnClick.AddListener(onGuild);
        goldCollectionButton?.OnClick.AddListener(onHarvestGold);
        crystalCollectionButton?.OnClick.AddListener(onHarvestCrystals);
        foreach (var slot in vaultSlots)
            slot.Button.OnClick.AddListener(slot.Click);
    }

    protected override void DeinitViews()
    {
        closeButton?.OnClick.RemoveListener(onClose);
        missionsButton?.OnClick.RemoveListener(onMissions);
        vaultsButton?.OnClick.RemoveListener(onVaults);
        guildButton?.OnClick.RemoveListener(onGuild);
        goldCollectionButton?.OnClick.RemoveListener(onHarvestGold);
        crystalCollectionButton?.OnClick.RemoveListener(onHarvestCrystals);
        foreach (var slot in vaultSlots)
            slot.Button.OnClick.RemoveListener(slot.Click);
        StopListeningToTutorial();
        flyIn?.Stop();
        countsAwaitFlight = false;
        ClearRows();
    }

    protected override void OnShowBegin()
    {
        base.OnShowBegin();
        var activity = GameComponentFactory.Instance.GetComponent<RecentActivityComponent>();
        var profile = LocalPlayer.Instance?.Profile;
        var attacks = activity?.RecentAttacks ?? [];
        Fill(attacks, profile);
        FillWhileAway(activity?.WYWAEvents);
        // Opened for news outside battles alone, the attack list says that no one attacked.
        noAttacks?.SetActive(rows.Count == 0);
        if (!listeningToTutorial)
        {
            listeningToTutorial = true;
            FTUETutorialStarted.AddListener(onTutorialStarted);
        }

        // NOTE: with nothing to show the summary leaves on its first shown frame, not inside the show itself.
        closeAtOnce = OfflineSummaryRules.NothingToShow(rows.Count, VaultsShown, MissionsShown, guildItem is { ActiveSelf: true }, CollectionsShown)
            || DisabledByTutorial();
    }

    protected override void OnHideBegin()
    {
        base.OnHideBegin();
        StopListeningToTutorial();
    }

    void StopListeningToTutorial()
    {
        if (!listeningToTutorial)
            return;
        listeningToTutorial = false;
        FTUETutorialStarted.RemoveListener(onTutorialStarted);
    }

    void OnTutorialStarted()
    {
        if (!TutorialLetsItStay())
            Close();
    }

    /// <summary>True once the summary found nothing to show and leaves.</summary>
    public bool ClosingAtOnce => closeAtOnce;

    protected override void OnLateUpdate()
    {
        if (closeAtOnce && IsInShownState)
        {
            closeAtOnce = false;
            Close();
            return;
        }

        UpdateShield();
        RefreshRowsOnRulesReport();
        ShowCountsOnLanding();
    }

    // The counters keep the balance from before a collect until its flight lands, then show the new one.
    void ShowCountsOnLanding()
    {
        if (!countsAwaitFlight || flyIn is { Running: true })
            return;
        countsAwaitFlight = false;
        ShowCounts(LocalPlayer.Instance?.Profile);
    }

    // NOTE: a replay is offered only once this client's rules versions are reported, and the summary often shows
    // before that report is in: the rows are filled again once it is, so their replay buttons appear.
    void RefreshRowsOnRulesReport()
    {
        if (!awaitingRulesReport || !ReplayHooks.RulesVersionReportCompleted())
            return;
        awaitingRulesReport = false;
        foreach (var row in rows)
            if (row.Battle is { } battle)
                row.SetData(battle);
    }

    // The shield line counts down once a second and goes when the shield ends.
    void UpdateShield()
    {
        if (shieldItem is not { ActiveSelf: true })
            return;
        var shield = ScreenTexts.CalcRemainingShieldTime();
        if (shield.Seconds == cachedTimerSeconds && shield > TimeSpan.Zero)
            return;
        cachedTimerSeconds = shield.Seconds;
        if (shieldText != null)
            shieldText.Text = ScreenTexts.FormatTimer(shield);
        shieldItem.SetActive(shield > TimeSpan.Zero);
    }

    protected override bool OnBackButtonPressed()
    {
        if (!IsInShownState)
            return false;
        Close();
        return true;
    }

    void Fill(IReadOnlyList<BattleSummary> attacks, PlayerProfile? profile)
    {
        ClearRows();
        if (rowTemplate != null && list != null)
        {
            foreach (var battle in attacks)
            {
                if (battle == null)
                    continue;
                var copy = GameObject.Instantiate(rowTemplate, list.Transform, keepWorldPlacement: false);
                copy.Name = ActivityLogItem.TemplateName + "(Clone)";
                copy.SetActive(true);
                var row = new ActivityLogItem(copy) { ReplaySource = ReplaySource };
                row.SetData(battle);
                // The row's own listener records the replay as watched from here and asks for it; the summary leaves.
                row.ReplayButton?.OnClick.AddListener(OnReplay);
                rows.Add(row);
            }
        }

        awaitingRulesReport = rows.Count > 0 && !ReplayHooks.RulesVersionReportCompleted();

        var totals = OfflineSummaryRules.Sum(attacks);
        koItem?.SetActive(totals.AnyKnockOut);
        if (koText != null)
            koText.Text = SocialViews.Format("$LOG_DESCRIPTION_KOED_HEROES", totals.KnockedOut);
        if (bonusText != null)
            bonusText.Text = SocialViews.Format("$OFFLINE_DEFENDER_BONUS", totals.DefenderBonus);
        totalsItem?.SetActive(totals.Gold != 0 || totals.Crystals != 0 || totals.Medals != 0);
        Delta(goldText, totals.Gold, "$OFFLINE_GOLD_GAINED", "$OFFLINE_GOLD_LOST");
        Delta(crystalsText, totals.Crystals, "$OFFLINE_CRYSTALS_GAINED", "$OFFLINE_CRYSTALS_LOST");
        Delta(medalsText, totals.Medals, "$OFFLINE_MEDALS_GAINED", "$OFFLINE_MEDALS_LOST");

        var tiers = OfflineSummaryRules.ReadyVaultTiers(profile);
        vaultsItem?.SetActive(tiers.Count > 0);
        if (vaultsText != null)
            vaultsText.Text = SocialViews.Format("$LOG_DESCRIPTION_UNLOCKED_VAULTS", tiers.Count);
        FillVaultSlots(tiers);
        missionsItem?.SetActive(OfflineSummaryRules.HasNewMissions(profile, ServerNow()));
        guildItem?.SetActive(profile?.GuildInvites is { Count: > 0 });
        var shield = ScreenTexts.CalcRemainingShieldTime();
        shieldItem?.SetActive(shield > TimeSpan.Zero);
        cachedTimerSeconds = shield.Seconds;
        if (shieldText != null && shield > TimeSpan.Zero)
            shieldText.Text = ScreenTexts.FormatTimer(shield);
        FillHarvests(profile);
        ShowCounts(profile);
    }

    void ShowCounts(PlayerProfile? profile)
    {
        if (goldCount != null)
            goldCount.Text = (profile?.Gold ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (crystalsCount != null)
            crystalsCount.Text = (profile?.Crystals ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    void FillHarvests(PlayerProfile? profile)
    {
        var harvests = OfflineSummaryRules.FullHarvesters(profile, BackendManager.UtcNowServerAdjustedTs);
        goldHarvester = harvests.Gold?.Harvester;
        crystalHarvester = harvests.Crystals?.Harvester;
        collectionsItem?.SetActive(harvests.Item);
        ShowOffer(goldCollectionIcon, goldCollectionText, harvests.GoldShown, harvests.Gold);
        ShowOffer(crystalCollectionIcon, crystalCollectionText, harvests.CrystalsShown, harvests.Crystals);
    }

    static void ShowOffer(GameObject? icon, FluidText? text, bool shown, OfflineSummaryRules.HarvestOffer? offer)
    {
        icon?.SetActive(shown);
        if (text == null)
            return;
        text.GameObject.SetActive(shown);
        if (shown && offer is { } o)
            text.Text = "+" + o.Amount.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    void FillWhileAway(IEnumerable<WYWASummary?>? events)
    {
        var changes = OfflineSummaryRules.WhileAwayChanges(events);
        whileAwayItem?.SetActive(changes.Any);
        SetLine(leagueChangeText, changes.League == null ? null : SocialViews.Format(LeagueChangeKey, changes.League));
        SetLine(bracketChangeText, changes.Bracket == null ? null : SocialViews.Format(BracketChangeKey, changes.Bracket));
        SetLine(healthChangeText, changes.Health is { } h ? h.Value == null ? SocialViews.Localize(h.Key) : SocialViews.Format(h.Key, h.Value) : null);
    }

    static void SetLine(FluidText? text, string? value)
    {
        if (text == null)
            return;
        text.GameObject.SetActive(value != null);
        if (value != null)
            text.Text = value;
    }

    /// <summary>
    /// Collects the offered harvester of a currency: with the store of that currency full, a toast and no request;
    /// otherwise the service is asked (input blocked until it answers). A collected harvester's amount goes; a
    /// refusal shows its message (in a battle, the in-battle one) and keeps the offer.
    /// </summary>
    public void Harvest(CurrencyType currency)
    {
        var harvester = currency == CurrencyType.Gold ? goldHarvester : currency == CurrencyType.Crystals ? crystalHarvester : null;
        if (harvester == null || collecting)
            return;
        if (StoreFull(LocalPlayer.Instance?.Profile, currency))
        {
            GameMenu.Instance?.QueueToast(SocialViews.Localize(currency == CurrencyType.Gold ? GoldFullKey : CrystalsFullKey));
            return;
        }

        collecting = true;
        BlockInputCountIncWithMessage.SendMessage(WaitKey, InputBlocker.DefaultMessageDelay);
        CollectFromHarvester(harvester.RoomId.ToString(System.Globalization.CultureInfo.InvariantCulture), reply => OnHarvested(currency, reply));
    }

    void OnHarvested(CurrencyType currency, BackendResponse.BasicResponse? reply)
    {
        collecting = false;
        BlockInputCountDecWithMessage.SendMessage();
        if (reply == null || reply.BaseResponse.HasErrors)
        {
            if (reply != null && BackendManager.Instance?.ErrorHandler is { } errors
                && errors.TryShowError(reply.BaseResponse.ErrorContainer.ErrorCode, collectErrors, null))
                reply.BaseResponse.ErrorsHandled = true;
            else if (reply == null)
                GameMenu.Instance?.QueueToast(SocialViews.Localize(NoReplyKey));
            return;
        }

        if (GameObject.IsDestroyed)
            return;
        // The harvest flies from its amount to the counter of its currency, which shows the new balance as it lands.
        var from = (currency == CurrencyType.Gold ? goldCollectionText : crystalCollectionText)?.GameObject.GetComponent<RectTransform>();
        countsAwaitFlight = flyIn?.Play(currency == CurrencyType.Gold ? (int)RewardType.Gold : (int)RewardType.Crystals, from) == true;
        if (!countsAwaitFlight)
            ShowCounts(LocalPlayer.Instance?.Profile);
        if (currency == CurrencyType.Gold)
        {
            goldHarvester = null;
            goldCollectionText?.GameObject.SetActive(false);
        }
        else
        {
            crystalHarvester = null;
            crystalCollectionText?.GameObject.SetActive(false);
        }
    }

    static void Delta(FluidText? text, int total, string gained, string lost)
    {
        if (text == null)
            return;
        var shown = OfflineSummaryRules.Delta(total, gained, lost);
        text.GameObject.SetActive(shown != null);
        if (shown is { } delta)
            text.Text = SocialViews.Format(delta.Key, delta.Amount);
    }

    void OnReplay()
    {
        // The row's own listener ran first and aimed the replay at the battle log; watched from here it leads home.
        if (ReplayManagerComponent.Instance is { } replays)
            replays.DestinationState = ReplayFlowDestination.None;
        Close();
    }

    /// <summary>Where a replay watched from the summary was started, as the telemetry names it.</summary>
    public const string ReplaySource = "WYWA";

    // One slot per ready vault (as many as there are slots), each showing its tier's picture and opening that tier.
    void FillVaultSlots(List<int> tiers)
    {
        slotTiers.Clear();
        var rules = VaultSimDataFacade.Instance;

        for (var i = 0; i < vaultSlots.Count; i++)
        {
            var shown = i < tiers.Count;
            slotTiers.Add(shown ? tiers[i] : -1);
            vaultSlots[i].Button.GameObject.SetActive(shown);
            if (shown && vaultSlots[i].Image is { } image)
                image.SpriteName = RewardPictures.Resolve(image.GameObject.Scene?.Engine, RewardPictures.VaultSprite(tiers[i], rules), RewardPictures.VaultFallback);
        }
    }

    /// <summary>The tier each vault slot opens (-1 for a slot not shown).</summary>
    public IReadOnlyList<int> VaultSlotTiers => slotTiers;

    /// <summary>The vault slots' buttons, in order.</summary>
    public IEnumerable<Button> VaultSlotButtons => vaultSlots.Select(s => s.Button);

    /// <summary>
    /// Opens the first ready vault of a tier (any tier for -1) on the vault screen in the summary's place. The batch
    /// is not ended: the summary shows again once the home screen is back. With no such vault the summary ends.
    /// </summary>
    public void OpenVault(int tier)
    {
        var vault = OfflineSummaryRules.FirstReadyVault(LocalPlayer.Instance?.Profile, tier);
        if (vault == null || GameMenu.Instance is not { } menu)
        {
            Close();
            return;
        }

        GiveWayTo(menu, menu.VaultScreenFor(vault));
    }

    // Puts another screen in the summary's place without ending the batch of offline activity.
    void GiveWayTo(GameMenu menu, FluidLayout screen)
    {
        var stack = menu.GetStack(GameMenuLayoutCollectionID.Screen);
        if (stack.TopLayout == this)
            stack.PopOneAndPushLayout(screen, true, true);
        else
            stack.PushLayout(screen, true, true);
        showing = false;
    }

    /// <summary>The missions screen's registered name.</summary>
    public const string MissionsScreenName = "DailyMissionScreen";

    /// <summary>
    /// Opens the missions screen over the home screen in the summary's place. The batch is not ended: the summary
    /// shows again once the home screen is back.
    /// </summary>
    public void OpenMissions()
    {
        // Another area's screen, opened by its registered name.
        if (GameMenu.Instance is { } menu)
            GiveWayTo(menu, menu.GetLayoutByName<FluidLayout>(MissionsScreenName));
    }

    /// <summary>Ends the batch of offline activity (it shows once) and leaves the summary.</summary>
    public void Close()
    {
        GameComponentFactory.Instance.DestroyComponent<RecentActivityComponent>();
        showing = false;
        var stack = GameMenu.Instance?.GetStack(GameMenuLayoutCollectionID.Screen);
        if (stack != null && stack.TopLayout == this)
            stack.PopLayout(true, true);
    }

    void ClearRows()
    {
        foreach (var row in rows)
        {
            row.Release();
            row.Root.DestroyNow();
        }

        rows.Clear();
    }
}
