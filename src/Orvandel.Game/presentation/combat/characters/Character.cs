/*
 * Turns the simulation's calls for one combatant into queued presentation states and a list of
 * path nodes. Init must run first: it clears both, sets up the render object and enters Idle. The
 * head of the queue is the current state; MoveToPosition, StartAttack and Dead append to the
 * queue, and Update runs the head until it reports that it is done, then leaves it and enters the
 * next. Because the state objects are static, path progress, attack timing and rotation time have
 * their place in Character's own properties.
 */
using BrenkCommon.Client.RulesDataSets;
using Orvandel.Engine;
using ZorvCore;

namespace ZorvClient;

/// <summary>
/// The values index Character's states array, so the order here and the order of the instances
/// there must match.
/// </summary>
public enum CharacterState
{
    Idle = 0,
    Rotating = 1,
    Moving = 2,
    Attack = 3,
    MovementBlocked = 4,
    Dead = 5,
    /// <summary>
    /// No state object stands at this index, so it must not be queued: looking it up would run past
    /// the array.
    /// </summary>
    COUNT = 6,
}

/// <summary>
/// Kinds of path node; a floor change in MoveToPosition yields two StairsEnter, one Teleport and
/// two StairsExit.
/// </summary>
public enum MoveType
{
    Basic = 0,
    StairsEnter = 1,
    StairsExit = 2,
    Teleport = 3,
}

/// <summary>One entry of a walked path: its kind, its world position and the speed of the segment that starts here.</summary>
public struct MoveData
{
    public MoveType MoveType;
    public Vector3 Position;
    /// <summary>
    /// Stays 0 until the next node is appended, because only then is the segment's length known.
    /// </summary>
    public float Speed;

    public MoveData(MoveType type, Vector3 position, float speed)
    {
        MoveType = type;
        Position = position;
        Speed = speed;
    }

    public override readonly string ToString() => $"{MoveType} {Position} at {Speed}";
}

/// <summary>What the presentation keeps of a character's combat stats (copied again when the simulation reports changes).</summary>
public struct CharacterStats
{
    public int MaxHealth;
    public int Health;
    public int SpeedGear;

    public static CharacterStats From(CombatStats stats) => new() { MaxHealth = stats.MaxHealth, Health = stats.Health, SpeedGear = stats.SpeedGear };
}

/// <summary>
/// The twin of a moving combatant: the simulation's steps become a path through rooms and stairwells, its attacks
/// and death states of a queue, each state shared by every character.
/// </summary>
public sealed class Character : CombatantObject
{
    static readonly BaseState<Character>[] states =
    [
        new IdleState(),
        new RotationState(),
        new MoveState(),
        new AttackState(),
        new CombatBlockedState(),
        new DeadState(),
    ];

    /// <summary>
    /// Offsets from the last node before a floor change; exitStairs is measured from the
    /// destination instead. Y is written for climbing and negated for going down.
    /// </summary>
    static readonly Vector3[] enterStairs = [new(0f, 0f, 4f), new(0f, 4f, 8f)];
    static readonly Vector3[] exitStairs = [new(0f, -4f, 8f), new(0f, 0f, 4f)];

    static readonly int[] attackTags =
    [
        CombatRendererConstants.ANIMATIONABILITY1,
        CombatRendererConstants.ANIMATIONABILITY2,
        CombatRendererConstants.ANIMATIONABILITY3,
        CombatRendererConstants.ANIMATIONABILITY4,
        CombatRendererConstants.ANIMATIONABILITY5,
        CombatRendererConstants.ANIMATIONSTATEATTACK,
    ];

    CharacterStats stats;
    int attackAbilityIndex = -1;
    int durationOfAttack;
    /// <summary>
    /// The head is the current state and the rest wait in order. ExitCurrentState puts Idle back
    /// when the queue runs empty.
    /// </summary>
    readonly Queue<CharacterState> statesToProcess = new(8);
    // Room for a long walk's nodes (each floor's stairs add about ten), so a walk does not grow the list mid-battle.
    readonly List<MoveData> path = new(128);

    public Character()
        : base(new CharacterRendererObject())
    {
        statesToProcess.Enqueue(CharacterState.Idle);
    }

