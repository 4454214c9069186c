using System.Globalization;
using BrenkCommon.Client;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.Backend;
using ZorvClient.GameModes;
using ZorvClient.UI.Layouts;
using ZorvClient.UI.Missions;
using ZorvClient.UI.Social;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;
using States = ZorvCore.GameModes;

namespace ZorvClient.UI;

/// <summary>
/// The missions screen: the day's three daily missions with the time left until they expire (red below the
/// "missionsTimerWarning" hours, light blue once every mission is complete), each in progress with its reroll (the
/// crowns for the whole seconds left; OK only with the crowns), ready with its vault to open, or completed with the
/// rewards its vault gave; below them the missions-plus tasks not yet collected, whose bars fill from what was
/// shown before to the progress made since (2 s), then offer Collect (complete) or Go; the bonus vault bar of the
/// missions' points beside them. Every request shows waiting; a refused or unanswered reroll or collect shows its
/// message and keeps the entry as it was. Once a second the timer is redrawn and, past local midnight, the profile is synced
/// once. Back (its button or Escape) leads home, or, over another screen, back to that screen.
/// </summary>
public sealed class DailyMissionScreen : GameScreen
{
    public const string TemplateName = "DailyMissionScreen";
    public const string WaitKey = "$DLG_WAIT_MSG_SERVER_CALL";
    public const string RerollFailedKey = "$MISSIONS_REROLL_FAILED";
    public const string CollectFailedKey = "$MISSIONS_COLLECT_FAILED";
    public const int Entries = 3;

    /// <summary>The service calls the screen makes; the backend client's by default (a null reply is a lost answer).</summary>
    public sealed class Service
    {
        public Action<int, Action<BackendResponse?>> Reroll { get; set; } = (slot, reply) =>
        {
            if (Communicator is { } c) c.RerollMission(slot, r => reply(r)); else reply(null);
        };

        public Action<int, Action<BackendResponse.OpenVaultResponse?>> Collect { get; set; } = (id, reply) =>
        {
            if (Communicator is { } c) c.CollectMission(id, r => reply(r)); else reply(null);
        };

        public Action ResetTracked { get; set; } = () => Communicator?.ResetTrackedMissionPlusProgress();

        public Action<Action<BackendResponse?>> Sync { get; set; } = reply =>
        {
            if (Communicator is { } c) c.SyncCompleteProfile(r => reply(r)); else reply(null);
        };

        /// <summary>Opens a daily mission's vault on the vault rewards screen.</summary>
        public Action<Vault> OpenVault { get; set; } = vault =>
        {
            if (GameMenu.Instance is not { } menu)
                return;
            var screen = menu.VaultScreenFor(vault);
            menu.GetStack(GameMenuLayoutCollectionID.Screen).PushLayout(screen, true, true);
        };

        public Action<MissionDestination, MissionCategory> Go { get; set; } = GoTo;

        /// <summary>Moves the fortress camera to the fullest harvester of a room card (a harvest task's Go).</summary>
        public Action<int> FocusHarvester { get; set; } = FocusFullestHarvester;

        /// <summary>The server-adjusted clock the countdown reads.</summary>
        public Func<DateTime> ServerNow { get; set; } = () => BackendManager.UtcNowServerAdjusted;

        /// <summary>The device's local clock the midnight check reads.</summary>
        public Func<DateTime> LocalNow { get; set; } = static () => GameClock.LocalNow.DateTime;

        static IBackendCommunicator? Communicator => BackendManager.Instance?.Communicator;
    }

    public static Service Calls { get; set; } = new();

    static DailyMissionScreen() => ProcessState.Register(() =>
    {
        Calls = new Service();
        LastHarvesterFocus = null;
    });

    readonly Action onBack;
    readonly EventHandler profileUpdated;
    readonly DailyEntry[] entries = new DailyEntry[Entries];
    readonly List<PlusEntry> plusEntries = [];
    readonly Stack<PlusEntry> freePlus = new();
    GameObject? plusContent, plusTemplate, preview;
    FluidText? timerText, status, currencyText, previewCrowns, previewGold, previewCards;
    RectTransform? previewBounds, previewPointer, previewWindow, currencyTarget, bonusTarget;
    StoreRewardFlyIn? currencyFlight, bonusFlight;
    BonusVaultWidget? bonusVault;
    int collectMission = -1;
    Button? backButton;
    ScrollView? scroll;
    DateTime refreshTime;
    float secondTimer, scrollTime, endScroll;
    bool autoScroll, listening;
    int pending;

    public DailyMissionScreen()
    {
        onBack = () => OnBackButtonPressed();
        profileUpdated = (_, _) => OnProfileUpdated();
    }

    /// <summary>True while any request of the screen is out.</summary>
    public bool Waiting => pending > 0;

    public string StatusText => status?.Text ?? string.Empty;

    public string TimerText => timerText?.Text ?? string.Empty;

    public Color TimerColor => timerText?.Renderer.Color ?? Color.White;

    public IReadOnlyList<DailyEntry> DailyEntries => entries;

