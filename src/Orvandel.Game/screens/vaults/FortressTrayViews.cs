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
using ZorvCore.FortressMap;
using ZorvCore.Telemetry;

namespace ZorvClient.UI;

/// <summary>
/// One vault of the home screen's tray, or an empty slot: the tier's picture, its name, up to four texts (state,
/// price or duration, free-vault count, timer) by the vault's state and type, and an animator whose state follows
/// them. An unlocking vault counts down each frame (texts written only when the whole second changes) and turns
/// Unlocked in the profile's record on the first frame with no time left, when <see cref="OnUnlockTimerComplete"/>
/// runs once. A tap opens an unlocked vault on the rewards screen and shows the information popup beside a locked
/// or unlocking one.
/// </summary>
public sealed class DisplayVault : Component
{
    public const string EmptyKey = "$VAULT_SLOT_EMPTY";
    public const string FreeKey = "$VAULT_FREE";
    public const string TierKey = "$VAULT_TIER";
    public const string NameFormat = VaultSimDataFacade.VaultNameKeyFormat;

    FluidText? label, primary, secondary, count, timer;
    FluidImage? picture;
    GameObject? freeIcon;
    FluidButton? button;
    Animator? animator;
    (string State, float Time)? pendingState;
    int shownSeconds = -1;
    Action? clicked;

    public Vault? Vault { get; private set; }

    public bool HasVaultData => Vault != null;

    /// <summary>The normalized time the vault's animator state starts at, so the slots' animations are staggered.</summary>
    public float AnimationTime { get; private set; }

    /// <summary>The view of the free vault (else a raid slot).</summary>
    public bool IsFree { get; set; }

    public Action? OnUnlockTimerComplete { get; set; }

    public string LabelText => label?.Text ?? string.Empty;

    /// <summary>The state line as shown (localized).</summary>
    public string StateText => primary?.Text ?? string.Empty;

    /// <summary>The four texts as set (keys and formatted texts, before localization).</summary>
    public VaultSlotRules.SlotTexts Texts => new(primary?.InputText ?? "", secondary?.InputText ?? "", count?.InputText ?? "", timer?.InputText ?? "");

    public string TimerText => timer?.Text ?? string.Empty;

    /// <summary>The vault picture's sprite name.</summary>
    public string PictureName => picture?.Image.SpriteName ?? string.Empty;

    /// <summary>The animator state last asked for (played once the animator runs).</summary>
    public string AnimatorState { get; private set; } = VaultSlotRules.States.Empty;

    /// <summary>Whether the vault picture shows the disabled look (a locked guild vault).</summary>
    public bool PictureDisabled => picture?.Image.Greyscale == true;

    public FluidButton? Button => button;

