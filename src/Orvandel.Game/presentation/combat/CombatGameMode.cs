using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using ZorvCore;

namespace ZorvClient;

/// <summary>The battle configuration presets, each a new configuration built from the tuning rules.</summary>
public static class CombatConfigOptions
{
    /// <summary>Where tutorial modifications of a battle's configuration come from (none by default).</summary>
    public static Action<CombatConfig>? ApplyTutorialModifications { get; set; }

    static CombatConfigOptions() => ProcessState.Register(() => ApplyTutorialModifications = null);

    public static CombatConfig Base
    {
        get
        {
            var config = new CombatConfig
            {
                RandomSeed = CombatStateContainer.RandomSeed,
                VictoryConditions = true,
                ShuffleRaidDeck = true,
                InitialTurn = 0,
                TurnLimit = Tuning("combatTurnLimit"),
                OutpostTurnLimit = Tuning("outpostCombatTurnLimit"),
                CrystalCavesTurnLimit = Tuning("crystalCavesCombatTurnLimit"),
                GateKeeperTurnLimit = Tuning("gateKeeperCombatTurnLimit"),
                DeckHandSize = Tuning("combatDeckHandSize"),
                ActionPointLimit = Tuning("actionPointLimit"),
                ActionPointInitialCount = Tuning("actionPointInitialCount"),
                ActionPointCollectionRateBase = Tuning("actionPointCollectionRateBase"),
                ActionPointCollectionRateBonus = Tuning("actionPointCollectionRateBonus"),
                ActionPointBonusTurnCount = Tuning("actionPointBonusTurnCount"),
                OutpostActionPointBonusTurnCount = Tuning("outpostActionPointBonusTurnCountKey"),
                RaidCurrencyRecoveryPctHarvester = Tuning("raidCurrencyRecoveryPctHarvester"),
                RaidCurrencyRecoveryPctStorage = Tuning("raidCurrencyRecoveryPctStorage"),
                AttackerStarDestructionPct1 = Tuning("attackerStarDestructionPercentage1"),
                AttackerStarDestructionPct2 = Tuning("attackerStarDestructionPercentage2"),
            };
            ApplyTutorialModifications?.Invoke(config);
            return config;
        }
    }

    public static CombatConfig FortressView
    {
        get
        {
            var config = Base;
            config.VictoryConditions = false;
            return config;
        }
    }

    public static CombatConfig Replay
    {
        get
        {
            var config = Base;
            config.RunReplay = true;
            return config;
        }
    }

    public static CombatConfig Sandbox
    {
        get
        {
            var config = Base;
            config.Pause = true;
            config.VictoryConditions = false;
            return config;
        }
    }

    public static CombatConfig Defense
    {
        get
        {
            var config = Base;
            config.Defensive = true;
            int index = CombatMetadataComponent.Instance?.DefenseIndex ?? 0;
            var challenges = ChallengeDataFacade.Instance;
            if (index >= 0 && index < challenges.Count)
                config.TurnLimit = challenges.GetTurnLimit(index);
            return config;
        }
    }

    static int Tuning(string key) => GameTuningDataFacade.Instance.GetIntValue(key);
}

/// <summary>
/// One battle on the client: the simulation and its renderer (made before the defence is built, so it sees every
/// combatant), advanced a turn every quarter second by the combat states, and the battle's outcome.
/// </summary>
public sealed class CombatGameMode : BaseSimMode
{
    CombatOutcome combatOutcome;
    readonly Action<CombatOutcome> onGameFinished;

    public CombatGameMode() => onGameFinished = outcome => combatOutcome = outcome;

    public CombatOutcome CombatOutcome => combatOutcome;

    public bool EndState => combatOutcome != CombatOutcome.InProgress;

    public new CombatRenderer? CombatRenderer => base.CombatRenderer as CombatRenderer;

    public CombatSim? CombatSim => (Sim as CombatSimDriver)?.Sim;

    public void Init(CombatConfig config) => Init(new SimConfig(config));

    public override void Init(ISimConfig config)
    {
        base.Init(config);
        combatOutcome = CombatOutcome.InProgress;
        var driver = new CombatSimDriver(new CombatSim());
        Sim = driver;
        ZorvCore.Accessors.Sim = driver;
        ZorvCore.Accessors.CombatSim = driver;
        driver.Init(config);

        var renderer = new CombatRenderer();
        base.CombatRenderer = renderer;
        renderer.Init(config);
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
    }
}
