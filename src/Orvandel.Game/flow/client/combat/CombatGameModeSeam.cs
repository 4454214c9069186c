using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using ZorvCore;

namespace ZorvClient;

/// <summary>
/// The battle's mode as the combat states drive it: set up from a configuration (the simulation, then its renderer,
/// then the level, ending with <see cref="SimInitializationComplete"/>), advanced by the turn driver each frame
/// while it has no outcome, torn down.
/// </summary>
/// <remarks>
/// The flow runs its own <see cref="HeadlessCombatGameMode"/> (tests, headless runs); a windowed run's start-up
/// installs the presentation's drawn mode through <see cref="CombatGameModeHooks.Create"/>. Either one publishes its driver as <c>ZorvClient.Accessors.CombatGameMode</c>
/// and its simulation, wrapped in a <see cref="CombatSimDriver"/>, as <c>ZorvCore.Accessors.CombatSim</c>.
/// </remarks>
public interface ICombatGameMode
{
    void Init(CombatConfig config);

    void Deinit();

    /// <summary>True once the battle has an outcome.</summary>
    bool EndState { get; }

    CombatOutcome CombatOutcome { get; }

    /// <summary>The turn driver's step for a frame of that many seconds.</summary>
    void Update(float deltaTime);
}

/// <summary>
/// A renderer that plays a battle back after the simulation and knows when it has shown the end. The attack and
/// defence states wait for <see cref="IsFinished"/> before the results; a renderer without this interface (and no
/// renderer, as headless) counts as finished at once.
/// </summary>
public interface ICombatRendererPlayback
{
    bool IsFinished { get; }
}

/// <summary>The combat simulation as a turn driver sees it.</summary>
public sealed class CombatSimDriver : ITurnSimulation
{
    public CombatSimDriver()
        : this(new CombatSim())
    {
    }

    /// <summary>A driver over a simulation made elsewhere (a headless battle's).</summary>
    public CombatSimDriver(CombatSim sim) => Sim = sim ?? throw new ArgumentNullException(nameof(sim));

    public CombatSim Sim { get; }

    public void Init(ISimConfig config) => Sim.Init((config as SimConfig)?.Config ?? new CombatConfig());

    public void FinalizeInit() => Sim.FinalizeInit();

    public void AdvanceTurn() => Sim.AdvanceTurn();

    public bool TurnOpen => Sim.ProcessingTurn;

    /// <summary>Ends the simulation when it is the running one; a simulation another battle replaced is left alone.</summary>
    public void Deinit()
    {
        if (SimBase.Current == Sim)
            Sim.Deinit();
    }

    /// <summary>The battle's simulation: the driver's published as the combat simulation, else the running one.</summary>
    public static CombatSim? Current =>
        (ZorvCore.Accessors.CombatSim as CombatSimDriver)?.Sim ?? SimBase.Current as CombatSim;

    /// <summary>The simulation behind any driver view: a combat one, else the running one.</summary>
    public static SimBase? Of(ITurnSimulation? simulation) =>
        simulation switch
        {
            CombatSimDriver driver => driver.Sim,
            FortressEnvSimDriver fortress => fortress.Sim,
            null => null,
            _ => SimBase.Current,
        };
}

/// <summary>
/// What every battle mode shares: the combat simulation driven one turn per quarter second with its replay recorded,
/// the renderer <see cref="CreateRenderer"/> makes, the inputs of the attack's terms held while the battle lives, and the outcome
/// (the first one reported holds).
/// </summary>
public abstract class CombatSimModeBase : BaseSimMode, ICombatGameMode
{
    readonly Action<CombatOutcome> onGameFinished;
    CombatOutcome combatOutcome;
    BattleInputs? termsInputs;

    protected CombatSimModeBase() => onGameFinished = OnGameFinished;

    public CombatOutcome CombatOutcome => combatOutcome;

    public bool EndState => combatOutcome != CombatOutcome.InProgress;

    public void Init(CombatConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        StartBattle(new SimConfig(config));
    }

    /// <summary>The battle's renderer, or none; it is initialised after the simulation and before the level.</summary>
    protected abstract ISimRenderer? CreateRenderer();

    /// <summary>Sets up the simulation, then the renderer, then the level; ends with <see cref="SimInitializationComplete"/>.</summary>
    protected void StartBattle(ISimConfig config)
    {
        base.Init(config);
        combatOutcome = CombatOutcome.InProgress;
        termsInputs ??= BattleTerms.InputsFor(ZorvClient.GameModes.AttackTermsFlow.Current);

        var driver = new CombatSimDriver();
        driver.Sim.Inputs = termsInputs;
        Sim = driver;
        ZorvCore.Accessors.Sim = driver;
        ZorvCore.Accessors.CombatSim = driver;
        driver.Init(config);
        CombatReplaySerialization.AttachTo(driver.Sim);

        var renderer = CreateRenderer();
        base.CombatRenderer = renderer;
        renderer?.Init(config);
        Accessors.CombatRenderer = renderer;

        driver.FinalizeInit();
        driver.Sim.ResetRandom();

        CombatEventsGameFinished.AddListener(onGameFinished);
        CombatExternalActionAdvanceTurn.AddListener(AdvanceTurn);
        SimInitializationComplete.SendMessage();
    }

    public override void Deinit()
    {
        CombatEventsGameFinished.RemoveListener(onGameFinished);
        CombatExternalActionAdvanceTurn.RemoveListener(AdvanceTurn);
        base.Deinit();
        termsInputs = null;
    }

    // A later "finished" (the renderer's end, a forfeit after a win) does not change the outcome.
    void OnGameFinished(CombatOutcome outcome)
    {
        if (combatOutcome == CombatOutcome.InProgress)
            combatOutcome = outcome;
    }