    public IReadOnlyList<PlusEntry> PlusEntries => plusEntries;

    /// <summary>How many midnight syncs the screen sent.</summary>
    public int Syncs { get; private set; }

    public bool AutoScrolling => autoScroll;

    public float ScrollPosition => scroll?.VerticalNormalizedPosition ?? 1f;

    /// <summary>The bonus vault bar of the missions' tier, in the bonus vault panel.</summary>
    public BonusVaultWidget? BonusVault => bonusVault;

    /// <summary>Whether the vault preview pop-up shows.</summary>
    public bool PreviewShown => previewWindow is { GameObject.ActiveSelf: true };

    /// <summary>The preview's crowns, gold and card lines.</summary>
    public (string Crowns, string Gold, string Cards) PreviewTexts =>
        (previewCrowns?.Text ?? string.Empty, previewGold?.Text ?? string.Empty, previewCards?.Text ?? string.Empty);

    /// <summary>The preview window's lower-left corner and the pointer, in the preview's own units.</summary>
    public (Vector2 Corner, Vector2 Pointer) PreviewPlacement => (previewWindow?.AnchoredPosition ?? Vector2.Zero, previewPointer?.AnchoredPosition ?? Vector2.Zero);

    static PlayerProfile? Profile => LocalPlayer.Instance?.Profile;

    protected override void GatherViews()
    {
        var layout = new DailyMissionScreenLayout(GameObject);
        backButton = layout.Back;
        timerText = Fluid(layout.TimeRemaining);
        status = Fluid(layout.Status);
        bonusVault = layout.BonusVault?.GameObject is { } panel ? BonusVaultWidget.In(panel) : null;
        currencyText = Fluid(layout.Currency);
        currencyTarget = layout.Currency?.GetComponent<RectTransform>();
        bonusTarget = bonusVault?.ProgressRect ?? layout.BonusIcon?.GetComponent<RectTransform>();
        scroll = layout.PlusScroll;
        plusContent = layout.PlusLines;
        plusTemplate = layout.PlusItemTemplate?.GameObject;
        plusTemplate?.SetActive(false);
        preview = layout.VaultPreview;
        previewBounds = layout.Bounds?.GetComponent<RectTransform>();
        previewPointer = layout.Pointer?.GetComponent<RectTransform>();
        previewWindow = layout.Window?.GetComponent<RectTransform>();
        previewCrowns = Fluid(layout.PreviewCrowns);
        previewGold = Fluid(layout.PreviewGold);
        previewCards = Fluid(layout.PreviewCards);
        UiImage?[] daily = [layout.DailyMission0, layout.DailyMission1, layout.DailyMission2];
        for (var i = 0; i < Entries; i++)
            entries[i] = new DailyEntry(this, i < daily.Length ? daily[i]?.GameObject : null);
    }

    protected override void InitViews()
    {
        SocialViews.LocalizeTexts(GameObject);
        backButton?.OnClick.AddListener(onBack);
        foreach (var entry in entries)
            entry.Init();
        previewBounds?.GameObject.SetActive(false);
        ShowPreview(false);
        // Each flight flies over the whole screen, above the entry it starts from.
        currencyFlight = MakeFlight("CurrencyFlight");
        bonusFlight = MakeFlight("BonusFlight");
        if (currencyTarget != null)
        {
            currencyFlight.Counters[(int)RewardType.Gold] = currencyTarget;
            currencyFlight.Counters[(int)RewardType.Crowns] = currencyTarget;
        }
    }

    StoreRewardFlyIn MakeFlight(string name)
    {
        var sky = UiFactory.Create(name, GameObject);
        sky.AnchorMin = Vector2.Zero;
        sky.AnchorMax = Vector2.One;
        sky.SizeDelta = Vector2.Zero;
        sky.AnchoredPosition = Vector2.Zero;
        return sky.GameObject.AddComponent<StoreRewardFlyIn>()!;
    }

    /// <summary>The flight of a collected reward's gold or crowns to the currency line.</summary>
    public StoreRewardFlyIn? CurrencyFlight => currencyFlight;

    /// <summary>The flight of a collected mission's bonus points to the bonus vault.</summary>
    public StoreRewardFlyIn? BonusFlight => bonusFlight;

    const string BonusPointsSprite = "ui/UT_ICN_FreeVault";

    void FlyBonus(RectTransform? from) =>
        bonusFlight?.Play(BonusPointsSprite, RewardPictures.VaultFallback, Color.White, from, bonusTarget);

    protected override void DeinitViews()
    {
        backButton?.OnClick.RemoveListener(onBack);
        foreach (var entry in entries)
            entry.Deinit();
        Listen(false);
    }

    protected override void OnShowBegin()
    {
        base.OnShowBegin();
        Listen(true);
        SetStatus(string.Empty);
        ShowPreview(false);
        refreshTime = Calls.LocalNow().Date.AddDays(1);
        secondTimer = 0f;
        Populate(showProgress: true);
        DrawTimer();
        // Back from a daily mission's vault: its bonus points fly from the entry to the bonus vault, whose bar steps
        // back by them and counts up again.
        if (collectMission >= 0 && collectMission < entries.Length)
        {
            FlyBonus(entries[collectMission].BonusRect);
            if (MissionRules.IsLarge(collectMission))
                bonusVault?.CollectedMissionLargeItem();
            else
                bonusVault?.CollectedMissionSmallItem();
        }

        collectMission = -1;
    }