    /// <summary>The vault picture's rectangle (the popup stands beside it).</summary>
    public RectTransform? PictureRect => picture?.GameObject.GetComponent<RectTransform>() ?? GameObject.GetComponent<RectTransform>();

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        label = primary = secondary = count = timer = null;
        picture = null;
        freeIcon = null;
        button = null;
        animator = null;
        clicked = null;
        pendingState = null;
        Vault = null;
        OnUnlockTimerComplete = null;
        shownSeconds = -1;
    }

    void Gather()
    {
        if (label != null)
            return;
        var views = new YourFortressScreenLayout.DisplayVaultTemplatePart(GameObject);
        label = Text(views.Label);
        primary = Text(views.State);
        secondary = Text(views.Secondary);
        count = Text(views.Count);
        timer = Text(views.Timer);
        picture = views.VaultImage?.GameObject is { } image ? image.GetComponent<FluidImage>() ?? image.AddComponent<FluidImage>() : null;
        freeIcon = views.FreeIcon?.GameObject;
        button = GameObject.GetComponent<FluidButton>() ?? GameObject.AddComponent<FluidButton>();
        clicked ??= OnClicked;
        button!.Button.OnClick.AddListener(clicked);
        animator = GameObject.GetComponent<Animator>() ?? GameObject.AddComponent<Animator>();
        animator!.Controller ??= SlotController();
    }

    static FluidText? Text(UiText? text) =>
        text?.GameObject is { } node ? node.GetComponent<FluidText>() ?? node.AddComponent<FluidText>() : null;

    /// <summary>The slot animator: one state per name of the table, the unlocked ones pulsing the picture.</summary>
    static AnimatorController SlotController()
    {
        var controller = new AnimatorController("DisplayVault");
        var layer = new AnimatorLayer("Base Layer");
        var pulse = new AnimationClip("pulse", 1.2f, loop: true)
            .AddTrack("VaultImage", AnimatedProperty.ScaleX, new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(0.6f, 1.08f), new Keyframe(1.2f, 1f)))
            .AddTrack("VaultImage", AnimatedProperty.ScaleY, new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(0.6f, 1.08f), new Keyframe(1.2f, 1f)));
        foreach (var name in VaultSlotRules.States.All)
        {
            var ready = name is VaultSlotRules.States.Unlocked or VaultSlotRules.States.FreeOpen or VaultSlotRules.States.UnlockedGuild or VaultSlotRules.States.SeasonReady;
            layer.States.Add(new AnimatorState(name, ready ? pulse : null));
        }

        controller.Layers.Add(layer);
        return controller;
    }

    public void SetData(Vault? vault, float animationTime)
    {
        Gather();
        Vault = vault;
        AnimationTime = animationTime;
        shownSeconds = -1;
        Set(label, vault == null ? EmptyKey : IsFree ? FreeKey : string.Format(System.Globalization.CultureInfo.InvariantCulture, NameFormat, vault.Tier));
        if (picture != null)
        {
            var name = vault == null ? RewardPictures.VaultFallback
                : RewardPictures.Resolve(picture.Image.GameObject.Scene?.Engine, RewardPictures.VaultSprite(vault.Tier, VaultRules()), RewardPictures.VaultFallback);
            if (picture.Image.SpriteName != name)
                picture.Image.SpriteName = name;
            var alpha = vault == null ? 0.25f : 1f;
            if (picture.Image.Color.A != alpha)
                picture.Image.Color = new Color(1f, 1f, 1f, alpha);
        }

        freeIcon?.SetActive(vault is { Type: (int)VaultType.Free });
        var hasUnlockingRaid = VaultSlotRules.HasUnlockingRaidVault(LocalPlayer.Instance?.Profile?.Vaults);
        if (vault != null)
        {
            UpdateText(CalcRemainingLockTime(), hasUnlockingRaid);
            SetAnimatorState(vault.State, vault.Type, hasUnlockingRaid, animationTime);
        }
        else
        {
            UpdateText(TimeSpan.Zero, false);
            SetAnimatorState((int)VaultState.None, (int)VaultType.None, false, 0f);
        }

        button?.SetInteractable(vault != null, string.Empty);
    }

    static VaultSimDataFacade? VaultRules() => VaultSimDataFacade.Instance;

    static void Set(FluidText? text, string value)
    {
        if (text != null && text.InputText != value)
            text.Text = value;
    }

    /// <summary>The bound vault's remaining lock time (the popup uses it too).</summary>
    public TimeSpan CalcRemainingLockTime() =>
        VaultSlotRules.RemainingLockTime(Vault, BackendManager.UtcNowServerAdjusted, BackendManager.Instance?.Communicator != null);

    public bool IsGuildVaultAwaitingStart => VaultSlotRules.IsGuildVaultAwaitingStart(Vault);

    static int FreeUnlocked()
    {
        var vaults = LocalPlayer.Instance?.Profile?.Vaults;
        var n = 0;
        if (vaults == null)
            return 0;
        foreach (var v in vaults)
        {
            if (v is { Type: (int)VaultType.Free, State: (int)VaultState.Unlocked })
                n++;
        }

        return n;
    }

    public void UpdateText(TimeSpan remaining, bool hasUnlockingRaidVault)
    {
        var texts = VaultSlotRules.Texts(Vault, remaining, hasUnlockingRaidVault, FreeUnlocked(),
            static (span, animating) => UiUtility.FormatTimerText(span, animating, static (key, args) => StringTableComponent.Instance?.LocalizeFormat(key, args) ?? key),
            static seconds => StringTableComponent.Instance?.LocalizeFormat(VaultSlotRules.CrownsPrefixKey, VaultSlotRules.CrownPrice(seconds).ToString(System.Globalization.CultureInfo.InvariantCulture))
                ?? VaultSlotRules.CrownPrice(seconds).ToString(System.Globalization.CultureInfo.InvariantCulture));
        Set(primary, texts.Primary);
        Set(secondary, texts.Secondary);
        Set(count, texts.Count);
        Set(timer, texts.Timer);
    }

    /// <summary>Plays the animator state of the table; before the animator runs the request waits for it.</summary>
    public void SetAnimatorState(int state, int type, bool hasUnlockingRaidVault, float normalizedTime)
    {
        var (name, disabled) = VaultSlotRules.AnimatorState(state, type, hasUnlockingRaidVault);
        AnimatorState = name;
        if (picture != null && picture.Image.Greyscale != disabled)
            picture.Image.Greyscale = disabled;
        if (animator is { IsInitialized: true })
        {
            pendingState = null;
            if (animator.GetCurrentStateName(0) != name)
                animator.Play(name, 0, Math.Clamp(normalizedTime, 0f, 1f));
            return;
        }

        pendingState = (name, normalizedTime);
    }

    protected override void OnUpdate()
    {
        if (pendingState is { } pending && animator is { IsInitialized: true })
        {
            pendingState = null;
            animator.Play(pending.State, 0, Math.Clamp(pending.Time, 0f, 1f));
        }

        if (Vault is not { } vault)
            return;
        if (vault.State == (int)VaultState.Unlocking)
        {
            var remaining = CalcRemainingLockTime();
            var whole = remaining <= TimeSpan.Zero ? 0 : (int)remaining.TotalSeconds;
            if (whole != shownSeconds)
            {
                shownSeconds = whole;
                UpdateText(remaining, true);
            }

            if (remaining <= TimeSpan.Zero)
            {
                // NOTE: the profile's record turns Unlocked on the game's clock at once; the service's next
                // profile brings its own state.
                vault.State = (int)VaultState.Unlocked;
                SetAnimatorState(vault.State, vault.Type, false, 0f);
                OnUnlockTimerComplete?.Invoke();
            }
        }
        else if (vault is { Type: (int)VaultType.Free, State: (int)VaultState.Unlocked })
        {
            // The other free vault's time ran out while this one waits: the count takes it at once.
            if (VaultSlotRules.FreeCountOnOtherUnlocked(LocalPlayer.Instance?.Profile?.Vaults, BackendManager.UtcNowServerAdjusted,
                    BackendManager.Instance?.Communicator != null) is { } freeCount)
                Set(count, freeCount);
        }
        else if (vault.Type == (int)VaultType.Guild && vault.State == (int)VaultState.Locked)
        {
            var remaining = CalcRemainingLockTime();
            var whole = remaining <= TimeSpan.Zero ? 0 : (int)remaining.TotalSeconds;
            if (whole != shownSeconds)
            {
                shownSeconds = whole;
                UpdateText(remaining, false);
            }
        }
    }

    /// <summary>Opens the bound vault on the rewards screen.</summary>
    public void OpenVault()
    {
        if (Vault == null || GameMenu.Instance is not { } menu)
            return;
        var screen = menu.GetLayout<VaultRewardsScreen>();
        screen.SetData(Vault);
        menu.GetStack(GameMenuLayoutCollectionID.Screen).PushLayout(screen, true, true);
    }

    /// <summary>A tap: an unlocked vault opens, a locked or unlocking one shows the information popup beside the slot.</summary>
    public void OnClicked()
    {
        if (Vault is not { } vault)
            return;
        switch ((VaultState)vault.State)
        {
            case VaultState.Unlocked or VaultState.Opened:
                OpenVault();
                break;
            case VaultState.Locked or VaultState.Unlocking:
                VaultQueryWidget.ShowFor(this, CalcRemainingLockTime());
                break;
        }
    }

    protected override void OnDestroyed()
    {
        if (clicked != null)
            button?.Button.OnClick.RemoveListener(clicked);
        base.OnDestroyed();
    }
}

