using BrenkCommon.Client;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.Backend;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;
using ZorvCore.FortressMap;

namespace ZorvClient.UI;

/// <summary>
/// One vault of the fortress screen's tray: an empty slot, or a vault with its tier, its state and, while it
/// unlocks, the countdown to its end. When the countdown reaches its end <see cref="OnUnlockTimerComplete"/> runs
/// once. The countdown text is written only when its whole second changes.
/// </summary>
public sealed class DisplayVault : Component
{
    public const string EmptyKey = "$VAULT_SLOT_EMPTY";
    public const string FreeKey = "$VAULT_FREE";
    public const string TierKey = "$VAULT_TIER";
    public const string LockedKey = "$VAULT_STATE_LOCKED";
    public const string UnlockingKey = "$VAULT_STATE_UNLOCKING";
    public const string UnlockedKey = "$VAULT_STATE_UNLOCKED";

    FluidText? label, state, timer;
    int shownSeconds = -1;
    bool timerRunning;

    public Vault? Vault { get; private set; }

    /// <summary>The normalized time the vault's idle animation starts at, so the slots' animations are staggered.</summary>
    public float AnimationTime { get; private set; }

    /// <summary>The view of the free vault (else a raid slot).</summary>
    public bool IsFree { get; set; }

    public Action? OnUnlockTimerComplete { get; set; }

    public string LabelText => label?.Text ?? string.Empty;

    public string StateText => state?.Text ?? string.Empty;

    public string TimerText => timer?.Text ?? string.Empty;

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        label = state = timer = null;
        Vault = null;
        OnUnlockTimerComplete = null;
        timerRunning = false;
        shownSeconds = -1;
    }

    void Gather()
    {
        if (label != null)
            return;
        label = Text("Label");
        state = Text("State");
        timer = Text("Timer");
    }

    FluidText? Text(string name) =>
        GameObject.FindDescendant(name) is { } node ? node.GetComponent<FluidText>() ?? node.AddComponent<FluidText>() : null;

    public void SetData(Vault? vault, float animationTime)
    {
        Gather();
        Vault = vault;
        AnimationTime = animationTime;
        shownSeconds = -1;
        timerRunning = vault is { State: (int)VaultState.Unlocking };
        if (label != null)
            label.Text = vault == null ? EmptyKey : IsFree ? FreeKey : Localized(TierKey, vault.Tier);
        if (state != null)
        {
            state.Text = vault?.State switch
            {
                (int)VaultState.Locked => LockedKey,
                (int)VaultState.Unlocking => UnlockingKey,
                (int)VaultState.Unlocked => UnlockedKey,
                _ => string.Empty,
            };
        }

        if (timer != null)
            timer.Text = string.Empty;
        UpdateTimer();
    }

    static string Localized(string key, object arg) => StringTableComponent.Instance?.LocalizeFormat(key, arg) ?? key;

    protected override void OnUpdate() => UpdateTimer();

    void UpdateTimer()
    {
        if (!timerRunning || Vault == null)
            return;
        var left = BackendManager.ServerTimestampToDateTime(Vault.ExpirationTimestamp) - BackendManager.UtcNowServerAdjusted;
        if (left <= TimeSpan.Zero)
        {
            timerRunning = false;
            if (timer != null)
                timer.Text = string.Empty;
            OnUnlockTimerComplete?.Invoke();
            return;
        }

        var seconds = (int)left.TotalSeconds;
        if (seconds == shownSeconds)
            return;
        shownSeconds = seconds;
        if (timer != null)
            timer.Text = YourFortressScreen.FormatTimer(left);
    }
}

/// <summary>
/// A harvester over its room on the fortress screen: what the harvester holds now (from the profile's record and the
/// room's production row) and a button that collects it through the service. While the request is out the input is
/// blocked with the wait message; a refusal goes to the default error handler; the reply's profile brings the new
/// balance and the emptied harvester, and a toast says what was collected. While the harvester holds nothing its
/// button takes no clicks and a tap says so.
/// </summary>
public sealed class DisplayHarvester : Component
{
    public const string CollectKey = "$BTN_COLLECT";
    public const string EmptyKey = "$HARVESTER_EMPTY";
    public const string CollectedKey = "$HARVESTER_COLLECTED";
    public const string WaitKey = "$DLG_WAIT_MSG_SERVER_CALL";

