using BrenkCommon.Core;
using ZorvCore.GameModes;

namespace ZorvCore;

/// <summary>
/// Which game-mode states exist, in which order, and to which categories each belongs. Filled when the game-mode
/// state machine starts (through <see cref="GameModeSetupDefinition"/>) and readable until the next start.
/// </summary>
public static class GameModeDefinitionsRegister
{
    static readonly GameModeStateCategory[] startUp = [GameModeStateCategory.StartUp];
    static readonly GameModeStateCategory[] nonCombat = [GameModeStateCategory.NonCombat];
    static readonly GameModeStateCategory[] combat = [GameModeStateCategory.Combat];
    static readonly GameModeStateCategory[] transition = [GameModeStateCategory.Transition];
    static readonly GameModeStateCategory[] kingdoms = [GameModeStateCategory.Kingdoms];
    static readonly GameModeStateCategory[] fortressView = [GameModeStateCategory.NonCombat, GameModeStateCategory.FortressEnvSim];

    // NOTE: a dictionary that only ever grows enumerates in insertion order; the order list keeps that explicit,
    // because the machine enters the first registered state.
    static Dictionary<Type, GameModeStateCategory[]> gameModeCategoriesMap = [];
    static readonly List<Type> registrationOrder = [];

    /// <summary>The registered state classes in registration order.</summary>
    public static IReadOnlyList<Type> RegisteredStates => registrationOrder;

    public static void RegisterEventHandlers() =>
        EventManager.Instance.AddListener<GameModeSetupDefinition>(OnGameModeSetupDefinition);

    public static void UnregisterEventHandlers() =>
        EventManager.Instance.RemoveListener<GameModeSetupDefinition>(OnGameModeSetupDefinition);

    /// <summary>Stores <paramref name="categories"/> under <paramref name="stateClass"/>, replacing an earlier array.</summary>
    public static void RegisterState(Type stateClass, GameModeStateCategory[] categories)
    {
        ArgumentNullException.ThrowIfNull(stateClass);
        ArgumentNullException.ThrowIfNull(categories);
        if (!gameModeCategoriesMap.ContainsKey(stateClass))
            registrationOrder.Add(stateClass);
        gameModeCategoriesMap[stateClass] = categories;
    }

    /// <summary>
    /// Whether <paramref name="stateClass"/> is of <paramref name="category"/>. No class (a stopped machine has no
    /// next state) is of none.
    /// </summary>
    /// <exception cref="KeyNotFoundException">The class was never registered: a programming error.</exception>
    public static bool HasCategory(Type? stateClass, GameModeStateCategory category)
    {
        if (stateClass == null)
            return false;

        return Array.IndexOf(gameModeCategoriesMap[stateClass], category) >= 0;
    }

    /// <summary>The categories of a registered class, in registration order; empty for an unknown class.</summary>
    public static IReadOnlyList<GameModeStateCategory> CategoriesOf(Type stateClass) =>
        gameModeCategoriesMap.TryGetValue(stateClass, out var categories) ? categories : [];

    static void OnGameModeSetupDefinition(object? sender, EventArgs args)
    {
        gameModeCategoriesMap = [];
        registrationOrder.Clear();

        RegisterState(typeof(GameModeBootState), startUp);
        RegisterState(typeof(GameModeSupportedDeviceCheck), startUp);
        RegisterState(typeof(GameModeDeviceCheckFailed), startUp);
        RegisterState(typeof(GameModeSelectBackend), startUp);
        RegisterState(typeof(GameModeSelectLanguage), startUp);
        RegisterState(typeof(GameModeAppStoreRedirect), startUp);
        RegisterState(typeof(GameModeLoadState), startUp);
        RegisterState(typeof(GameModeDeviceAuthenticationCompletion), startUp);
        RegisterState(typeof(GameModeDeserializeFortressSave), startUp);
        RegisterState(typeof(GameModeStartupCompleted), [GameModeStateCategory.StartUp, GameModeStateCategory.NonCombat]);
        RegisterState(typeof(GameModeYourFortressState), fortressView);
        RegisterState(typeof(GameModeBuildState), fortressView);
        RegisterState(typeof(GameModeBuildStateEntering), fortressView);
        RegisterState(typeof(GameModeCollectionsState), nonCombat);
        RegisterState(typeof(GameModeMissionsState), nonCombat);
        RegisterState(typeof(GameModeStoreState), nonCombat);
        RegisterState(typeof(GameModeGuildState), nonCombat);
        RegisterState(typeof(GameModeBattleSetupState), nonCombat);
        RegisterState(typeof(GameModeReplaySelectionState), nonCombat);
        RegisterState(typeof(GameModeAttackIntroState), combat);
        RegisterState(typeof(GameModeAttackPlanningState), [GameModeStateCategory.NonCombat, GameModeStateCategory.Combat]);
        RegisterState(typeof(GameModeMulliganState), combat);
        RegisterState(typeof(GameModeLoadCombatAssetsState), combat);
        RegisterState(typeof(GameModeFindOpponentState), combat);
        RegisterState(typeof(GameModeDebugBattleSelectionState), combat);
        RegisterState(typeof(GameModeAttackSelectionState), combat);
        RegisterState(typeof(GameModeAttackState), combat);
        RegisterState(typeof(GameModeAttackResultsState), combat);
        RegisterState(typeof(GameModeReplayState), combat);
        RegisterState(typeof(GameModeReplayLoadingState), combat);
        RegisterState(typeof(GameModeFTUEOnDemandAssetLoad), transition);
        RegisterState(typeof(GameModeCombatToFortressTransition), transition);
        RegisterState(typeof(GameModeExitState), [GameModeStateCategory.ShutDown]);
        RegisterState(typeof(GameModeDefenseState), combat);
        RegisterState(typeof(GameModeDefenseStartupState), combat);
        RegisterState(typeof(GameModeDefensePortalSelectionState), combat);
        RegisterState(typeof(GameModeDefenseLoadingState), combat);
        RegisterState(typeof(GameModeDefenseResultsState), combat);
        RegisterState(typeof(GameModeKingdoms), kingdoms);
        RegisterState(typeof(GameModeKingdomSelectRaidParty), kingdoms);
        RegisterState(typeof(GameModeKingdomStartBattleState), combat);

        if (sender is GameModeSetupDefinition setup)
            setup.Definitions.AddRange(registrationOrder);
    }
}