/// <summary>A harvester was collected: where its room stands in the world and the currency, for the coins' flight.</summary>
public sealed class HarvestComplete : StaticBaseEvent<HarvestComplete, Vector3, CurrencyType>;

/// <summary>
/// A harvester over its room on the fortress screen: what the harvester holds now (from the profile's record and the
/// room's production row), coloured by its currency, in the full colour when the harvester or the player's storage
/// of that currency is full and hidden while it holds nothing; and a button that collects it through the service.
/// An empty harvester only says, in a toast, when it produces next; a full storage only says so; neither asks the
/// service. While the request is out the input is blocked with the wait message; a refusal for a battle in progress
/// says so, any other goes to the default error handler; the reply's profile brings the new balance and the emptied
/// harvester, a toast says what was collected, and the harvest is announced (<see cref="HarvestComplete"/>,
/// <see cref="TelemetryMineCollected"/>).
/// </summary>
public sealed class DisplayHarvester : Component
{
    public const string CollectKey = "$BTN_COLLECT";
    public const string EmptyKey = "$HARVESTER_EMPTY";
    public const string EmptyTimeKey = "$HARVESTER_EMPTY_TIME_TO_HARVEST";
    public const string FullKeyPrefix = "$HARVESTER_FULL_HARVEST_";
    public const string InBattleKey = "$ERROR_MSG_IN_BATTLE_COLLECT_FROM_HARVESTER";
    public const string CollectedKey = "$HARVESTER_COLLECTED";
    public const string WaitKey = "$DLG_WAIT_MSG_SERVER_CALL";