    public new CharacterRendererObject RenderObject => (CharacterRendererObject)renderObject;

    public override CombatantType Type => CombatantType.Character;

    public CharacterStats Stats { get => stats; set => stats = value; }

    public CharacterState CurrentState => statesToProcess.Count > 0 ? statesToProcess.Peek() : CharacterState.Idle;

    public IReadOnlyCollection<CharacterState> QueuedStates => statesToProcess;

    public List<MoveData> Path => path;

    public bool IsHero => RenderObject.IsHero;

    /// <summary>The stats' speed gear × 0.25; a same-floor step takes 1 / (4 × this) seconds.</summary>
    public float RendererSpeed => stats.SpeedGear * 0.25f;

    /// <summary>
    /// Goes by the tag the animator is showing, not by CurrentState, so the two can disagree while
    /// a transition is pending. False without an animator.
    /// </summary>
    public bool IsInAttackAnimation
    {
        get
        {
            var a = RenderObject.Animated;
            if (a == null)
                return false;
            int tag = a.CurrentAnimationState;
            for (int i = 0; i < attackTags.Length; i++)
            {
                if (tag == attackTags[i])
                    return true;
            }

            return false;
        }
    }

    public Vector3 LastPosition { get; set; }

    public Vector3 TargetPosition { get; set; }

    public Vector3 TeleportPosition { get; set; }

    public float TimeToTraversePath { get; set; }

    public float PathLength { get; set; }

    public bool GoingUpStairs { get; set; }

    public int AttackAbilityIndex => attackAbilityIndex;

    public int AttackDuration => durationOfAttack;

    public float AttackTimeRemaining { get; set; }

    public bool AbilityTriggered { get; set; }

    public int AbilityDirection { get; set; }

    public bool RotateDuringAttack { get; set; }

    public float RotationTime { get; set; }

    public int CurrentPathNode { get; set; }

    public float DistanceTravelledInSegment { get; set; }

    public void Init(Combatant combatant, HealthBar? healthBar)
    {
        base.Init(combatant);
        lastSimPosition = ToVector(combatant.Position);
        stats = CharacterStats.From(combatant.CombatStats);
        path.Clear();
        statesToProcess.Clear();
        attackAbilityIndex = -1;
        durationOfAttack = 0;
        AbilityTriggered = false;
        AbilityDirection = 0;
        CurrentPathNode = 0;
        DistanceTravelledInSegment = 0f;
        statesToProcess.Enqueue(CharacterState.Idle);
        RenderObject.Init(combatant, healthBar, stats.MaxHealth, combatant.IsHero);
        // Entered by hand, since the queue was cleared without running any exits; this comes after
        // RenderObject.Init so the state finds a model set up for this combatant.
        states[(int)CharacterState.Idle].Enter(this);
        if (healthBar != null)
            ChangeHealth(stats.MaxHealth);
    }

    public static Vector3 ToVector(XnaGeometry.Int3 p) => new(p.x, p.y, p.z);

    public override void DeInit()
    {
        base.DeInit();
        RenderObject.ReleaseBlobShadow();
    }

    public override void Update(float deltaTime)
    {
        // True means the state is finished. Its successor is entered in this same call but gets
        // its first Update in the next one.
        if (states[(int)CurrentState].Update(this, deltaTime))
        {
            ExitCurrentState();
            EnterNextState();
        }

        base.Update(deltaTime);
    }

    /// <summary>
    /// Runs the head's Exit while it is still queued, then removes it. Nothing is entered here, so
    /// callers that want the next state live must follow with EnterNextState.
    /// </summary>
    public void ExitCurrentState()
    {
        var current = CurrentState;
        if (current == CharacterState.Attack)
            RemoveAllCombatInfiniteVFX();
        states[(int)current].Exit(this);
        if (statesToProcess.Count > 0)
            statesToProcess.Dequeue();
        if (statesToProcess.Count == 0)
            statesToProcess.Enqueue(CharacterState.Idle);
    }

    public void EnterNextState() => states[(int)CurrentState].Enter(this);

