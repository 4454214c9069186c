using System.Text.Json.Nodes;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore.Backend.Model;

namespace ZorvCore;

/// <summary>Whether this client can replay a stored battle.</summary>
public enum ReplayVersioningState
{
    Valid = 0,
    MismatchedOpponentRulesData = 1,
    MismatchedClientRulesData = 2,
    ServerOutOfSync = 3,
}

/// <summary>Where the player returns after a replay.</summary>
public enum ReplayFlowDestination
{
    None = 0,
    Log = 1,
    Guild = 2,
}

/// <summary>
/// What the replay side needs of the layers above the battle: the backend's battle list, whether the rules-version
/// report has completed, and the seed of the next battle. The game installs its answers at start-up; by default
/// the list never answers, the report has not completed and the seed is dropped.
/// </summary>
/// <remarks>Main thread only. <see cref="Reset"/> puts the defaults back (tests call it).</remarks>
public static class ReplayHooks
{
    static ReplayHooks()
    {
        Reset();
        ProcessState.Register(Reset);
    }

    /// <summary>Asks the backend for battles matching a search term; the reply is the list, or null when it had errors.</summary>
    public static Action<string, Action<List<BattleSummary>?>> ListBattles { get; set; } = null!;

    /// <summary>True once the rules-version report of start-up has completed.</summary>
    public static Func<bool> RulesVersionReportCompleted { get; set; } = null!;

    /// <summary>Sets the seed of the next battle's generator.</summary>
    public static Action<int> SetRandomSeed { get; set; } = null!;

    /// <summary>Asks the backend for one stored battle by id; the reply is the battle, or null when it had errors.</summary>
    public static Action<string, Action<LoadedBattle?>> LoadBattle { get; set; } = null!;

    /// <summary>Sets the kingdoms' attack type for the replayed battle: true for a fortress attack, false for none.</summary>
    public static Action<bool> SetFortressAttackType { get; set; } = null!;

    /// <summary>
    /// Loads the replayed battle's assets: the first action when the fortress's are in, the second when the raid's
    /// are. By default both at once.
    /// </summary>
    public static Action<Action, Action> TransitionToCombatReplay { get; set; } = null!;

    /// <summary>Collects the attacker's raid dependencies and sets its deck for the replayed battle.</summary>
    public static Action<PlayerProfile?> SetAttackerDeck { get; set; } = null!;

    public static void Reset()
    {
        ListBattles = (_, _) => Log.Warning("No backend lists battles for replays.");
        RulesVersionReportCompleted = () => false;
        SetRandomSeed = _ => { };
        LoadBattle = (id, _) => Log.Warning($"No backend loads battle {id} for a replay.");
        SetFortressAttackType = _ => { };
        TransitionToCombatReplay = (fortress, raid) =>
        {
            fortress();
            raid();
        };
        SetAttackerDeck = _ => { };
    }
}

/// <summary>One stored battle as the backend hands it out for a replay.</summary>
public sealed record LoadedBattle(Battle? Battle, Backend.Model.Replay? Replay, PlayerProfile? Attacker, PlayerProfile? Defender);

/// <summary>
/// Lists stored battles, tells whether this client can replay one, and unpacks a replay upload into the recording
/// and the fortress loader.
/// </summary>
public sealed class ReplayManagerComponent : IGameComponent
{
    bool loadComplete;
    readonly List<Action<List<BattleSummary>>> onListLoadComplete = [];

    public static ReplayManagerComponent? Instance => LiveInstance<ReplayManagerComponent>.Current;

    public static void SetInstance(ReplayManagerComponent value) => LiveInstance<ReplayManagerComponent>.Publish(value);

    /// <summary>The downloaded replay's assets are loaded.</summary>
    public bool LoadComplete => loadComplete;

    public ReplayFlowDestination DestinationState { get; set; }

    public void Create()
    {
        loadComplete = false;
        LiveInstance<ReplayManagerComponent>.Publish(this);
    }

    public void Destroy()
    {
        onListLoadComplete.Clear();
        LiveInstance<ReplayManagerComponent>.Withdraw(this);
    }

    /// <summary>Marks the downloaded replay's assets loaded (false at each download start).</summary>
    public void SetLoadComplete(bool value) => loadComplete = value;

    /// <summary>First match wins: the report not in, the two sides' versions, the attacker's against this client's.</summary>
    public static ReplayVersioningState VersionChecker(BattleSummary battle)
    {
        if (!ReplayHooks.RulesVersionReportCompleted())
            return ReplayVersioningState.ServerOutOfSync;
        ArgumentNullException.ThrowIfNull(battle);
        if (!battle.CompareRulesDataVersions())
            return ReplayVersioningState.MismatchedOpponentRulesData;
        if (!ZorvRulesDataKeysRegistry.Instance.CompareSimVersions(AsTexts(battle.Attacker?.RulesDataVersions)))
            return ReplayVersioningState.MismatchedClientRulesData;
        return ReplayVersioningState.Valid;
    }

    // NOTE: a client reports its sets nested under "rulesDataVersions" beside their hash; the sets are what is
    // compared, so the nested map is taken when the report has one.
    static Dictionary<string, object?>? AsTexts(Dictionary<string, JsonNode?>? versions)
    {
        if (versions == null)
            return null;
        if (versions.TryGetValue("rulesDataVersions", out var nested) && nested is JsonObject sets)
            versions = sets.ToDictionary(p => p.Key, p => p.Value);
        var texts = new Dictionary<string, object?>(versions.Count);
        foreach (var (key, value) in versions)
            texts[key] = value is JsonValue scalar && scalar.TryGetValue<string>(out var text) ? text : value?.ToJsonString();
        return texts;
    }

