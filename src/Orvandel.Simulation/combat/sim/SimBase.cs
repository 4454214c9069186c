using BrenkCommon.Core;
using BrenkCommon.Client.RulesDataSets;
using Orvandel.Engine;

namespace ZorvCore;

/// <summary>
/// The turn-based simulation shared by battles and the fortress view: it owns the managers every combatant uses,
/// counts turns, holds each turn until the path requests of the tick are answered, runs the combatant phases in a
/// fixed order and applies the creations, removals and team switches of a turn at its end.
/// </summary>
public abstract class SimBase
{
    /// <summary>How many turns one call of <see cref="AdvanceTurn"/> runs back to back at most (instant turns).</summary>
    public const int MaxChainedTurns = 1000;

    /// <summary>Movement passes of one turn at most; a pass follows another only while someone moved.</summary>
    public const int MaxMovementPasses = 32;

    EndOfTurnCombatantActions? pendingCombatantActions;
    CombatantFactory? combatantFactory;
    readonly PendingRequests pendingNavigationRequests = new();

    // The characters whose path answers the open turn waits for: a set (only its size and membership are read),
    // each character keeping its own place in it so that asking, adding and removing take no walk over it. A removed
    // character leaves an empty place behind, so that a removal touches no other character; the places are taken
    // from the start again once the set is empty. An array of the sealed character class, so that storing into it
    // needs no check of the stored object's type.
    internal sealed class PendingRequests
    {
        CombatCharacter?[] waiting = new CombatCharacter?[64];
        // Places used since the set was last empty, and how many of them hold a character.
        int used;
        int count;

        public int Count => count;

        public bool Contains(CombatCharacter c)
        {
            int at = c.PendingRequestSlot;
            return at >= 0 && at < used && ReferenceEquals(waiting[at], c);
        }

        public void Add(CombatCharacter c)
        {
            if (used == waiting.Length)
                MakeRoom();
            c.PendingRequestSlot = used;
            waiting[used++] = c;
            count++;
        }

        public void Remove(CombatCharacter c)
        {
            if (!Contains(c))
                return;
            waiting[c.PendingRequestSlot] = null;
            c.PendingRequestSlot = -1;
            if (--count == 0)
                used = 0;
        }

        public void Clear()
        {
            Array.Clear(waiting, 0, used);
            used = 0;
            count = 0;
        }

        // Closes up the empty places, or doubles the room when there are none.
        void MakeRoom()
        {
            if (count == used)
            {
                Array.Resize(ref waiting, used * 2);
                return;
            }

            int kept = 0;
            for (int i = 0; i < used; i++)
            {
                var c = waiting[i];
                if (c == null)
                    continue;
                waiting[i] = null;
                c.PendingRequestSlot = kept;
                waiting[kept++] = c;
            }

            used = kept;
        }
    }
    // The state's list of combatants as the turn phases walk it: the list class itself when it is one, so that each
    // count and element is read without an interface call (a phase reads them several times per combatant).
    readonly struct Listed(IReadOnlyList<Combatant> any)
    {
        readonly List<Combatant>? list = any as List<Combatant>;

        public int Count => list != null ? list.Count : any.Count;

        public Combatant this[int i] => list != null ? list[i] : any[i];
    }

    /// <summary>
    /// The depth rows the characters' pass-through search keeps sorted: its world's, looked up when the simulation is
    /// initialised (or by the first character that needs them).
    /// </summary>
    internal short[]? DepthRows { get; set; }

    ObstacleCache<StationaryCombatant>? obstacleCache;
    CombatTargetingManager? targetingManager;
    CombatAbilityManager? abilityManager;
    CombatStatusEffectManager? statusEffectManager;
    protected bool instantTurns;
    protected bool wasReset;
    protected bool queueImmediateTurn;

    TurnPhase phase;
    TurnLoop loop;
    readonly Stack<int> deferredTickEnds = new(16);
    readonly Action<INavigationAgent> onNavigationPathReturned;
    readonly Action onTargetingPathingComplete;
    readonly Action<bool> onInstantTurnSpeed;

    protected SimBase()
    {
        onNavigationPathReturned = agent =>
        {
            if (agent is CombatCharacter character)
                NavigationPathReturned(character);
        };
        onTargetingPathingComplete = StartCombatantTurnsIfPossible;
        onInstantTurnSpeed = on => instantTurns = on;
    }

