/*
 * Builds the surroundings in which the game-mode state machine can run battles in a test:
 * process-wide hooks, components and a scripted backend. The constructor installs the hooks first
 * and then creates the components, ending with the state machine's container. A test adjusts the
 * scripted objects, enters a state with Enter, advances time with Frames and reads what the hooks
 * recorded. Battle modes come from the Create hook as probes that publish a real simulation driver
 * but count updates instead of stepping it. Much of this state is static, so Dispose has to run
 * before another fixture is built.
 */
using BrenkCommon.Core;
using FSMHelper;
using Orvandel.Game.Tests.Content;
using ZorvClient;
using ZorvClient.GameModes;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;

namespace Orvandel.Game.Tests.Flow;

/// <summary>Graphs whose readiness the test sets; <see cref="BecomeReady"/> runs the updated callback as the manager would.</summary>
sealed class ScriptedPathfinding : IPathfindingReadiness
{
    /// <summary>
    /// Setting this directly does not run the callback, so a test can check that a state notices
    /// readiness by itself during a frame.
    /// </summary>
    public bool Ready { get; set; }

    public Action? OnAStarUpdated { get; set; }

    public void BecomeReady()
    {
        // Set before the callback runs, so a handler that checks Ready sees true.
        Ready = true;
        OnAStarUpdated?.Invoke();
    }
}

/// <summary>A renderer that tells when it has played the battle to its end.</summary>
sealed class ScriptedRenderer : ISimRenderer, ICombatRendererPlayback
{
    public bool IsFinished { get; set; }

    public void Init(ISimConfig config)
    {
    }

    public void Deinit()
    {
    }
}

/// <summary>
/// The battle's mode as the tests drive it: a real combat simulation set up from the configuration (no fortress),
/// published as the game's mode does, with the outcome and the driver's steps under the test's control.
/// </summary>
sealed class ProbeGameMode : BaseSimMode, ICombatGameMode
{
    public CombatConfig? Config { get; private set; }

    public int Steps { get; private set; }

    public bool Deinitialized { get; private set; }

    /// <summary>
    /// Decides the outcome: true reads as Victory, false as InProgress. A defeat cannot be
    /// expressed here.
    /// </summary>
    public bool EndState { get; set; }

    public CombatOutcome CombatOutcome => EndState ? CombatOutcome.Victory : CombatOutcome.InProgress;

    public CombatSimDriver Driver { get; } = new();

    public void Init(CombatConfig config)
    {
        Config = config;
        var simConfig = new SimConfig(config);
        base.Init(simConfig);
        // The driver is published through both accessors before it is initialised, so code that
        // runs during its Init can already reach it there.
        Sim = Driver;
        ZorvCore.Accessors.Sim = Driver;
        ZorvCore.Accessors.CombatSim = Driver;
        Driver.Init(simConfig);
        // Read at this moment from the static property, so a test that wants a renderer must set
        // it before the mode is initialised; otherwise null is published.
        CombatRenderer = BattleFlowFixture.Renderer;
        ZorvClient.Accessors.CombatRenderer = CombatRenderer;
        // Sent last, so listeners find an initialised driver and the renderer already in place.
        SimInitializationComplete.SendMessage();
    }

    /// <summary>
    /// Counts the call and ignores the elapsed time; the driver is not advanced, so a battle does
    /// not progress by itself.
    /// </summary>
    void ICombatGameMode.Update(float deltaTime) => Steps++;

    public override void Deinit()
    {
        Deinitialized = true;
        base.Deinit();
    }
}

/// <summary>What a battle's metadata says, set by the test.</summary>
sealed class ScriptedMetadata : CombatMetadataComponent.IDataProvider
{
    public bool IsAttackMode { get; set; } = true;

    public bool IsReplay { get; set; }

    public bool SkipMulligan { get; set; }

    /// <summary>
    /// -1 stands for no campaign battle, since 0 is already a usable chapter index; the level index
    /// follows the same rule.
    /// </summary>
    public int CampaignChapterIndex { get; set; } = -1;

    public int CampaignLevelIndex { get; set; } = -1;

    public int DefenseIndex { get; set; }

    /// <summary>
    /// -1 means that no portal is preset; 0 is a real portal.
    /// </summary>
    public int SelectedPortal { get; set; } = -1;

    public string RevengeBattleId { get; set; } = "";
}

/// <summary>
/// The game-mode machine with the battle's containers, a scripted backend and error dialogs, scripted path-finding and
/// fortress loads and a probe battle mode; the shipped rules are loaded. Every presentation hook records into
/// <see cref="Trace"/>.
/// </summary>
sealed class BattleFlowFixture : IDisposable
{
    readonly FlowSandbox sandbox = new();

    /// <summary>
    /// Static because ProbeGameMode has no reference to the fixture; Dispose resets it so that the
    /// next test does not inherit a renderer.
    /// </summary>
    public static ScriptedRenderer? Renderer { get; set; }

