using BrenkCommon.Client;
using BrenkCommon.Core;
using Orvandel.Engine;
using Orvandel.Game.Tests.Content;
using Orvandel.Game.Tests.Core;
using ZorvClient;
using ZorvCore;

namespace Orvandel.Game.Tests.Flow;

/// <summary>
/// Puts the process-wide state the flow touches (singletons, hooks, the reset controller, static containers) into
/// its start state, and back again when disposed. Log output is captured.
/// </summary>
/// <remarks>
/// The flow always runs inside an engine, as in the game, where the entry component calls <c>Main.Init</c>: the
/// real global components (the bundle loader, the scene manager, ...) make scene objects when created and read the
/// shipped resources, so the sandbox holds a test engine over the data folder.
/// </remarks>
sealed class FlowSandbox : IDisposable
{
    readonly EngineScope scope;

    public FlowSandbox()
    {
        Clear();
        // Full blocking collections in the middle of start-up are the game's; in a test process they stop every
        // test running beside this one and answer nothing a test asks.
        FlowHooks.ReleaseMemory.Value = () => { };
        FlowHooks.ReleaseStartupMemory.Value = () => { };
        scope = new EngineScope(new DirectoryResourceSource(BuiltInResources.DefaultRoot));
        EventManager.Instance.Init();
        Log = new LogCapture();
    }

    public LogCapture Log { get; }

    public GameEngine Engine => scope.Engine;

    /// <summary>Fills every name of the global list, the category lists and the state-change handler's map with stubs where the game has no class yet.</summary>
    public static void StubEverythingMissing()
    {
        StubComponents.FillGaps(new GlobalStateContainer().Entries!.Select(e => e.Name));
        StubComponents.FillGaps(FlowNames.CategoryComponents);
        StubComponents.FillGaps(FlowNames.ClientComponents);
    }

    public void Dispose()
    {
        Clear();
        scope.Dispose();
        // NOTE: closing the engine tells an installed entry component that the application quits, which sets the
        // quitting flag again; left set, it silences later tests' fortress and path-finding work.
        AppState.Instance.OnQuitting = false;
        Log.Dispose();
    }

    static void Clear()
    {
        ProcessState.Reset();
        // The engine still current at the end of a test keeps its own application state.
        Orvandel.Engine.Application.BackgroundLoadingPriority = ThreadPriority.BelowNormal;
        StubComponent.Trace.Clear();
        StubComponent.Latest.Clear();
    }
}

/// <summary>Names the flow creates components by.</summary>
static class FlowNames
{
    public static readonly string[] CategoryComponents =
    [
        "ZorvClient.RoomSelectionComponent", "ZorvClient.NavRouteRendererComponent",
        "ZorvClient.FortressEnvSimMode", "ZorvClient.PathPreview",
        "ZorvCore.DefendingPlayer", "ZorvCore.ReplayStateComponent",
        "ZorvClient.Kingdoms.KingdomMapGameObjectLifetime",
        "ZorvCore.AStarManager", "ZorvCore.RoomPlacementRegister", "ZorvCore.HatchPlacementRegister",
        "ZorvCore.SpellPlacementRegister", "ZorvCore.PortalPlacementRegister", "ZorvClient.RoomsRenderer",
        "ZorvClient.HatchesRenderer", "ZorvClient.SpellsRenderer", "ZorvClient.PortalsRenderer",
        "ZorvClient.PortalsColliders", "ZorvCore.FortressMap.Grid", "ZorvClient.FortressMapRenderer",
        "ZorvClient.FortressSkinningComponent", "ZorvClient.PortalSelectorComponent",
    ];

    /// <summary>The client components of the states, except the boot state's own (which the game has).</summary>
    public static readonly string[] ClientComponents = new[]
    {
        "GameModeSupportedDeviceCheck", "GameModeSelectBackend", "GameModeSelectLanguage", "GameModeAppStoreRedirect",
        "GameModeLoadState", "GameModeDeviceAuthenticationCompletion", "GameModeDeserializeFortressSave",
        "GameModeStartupCompleted", "GameModeYourFortressState", "GameModeBuildState", "GameModeCollectionsState",
        "GameModeStoreState", "GameModeGuildState", "GameModeBattleSetupState", "GameModeReplaySelectionState",
        "GameModeAttackIntroState", "GameModeAttackPlanningState", "GameModeMulliganState", "GameModeLoadCombatAssets",
        "GameModeFindOpponentState", "GameModeAttackSelectionState", "GameModeAttackState", "GameModeAttackResultsState",
        "GameModeReplayState", "GameModeReplayLoadingState", "GameModeExitState", "GameModeDefenseState",
        "GameModeDefenseStartupState", "GameModeDefensePortalSelectionState", "GameModeDefenseLoadingState",
        "GameModeDefenseResultsState", "GameModeKingdoms", "GameModeKingdomSelectRaidParty", "GameModeKingdomStartBattleState",
    }.Select(Client).ToArray();

    public static string Client(string stateName) => "ZorvClient.GameModes." + stateName;
}
