using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;

namespace ZorvClient;

/// <summary>
/// The analytics manager: starts the analytics library the first frame the backend is connected and the local
/// player has a real id, records the game's analytics events from the trigger events it listens to, and uploads on
/// <see cref="DNAImmediateUpload"/>. Events built before the start are dropped, except the three deferred ones
/// (entered via a notification, push notifications enabled, acquisition), which are kept (the last of each) and
/// recorded at the start.
/// </summary>
/// <remarks>
/// The environment key is the configuration value "DeltaDNAKey"; it is a setting, empty by default, and never
/// written to a log or an event. The library is the one of <see cref="ServicesHooks.Analytics"/>, made once and kept
/// across application resets.
/// </remarks>
public sealed class DeltaDNAManager : IGameComponent
{
    public const string PlaceholderPlayerId = "DummyPlayerID";
    public const string EnvironmentKeySetting = "DeltaDNAKey";

    readonly Action<ReceivedNotification> onClicked;
    readonly Action<bool> onPushEnabled;
    readonly Action<string, string, int> onAcquisition;
    bool initialized;
    bool listening;
    int? clickedNotification;
    bool pushNotificationsEnabled;
    (string Channel, string Campaign, int Id)? acquisition;

    public DeltaDNAManager()
    {
        onClicked = n => SendEnteredGameViaNotification(n.Id);
        onPushEnabled = SendPushNotificationEnabled;
        onAcquisition = SetAcquisition;
    }

    public static DeltaDNAManager? Instance => LiveInstance<DeltaDNAManager>.Current;

    public bool Initialized => initialized;

    /// <summary>The analytics library, or none before the first start.</summary>
    public static IAnalyticsLibrary? Library => ServicesHooks.Analytics.Value;

    public void Create()
    {
        LiveInstance<DeltaDNAManager>.Publish(this);
        GameLoopEventInvoker.Instance.OnUpdateEvent += OnUpdate;
        EventManager.Instance.AddListener<DNAImmediateUpload>(OnImmediateUpload);
        PushNotificationClicked.AddListener(onClicked);
        PushNotifcationEnabled.AddListener(onPushEnabled);
        TelemetrySetAcquisition.AddListener(onAcquisition);
    }

    public void Destroy()
    {
        GameLoopEventInvoker.Instance.OnUpdateEvent -= OnUpdate;
        EventManager.Instance.RemoveListener<DNAImmediateUpload>(OnImmediateUpload);
        PushNotificationClicked.RemoveListener(onClicked);
        PushNotifcationEnabled.RemoveListener(onPushEnabled);
        TelemetrySetAcquisition.RemoveListener(onAcquisition);
        StopListening();
        LiveInstance<DeltaDNAManager>.Withdraw(this);
    }

    /// <summary>Records <paramref name="analyticsEvent"/> while the library runs; dropped otherwise.</summary>
    public static void RecordEvent(AnalyticsEvent analyticsEvent)
    {
        if (Library is { IsStarted: true } library)
            library.RecordEvent(analyticsEvent);
    }

    public static void Upload() => Library?.Upload();

    /// <summary>The start check: true when the backend is connected and the local player has a real id.</summary>
    public static bool CanStart(BackendCommStatus? status, string? playerId) =>
        status is { } s && s != BackendCommStatus.NotConnected && !string.IsNullOrEmpty(playerId) && playerId != PlaceholderPlayerId;

    public void OnUpdate(object? sender, GameLoopEventArgs e)
    {
        var profile = LocalPlayer.Instance?.Profile;
        if (!CanStart(BackendManager.Instance?.Communicator?.CurrentBackendCommStatus(), profile?.PlayerId))
            return;

        GameLoopEventInvoker.Instance.OnUpdateEvent -= OnUpdate;
        Start(profile!.PlayerId!);
    }

    /// <summary>Starts the library for <paramref name="playerId"/>, hooks up the builders and sends the deferred events.</summary>
    public void Start(string playerId)
    {
        StartLibrary(playerId);
        StartListening();
        initialized = true;
        if (clickedNotification is { } id)
        {
            clickedNotification = null;
            SendEnteredGameViaNotification(id);
        }

        if (pushNotificationsEnabled)
        {
            pushNotificationsEnabled = false;
            SendPushNotificationEnabled(true);
        }

        if (acquisition is { } a && !string.IsNullOrEmpty(a.Channel))
        {
            acquisition = null;
            SetAcquisition(a.Channel, a.Campaign, a.Id);
        }
    }