    /// <summary>
    /// Asks for the battles matching <paramref name="searchTerm"/>; every caller waiting then gets the one reply. A
    /// reply with errors drops the waiting callers uncalled.
    /// </summary>
    public void LoadReplayList(Action<List<BattleSummary>> onComplete, string? searchTerm)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        onListLoadComplete.Add(onComplete);
        ReplayHooks.ListBattles(searchTerm ?? "", battles =>
        {
            var waiting = onListLoadComplete.ToArray();
            onListLoadComplete.Clear();
            if (battles == null)
                return;
            foreach (var callback in waiting)
                callback(battles);
        });
    }

    /// <summary>The text shown while a stored battle is fetched for a replay.</summary>
    public const string EnterReplayText = "$SWITCH_TO_ENTER_REPLAY";

    /// <summary>
    /// Downloads the stored battle <paramref name="id"/> and prepares it for playback, each step when the one before
    /// calls back: the overlay; then the replay-loading state and the backend's battle; then the defender, the replay
    /// record, the attack type, the replay entry and the upload unpacked; once the fortress is loaded the replay state
    /// is asked for and the assets are loaded (the fortress's, then the attacker's deck, then the raid's, after
    /// which <see cref="LoadComplete"/> holds). A reply with errors ends it there, for the backend's error handling.
    /// An upload that is refused (another player's, so possibly broken or crafted) is logged and the battle is left
    /// as aborted, back where the replay was started, instead of waiting for a fortress that never loads.
    /// </summary>
    public void DownloadAndDeserialize(string id)
    {
        // NOTE: an overlay answered twice (two handlers covering the screen) must not fetch and unpack the battle
        // twice: the second fortress load would be refused while the first runs, and the replay would be left.
        bool covered = false;
        EventManager.Instance.SendEvent(new ClientScreenTransitionOverlayEvent(() =>
        {
            if (covered)
                return;
            covered = true;
            loadComplete = false;
            CombatEntryExitHooks.RequestState("GameModeReplayLoadingState");
            ReplayHooks.LoadBattle(id, OnBattleLoaded);
        }, EnterReplayText, ScreenTransitionType.CloudsWithText));
    }

    void OnBattleLoaded(LoadedBattle? reply)
    {
        if (reply == null)
            return;
        if (DefendingPlayer.Instance is { } defender)
            defender.Profile = reply.Defender;
        ReplayStateComponent.Instance?.Populate(reply.Battle, reply.Replay, reply.Attacker);
        ReplayHooks.SetFortressAttackType(reply.Battle?.BattleType == 2);
        CombatEntryEventStartReplayBattle.SendMessage();
        var attacker = reply.Attacker;
        bool accepted = DeserializeReplayData(reply.Replay?.Data, reply.Defender, acknowledge =>
        {
            CombatEntryEventReplayDeserialized.SendMessage();
            ReplayHooks.TransitionToCombatReplay(() =>
            {
                acknowledge();
                ReplayHooks.SetAttackerDeck(attacker);
            }, () => loadComplete = true);
        });
        if (!accepted)
            CombatExitEventAbortBattle.SendMessage();
    }

    /// <summary>
    /// Unpacks a replay upload: the next battle's seed from the replayed battle, the recording from the buffer, then
    /// the fortress loader on the upload's own fortress document (not the defender's current fortress), with the
    /// defender's profile. A refused upload is logged with its reason and loads nothing (false); the recording and
    /// the fortress are left as they were.
    /// </summary>
    public static bool DeserializeReplayData(string? rawData, PlayerProfile? defenderProfile, Action<Action>? onDeserialized)
    {
        var contents = ReplayUpload.Read(rawData, out var problem);
        if (contents == null)
        {
            Log.Error("The replay was refused: " + problem + ".");
            return false;
        }

        if (ReplayStateComponent.Instance?.Battle is { } battle)
            ReplayHooks.SetRandomSeed(battle.Seed);
        if (!CombatReplaySerialization.Deserialize(contents.Bytes, ReplayUpload.HeaderSize, contents.BufferLength, out _))
            return false;
        return FortressJSONSerialization.Deserialize(contents.Bytes, false, defenderProfile, null, contents.FortressOffset, onDeserialized);
    }
}

/// <summary>The battle being replayed: its record, its replay record and the attacker's downloaded profile.</summary>
public sealed class ReplayStateComponent : IGameComponent, IPlayer
{
    public static ReplayStateComponent? Instance => LiveInstance<ReplayStateComponent>.Current;

    public static void SetInstance(ReplayStateComponent value) => LiveInstance<ReplayStateComponent>.Publish(value);

    public PlayerProfile? Profile { get; set; }

    public Battle? Battle { get; set; }

    public Backend.Model.Replay? Replay { get; set; }

    public void Populate(Battle? battleData, Backend.Model.Replay? replayData, PlayerProfile? attackerProfile)
    {
        Battle = battleData;
        Replay = replayData;
        Profile = attackerProfile;
    }

    public void Create() => LiveInstance<ReplayStateComponent>.Publish(this);

    public void Destroy() => LiveInstance<ReplayStateComponent>.Withdraw(this);
}
