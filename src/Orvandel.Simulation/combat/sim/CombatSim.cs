using System.Security.Cryptography;
using System.Text;
using Orvandel.Engine;

namespace ZorvCore;

/// <summary>
/// What a battle tells its recording: each tick it advances to (its actions go to the external actions' recorder), and the
/// end-of-tick digest of a live tick with actions; while replaying, the digest of each replayed tick with actions.
/// </summary>
public interface ICombatActionRecorder
{
    void TickAdvanced(int tick);

    void TickActionsDone(int tick, byte[] digest);

    void TickReplayed(int tick, byte[] digest);
}

/// <summary>
/// A battle: the base simulation with one seeded generator, the player's actions applied at the start of a tick,
/// an end-of-tick digest of the state for every tick with actions, the action points and the victory conditions.
/// </summary>
public sealed class CombatSim : SimBase
{
    SeededRandom? random;
    bool runningReplay;
    bool gameFinished;
    CombatExternalActions? externalActions;
    ActionPointManager? actionPointManager;
    CombatDeckManager? deckManager;
    CombatVictoryConditions? victoryConditions;
    readonly List<(int Tick, byte[] Digest)> digests = [];
    readonly Action<CombatOutcome> onGameFinished;

    public CombatSim() => onGameFinished = OnGameFinished;

    public CombatState? CombatState => State as CombatState;

    /// <summary>
    /// What the battle is fought under (kingdom and attack flags, revenge id, raid party, loot, replay end). Set it
    /// before <see cref="Init"/>; a battle initialised without it takes what the game's flow installed
    /// (<see cref="BattleInputs.FromHooks"/>), read once as it starts.
    /// </summary>
    public BattleInputs? Inputs { get; set; }

    public SeededRandom? Random => random;

    public bool RunningReplay => runningReplay;

    public bool GameFinished => gameFinished;

    public CombatOutcome Outcome { get; private set; }

    public CombatExternalActions? ExternalActions => externalActions;

    public ActionPointManager? ActionPointManager => actionPointManager;

    public CombatDeckManager? DeckManager => deckManager;

    public CombatVictoryConditions? VictoryConditions => victoryConditions;

    /// <summary>The last tick the live battle reached.</summary>
    public int LastTick { get; private set; }

    /// <summary>The end-of-tick digest of every tick that carried actions, in tick order.</summary>
    public IReadOnlyList<(int Tick, byte[] Digest)> Digests => digests;

    /// <summary>Recorded actions of a tick, asked for while a replay runs; none by default.</summary>
    public Func<int, IReadOnlyList<CombatExternalAction>?>? ReplayActionsForTick { get; set; }

    /// <summary>The recording this battle reports its ticks, actions and digests to; none by default.</summary>
    public ICombatActionRecorder? ActionRecorder { get; set; }

    public override bool ShouldImmediatelyAdvanceNextTurn => !gameFinished && base.ShouldImmediatelyAdvanceNextTurn;

    public override void Init(CombatConfig config)
    {
        runningReplay = config.RunReplay;
        InternalTurn = config.InitialTurn;
        Inputs ??= BattleInputs.FromHooks();
        random = new SeededRandom(config.RandomSeed);
        gameFinished = false;
        Outcome = CombatOutcome.InProgress;
        digests.Clear();
        var state = new CombatState();
        State = state;
        state.Init();
        // The managers below reach the state through the running simulation.
        base.Init(config);
        actionPointManager = new ActionPointManager { Owner = this };
        actionPointManager.Init(config, Inputs);
        deckManager = new CombatDeckManager { Owner = this };
        deckManager.Init(config);
        victoryConditions = new CombatVictoryConditions();
        victoryConditions.Init(config, Inputs);
        victoryConditions.SurrenderAsAction = SurrenderAsAction;
        externalActions = new CombatExternalActions { Owner = this };
        externalActions.Init();
        externalActions.Check = config.ActionTerms is { } terms ? new CombatActionCheck(terms) : null;
        CombatEventsGameFinished.AddListener(onGameFinished);
    }

    public override void Deinit()
    {
        base.Deinit();
        CombatEventsGameFinished.RemoveListener(onGameFinished);
        externalActions?.Deinit();
        externalActions = null;
        victoryConditions?.Deinit();
        victoryConditions = null;
        deckManager?.Deinit();
        deckManager = null;
        actionPointManager?.Deinit();
        actionPointManager = null;
        DeinitState();
        random = null;
    }

    void OnGameFinished(CombatOutcome outcome)
    {
        if (gameFinished)
            return;
        gameFinished = true;
        Outcome = outcome;
    }

    public void ResetRandom() => random = new SeededRandom(Config.RandomSeed);

    /// <summary>The defence of the loaded fortress: every room's, hatch's and spell's combatants.</summary>
    public override void FinalizeInit() => CombatLevelSetup.AddStartingCombatantsFromLevel();

    protected override bool Finished => gameFinished;

    /// <summary>
    /// A live battle takes a surrender as a player action and runs a tick for it at once, so the surrender is
    /// recorded and the battle ends before the request returns (when no tick is under way). A battle already over
    /// takes it and does nothing; a replayed battle surrenders only where its recording does.
    /// </summary>
    bool SurrenderAsAction()
    {
        if (gameFinished)
            return true;
        if (runningReplay || externalActions == null || !externalActions.QueueSurrender(false))
            return false;
        AdvanceTurn();
        return true;
    }

    /// <summary>The tick's player actions (recorded ones in a replay) applied, and the digest of a tick with actions.</summary>
    protected override void OpenTick(int tick)
    {
        if (runningReplay)
        {
            var recordedActions = ReplayActionsForTick?.Invoke(tick);
            if (recordedActions != null)
                externalActions?.Add(recordedActions);
        }
        else
        {
            LastTick = tick;
            ActionRecorder?.TickAdvanced(tick);
        }

        if (externalActions is { HasPending: true })
        {
            externalActions.ProcessPendingActions(true, runningReplay, tick);
            if (!runningReplay)
            {
                var digest = ComputeDigest();
                digests.Add((tick, digest));
                ActionRecorder?.TickActionsDone(tick, digest);
            }
            else if (ActionRecorder != null)
            {
                ActionRecorder.TickReplayed(tick, ComputeDigest());
            }
        }
    }

    protected override void EndOfTick(int tick)
    {
        if (CombatState is { } state)
            actionPointManager?.AwardTurnPoints(tick);
    }

    public override void EndTurn()
    {
        base.EndTurn();
        victoryConditions?.Evaluate(this);
    }

    /// <summary>SHA-1 of the ASCII text form of the state.</summary>
    public byte[] ComputeDigest()
    {
        if (CombatState is not { } state)
            return Digest("");
        var digest = new byte[SHA1.HashSizeInBytes];
        state.WriteDigest(digest);
        return digest;
    }

    public static byte[] Digest(string stateText) => SHA1.HashData(Encoding.ASCII.GetBytes(stateText));

    public override void Reset()
    {
        base.Reset();
        ResetRandom();
        if (victoryConditions != null)
            victoryConditions.EnforceVictoryConditions = Config.VictoryConditions;
        if (CombatState is { } state)
        {
            CombatEvents.ModifyActionPoints(-state.ActionPoints);
            CombatEvents.ModifyActionPoints(Config.ActionPointInitialCount);
        }
    }

    public override void SoftReset()
    {
        base.SoftReset();
        if (victoryConditions != null)
            victoryConditions.EnforceVictoryConditions = Config.VictoryConditions;
    }
}