    static readonly WorldSlot<SimBase> current = new();

    /// <summary>
    /// The running simulation of the calling thread's world; set while it is initialised. A thin forwarder for code
    /// that has no simulation at hand (the presentation, the flow, rules helpers); a battle's own parts use their own.
    /// </summary>
    public static SimBase? Current
    {
        get => current.Value;
        private set => current.Value = value;
    }

    IBaseSimState? state;

    public IBaseSimState? State
    {
        get => state;
        protected set
        {
            state = value;
            ChainedState = value as BaseSimState;
        }
    }

    /// <summary>The state as the class that keeps occupancy chains (null for another kind), for look-ups made at every step.</summary>
    internal BaseSimState? ChainedState { get; private set; }

    /// <summary>Where the open turn stands; <see cref="TurnPhase.Idle"/> when none is open.</summary>
    public TurnPhase Phase => phase;

    /// <summary>Whether a turn is open (from its opening until its end, including the wait for path answers).</summary>
    public bool ProcessingTurn => phase != TurnPhase.Idle;

    public int InternalTurn { get; protected set; }

    public CombatConfig Config { get; private set; } = new();

    public virtual ObstacleCache<StationaryCombatant>? ObstacleCache => obstacleCache;

    public virtual CombatTargetingManager? TargetingManager => targetingManager;

    public virtual CombatAbilityManager? AbilityManager => abilityManager;

    public virtual CombatStatusEffectManager? StatusEffectManager => statusEffectManager;

    public virtual CombatantFactory? CombatantFactory => combatantFactory;

    public EndOfTurnCombatantActions? PendingCombatantActions => pendingCombatantActions;

    public virtual int Turn => InternalTurn;

    public bool InstantTurns => instantTurns;

    public bool WasReset => wasReset;

    public bool QueueImmediateTurn => queueImmediateTurn;

    public int PendingNavigationRequestCount => pendingNavigationRequests.Count;

    public virtual bool ShouldImmediatelyAdvanceNextTurn => instantTurns || queueImmediateTurn;

    public virtual void Init(CombatConfig config)
    {
        Config = config;
        Current = this;
        // NOTE: looked up now rather than by the first character to pass through (many turns into a steady run), whose
        // look-up would make the world's rows, and first run the characters' static set-up, during a turn.
        DepthRows ??= CombatCharacter.DepthRowsOfWorld;
        pendingCombatantActions = new EndOfTurnCombatantActions { Owner = this };
        pendingCombatantActions.Init();
        combatantFactory = new CombatantFactory(this);
        combatantFactory.Init();
        obstacleCache = new ObstacleCache<StationaryCombatant>();
        obstacleCache.Init();
        pendingNavigationRequests.Clear();
        targetingManager = new CombatTargetingManager { Owner = this };
        targetingManager.Init();
        abilityManager = new CombatAbilityManager();
        abilityManager.Init();
        statusEffectManager = new CombatStatusEffectManager();
        statusEffectManager.Init();
        TargetingManagerPathingComplete.AddListener(onTargetingPathingComplete);
        InstantTurnSpeed.AddListener(onInstantTurnSpeed);
        AStarInterface.NavigationPathReturned = onNavigationPathReturned;
    }

    public virtual void Deinit()
    {
        InstantTurnSpeed.RemoveListener(onInstantTurnSpeed);
        State?.DeinitAllCombatants();
        TargetingManagerPathingComplete.RemoveListener(onTargetingPathingComplete);
        statusEffectManager?.Deinit();
        statusEffectManager = null;
        abilityManager?.Deinit();
        abilityManager = null;
        targetingManager?.Deinit();
        targetingManager = null;
        pendingNavigationRequests.Clear();
        obstacleCache?.Deinit();
        obstacleCache = null;
        combatantFactory?.Deinit();
        combatantFactory = null;
        pendingCombatantActions?.Deinit();
        pendingCombatantActions = null;
        if (AStarInterface.NavigationPathReturned == onNavigationPathReturned)
            AStarInterface.NavigationPathReturned = null;
        if (Current == this)
            Current = null;
    }

    /// <summary>The level's starting combatants; placed by the level set-up, so the base does nothing.</summary>
    public virtual void FinalizeInit()
    {
    }