    protected override void OnHideEnd()
    {
        base.OnHideEnd();
        Listen(false);
    }

    protected override bool OnBackButtonPressed()
    {
        if (!IsInShownState)
            return false;
        if (PreviewShown)
        {
            ShowPreview(false);
            return true;
        }

        // Opened over another screen (the offline summary does so over home), back returns to that screen.
        var stack = GameMenu.Instance?.GetStack(GameMenuLayoutCollectionID.Screen);
        if (stack is { Count: > 1 } && stack.TopLayout == this)
        {
            stack.PopLayout(true, true);
            return true;
        }

        GameModeStateMachineContainer.SetNextState(typeof(States.GameModeYourFortressState));
        return true;
    }

    void ShowPreview(bool on)
    {
        previewWindow?.GameObject.SetActive(on);
        previewPointer?.GameObject.SetActive(on);
    }

    /// <summary>
    /// The preview button of <paramref name="entry"/>: shows what its vault holds for the player's league (crowns,
    /// gold, guaranteed cards) beside the button, or hides the pop-up when it shows; nothing happens for a vault tier
    /// and league without a reward row.
    /// </summary>
    public void TogglePreview(DailyEntry entry, RectTransform? button)
    {
        if (PreviewShown)
        {
            ShowPreview(false);
            return;
        }

        if (entry.Mission is not { } mission || MissionRules.VaultContents(VaultRewardProgressionDataFacade.Instance, mission.VaultTier, Profile?.LeagueLevel ?? 1) is not { } contents)
            return;
        if (previewCrowns != null)
            previewCrowns.Text = SocialViews.Format("$CROWNS_PREFIX", contents.Crowns);
        if (previewGold != null)
            previewGold.Text = SocialViews.Format("$GOLD_PREFIX", contents.Gold);
        if (previewCards != null)
            previewCards.Text = SocialViews.Format("$MISSIONS_REWARD_CARDS", contents.Cards);
        ShowPreview(true);
        if (button == null || previewWindow == null || previewPointer == null || preview?.GetComponent<RectTransform>() is not { } root)
            return;
        button.ForceUpdate();
        var target = ToUnits(root, button.ScreenRect).Center;
        var bounds = previewBounds == null ? new Rect(0f, 0f, root.Rect.Width, root.Rect.Height) : BoundsIn(root, previewBounds);
        var (pointer, corner) = MissionRules.PreviewPlacement(target, bounds, previewWindow.SizeDelta);
        previewPointer.AnchorMin = previewPointer.AnchorMax = Vector2.Zero;
        previewPointer.Pivot = new Vector2(0.5f, 0.5f);
        previewPointer.AnchoredPosition = pointer;
        previewWindow.AnchorMin = previewWindow.AnchorMax = Vector2.Zero;
        previewWindow.Pivot = Vector2.Zero;
        previewWindow.AnchoredPosition = corner;
    }

    /// <summary>A screen rectangle in <paramref name="root"/>'s own units, lower-left origin.</summary>
    static Rect ToUnits(RectTransform root, Rect screen)
    {
        root.ScreenPointToLocalPoint(screen.Min, null, out var min);
        root.ScreenPointToLocalPoint(screen.Max, null, out var max);
        var origin = root.Rect.Min;
        return Rect.MinMaxRect(min.X - origin.X, min.Y - origin.Y, max.X - origin.X, max.Y - origin.Y);
    }

    // NOTE: the bounds object stays hidden, so its rectangle is read from its anchors and size in the root.
    static Rect BoundsIn(RectTransform root, RectTransform bounds)
    {
        var size = new Vector2(root.Rect.Width, root.Rect.Height);
        var min = Vector2.Scale(bounds.AnchorMin, size) + bounds.AnchoredPosition - Vector2.Scale(bounds.SizeDelta, bounds.Pivot);
        var max = Vector2.Scale(bounds.AnchorMax, size) + bounds.AnchoredPosition + Vector2.Scale(bounds.SizeDelta, Vector2.One - bounds.Pivot);
        return Rect.MinMaxRect(min.X, min.Y, max.X, max.Y);
    }

    void Listen(bool on)
    {
        if (on == listening)
            return;
        listening = on;
        if (on)
            EventManager.Instance.AddListener<PlayerProfileUpdated>(profileUpdated);
        else
            EventManager.Instance.RemoveListener<PlayerProfileUpdated>(profileUpdated);
    }

    void OnProfileUpdated()
    {
        if (pending > 0)
            return;
        foreach (var entry in entries)
            entry.Refresh();
        DrawCurrency();
    }