    FluidText? amount;
    FluidButton? collect;
    RectTransform? rect;
    Action clicked;
    long shownAmount = -1;
    bool? shownEmpty;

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
        shownEmpty = null;
    }

    public IRoom? Room { get; private set; }

    public Harvester? Record { get; private set; }

    public int RoomTypeId => Room?.TypeId ?? 0;

    /// <summary>A collection is waiting for the service's reply.</summary>
    public bool Collecting { get; private set; }

    /// <summary>What the last reply said: null before one, else whether it succeeded.</summary>
    public bool? LastCollectSucceeded { get; private set; }

    public string AmountText => amount?.Text ?? string.Empty;

    public FluidButton? CollectButton => collect;

    void Gather()
    {
        if (rect != null)
            return;
        rect = GameObject.GetComponent<RectTransform>();
        amount = GameObject.FindDescendant("Amount") is { } a ? a.GetComponent<FluidText>() ?? a.AddComponent<FluidText>() : null;
        if (GameObject.FindDescendant("Collect") is { } c)
        {
            if (c.FindDescendant("Label") is { } l && l.GetComponent<FluidText>() == null)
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
        Refresh();
    }

    /// <summary>Takes the record of this room's type from a new profile.</summary>
    public void Rebind(PlayerProfile? profile)
    {
        if (Room == null)
            return;
        Record = profile?.Harvesters?.Find(h => h != null && h.RoomId == Room.TypeId);
        shownAmount = -1;
        Refresh();
    }

    /// <summary>What a harvester holds at <paramref name="nowTs"/>: its stored amount plus what it made since its period began, up to its capacity.</summary>
    public static long Stored(Harvester? record, long createdTs, int roomTypeId, int level, long nowTs)
    {
        HarvesterProgressionDataFacade rules;
        try
        {
            rules = HarvesterProgressionDataFacade.Instance;
        }
        catch (InvalidOperationException)
        {
            return 0;
        }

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

    protected override void OnUpdate() => Refresh();

    void Refresh()
    {
        if (Room == null || amount == null)
            return;
        var profile = LocalPlayer.Instance?.Profile;
        var held = Stored(Record, profile?.CreatedTs ?? 0, Room.TypeId, profile?.RoomLevel(Room.TypeId) ?? 1, BackendManager.UtcNowServerAdjustedTs);
        if (held == shownAmount)
            return;
        shownAmount = held;
        amount.Text = held.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var empty = held <= 0;
        if (collect != null && shownEmpty != empty)
        {
            shownEmpty = empty;
            collect.SetInteractable(!empty, empty ? StringTableComponent.Instance?.Localize(EmptyKey) ?? EmptyKey : string.Empty);
        }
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

    /// <summary>Asks the service to collect this harvester; one request at a time.</summary>
    public void Collect()
    {
        if (Collecting || Room == null)
            return;
        if (BackendManager.Instance?.Communicator is not { } communicator)
        {
            Log.Error("fortress screen: no backend to collect the harvester from");
            LastCollectSucceeded = false;
            return;
        }

        Collecting = true;
        balanceBefore = Balance(LocalPlayer.Instance?.Profile);
        BlockInputCountIncWithMessage.SendMessage(WaitKey, InputBlocker.DefaultMessageDelay);
        communicator.CollectFromHarvester(Room.TypeId.ToString(System.Globalization.CultureInfo.InvariantCulture), OnCollected);
    }

    long balanceBefore;

    static long Balance(PlayerProfile? profile) => profile == null ? 0 : (long)profile.Gold + profile.Crystals;

    void OnCollected(BackendResponse.BasicResponse response)
    {
        Collecting = false;
        BlockInputCountDecWithMessage.SendMessage();
        LastCollectSucceeded = !response.BaseResponse.HasErrors;
        var profile = LocalPlayer.Instance?.Profile;
        Rebind(profile);
        var gained = Balance(profile) - balanceBefore;
        if (LastCollectSucceeded == true && gained > 0)
            GameMenu.Instance?.QueueToast(StringTableComponent.Instance?.LocalizeFormat(CollectedKey, gained) ?? CollectedKey);
    }

    protected override void OnDestroyed()
    {
        collect?.Button.OnClick.RemoveListener(clicked);
        base.OnDestroyed();
    }
}