    public static readonly Color GoldColor = new(1f, 0.84f, 0.3f);
    public static readonly Color CrystalsColor = new(0.55f, 0.85f, 1f);
    public static readonly Color FullColor = new(1f, 0.42f, 0.3f);

    static readonly IReadOnlyDictionary<ErrorCode, string> collectErrors = new Dictionary<ErrorCode, string> { [ErrorCode.InBattle] = InBattleKey };

    FluidText? amount;
    FluidButton? collect;
    RectTransform? rect;
    Action clicked;
    long shownAmount = -1;
    Color? shownColor;

    public DisplayHarvester() => clicked = Collect;

    // A pooled copy gets its own click handler and finds its own views.
    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        clicked = Collect;
        amount = null;
        collect = null;
        rect = null;
        Room = null;
        Record = null;
        Collecting = false;
        shownAmount = -1;
        shownColor = null;
    }

    public IRoom? Room { get; private set; }

    public Harvester? Record { get; private set; }

    public int RoomTypeId => Room?.TypeId ?? 0;

    /// <summary>The currency the room's production row makes (gold or crystals; Invalid without a row).</summary>
    public CurrencyType Currency { get; private set; }

    /// <summary>A collection is waiting for the service's reply.</summary>
    public bool Collecting { get; private set; }

    /// <summary>What the last reply said: null before one, else whether it succeeded.</summary>
    public bool? LastCollectSucceeded { get; private set; }

    public string AmountText => amount?.Text ?? string.Empty;

    /// <summary>The amount's colour now (transparent while empty).</summary>
    public Color AmountColor => amount?.Renderer.Color ?? Color.Clear;

    public FluidButton? CollectButton => collect;

    void Gather()
    {
        if (rect != null)
            return;
        rect = GameObject.GetComponent<RectTransform>();
        var views = new YourFortressScreenLayout.DisplayHarvesterTemplatePart(GameObject);
        amount = views.Amount?.GameObject is { } a ? a.GetComponent<FluidText>() ?? a.AddComponent<FluidText>() : null;
        if (views.Collect?.GameObject is { } c)
        {
            if (views.Label?.GameObject is { } l && l.GetComponent<FluidText>() == null)
                l.AddComponent<FluidText>();
            collect = c.GetComponent<FluidButton>() ?? c.AddComponent<FluidButton>();
            collect.Button.OnClick.AddListener(clicked);
            ScreenLabels.Set(collect, CollectKey);
        }
    }

    /// <summary>Binds the widget to a placed room and the profile's record of its type (none for a room not yet collected from); none and none unbinds it.</summary>
    public void SetData(IRoom? room, Harvester? record)
    {
        Gather();
        Room = room;
        Record = record;
        LastCollectSucceeded = null;
        shownAmount = -1;
        shownColor = null;
        Currency = room == null ? CurrencyType.Invalid : RowOf(room.TypeId, LocalPlayer.Instance?.Profile) is var (_, currency, _) ? currency : CurrencyType.Invalid;
        Refresh();
    }

    /// <summary>Takes the record of this room's type from a new profile.</summary>
    public void Rebind(PlayerProfile? profile)
    {
        if (Room == null)
            return;
        Record = profile?.Harvesters?.Find(h => h != null && h.RoomId == Room.TypeId);
        shownAmount = -1;
        shownColor = null;
        Refresh();
    }

    /// <summary>The production row of a harvester room at the player's level of it (level 1's when that level has none): row, currency, capacity.</summary>
    static (int Row, CurrencyType Currency, int Capacity)? RowOf(int roomTypeId, PlayerProfile? profile)
    {
        var rules = HarvesterProgressionDataFacade.Instance;

        var row = rules.GetTableIndex(roomTypeId, profile?.RoomLevel(roomTypeId) ?? 1);
        if (row < 0)
            row = rules.GetTableIndex(roomTypeId, 1);
        return row < 0 ? null : (row, rules.GetCurrency(row), rules.GetCapacity(row));
    }

    /// <summary>What a harvester holds at <paramref name="nowTs"/>: its stored amount plus what it made since its period began, up to its capacity.</summary>
    public static long Stored(Harvester? record, long createdTs, int roomTypeId, int level, long nowTs)
    {
        var rules = HarvesterProgressionDataFacade.Instance;

        var row = rules.GetTableIndex(roomTypeId, level);
        if (row < 0)
            row = rules.GetTableIndex(roomTypeId, 1);
        if (row < 0)
            return 0;
        var rate = Math.Max(rules.GetCollectionRate(row), 1);
        var start = record?.StartTime ?? createdTs;
        var elapsed = Math.Max(nowTs - start, 0) / 1000;
        return Math.Min((record?.LocalStorage ?? 0) + elapsed / rate * rules.GetCollectionAmount(row), rules.GetCapacity(row));
    }

    /// <summary>Seconds until a harvester next produces: its period less the whole seconds run since its period began.</summary>
    public static long SecondsToNextHarvest(Harvester? record, long createdTs, int rate, long nowTs)
    {
        if (rate <= 0)
            return 0;
        var elapsed = Math.Max(nowTs - (record?.StartTime ?? createdTs), 0) / 1000;
        return rate - elapsed % rate;
    }

    /// <summary>Whether the player's storage of the currency is full (only gold and crystals have storage; any other counts as full).</summary>
    public static bool StorageFull(PlayerProfile? profile, CurrencyType currency)
    {
        if (profile == null)
            return true;
        CoreUtilities.CalculateFortressCapacity(profile.FortressDeck, out var gold, out var crystals);
        return currency switch
        {
            CurrencyType.Gold => profile.Gold >= gold,
            CurrencyType.Crystals => profile.Crystals >= crystals,
            _ => true,
        };
    }

    long Held(PlayerProfile? profile) =>
        Room == null ? 0 : Stored(Record, profile?.CreatedTs ?? 0, Room.TypeId, profile?.RoomLevel(Room.TypeId) ?? 1, BackendManager.UtcNowServerAdjustedTs);

    protected override void OnUpdate() => Refresh();

    void Refresh()
    {
        if (Room == null || amount == null)
            return;
        var profile = LocalPlayer.Instance?.Profile;
        var held = Held(profile);
        var capacity = RowOf(Room.TypeId, profile)?.Capacity ?? int.MaxValue;
        var color = held <= 0 ? Color.Clear
            : held >= capacity || StorageFull(profile, Currency) ? FullColor
            : Currency == CurrencyType.Crystals ? CrystalsColor : GoldColor;
        if (color != shownColor)
        {
            shownColor = color;
            amount.Renderer.Color = color;
        }

        if (held == shownAmount)
            return;
        shownAmount = held;
        amount.Text = held.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Places the widget over the top middle of its room as the world camera shows it now.</summary>
    public void Follow(RectTransform? container)
    {
        if (Room == null || container == null || rect == null || CameraControllerComponent.Instance?.WorldCamera is not { } camera)
            return;
        var corner = GridSpaceConvertor.ToWorldSpacePosition(Room);
        var size = GridSpaceConvertor.ToWorldSpaceScale(Room);
        var screen = camera.WorldToScreenPoint(new Vector3(corner.X + size.X * 0.5f, corner.Y + size.Y, 0f));
        if (container.ScreenPointToLocalPoint(new Vector2(screen.X, screen.Y), null, out var local) && rect.AnchoredPosition != local)
            rect.AnchoredPosition = local;
    }

    static string Localize(string key) => StringTableComponent.Instance?.Localize(key) ?? key;

    /// <summary>
    /// Collects this harvester through the service, one request at a time. An empty one toasts when it produces
    /// next and a full storage toasts that it is full; neither asks the service.
    /// </summary>
    public void Collect()
    {
        if (Collecting || Room == null)
            return;
        var profile = LocalPlayer.Instance?.Profile;
        var held = Held(profile);
        if (held < 1)
        {
            var rate = RowOf(Room.TypeId, profile) is var (row, _, _) ? HarvesterProgressionDataFacade.Instance.GetCollectionRate(row) : 0;
            var seconds = SecondsToNextHarvest(Record, profile?.CreatedTs ?? 0, rate, BackendManager.UtcNowServerAdjustedTs);
            var time = UiUtility.FormatTimerText(TimeSpan.FromSeconds(seconds), true, static (key, args) => StringTableComponent.Instance?.LocalizeFormat(key, args) ?? key);
            GameMenu.Instance?.QueueToast(StringTableComponent.Instance?.LocalizeFormat(EmptyTimeKey, time) ?? EmptyTimeKey);
            return;
        }

        if (StorageFull(profile, Currency))
        {
            var suffix = Currency switch { CurrencyType.Gold => "GOLD", CurrencyType.Crystals => "CRYSTALS", _ => string.Empty };
            GameMenu.Instance?.QueueToast(Localize(FullKeyPrefix + suffix));
            return;
        }

        if (BackendManager.Instance?.Communicator is not { } communicator)
        {
            Log.Error("fortress screen: no backend to collect the harvester from");
            LastCollectSucceeded = false;
            return;
        }

        Collecting = true;
        balanceBefore = Balance(profile);
        amountBefore = (int)Math.Min(held, int.MaxValue);
        BlockInputCountIncWithMessage.SendMessage(WaitKey, InputBlocker.DefaultMessageDelay);
        communicator.CollectFromHarvester(Room.TypeId.ToString(System.Globalization.CultureInfo.InvariantCulture), OnCollected);
    }

    long balanceBefore;
    int amountBefore;

    static long Balance(PlayerProfile? profile) => profile == null ? 0 : (long)profile.Gold + profile.Crystals;

    void OnCollected(BackendResponse.BasicResponse response)
    {
        Collecting = false;
        BlockInputCountDecWithMessage.SendMessage();
        LastCollectSucceeded = !response.BaseResponse.HasErrors;
        if (response.BaseResponse.HasErrors)
        {
            if (BackendManager.Instance?.ErrorHandler is { } errors
                && errors.TryShowError(response.BaseResponse.ErrorContainer.ErrorCode, collectErrors, null))
                response.BaseResponse.ErrorsHandled = true;
            return;
        }

        // A widget released while the request was out announces nothing.
        if (IsDestroyed || Room == null || !GameObject.ActiveInHierarchy)
            return;
        var profile = LocalPlayer.Instance?.Profile;
        Rebind(profile);
        var gained = Balance(profile) - balanceBefore;
        if (gained > 0)
            GameMenu.Instance?.QueueToast(StringTableComponent.Instance?.LocalizeFormat(CollectedKey, gained) ?? CollectedKey);
        var position = RoomsRenderer.Instance?.GetRoomRenderObjectFor(Room)?.GameObject.Transform.Position
            ?? GridSpaceConvertor.ToWorldSpacePosition(Room);
        HarvestComplete.SendMessage(position, Currency);
        TelemetryMineCollected.SendMessage(Record ?? new Harvester { RoomId = Room.TypeId }, Currency, amountBefore);
    }

    protected override void OnDestroyed()
    {
        collect?.Button.OnClick.RemoveListener(clicked);
        base.OnDestroyed();
    }
}