    /// <summary>Fills the entries from the profile; with <paramref name="showProgress"/> the new missions-plus progress animates and is reset.</summary>
    void Populate(bool showProgress)
    {
        var profile = Profile;
        var daily = MissionRules.Daily(profile).ToList();
        for (var i = 0; i < Entries; i++)
            entries[i].SetData(i < daily.Count ? daily[i] : null);
        var anyReady = daily.Any(m => MissionRules.StateOf(m) == DailyEntryState.Ready);

        foreach (var item in plusEntries)
            Release(item);
        plusEntries.Clear();
        var progressed = -1;
        var all = profile?.MissionsPlus ?? [];
        for (var i = 0; i < all.Count; i++)
        {
            var mission = all[i];
            if (mission == null || mission.Collected)
                continue;
            if (progressed < 0 && mission.TrackedProgressSinceReset >= 1)
                progressed = i;
            var item = Take();
            item.SetData(mission, showProgress ? mission.TrackedProgressSinceReset : 0);
            plusEntries.Add(item);
            if (showProgress)
                mission.TrackedProgressSinceReset = 0;
        }

        if (scroll != null)
        {
            scroll.VerticalNormalizedPosition = 1f;
            autoScroll = false;
            if (showProgress && !anyReady && progressed >= 0)
            {
                var entryHeight = entries[0].Root?.GetComponent<RectTransform>()?.Rect.Height ?? 0f;
                var contentHeight = plusContent?.GetComponent<RectTransform>()?.Rect.Height ?? 1f;
                endScroll = MissionRules.EndScroll(entryHeight, contentHeight, all.Count, progressed);
                scrollTime = 0f;
                autoScroll = true;
            }
        }

        if (showProgress && progressed >= 0)
            Calls.ResetTracked();
        DrawCurrency();
        if (bonusVault != null)
            bonusVault.BonusVaultType = BonusVaultWidget.Tier.Mission;
    }

    void DrawCurrency()
    {
        if (currencyText != null && Profile is { } profile)
            currencyText.Text = SocialViews.Format("$MISSIONS_CURRENCY", profile.Gold, profile.Crowns);
    }

    void DrawTimer()
    {
        if (timerText == null)
            return;
        var remaining = MissionRules.TimeToEnd(Profile, Calls.ServerNow(), Calls.LocalNow());
        timerText.Text = ScreenTexts.FormatTimer(remaining);
        timerText.Renderer.Color = MissionRules.TimerColor(Profile, remaining, GameTuningDataFacade.Instance.GetIntValue(MissionRules.WarningTuningKey));
    }

    /// <summary>Advances the screen by <paramref name="seconds"/>: the scroll, the bars and the once-a-second check.</summary>
    public void Step(float seconds)
    {
        if (autoScroll && scroll != null)
        {
            scrollTime = Math.Min(1f, scrollTime + seconds * 2f);
            scroll.VerticalNormalizedPosition = 1f + (endScroll - 1f) * scrollTime;
            if (scrollTime >= 1f)
                autoScroll = false;
        }

        foreach (var item in plusEntries)
            item.Step(seconds);
        secondTimer += seconds;
        if (secondTimer < 1f)
            return;
        secondTimer = 0f;
        if (refreshTime < Calls.LocalNow())
        {
            refreshTime = refreshTime.AddDays(1);
            Syncs++;
            Calls.Sync(_ =>
            {
                if (IsInHiddenState)
                    return;
                Populate(showProgress: false);
                DrawTimer();
            });
            return;
        }

        DrawTimer();
    }

    protected override void OnLateUpdate()
    {
        if (IsInShownState)
            Step(Time.UnscaledDeltaTime);
    }

    void SetStatus(string text)
    {
        if (status != null)
            status.Text = text;
    }

    void Begin()
    {
        pending++;
        SetStatus(SocialViews.Localize(WaitKey));
    }

    /// <summary>Ends a request; true when its reply is good (a refusal or a lost answer shows <paramref name="failedKey"/>).</summary>
    bool End(BackendResponse? reply, string failedKey)
    {
        pending = Math.Max(0, pending - 1);
        if (reply == null || reply.BaseResponse.HasErrors)
        {
            var code = reply?.BaseResponse.ErrorContainer?.Code;
            SetStatus(code == null ? SocialViews.Localize(failedKey) : SocialViews.Localize(failedKey) + " (" + code + ")");
            return false;
        }

        SetStatus(string.Empty);
        return true;
    }

    void RequestReroll(DailyEntry entry, int slot)
    {
        if (pending > 0)
            return;
        Begin();
        var (before, cost) = (entry.Mission, entry.RerollCost);
        Calls.Reroll(slot, reply =>
        {
            var good = End(reply, RerollFailedKey);
            entry.SetData(MissionRules.Daily(Profile).FirstOrDefault(m => m.Slot == slot));
            if (!good)
                return;
            DailyMissionRerolled.SendMessage(Profile, before, entry.Mission, cost);
            foreach (var other in entries)
                other.Refresh();
            DrawCurrency();
        });
    }

