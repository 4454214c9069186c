using BrenkCommon.Core;
using ZorvCore;
using States = ZorvCore.GameModes;

namespace ZorvClient.GameModes;

/// <summary>
/// The bridge between the core game-mode states and the client: for each state entered it creates the client
/// component of the same name, and destroys it when the state is left. It also turns the machine's entry and exit
/// events into the four game-mode events the rest of the system listens to.
/// </summary>
/// <remarks>
/// Client components are named, not referenced: a name whose class is not part of the build yet gives a state
/// without a client component, which behaves like one of the six states that never have one.
/// </remarks>
public sealed class GameModeStateChangeHandler : IGameComponent
{
    const string client_namespace = "ZorvClient.GameModes.";

    Dictionary<Type, string>? modeTypeMap;

    /// <summary>The live handler; absent before <see cref="Create"/> and after <see cref="Destroy"/>.</summary>
    public static GameModeStateChangeHandler? Instance => LiveInstance<GameModeStateChangeHandler>.Current;

    /// <summary>The state class most recently entered (still named after that state is left).</summary>
    public Type? CurrentStateType { get; set; }

    /// <summary>The full class name of the client component of <paramref name="stateClass"/>; absent when it has none.</summary>
    public string? ClientComponentName(Type stateClass) =>
        modeTypeMap != null && modeTypeMap.TryGetValue(stateClass, out var name) ? name : null;

    public void Create()
    {
        modeTypeMap = BuildModeTypeMap();
        EventManager.Instance.AddListener<FSMOnStateChangingEvent>(OnStateChanging);
        LiveInstance<GameModeStateChangeHandler>.Publish(this);
    }

    public void Destroy()
    {
        LiveInstance<GameModeStateChangeHandler>.Withdraw(this);
        EventManager.Instance.RemoveListener<FSMOnStateChangingEvent>(OnStateChanging);
        modeTypeMap = null;
    }

    void OnStateChanging(object? sender, EventArgs args)
    {
        if (sender is not FSMOnStateChangingEvent change)
            return;

        switch (change.StateChangingType)
        {
            case StateChangeType.PostEntered:
                OnEntered(change);
                break;
            case StateChangeType.PreExited:
                OnExiting(change);
                break;
        }
    }

    void OnEntered(FSMOnStateChangingEvent change)
    {
        var events = EventManager.Instance;
        events.SendEvent(new OnGameModeStateComponentCreated(change.StateType, change.CurrentStateName));

        var componentClass = ClientComponentClass(change.StateType);
        if (componentClass != null)
            GameComponentFactory.Instance.CreateComponent(componentClass);

        CurrentStateType = change.StateType;
        events.SendEvent(new GameModeStateEnteredEvent(change.StateType, change.CurrentStateName));
    }

    void OnExiting(FSMOnStateChangingEvent change)
    {
        var componentClass = ClientComponentClass(change.StateType);
        var factory = GameComponentFactory.Instance;
        if (componentClass != null && factory.HasComponent(componentClass))
            factory.DestroyComponent(componentClass);

        var events = EventManager.Instance;
        events.SendEvent(new OnGameModeStateComponentDestroyed(change.StateType, change.CurrentStateName, change.NextStateType));
        events.SendEvent(new GameModeStateExitedEvent(change.StateType, change.CurrentStateName, change.NextStateType));
    }

    Type? ClientComponentClass(Type? stateClass)
    {
        if (stateClass == null || modeTypeMap == null || !modeTypeMap.TryGetValue(stateClass, out var name))
            return null;
        return ComponentTypes.Resolve(name);
    }

    static Dictionary<Type, string> BuildModeTypeMap()
    {
        // NOTE: the core classes are named through the alias on purpose: inside this namespace a bare name would
        // pick the client component of the same name.
        // NOTE: six states have no client component: GameModeDeviceCheckFailed, GameModeBuildStateEntering,
        // GameModeMissionsState, GameModeDebugBattleSelectionState, GameModeFTUEOnDemandAssetLoad and
        // GameModeCombatToFortressTransition.
        var map = new Dictionary<Type, string>(35);
        Add(typeof(States.GameModeBootState));
        Add(typeof(States.GameModeSupportedDeviceCheck));
        Add(typeof(States.GameModeSelectBackend));
        Add(typeof(States.GameModeSelectLanguage));
        Add(typeof(States.GameModeAppStoreRedirect));
        Add(typeof(States.GameModeLoadState));
        Add(typeof(States.GameModeDeviceAuthenticationCompletion));
        Add(typeof(States.GameModeDeserializeFortressSave));
        Add(typeof(States.GameModeStartupCompleted));
        Add(typeof(States.GameModeYourFortressState));
        Add(typeof(States.GameModeBuildState));
        Add(typeof(States.GameModeCollectionsState));
        Add(typeof(States.GameModeStoreState));
        Add(typeof(States.GameModeGuildState));
        Add(typeof(States.GameModeBattleSetupState));
        Add(typeof(States.GameModeReplaySelectionState));
        Add(typeof(States.GameModeAttackIntroState));
        Add(typeof(States.GameModeAttackPlanningState));
        Add(typeof(States.GameModeMulliganState));
        Add(typeof(States.GameModeLoadCombatAssetsState), "GameModeLoadCombatAssets");
        Add(typeof(States.GameModeFindOpponentState));
        Add(typeof(States.GameModeAttackSelectionState));
        Add(typeof(States.GameModeAttackState));
        Add(typeof(States.GameModeAttackResultsState));
        Add(typeof(States.GameModeReplayState));
        Add(typeof(States.GameModeReplayLoadingState));
        Add(typeof(States.GameModeExitState));
        Add(typeof(States.GameModeDefenseState));
        Add(typeof(States.GameModeDefenseStartupState));
        Add(typeof(States.GameModeDefensePortalSelectionState));
        Add(typeof(States.GameModeDefenseLoadingState));
        Add(typeof(States.GameModeDefenseResultsState));
        Add(typeof(States.GameModeKingdoms));
        Add(typeof(States.GameModeKingdomSelectRaidParty));
        Add(typeof(States.GameModeKingdomStartBattleState));
        return map;

        void Add(Type stateClass, string? componentName = null) =>
            map.Add(stateClass, client_namespace + (componentName ?? stateClass.Name));
    }
}