    public void AddNewStateAndExitCurrentState(CharacterState state)
    {
        // Queued before the exit, or an emptied queue would be refilled with Idle and the new
        // state would wait behind it. Only the head is left: [Idle] goes straight to the new
        // state, while [Moving, Attack] enters Attack first.
        statesToProcess.Enqueue(state);
        ExitCurrentState();
        EnterNextState();
    }

    /// <summary>Leaves every state (their exits run, the ones between are not entered) until only Idle is left.</summary>
    public void GoToIdle()
    {
        // The guard caps the loop at 64 exits in case an Exit keeps queuing states. For example,
        // [Moving, Attack] takes two exits, after which the refill leaves [Idle].
        int guard = 0;
        while ((statesToProcess.Count > 1 || CurrentState != CharacterState.Idle) && guard++ < 64)
            ExitCurrentState();
    }

    public override void MoveToPosition(Vector3 position, bool teleported, bool force)
    {
        // A walk already under way just gets more nodes. Otherwise Moving waits its turn, directly
        // behind Idle when force has cleared the queue.
        if (CurrentState != CharacterState.Moving)
        {
            if (force)
                GoToIdle();
            statesToProcess.Enqueue(CharacterState.Moving);
        }

        // A new path starts where the model stands. The flying height is taken off because the
        // render object's SetPosition adds it again.
        if (path.Count == 0)
            path.Add(new MoveData(MoveType.Basic, RenderObject.RootPosition - RenderObject.Offset, 0f));

        if (teleported)
        {
            path.Add(new MoveData(MoveType.Teleport, position, 0f));
        }
        else if (position.Y == lastSimPosition.Y)
        {
            // The factors reduce to speed = 4 × RendererSpeed × distance, so a step takes the same
            // time whatever its length. With a SpeedGear of 4, RendererSpeed is 1, and a step of 4
            // units gets speed 16 and lasts 0.25 s.
            var last = path[^1];
            last.Speed = RendererSpeed * 4f * 4f * (Vector3.Distance(last.Position, position) * 0.25f);
            path[^1] = last;
            path.Add(new MoveData(MoveType.Basic, position, 0f));
        }
        else
        {
            float sign = position.Y < lastSimPosition.Y ? -1f : 1f;
            float t = MoveState.TimePerStairNode(2);
            // Kept before the loop, so both entry offsets count from the same node and do not add
            // up.
            var b = path[^1].Position;
            foreach (var o in enterStairs)
            {
                var node = b + new Vector3(o.X, sign * o.Y, o.Z);
                SetLastSpeed(node, t);
                path.Add(new MoveData(MoveType.StairsEnter, node, 0f));
            }

            // The jump between stairwells lands 8 units along Z from the destination and, when
            // climbing, 4 below it. The last entry node keeps speed 0, as no walked segment leads
            // from it to the jump.
            var e0 = exitStairs[0];
            path.Add(new MoveData(MoveType.Teleport, position + new Vector3(e0.X, sign * e0.Y, e0.Z), 0f));
            for (int i = 1; i < exitStairs.Length; i++)
            {
                var e = exitStairs[i];
                var node = position + new Vector3(e.X, sign * e.Y, e.Z);
                SetLastSpeed(node, t);
                path.Add(new MoveData(MoveType.StairsExit, node, 0f));
            }

            SetLastSpeed(position, t);
            path.Add(new MoveData(MoveType.StairsExit, position, 0f));
        }

        lastSimPosition = position;
    }

    /// <summary>
    /// Sets the speed of the last node so that the segment to the given node takes the given
    /// seconds; it must be called before that node is added.
    /// </summary>
    void SetLastSpeed(Vector3 node, float seconds)
    {
        var last = path[^1];
        last.Speed = Vector3.Distance(last.Position, node) / seconds;
        path[^1] = last;
    }