    void ICombatGameMode.Update(float deltaTime) => Update(deltaTime);
}

/// <summary>
/// The battle without a presentation: the combat simulation driven one turn per quarter second, its renderer the one
/// <see cref="CombatGameModeHooks.CreateRenderer"/> makes (none by default). A live battle records its replay; a
/// replay battle plays the recording.
/// </summary>
public sealed class HeadlessCombatGameMode : CombatSimModeBase
{
    public CombatSimDriver? Driver => Sim as CombatSimDriver;

    protected override ISimRenderer? CreateRenderer() => CombatGameModeHooks.CreateRenderer();
}

/// <summary>The inputs of a battle fought under attack terms, the same ones the service's check of it is fought under.</summary>
public static class BattleTerms
{
    /// <summary>
    /// What the flow installed (metadata, campaign, replay end), read now, with the terms' raid party heroes and
    /// their stored kingdom health, the defender's wealth and kingdom and revenge flags; none without terms, so the battle reads the flow's alone.
    /// </summary>
    public static BattleInputs? InputsFor(AttackTerms? attackTerms)
    {
        if (attackTerms == null)
            return null;
        var setup = attackTerms.ToSetup();
        var loot = setup.Loot;
        var flow = BattleInputs.FromHooks();
        return flow with
        {
            RaidPartyHeroes = setup.RaidPartyHeroes,
            Loot = () => loot,
            InKingdoms = attackTerms.InKingdoms,
            KingdomAttackType = attackTerms.KingdomAttackType,
            KingdomCardHealth = setup.Inputs?.KingdomCardHealth,
            RevengeBattleId = attackTerms.RevengeBattleId.Length > 0 ? attackTerms.RevengeBattleId : flow.RevengeBattleId,
        };
    }
}

/// <summary>
/// The battle configurations: the base one from the game tuning (seeded with the battle's seed), the replay one and
/// the defence one (the challenge's turn limit).
/// </summary>
public static class BattleConfigs
{
    public static CombatConfig Base()
    {
        if (ZorvClient.GameModes.AttackTermsFlow.Current is { } terms)
            return ZorvClient.GameModes.AttackTermsFlow.Config(terms);
        var tuning = GameTuningDataFacade.Instance;
        return new CombatConfig
        {
            RandomSeed = CombatStateContainer.RandomSeed,
            VictoryConditions = true,
            ShuffleRaidDeck = true,
            InitialTurn = 0,
            TurnLimit = tuning.GetIntValue("combatTurnLimit"),
            OutpostTurnLimit = tuning.GetIntValue("outpostCombatTurnLimit"),
            CrystalCavesTurnLimit = tuning.GetIntValue("crystalCavesCombatTurnLimit"),
            GateKeeperTurnLimit = tuning.GetIntValue("gateKeeperCombatTurnLimit"),
            DeckHandSize = tuning.GetIntValue("combatDeckHandSize"),
            ActionPointLimit = tuning.GetIntValue("actionPointLimit"),
            ActionPointInitialCount = tuning.GetIntValue("actionPointInitialCount"),
            ActionPointCollectionRateBase = tuning.GetIntValue("actionPointCollectionRateBase"),
            ActionPointCollectionRateBonus = tuning.GetIntValue("actionPointCollectionRateBonus"),
            ActionPointBonusTurnCount = tuning.GetIntValue("actionPointBonusTurnCount"),
            OutpostActionPointBonusTurnCount = tuning.GetIntValue("outpostActionPointBonusTurnCountKey"),
            RaidCurrencyRecoveryPctHarvester = tuning.GetIntValue("raidCurrencyRecoveryPctHarvester"),
            RaidCurrencyRecoveryPctStorage = tuning.GetIntValue("raidCurrencyRecoveryPctStorage"),
            AttackerStarDestructionPct1 = tuning.GetIntValue("attackerStarDestructionPercentage1"),
            AttackerStarDestructionPct2 = tuning.GetIntValue("attackerStarDestructionPercentage2"),
        };
    }

    public static CombatConfig Replay()
    {
        var config = Base();
        config.RunReplay = true;
        return config;
    }

    public static CombatConfig Defense()
    {
        var config = Base();
        config.Defensive = true;
        var index = CombatMetadataComponent.Instance?.DefenseIndex ?? 0;
        var challenges = ChallengeDataFacade.Instance;
        if (index >= 0 && index < challenges.Count)
            config.TurnLimit = challenges.GetTurnLimit(index);
        return config;
    }
}

/// <summary>
/// What the combat states make their battle from: the mode, its renderer and the three configurations. The defaults
/// are the flow's own (the headless mode, no renderer, <see cref="BattleConfigs"/>); the presentation installs its
/// mode and renderer, tests their own.
/// </summary>
/// <remarks>Main thread only. <see cref="Reset"/> puts every default back.</remarks>
public static class CombatGameModeHooks
{
    static CombatGameModeHooks()
    {
        Reset();
        ProcessState.Register(Reset);
    }

    public static Func<ICombatGameMode> Create { get; set; } = null!;

    /// <summary>The renderer of a headless mode's battle; absent for none.</summary>
    public static Func<ISimRenderer?> CreateRenderer { get; set; } = null!;

    public static Func<CombatConfig> BaseConfig { get; set; } = null!;

    public static Func<CombatConfig> ReplayConfig { get; set; } = null!;

    public static Func<CombatConfig> DefenseConfig { get; set; } = null!;

    public static void Reset()
    {
        Create = () => new HeadlessCombatGameMode();
        CreateRenderer = () => null;
        BaseConfig = BattleConfigs.Base;
        ReplayConfig = BattleConfigs.Replay;
        DefenseConfig = BattleConfigs.Defense;
    }
}