    void RequestCollect(PlusEntry item)
    {
        if (pending > 0)
            return;
        Begin();
        var collected = Profile?.MissionsPlus.Find(m => m != null && m.InternalId == item.InternalId);
        Calls.Collect(item.InternalId, reply =>
        {
            // NOTE: a refused or lost collect keeps the entry as it was: nothing is paid, nothing flies.
            if (!End(reply, CollectFailedKey))
                return;
            PlusMissionCollected.SendMessage(collected);
            // The reward's gold or crowns fly to the currency line, its bonus points to the bonus vault.
            if (collected?.RewardType is RewardType.Gold or RewardType.Crowns)
                currencyFlight?.Play((int)collected.RewardType, item.RewardRect);
            FlyBonus(item.BonusRect);
            Release(item);
            plusEntries.Remove(item);
            DrawCurrency();
            bonusVault?.CollectedMissionPlusItem();
        });
    }

    void OpenVault(int slot)
    {
        if (Profile?.Vaults?.FirstOrDefault(v => v != null && v.Type == (int)VaultType.DailyMission && v.Slot == slot) is { } vault)
        {
            collectMission = slot;
            Calls.OpenVault(vault);
        }
    }

    PlusEntry Take()
    {
        if (freePlus.TryPop(out var item))
        {
            item.Root.SetActive(true);
            return item;
        }

        var copy = GameObject.Instantiate(plusTemplate!, plusContent!.Transform, keepWorldPlacement: false);
        copy.Name = "PlusItem";
        copy.SetActive(true);
        return new PlusEntry(this, copy);
    }

    void Release(PlusEntry item)
    {
        item.Root.SetActive(false);
        freePlus.Push(item);
    }

    static void GoTo(MissionDestination destination, MissionCategory category)
    {
        if (category == MissionCategory.Kingdom && destination != MissionDestination.Nothing)
        {
            GameModeStateMachineContainer.SetNextState(typeof(States.GameModeKingdoms));
            return;
        }

        // A campaign task leads to the battle hub, which opens the first chapter the player has not started.
        if (category == MissionCategory.Campaign && destination != MissionDestination.Nothing)
        {
            var structure = CampaignStructureSharedDataFacade.Instance;
            var ids = new int[structure.Count];
            for (var i = 0; i < ids.Length; i++)
                ids[i] = structure.Get(i)?.chapterId ?? -1;
            CombatEntryExitHooks.LoadBattleHubDirectlyToMap?.Invoke(
                MissionRules.FirstChapterNotStarted(ids, CampaignUtilities.GetChapterIdToCompletedLevelCounts()));
            GameModeStateMachineContainer.SetNextState(typeof(States.GameModeBattleSetupState));
            return;
        }

        switch (destination)
        {
            case MissionDestination.BattleSetup:
                GameModeStateMachineContainer.SetNextState(typeof(States.GameModeBattleSetupState));
                break;
            case MissionDestination.Collections:
                // The collections open on the first tab, heroes, spells then rooms, that holds a card to upgrade.
                GameMenu.Instance?.GetLayoutAs<ICollectionsScreen>(GameMenu.CollectionsScreenName).SetNextTab(
                    MissionRules.UpgradableTab(Profile, CardSimDataFacade.Instance, CardProgressionDataFacade.Instance));
                GameModeStateMachineContainer.SetNextState(typeof(States.GameModeCollectionsState));
                break;
            case MissionDestination.BuildMode:
                GameModeStateMachineContainer.SetNextState(typeof(States.GameModeBuildState));
                break;
            case MissionDestination.Harvester:
                // Over the fortress view the screen gives way to it; from elsewhere the fortress view comes.
                if (GameMenu.Instance?.GetStack(GameMenuLayoutCollectionID.Screen) is { Count: > 1 } screens
                    && GameModeStateMachineContainer.Instance?.StateMachine?.CurrentState is States.GameModeYourFortressState)
                    screens.PopLayout(true, true);
                else
                    GameModeStateMachineContainer.SetNextState(typeof(States.GameModeYourFortressState));
                break;
            case MissionDestination.ActivityLog:
                // The player's own activity log: the profile's log tab over the missions screen, which back returns to.
                if (GameMenu.Instance is { } menu)
                {
                    var profile = menu.GetLayout<FluidLayout>(GameMenu.PlayerProfileScreenName);
                    var settings = (IPlayerProfileScreen)profile;
                    settings.SetData(null);
                    settings.NextTab = ProfileTab.Log;
                    menu.GetStack(GameMenuLayoutCollectionID.Screen).PushLayout(profile, true, true);
                }

                break;
        }
    }

