using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore;
using ZorvCore.Backend.Model;
using States = ZorvCore.GameModes;

namespace ZorvClient.GameModes;

/// <summary>
/// Waits for a replay: makes the replay's combat component once the replay is deserialised, and goes on to play it
/// once the path-finding graphs are ready and the replay's assets are loaded.
/// </summary>
public sealed class GameModeReplayLoadingState : IGameComponent
{
    public void Create()
    {
        CombatEntryEventReplayDeserialized.AddListener(OnReplayDeserialized);
        GameLoopEventInvoker.Instance.OnUpdateEvent += OnUpdate;
    }

    public void Destroy()
    {
        CombatEntryEventReplayDeserialized.RemoveListener(OnReplayDeserialized);
        GameLoopEventInvoker.Instance.OnUpdateEvent -= OnUpdate;
    }

    static void OnReplayDeserialized()
    {
        CombatEntryEventReplayDeserialized.RemoveListener(OnReplayDeserialized);
        GameModeCombatBaseState.CreateFresh<GameModeCombatReplayState>();
    }

    static void OnUpdate(object? sender, GameLoopEventArgs args)
    {
        if (CombatFlowHooks.Pathfinding() is { Ready: true } && ReplayManagerComponent.Instance is { LoadComplete: true })
            GameModeStateMachineContainer.SetNextState(typeof(States.GameModeReplayState));
    }
}

/// <summary>
/// Plays a replay: shows the portal the recorded squad came through (every portal when the recording has no squad
/// spawn in its first tick), then runs the battle and its timer; leaving puts the kingdom attack type back to none.
/// </summary>
public sealed class GameModeReplayState : GameModeBattleSimState
{
    public override void Create()
    {
        // The recorded battle is dealt the attacker's deck as the attack was, after the simulation was set up.
        var attacker = AttackingPlayer.Instance?.Profile;
        CombatFlowHooks.SetAttackerDeck(attacker, attacker?.CurrentRaidParty);
        var portal = RecordedSpawnPortal();
        if (portal >= 0)
            CombatFlowHooks.ShowOnlyPortal(portal);
        else
            CombatFlowHooks.ShowPortals();
        base.Create();
    }

    public override void Destroy()
    {
        if (KingdomsStateContainer.Instance is { } kingdoms)
            kingdoms.AttackType = KingdomAttackType.None;
        base.Destroy();
    }

    /// <summary>The portal index of the first squad spawn recorded in tick 1; -1 when there is none.</summary>
    public static int RecordedSpawnPortal()
    {
        var actions = CombatReplaySerialization.GetActionsForSimTick(1);
        if (actions == null)
            return -1;
        foreach (var action in actions)
        {
            if (action.Type == CombatExternalActionType.SpawnSquadAtPortal)
                return action.UserData0;
        }

        return -1;
    }
}

/// <summary>What a replay is played from: the upload text, the battle's seed and the two players.</summary>
public sealed class ReplayLaunchRequest
{
    /// <summary>The replay upload as Base64 text (header, replay buffer, fortress document).</summary>
    public required string Upload { get; init; }

    /// <summary>The seed the battle was fought with.</summary>
    public int Seed { get; init; }

    public PlayerProfile? Attacker { get; init; }

    public PlayerProfile? Defender { get; init; }

    /// <summary>Where the player goes when the replay ends.</summary>
    public ReplayFlowDestination Destination { get; init; }
}

/// <summary>
/// The way into a replay by state: <see cref="Start"/> enters the replay loading state, fills the replay's state,
/// unpacks the upload (recording, seed, the upload's own fortress) and loads its assets; the loading state then plays
/// it. The replay ends by itself 2 seconds after its outcome and the battle's exit takes the player back.
/// </summary>
/// <remarks>
/// A window option that plays a replay file calls <see cref="Start"/> once the game is in the fortress view. A
/// refused upload is logged and the game goes back to the fortress view (false).
/// </remarks>
public static class ReplayLaunch
{
    public static bool Start(ReplayLaunchRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (ReplayUpload.Read(request.Upload, out var problem) == null)
        {
            Log.Error("ReplayLaunch: the replay was refused: " + problem + ".");
            return false;
        }

        ReplayManagerPresence.Ensure();
        var manager = ReplayManagerComponent.Instance;
        if (manager == null)
        {
            Log.Error("ReplayLaunch: there is no replay manager");
            return false;
        }

        manager.SetLoadComplete(false);
        manager.DestinationState = request.Destination;
        CombatEntryEventStartReplayBattle.SendMessage();
        GameModeStateMachineContainer.SetNextState(typeof(States.GameModeReplayLoadingState));
        if (!GameModeRequests.IsIn(typeof(States.GameModeReplayLoadingState)))
        {
            Log.Error("ReplayLaunch: the replay loading state was not entered");
            return false;
        }

        var state = ReplayStateComponent.Instance;
        state?.Populate(new Battle { Seed = request.Seed }, new Replay { Data = request.Upload }, request.Attacker);
        AttackingPlayer.SetInstance(state);
        if (DefendingPlayer.Instance is { } defender)
            defender.Profile = request.Defender;
        CombatStateContainer.RandomSeed = request.Seed;
        var contents = ReplayUpload.Read(request.Upload, out _);
        AttackTermsFlow.Current = request.Attacker == null || contents == null ? null : new AttackTerms
        {
            Seed = request.Seed,
            FortressJson = System.Text.Encoding.UTF8.GetString(contents.Bytes, contents.FortressOffset, contents.Bytes.Length - contents.FortressOffset),
            Cards = AttackTerms.CardsOf(ActiveRaidParty(request.Attacker)),
            DefenderGold = request.Defender?.Gold ?? 0,
            DefenderCrystals = request.Defender?.Crystals ?? 0,
        };

        // The raid's dependencies are the attacker's; the deck itself is dealt when the replay starts.
        CombatFlowHooks.SetAttackerDeck(request.Attacker, request.Attacker?.CurrentRaidParty);
        var started = ReplayManagerComponent.DeserializeReplayData(request.Upload, request.Defender, finish =>
            LoadReplayAssets(() =>
            {
                finish();
                ReplayManagerComponent.Instance?.SetLoadComplete(true);
            }));
        if (!started)
        {
            Log.Error("ReplayLaunch: the replay could not be unpacked; back to the fortress");
            CombatExitEventFinishBattle.SendMessage();
            return false;
        }

        CombatEntryEventReplayDeserialized.SendMessage();
        return true;
    }

    static RaidParty? ActiveRaidParty(PlayerProfile profile)
    {
        var index = profile.ActiveRaidPartyIndex;
        return index >= 0 && index < profile.RaidParties.Count ? profile.RaidParties[index] : null;
    }

    static void LoadReplayAssets(Action done) => CombatFlowHooks.LoadFortressDependencies(() => CombatFlowHooks.LoadRaidDependencies(done));
}