    public void AddToPendingCreation(CombatantInfo info, bool fromRandom)
    {
        pendingCombatantActions?.AddToCreation(info);
        CombatEventsCombatantSpawnPending.SendMessage(info.OwnerId, info.DataSetIndex, info.Type, info.Id, fromRandom);
    }

    public void AddToPendingRemoval(Combatant combatant) => pendingCombatantActions?.AddToRemoval(combatant);

    public void AddToPendingTeamSwitch(Combatant combatant)
    {
        if (combatant.IsActive)
            pendingCombatantActions?.AddToTeamSwitch(combatant);
    }

    public void ClearPendingActions() => pendingCombatantActions?.Clear();

    /// <summary>A character's path request was answered (also when it failed).</summary>
    public void NavigationPathReturned(CombatCharacter character)
    {
        pendingNavigationRequests.Remove(character);
        StartCombatantTurnsIfPossible();
    }

    public void DeinitState()
    {
        State?.Deinit();
        State = null;
    }

    /// <summary>Whether no more turns run (a battle that has ended).</summary>
    protected virtual bool Finished => false;

    /// <summary>Opens a turn when none is open; a turn asked for while one is open is queued to follow it.</summary>
    bool OpenTurn()
    {
        if (phase != TurnPhase.Idle)
        {
            queueImmediateTurn = true;
            return false;
        }

        phase = TurnPhase.Opening;
        return true;
    }

    /// <summary>
    /// Runs the next turn, then, while turns are asked for back to back (instant turns, or a turn asked for while one
    /// was open), the following ones, up to <see cref="MaxChainedTurns"/> per call. A turn that ends inside another
    /// turn's call is continued by that call's loop, never by a nested call, so the stack stays flat.
    /// </summary>
    public void AdvanceTurn()
    {
        if (loop != TurnLoop.Stopped)
        {
            loop = TurnLoop.AnotherTurnAsked;
            return;
        }

        loop = TurnLoop.Running;
        try
        {
            int turns = 0;
            do
            {
                loop = TurnLoop.Running;
                Tick();
                turns++;
            }
            while (loop == TurnLoop.AnotherTurnAsked && turns < MaxChainedTurns);

            // The ends of the ticks whose turns ran inside them come last, innermost first.
            while (deferredTickEnds.Count > 0)
                EndOfTick(deferredTickEnds.Pop());
            if (loop == TurnLoop.AnotherTurnAsked)
                queueImmediateTurn = true;
        }
        finally
        {
            loop = TurnLoop.Stopped;
        }
    }

    /// <summary>
    /// One turn, its phases in order. The wait for path answers may end later (the answer that completes it runs the
    /// combatant phases, <see cref="DoAllCombatantTurns"/>); <see cref="Phase"/> says where the turn stands.
    /// </summary>
    void Tick()
    {
        // A turn is asked for: nothing opens when the battle is over; while one is open, another follows it.
        wasReset = false;
        if (Finished || !OpenTurn())
            return;

        // The tick: its number, then what the simulation does first (a battle's player actions and their digest).
        int tick = ++InternalTurn;
        OpenTick(tick);
        if (Finished)
        {
            // The tick's player actions ended the battle (a surrender): nothing else of the tick runs.
            phase = TurnPhase.Idle;
            return;
        }

        // Path requests: every character asks for its path, every other combatant updates its target.
        RequestPaths();

        // The combatant phases, at once when no path request of the tick is outstanding, else at the last answer.
        phase = TurnPhase.AwaitingPaths;
        StartCombatantTurnsIfPossible();

        // The tick's end (a battle's action points), after the turns that ran inside this one when there were any.
        FinishTick(tick);
    }

    /// <summary>What a tick does before its path requests; the base does nothing.</summary>
    protected virtual void OpenTick(int tick)
    {
    }

    /// <summary>The last step of a tick, after its navigation requests (and possibly its whole turn) ran.</summary>
    protected virtual void EndOfTick(int tick)
    {
    }

    /// <summary>Runs <see cref="EndOfTick"/> now, or after the turns that ran inside this one when there were any.</summary>
    void FinishTick(int tick)
    {
        if (loop == TurnLoop.AnotherTurnAsked)
            deferredTickEnds.Push(tick);
        else
            EndOfTick(tick);
    }