    /// <summary>
    /// Turns the fortress camera, over a second, to the middle of the fullest harvester room the task names: its
    /// target is the room (as the service's mission book counts harvests) or the room's card. A room the service has
    /// no harvester record of yet holds nothing. Nothing happens without such a room.
    /// </summary>
    static void FocusFullestHarvester(int named)
    {
        if (Profile is not { } profile || RoomPlacementRegister.Instance is not { } register)
            return;
        var cards = CardSimDataFacade.Instance;
        var progression = HarvesterProgressionDataFacade.Instance;
        int CardOf(int roomId)
        {
            var index = cards.GetIndex(roomId, CardType.Room);
            return index < 0 ? -1 : cards.GetCardID(index);
        }

        int Held(IRoom room)
        {
            if (profile.Harvesters?.Find(h => h != null && h.RoomId == room.TypeId) is not { } record)
                return 0;
            var card = profile.GetPlayerCard(CardOf(room.TypeId));
            var row = card == null ? -1 : progression.GetTableIndex(room.TypeId, card.Level);
            return row < 0 ? record.LocalStorage : CoreUtilities.GetCurrencyCountInHarvester(record, row, CoreUtilities.HarvesterRunningTime(record));
        }

        bool Named(IRoom room) => progression.IsHarvesterRoom(room.TypeId) && (room.TypeId == named || CardOf(room.TypeId) == named);

        if (MissionRules.FullestHarvester(register.Enumerator, Named, Held) is not { } room)
            return;
        var camera = CameraControllerComponent.Instance?.WorldCamera;
        var corner = GridSpaceConvertor.ToWorldSpacePosition(room);
        var size = GridSpaceConvertor.ToWorldSpaceScale(room);
        var target = CameraTransform.Temp;
        target.position = new Vector3(corner.X + size.X * 0.5f, corner.Y + size.Y * 0.5f, camera?.Transform.Position.Z ?? 0f);
        target.rotation = Quaternion.Identity;
        target.fieldOfView = camera?.FieldOfView ?? 60f;
        LastHarvesterFocus = (room.TypeId, target.position);
        CameraEventStartTransition.SendMessage(CameraBehaviorID.FrontEnd, target, 1f, null);
        CameraEventEnableCamera.SendMessage(CameraBehaviorID.FrontEnd, true, true);
    }

    /// <summary>The harvester room's type and the camera point the last harvest task's Go turned to (none before one).</summary>
    public static (int RoomId, Vector3 Target)? LastHarvesterFocus { get; private set; }

    /// <summary>The text widget on a text node (added when the template gave only the renderer).</summary>
    static FluidText? Fluid(UiText? text) =>
        text?.GameObject is { } node ? node.GetComponent<FluidText>() ?? node.AddComponent<FluidText>() : null;

    /// <summary>One daily mission's entry: its state groups, title, progress, bonus points, reroll and vault buttons.</summary>
    public sealed class DailyEntry
    {
        readonly DailyMissionScreen screen;
        readonly Action onReroll, onRerollOk, onRerollCancel, onOpen, onPreview;
        readonly GameObject? inProgress, ready, complete, uniform, rerollPanel;
        readonly FluidText? title, count, costText, bonus, rewards, cardName;
        readonly UiImage? bar, icon, vaultIcon;
        readonly Button? rerollButton, rerollOk, rerollCancel, openButton, previewButton;

        internal DailyEntry(DailyMissionScreen screen, GameObject? root)
        {
            this.screen = screen;
            Root = root;
            // The three entries are copies of one design with the same names below each, so the first entry's part
            // class finds them in any of them.
            var views = root == null ? null : new DailyMissionScreenLayout.DailyMission0Part(root);
            inProgress = views?.InProgress;
            ready = views?.Ready;
            complete = views?.Completed;
            uniform = views?.Uniform;
            rerollPanel = views?.RerollPanel?.GameObject;
            title = Fluid(views?.MissionTitle);
            count = Fluid(views?.CompletionCount);
            costText = Fluid(views?.RerollCost);
            bonus = Fluid(views?.BonusPointCount);
            rewards = Fluid(views?.Rewards);
            cardName = Fluid(views?.CardName);
            bar = views?.ProgressBar != null ? views.Fill : null;
            icon = views?.MissionIcon;
            vaultIcon = views?.VaultIcon;
            rerollButton = views?.RerollButton;
            rerollOk = views?.RerollOk;
            rerollCancel = views?.RerollCancel;
            openButton = views?.OpenVault;
            previewButton = views?.PreviewVault;
            onReroll = AskReroll;
            onRerollOk = ConfirmReroll;
            onRerollCancel = CancelReroll;
            onOpen = () => { if (Mission != null) screen.OpenVault(Mission.Slot); };
            onPreview = () => screen.TogglePreview(this, previewButton?.GameObject.GetComponent<RectTransform>());
        }

        public GameObject? Root { get; }

        public Mission? Mission { get; private set; }

        public DailyEntryState State => MissionRules.StateOf(Mission);

        public int RerollCost { get; private set; }

        public string TitleText => title?.Text ?? string.Empty;

        public string CountText => count?.Text ?? string.Empty;

        public string BonusText => bonus?.Text ?? string.Empty;

        /// <summary>Where the entry's bonus points stand: they fly from it once its vault was opened.</summary>
        public RectTransform? BonusRect => bonus?.GameObject.GetComponent<RectTransform>();

        public string RewardsText => rewards?.Text ?? string.Empty;

        /// <summary>The name of the card an entry in progress is about, empty without one.</summary>
        public string CardNameText => cardName?.Text ?? string.Empty;

        /// <summary>The sprite of what the mission asks for (stars, battles, rooms destroyed).</summary>
        public string MissionSprite => icon?.SpriteName ?? string.Empty;