    public BattleFlowFixture()
    {
        FlowSandbox.StubEverythingMissing();
        ShippedRules.Load();
        FlowInstall.LowerLayerHooks();
        GameLoopEventInvoker.Instance.RegisterEventHandlers();
        CategoryContainerHooks.SerializeFortressToMemoryBuffer = () => { };

        CombatFlowHooks.Pathfinding = () => Pathfinding;
        // Answers before returning: the load is recorded, then one of the two callbacks runs,
        // chosen by the value FortressLoadsSucceed has at that time. A test sets the flag before
        // entering the state that loads.
        CombatFlowHooks.LoadFortress = (profile, local, loaded, failed) =>
        {
            FortressLoads.Add((profile, local));
            if (FortressLoadsSucceed)
                loaded();
            else
                failed("scripted refusal");
        };
        // Held back, unlike the fortress load: the raid dependencies count as loaded once the test
        // invokes the stored action.
        CombatFlowHooks.LoadRaidDependencies = done => RaidLoads.Add(done);
        CombatFlowHooks.CombatToFortressTransition = done =>
        {
            Trace.Add("combat to fortress");
            done();
        };
        CombatFlowHooks.ShowPortals = () => Trace.Add("show portals");
        CombatFlowHooks.HidePortals = keepSelected => Trace.Add($"hide portals{(keepSelected ? " but the selected" : "")}");
        CombatFlowHooks.ShowOnlyPortal = portal => Trace.Add($"show portal {portal}");
        CombatFlowHooks.SetPortalColliders = on => Trace.Add($"colliders {(on ? "on" : "off")}");
        CombatFlowHooks.SetPortalCollider = (portal, on) => Trace.Add($"collider {portal} {(on ? "on" : "off")}");
        CombatFlowHooks.AddDefensiveIndex = index => Trace.Add($"defensive index {index}");
        CombatFlowHooks.SetAttackerDeck = (profile, _) => Trace.Add($"deck of {profile?.PlayerName ?? "nobody"}");
        // Each battle gets its own mode, kept in creation order so that a test can reach it after
        // the flow has moved on.
        CombatGameModeHooks.Create = () =>
        {
            var mode = new ProbeGameMode();
            Modes.Add(mode);
            return mode;
        };
        // A new object per call keeps one battle's changes out of the next. The four turn limits
        // differ, so the limit in use tells which kind of battle was configured: 300 can come from
        // the outpost setting but not from the others.
        CombatGameModeHooks.BaseConfig = () => new CombatConfig
        {
            VictoryConditions = true,
            TurnLimit = 720,
            OutpostTurnLimit = 300,
            CrystalCavesTurnLimit = 400,
            GateKeeperTurnLimit = 500,
            ActionPointInitialCount = 5,
            ActionPointLimit = 20,
        };
        CombatGameModeHooks.ReplayConfig = () => new CombatConfig { RunReplay = true, TurnLimit = 720 };
        CombatGameModeHooks.DefenseConfig = () => new CombatConfig { Defensive = true, VictoryConditions = true, TurnLimit = 250 };

        var factory = GameComponentFactory.Instance;
        factory.CreateComponent<GameModeStateChangeHandler>();
        BackendManager.Mode = BackendMode.NONE;
        var manager = factory.CreateComponent<BackendManager>();
        manager.Connect(Errors);
        // Follows Connect, so the scripted communicator is the one in place when the first state
        // is entered.
        manager.OverrideCommunicator(Communicator);
        factory.CreateComponent<LocalPlayer>().Profile = LocalProfile;
        factory.CreateComponent<CombatStateContainer>();
        factory.CreateComponent<KingdomsStateContainer>();
        factory.CreateComponent<CombatEntryExitComponent>();
        factory.CreateComponent<GameModeStateMachineContainer>();
    }

    public List<string> Trace { get; } = [];

    /// <summary>
    /// Ready from the start, so tests that are not about path-finding need not wait for it.
    /// </summary>
    public ScriptedPathfinding Pathfinding { get; } = new() { Ready = true };

    public List<ProbeGameMode> Modes { get; } = [];

    public BattleCommunicator Communicator { get; } = new();

    public RecordingErrorHandler Errors { get; } = new();

    /// <summary>
    /// The same instance is given to LocalPlayer, so a test can still change the player after the
    /// fixture is built.
    /// </summary>
    public PlayerProfile LocalProfile { get; } = new() { PlayerId = "me", PlayerName = "Ann", Level = 3 };

    public List<(PlayerProfile Profile, bool Local)> FortressLoads { get; } = [];

    public bool FortressLoadsSucceed { get; set; } = true;

    public List<Action> RaidLoads { get; } = [];

    public ScriptedMetadata Metadata { get; } = new();

    public static BaseFSMState? Current => GameModeStateMachineContainer.Instance!.StateMachine!.CurrentState;

    public static void Enter<T>() => GameModeStateMachineContainer.SetNextState(typeof(T));

    /// <summary>Publishes <see cref="Metadata"/> as the battle's metadata.</summary>
    public void UseMetadata()
    {
        var factory = GameComponentFactory.Instance;
        // Reuses an existing component, so calling this twice does not create a second one. The
        // constructor creates none, so settings in Metadata have no effect until a test calls
        // this.
        var component = factory.GetComponent<CombatMetadataComponent>() ?? factory.CreateComponent<CombatMetadataComponent>();
        component.SetDataProvider(Metadata);
    }

    public static void Frames(int count = 1, float seconds = 0.25f)
    {
        // Sends the updates one by one: Frames(4) gives four updates of 0.25 seconds, one second
        // of game time in total.
        for (var i = 0; i < count; i++)
            GameLoopEventInvoker.Instance.InvokeEvent(UpdateEvent.FrameUpdate, seconds);
    }

    public void Dispose()
    {
        Renderer = null;
        BackendManager.Mode = BackendMode.NONE;
        // The sandbox is the first instance field created and the last thing released, so the
        // resets above still run inside it.
        sandbox.Dispose();
    }
}