    public override void StartAttack(BaseObject? target, int abilityId, int abilityIndex, int duration)
    {
        base.StartAttack(target, abilityId, abilityIndex, duration);
        statesToProcess.Enqueue(CharacterState.Attack);
        if (CurrentState == CharacterState.Attack)
        {
            if (IsInAttackAnimation)
                RemoveAllCombatInfiniteVFX();
            // The old attack's Exit runs before the fields change, so it still sees its own index
            // and duration, and the Enter that follows sees the new ones.
            ExitCurrentState();
            attackAbilityIndex = abilityIndex;
            durationOfAttack = duration;
            EnterNextState();
        }
        else
        {
            attackAbilityIndex = abilityIndex;
            durationOfAttack = duration;
        }
    }

    public override void InteruptAttack()
    {
        if (CurrentState == CharacterState.Attack)
        {
            RenderObject.Animated?.SetAnimationState(CombatRendererConstants.ANIMATIONSTATEIDLE);
            RemoveAllCombatInfiniteVFX();
            ExitCurrentState();
            EnterNextState();
        }
        else
        {
            // No attack is current, so only the duration is overwritten; an Attack waiting in the
            // queue stays there and will still be entered.
            durationOfAttack = -1;
        }
    }

    public override void Dead() => AddNewStateAndExitCurrentState(CharacterState.Dead);

    public void PlaySpawnAnim()
    {
        RenderObject.Animated?.SetAnimationState(CombatRendererConstants.ANIMATIONSTATESPAWN);
        RenderObject.EventHandler?.PlayCharacterEvent(0);
    }

    public void PlayCheerAnim()
    {
        if (deadInTheSimulation)
            return;
        // Clears the queue first, so that no waiting walk or attack follows the cheer.
        GoToIdle();
        RenderObject.LookAtIgnoreY(RenderObject.RootPosition + new Vector3(0f, 0f, -100f));
        RenderObject.Animated?.SetAnimationState(CombatRendererConstants.ANIMATIONSTATECELEBRATE);
        RenderObject.EventHandler?.PlayCharacterEvent(1);
    }

    public void PlayDeathVFX()
    {
        int row = CombatantVisuals.CharacterRow(RenderObject.ObjectDefinitionIndex);
        var vfx = CharacterRenderingDataFacade.Instance.GetDeathVFX(row);
        if (vfx.Length > 0 && RenderObject.Render is { } model)
            CombatEffects.Current.Value.CreateFiniteVFX(vfx, RenderObject.Id, model, Vector3.Zero, this);
    }

    /// <summary>
    /// Only the sign counts: 3 turns the same way as 1, and 0 keeps the present facing.
    /// </summary>
    public void RotateToAbilityDirection(int direction)
    {
        var p = RenderObject.RootPosition;
        if (direction <= -1)
            RenderObject.LookAtIgnoreY(p + new Vector3(-1f, 0f, 0f));
        else if (direction >= 1)
            RenderObject.LookAtIgnoreY(p + new Vector3(1f, 0f, 0f));
    }

    public void AddInfiniteVFX(string effectId)
    {
        // Leaving the Attack state removes all of these effects, so one asked for outside an
        // attack animation is not started.
        if (IsInAttackAnimation)
            AddCombatInfiniteVFX(effectId);
    }

    public void RemoveInfiniteVFX(string effectId) => RemoveCombatInfiniteVFX(effectId);

    /// <summary>Copies the live combatant's stats (the renderer calls it when the simulation reports a change).</summary>
    public void CopyStats(Combatant combatant) => stats = CharacterStats.From(combatant.CombatStats);

    /// <summary>Whether the model's death has run its course (its state tagged "Destroy", or its final death clip played out).</summary>
    public bool ReadyForRelease
    {
        get
        {
            if (CurrentState != CharacterState.Dead)
                return false;
            var a = RenderObject.Animated;
            if (a == null)
                return DeadState.TimeDead(this) >= DeadState.StandInSeconds;
            int tag = a.CurrentAnimationState;
            if (tag == CombatRendererConstants.ANIMATIONSTATEDESTROY)
                return true;
            if (tag == CombatRendererConstants.ANIMATIONSTATEDEATH)
                return a.CurrentStateInfo.NormalizedTime >= 1f + DeadState.LingerFraction;
            // The animator shows neither death tag, so elapsed time decides, as it does for a
            // model without an animator.
            return DeadState.TimeDead(this) >= DeadState.StandInSeconds;
        }
    }

    internal float deadTime;
}