        /// <summary>The sprite of the vault the mission awards.</summary>
        public string VaultSprite => vaultIcon?.SpriteName ?? string.Empty;

        public float Fill => bar?.FillAmount ?? 0f;

        public bool RerollShown => rerollButton?.GameObject.ActiveInHierarchy == true;

        public bool RerollPanelShown => rerollPanel is { ActiveSelf: true };

        public Button? RerollButton => rerollButton;

        public Button? RerollOkButton => rerollOk;

        public Button? RerollCancelButton => rerollCancel;

        public Button? OpenVaultButton => openButton;

        public Button? PreviewVaultButton => previewButton;

        internal void Init()
        {
            rerollButton?.OnClick.AddListener(onReroll);
            rerollOk?.OnClick.AddListener(onRerollOk);
            rerollCancel?.OnClick.AddListener(onRerollCancel);
            openButton?.OnClick.AddListener(onOpen);
            previewButton?.OnClick.AddListener(onPreview);
        }

        internal void Deinit()
        {
            rerollButton?.OnClick.RemoveListener(onReroll);
            rerollOk?.OnClick.RemoveListener(onRerollOk);
            rerollCancel?.OnClick.RemoveListener(onRerollCancel);
            openButton?.OnClick.RemoveListener(onOpen);
            previewButton?.OnClick.RemoveListener(onPreview);
        }

        internal void SetData(Mission? mission)
        {
            Mission = mission;
            var state = MissionRules.StateOf(mission);
            inProgress?.SetActive(state == DailyEntryState.InProgress);
            ready?.SetActive(state == DailyEntryState.Ready);
            complete?.SetActive(state == DailyEntryState.Completed);
            uniform?.SetActive(state != DailyEntryState.None);
            rerollPanel?.SetActive(false);
            if (mission == null)
                return;

            if (bonus != null)
                bonus.Text = SocialViews.Format("$BONUS_POINTS_PREFIX", MissionRules.BonusPoints(mission.Slot));
            var usingCard = CardName(mission.UsingCardId);
            if (title != null)
                title.Text = MissionRules.Title(mission, usingCard) is { } t ? SocialViews.Format(t.Key, t.Args) : string.Empty;
            // An entry in progress names the card its mission is about, when the card rules know it.
            if (cardName != null)
                cardName.Text = state == DailyEntryState.InProgress ? usingCard : string.Empty;

            MissionPictures.ShowMission(icon, mission.RequiredType);
            RewardPictures.ShowVault(vaultIcon, mission.VaultTier);
            if (bar != null)
                bar.FillAmount = mission.RequiredCount <= 0 ? 0f : mission.RequiredComplete / (float)mission.RequiredCount;
            if (count != null)
                count.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", mission.RequiredComplete, mission.RequiredCount);
            if (rewards != null)
                rewards.Text = string.Join("  ", (mission.Rewards ?? []).Select(RewardText).Where(t => t.Length > 0));
            Refresh();
        }

        /// <summary>The reroll's cost and whether its button shows (the player's crowns reach the cost).</summary>
        internal void Refresh()
        {
            RerollCost = MissionRules.RerollCost(MissionRules.TimeToEnd(Profile, Calls.ServerNow(), Calls.LocalNow()));
            if (costText != null)
                costText.Text = RerollCost.ToString(CultureInfo.InvariantCulture);
            var affordable = (Profile?.Crowns ?? 0) >= RerollCost;
            rerollButton?.GameObject.SetActive(affordable);
            if (rerollOk != null)
                rerollOk.Interactable = affordable;
        }

        void AskReroll()
        {
            if (State != DailyEntryState.InProgress)
                return;
            Refresh();
            rerollPanel?.SetActive(true);
            inProgress?.SetActive(false);
        }

        void CancelReroll()
        {
            rerollPanel?.SetActive(false);
            inProgress?.SetActive(State == DailyEntryState.InProgress);
        }

        void ConfirmReroll()
        {
            Refresh();
            if (Mission == null || (Profile?.Crowns ?? 0) < RerollCost)
                return;
            screen.RequestReroll(this, Mission.Slot);
        }

        static string CardName(int cardId)
        {
            var names = CardRenderingDataFacade.Instance;
            for (var i = 0; cardId != 0 && i < names.Count; i++)
            {
                if (names.GetCardID(i) == cardId)
                    return SocialViews.Localize(names.GetDisplayNameStringToken(i));
            }

            return string.Empty;
        }

        static string RewardText(Reward reward) => (RewardType)reward.Type switch
        {
            RewardType.Gold => SocialViews.Format("$GOLD_PREFIX", reward.Count),
            RewardType.Crowns => SocialViews.Format("$CROWNS_PREFIX", reward.Count),
            RewardType.Card => SocialViews.Format("$MISSIONS_REWARD_CARDS", reward.Count),
            _ => string.Empty,
        };
    }