    public void SendEnteredGameViaNotification(int notificationId)
    {
        if (!initialized)
        {
            clickedNotification = notificationId;
            return;
        }

        RecordEvent(AnalyticsBuilders.BaseEvent("enterGameViaNotification", LocalPlayer.Instance?.Profile)
            .AddParam("notification_id", notificationId)
            .AddParam("notification_name", Enum.IsDefined(typeof(NotificationType), notificationId)
                ? ((NotificationType)notificationId).ToString()
                : notificationId.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    public void SendPushNotificationEnabled(bool enabled)
    {
        if (!initialized)
        {
            pushNotificationsEnabled = enabled;
            return;
        }

        RecordEvent(AnalyticsBuilders.BaseEvent("pushNotificationsEnabled", LocalPlayer.Instance?.Profile).AddParam("enabled", enabled));
    }

    public void SetAcquisition(string channel, string campaignName, int campaignId)
    {
        if (!initialized)
        {
            acquisition = (channel, campaignName, campaignId);
            return;
        }

        RecordEvent(AnalyticsBuilders.BaseEvent("setAcquisition", LocalPlayer.Instance?.Profile)
            .AddParam("acquisitionChannel", channel).AddParam("campaignName", campaignName).AddParam("campaignId", campaignId));
    }

    static void StartLibrary(string playerId)
    {
        var library = ServicesHooks.Analytics.Value;
        if (library == null)
        {
            library = ServicesHooks.CreateAnalytics.Value();
            ServicesHooks.Analytics.Value = library;
        }

        library.Start(BrenkCommon.Client.RulesDataSets.ConfigIniDataFacade.Instance?.GetStringValue(EnvironmentKeySetting) ?? "", playerId);
        Log.Info(library is AnalyticsEventLog log ? $"analytics: started; events are written to {log.Folder}" : "analytics: started");
    }

    void StartListening()
    {
        if (listening)
            return;
        listening = true;
        EventManager.Instance.AddListener<VaultCollected>(OnVaultCollected);
        EconomyAnalytics.Listen();
        ProgressionAnalytics.Listen();
    }

    void StopListening()
    {
        if (!listening)
            return;
        listening = false;
        EventManager.Instance.RemoveListener<VaultCollected>(OnVaultCollected);
        EconomyAnalytics.StopListening();
        ProgressionAnalytics.StopListening();
    }

    void OnImmediateUpload(object? sender, EventArgs e) => Upload();

    void OnVaultCollected(object? sender, EventArgs e)
    {
        if (sender is VaultCollected { Vault: { } vault })
            RecordEvent(VaultActionEvent("vaultCollected", vault, LocalPlayer.Instance?.Profile));
    }

    /// <summary>The analytics event of an ordinary attack, named by its stars (a campaign attack has its own, <see cref="ProgressionAnalytics.CampaignAttackEvent"/>).</summary>
    public static AnalyticsEvent BattleEvent(BattleComplete.EventParams p)
    {
        var results = p.CombatResults;
        int a = results?.AttackerStars ?? 0, d = results?.DefenderStars ?? 0;
        var attacker = p.AttackerProfile;
        var e = AnalyticsBuilders.BaseEvent(AnalyticsBuilders.BattleOutcomeName(a, d), attacker);
        e.AddParam("raidDeckId", (attacker?.ActiveRaidPartyIndex ?? -1) + 1);
        AnalyticsBuilders.AddProgressCounters(e, attacker);
        e.AddParam("compCondition", results?.CompleteCondition ?? 0)
            .AddParam("medalDifference", (attacker?.Medals ?? 0) - (p.DefenderProfile?.Medals ?? 0))
            .AddParam("starDifference", a - d)
            .AddParam("battleTime", results?.TurnCount ?? 0)
            .AddParam("goldRaided", (results?.AttackerHarvesterGoldRecovered ?? 0) + (results?.AttackerStorageGoldRecovered ?? 0))
            .AddParam("crystalRaided", (results?.AttackerHarvesterCrystalsRecovered ?? 0) + (results?.AttackerStorageCrystalsRecovered ?? 0))
            .AddParam("playerType", (int)(p.DefenderProfile?.PlayerType ?? PlayerType.Player))
            .AddParam("defenderID", p.DefenderProfile?.PlayerId ?? "")
            .AddParam("emojiUsed", p.EmojiCount)
            .AddParam("flagFullVault", p.RaidVaultsFull)
            .AddParam("portal", p.Portal + 1)
            .AddParam("defenderLeagueLevel", p.DefenderProfile?.LeagueLevel ?? 0)
            .AddParam("defenderUserLevel", p.DefenderProfile?.Level ?? 0)
            .AddParam("flagRevenge", p.IsRevengeBattle);
        AnalyticsBuilders.AddRewards(e, p.Response?.Rewards, generic: false);
        foreach (var vault in p.Response?.Vaults ?? [])
        {
            if (vault.Type == (int)VaultType.Raid)
            {
                e.AddParam("vaultTier", VaultTierName(vault.Tier))
                    .AddParam("vaultType", VaultType.Raid.ToString())
                    .AddParam("vault_Id", vault.Id ?? "");
            }
        }

        return e;
    }

    /// <summary>The internal name of the vault tier's row; the tier's number when the rules data do not hold it.</summary>
    public static string VaultTierName(int tier)
    {
        var vaults = BrenkCommon.Client.RulesDataSets.VaultSimDataFacade.Instance;
        int row = vaults.GetIndex(tier);
        return row < 0 ? tier.ToString(System.Globalization.CultureInfo.InvariantCulture) : vaults.GetInternalName(row) ?? "";
    }

    /// <summary>The analytics event of a vault action ("vaultCollected", "vaultUnlocked", "vaultOpened") without its open-only parts.</summary>
    public static AnalyticsEvent VaultActionEvent(string name, Vault vault, PlayerProfile? profile) =>
        AddVaultParameters(AnalyticsBuilders.BaseEvent(name, profile), vault, profile);

    /// <summary>
    /// The parameters every vault action ends with: the progress counters, the amount, the tier's internal name
    /// (not for guild, league and bonus vaults, whose tiers mean something else), the type and the id.
    /// </summary>
    public static AnalyticsEvent AddVaultParameters(AnalyticsEvent e, Vault vault, PlayerProfile? profile)
    {
        AnalyticsBuilders.AddProgressCounters(e, profile);
        e.AddParam("vaultAmount", 1);
        var type = (VaultType)vault.Type;
        if (type is not (VaultType.Guild or VaultType.League or VaultType.Bonus))
            e.AddParam("vaultTier", VaultTierName(vault.Tier));
        e.AddParam("vaultType", type == VaultType.League && vault.AdditionalData?.EventType == EventType.KingdomGames ? "Kingdom" : type.ToString());
        e.AddParam("vault_Id", vault.Id ?? "");
        return e;
    }
}