    /// <summary>Every character asks for its path; every other combatant updates its target.</summary>
    void RequestPaths()
    {
        var state = State;
        if (state == null)
            return;

        var list = new Listed(state.Combatants);
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c is CombatCharacter character)
            {
                if (character.RequestPathfinding() && character.PathRequestOutstanding && !pendingNavigationRequests.Contains(character))
                    pendingNavigationRequests.Add(character);
            }
            else
            {
                c.UpdateTarget();
            }
        }
    }

    /// <summary>Runs the combatant phases when the open turn waits for path answers and none is outstanding any more.</summary>
    public void StartCombatantTurnsIfPossible()
    {
        if (phase != TurnPhase.AwaitingPaths || pendingNavigationRequests.Count > 0 || wasReset || (targetingManager?.PathRequestOutstanding ?? false))
            return;
        phase = TurnPhase.CombatantTurns;
        DoAllCombatantTurns();
    }

    /// <summary>The combatant phases of the open turn, in order, then its end.</summary>
    public virtual void DoAllCombatantTurns()
    {
        var state = State;
        if (state == null)
            return;
        var list = new Listed(state.Combatants);

        // Abilities and status effects, each combatant in list order.
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            c.DoAbilityPhase();
            c.CombatStats.ProcessTurn(c);
            c.UsedBasicThisTurn = false;
        }

        // Deaths.
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].Dead)
                list[i].DoDeathPhase();
        }

        // Movement, pass after pass while anyone moved.
        bool moved = true;
        for (int pass = 0; moved && pass < MaxMovementPasses; pass++)
        {
            moved = false;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is CombatCharacter character && !character.IsExecutingAbility)
                    moved |= character.DoMovementPhase(pass == 0, false);
            }
        }

        // Rendering notices.
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is CombatCharacter character)
                character.DoRenderingNotificationPhase();
        }

        FinishCombatantTurns();
    }

    void FinishCombatantTurns()
    {
        // The end-of-turn actions: team switches, removals, creations.
        pendingCombatantActions?.FinishCombatantTurns();
        // Every creation queued in the turn has now been made or refused: what still waits for one of those ids waits
        // for nothing.
        statusEffectManager?.DropUnclaimedPending(combatantFactory?.LastId ?? 0);
        // The end of the turn (its notice; a battle's victory conditions), and the turn is closed.
        EndTurn();
        phase = TurnPhase.Idle;
        // A turn asked for meanwhile (or instant turns) follows.
        if (ShouldImmediatelyAdvanceNextTurn)
        {
            queueImmediateTurn = false;
            AdvanceTurn();
        }
    }

    public virtual void EndTurn() => CombatEvents.BroadcastTurnUpdatedEvent(InternalTurn);

    /// <summary>
    /// Back to the state after set-up: characters and projectiles leave, everything else returns to its initial
    /// state, the lists are sorted by id, ids restart where set-up left them and the rooms' patrols start over.
    /// </summary>
    public virtual void Reset()
    {
        var state = State;
        if (state != null)
        {
            var list = state.Combatants;
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c.Type is CombatantType.Character or CombatantType.Projectile)
                    c.SetActive(false);
                else
                    c.ResetToInitialState();
            }
        }

        pendingCombatantActions?.FinishCombatantTurns();
        state?.Reset();
        combatantFactory?.Reset();
        var rooms = RoomPlacementRegister.Instance?.Enumerator;
        if (rooms != null)
        {
            for (int i = 0; i < rooms.Count; i++)
                rooms[i].ResetPatrolData();
        }

        pendingNavigationRequests.Clear();
        wasReset = true;
        InternalTurn = 0;
        phase = TurnPhase.Idle;
    }

    public virtual void SoftReset()
    {
        wasReset = true;
        InternalTurn = 0;
        phase = TurnPhase.Idle;
    }

    protected void ReportAndSkip(string message) => Log.Error(message);
}

/// <summary>Where a simulation's open turn stands.</summary>
public enum TurnPhase
{
    /// <summary>No turn is open.</summary>
    Idle,

    /// <summary>The tick's own work and the path requests are being made.</summary>
    Opening,

    /// <summary>The turn waits for the tick's path answers; the combatant phases follow the last one.</summary>
    AwaitingPaths,

    /// <summary>The combatant phases and the end of the turn are running.</summary>
    CombatantTurns,
}

/// <summary>The turn loop of <see cref="SimBase.AdvanceTurn"/>: not running, running, or asked for another turn meanwhile.</summary>
enum TurnLoop
{
    Stopped,
    Running,
    AnotherTurnAsked,
}