    /// <summary>One missions-plus entry: title, description, bar, reward, Collect and Go.</summary>
    public sealed class PlusEntry
    {
        readonly DailyMissionScreen screen;
        readonly Action onCollect, onGo;
        readonly FluidText? title, description, completion, reward, bonus;
        readonly UiImage? bar, icon;
        readonly GameObject? progressGroup, check;
        readonly Button? collect, go;
        int row = -1, required = 1, progress, tracked;
        float t = 1f;

        internal PlusEntry(DailyMissionScreen screen, GameObject root)
        {
            this.screen = screen;
            Root = root;
            var views = new DailyMissionScreenLayout.PlusItemTemplatePart(root);
            title = Fluid(views.Title);
            description = Fluid(views.Description);
            completion = Fluid(views.Completion);
            reward = Fluid(views.Reward);
            bonus = Fluid(views.BonusReward);
            progressGroup = views.ProgressBar?.GameObject;
            bar = progressGroup != null ? views.Fill : null;
            check = views.Checkmark?.GameObject;
            icon = views.MissionIcon;
            collect = views.Collect;
            go = views.Go;
            onCollect = () => screen.RequestCollect(this);
            onGo = Go;
            collect?.OnClick.AddListener(onCollect);
            go?.OnClick.AddListener(onGo);
        }

        public GameObject Root { get; }

        public int InternalId { get; private set; }

        public bool Filling => t < 1f;

        public float Fill => bar?.FillAmount ?? 0f;

        public string CompletionText => completion?.Text ?? string.Empty;

        /// <summary>The sprite of what the mission asks for.</summary>
        public string MissionSprite => icon?.SpriteName ?? string.Empty;

        public string RewardText => reward?.Text ?? string.Empty;

        /// <summary>Where the reward line stands: a collected reward flies from it.</summary>
        public RectTransform? RewardRect => reward?.GameObject.GetComponent<RectTransform>();

        /// <summary>Where the bonus points stand: they fly from it to the bonus vault.</summary>
        public RectTransform? BonusRect => bonus?.GameObject.GetComponent<RectTransform>();

        public bool CollectShown => collect?.GameObject.ActiveSelf == true;

        public bool GoShown => go?.GameObject.ActiveSelf == true;

        public Button? CollectButton => collect;

        public Button? GoButton => go;

        internal void SetData(PlusMission mission, int trackedProgress)
        {
            InternalId = mission.InternalId;
            var rules = MissionsPlusDataFacade.Instance;
            row = rules.GetIndexFromId(mission.MissionId);
            required = row >= 0 ? Math.Max(1, rules.GetRequirementCount(row)) : 1;
            progress = mission.Progress;
            tracked = trackedProgress;
            if (title != null)
                title.Text = row >= 0 ? SocialViews.Localize(rules.GetTitle(row) ?? string.Empty) : string.Empty;
            if (description != null)
                description.Text = row >= 0 ? SocialViews.Format(rules.GetDescription(row) ?? string.Empty, required) : string.Empty;
            MissionPictures.ShowMission(icon, row >= 0 ? rules.GetMissionRequirement(row) : MissionRequirementType.Stars);
            var level = Profile?.Level ?? 1;
            var amount = MissionRules.PlusReward(row, mission.RewardType, level);
            if (reward != null)
                reward.Text = SocialViews.Format(mission.RewardType == RewardType.Gold ? "$GOLD_PREFIX" : "$CROWNS_PREFIX", amount);
            if (bonus != null)
                bonus.Text = SocialViews.Format("$BONUS_POINTS_PREFIX", GameTuningDataFacade.Instance.GetIntValue("bonusVaultRewardAmount_missionsPlus"));
            t = tracked != 0 ? 0f : 1f;
            Draw(mission.Completed);
        }

        internal void Step(float seconds)
        {
            if (t >= 1f)
                return;
            t = Math.Min(1f, t + seconds * 0.5f);
            Draw(null);
        }

        void Draw(bool? completed)
        {
            var (fill, count) = MissionRules.Filling(progress, t < 1f ? tracked : 0, required, t < 1f ? t : 1f);
            if (bar != null)
                bar.FillAmount = fill;
            if (completion != null)
                completion.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", count, required);
            var filling = t < 1f;
            var done = completed ?? MissionRules.ShowsCollect(count, required);
            progressGroup?.SetActive(filling || !done);
            check?.SetActive(!filling && done);
            collect?.GameObject.SetActive(!filling && done);
            go?.GameObject.SetActive(!filling && !done);
        }

        void Go()
        {
            if (row < 0)
                return;
            var rules = MissionsPlusDataFacade.Instance;
            var destination = MissionRules.Destination(rules.GetMissionRequirement(row));
            // A build-mode task about a spell opens the edit screen on its spells palette.
            if (destination == MissionDestination.BuildMode && MissionRules.TargetsSpell(rules.GetTargetId(row), CardSimDataFacade.Instance))
                GameMenu.Instance?.GetLayout<EditFortressScreen>().IsShowingSpells = true;
            Calls.Go(destination, rules.GetCategory(row));
            if (destination == MissionDestination.Harvester)
                Calls.FocusHarvester(rules.GetTargetId(row));
        }
    }
}
