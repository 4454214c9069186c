/*
 * Holds one combatant's battle state and advances it tick by tick: its flags, its target, the
 * ability in use, the cooldowns and its link in the simulation state's occupancy chains. Init
 * fills a pooled object from a CombatantInfo and the data provider, and Deinit cuts its ties to
 * other objects. In between, UpdateTarget refreshes the target and may switch to the secondary
 * basic, while DoAbilityPhase runs DoAbility and then counts the cooldowns down. Ending an ability
 * can clear the target and clearing a target can end an ability, so those two groups of methods
 * call each other. The occupancy chains depend on position and flags, so code that writes either
 * field directly must call RefreshOccupancy afterwards.
 */
using BrenkCommon.Client.RulesDataSets;
using XnaGeometry;

namespace ZorvCore;

/// <summary>
/// The actor of a battle: every troop, hero, defender, trap, room heart, projectile and spell. Pooled by the
/// factory and re-initialised for each spawn; all arithmetic is integer and nothing here reads a clock or a random
/// source, so its behaviour is a function of the simulation state alone.
/// </summary>
public class Combatant : ICombatantSetup
{
    protected CombatantType type;
    protected int id;
    protected int ownerId;
    protected int dataSetIndex;
    protected int teamId;
    protected int level;
    protected Int3 position;
    protected Int2 roomGridPosition;
    /// <summary>
    /// One bit per property, tested with Has and changed with Set. Init, Deinit and SetActive write
    /// the word directly.
    /// </summary>
    protected uint flags;
    protected Target target;
    protected TargetingBehaviors primaryTargeting;
    protected TargetingBehaviors secondaryTargeting;
    protected AbilityInfo ability;
    protected readonly SlotSet abilityTrackingData = new();
    protected readonly CombatStats combatStats = new();

    public IBuildItem? OwningBuildItem { get; set; }

    /// <summary>
    /// How many combatants of other teams hold this one as an Engaged target. The targeting side
    /// does the counting, in SetTarget and DoAbility, so a change to target.Type there has to keep
    /// this number in step.
    /// </summary>
    public int EngagedTargetCount { get; set; }

    public DamageType DamageType { get; set; }

    /// <summary>
    /// Ticks that DoAbility still waits at tick 0 before the ability really starts.
    /// </summary>
    public int ActionDelay { get; set; }

    // ---- identity and plain accessors ----

    public CombatantType Type => type;

    public int Id => id;

    /// <summary>The simulation that made the combatant (its factory's); none for one made outside a simulation.</summary>
    public SimBase? Owner { get; init; }

    /// <summary>The combatant's simulation: its owner, else the calling thread's running one (a combatant made by hand).</summary>
    public SimBase? Sim => Owner ?? SimBase.Current;

    public int OwnerId => ownerId;

    public int DataSetIndex => dataSetIndex;

    public int TeamId
    {
        get => teamId;
        set => teamId = value;
    }

    public int Level => level;

    public Int2 RoomGridPosition
    {
        get => roomGridPosition;
        set => roomGridPosition = value;
    }

    public uint Flags => flags;

    public CombatStats CombatStats => combatStats;

    public SlotSet AbilityTrackingData => abilityTrackingData;

    public TargetingBehaviors PrimaryTargeting => primaryTargeting;

    public TargetingBehaviors SecondaryTargeting => secondaryTargeting;

    // The getter reads the field directly (it is on every hot path and inlines); a kind that must do more when moved
    // overrides MoveTo.
    public Int3 Position
    {
        get => position;
        set => MoveTo(value);
    }

    /// <summary>Places this combatant at <paramref name="value"/> and refreshes what depends on where it stands.</summary>
    protected virtual void MoveTo(Int3 value)
    {
        position = value;
        RefreshOccupancy();
    }

    // ---- the property word ----

    protected bool Has(uint mask) => (flags & mask) != 0;

    /// <summary>
    /// Sets or clears the masked bits, and relinks the combatant when one of them decides which
    /// occupancy bucket it belongs to.
    /// </summary>
    protected void Set(uint mask, bool on)
    {
        flags = on ? flags | mask : flags & ~mask;
        if ((mask & occupancy_flags) != 0)
            RefreshOccupancy();
    }

    // ---- the state's occupancy chains ----

    const uint occupancy_flags = PropertiesMasks.OccupiesNavigationNode | PropertiesMasks.IsFlying;

    // The state whose lists hold this combatant (and how many times), the generation of those lists, and the bucket
    // whose chain this combatant is linked into there (-1: none).
    BaseSimState? occupancyState;
    /// <summary>
    /// Compared with the state's own generation to notice that its lists have been set up afresh,
    /// which makes the stored links meaningless.
    /// </summary>
    int occupancyGeneration;
    int occupancyMemberships;
    int occupancyBucket = -1;
    /// <summary>
    /// With NextInBucket this forms a doubly linked chain, so a combatant can be taken out without
    /// walking the bucket.
    /// </summary>
    Combatant? previousInBucket;

    /// <summary>This combatant's index in its state's list of combatants (kept while it is listed once).</summary>
    internal int ListIndex { get; set; }

    /// <summary>Whether its state lists it exactly once, so that <see cref="ListIndex"/> is its one place there.</summary>
    internal bool ListedOnce => occupancyMemberships == 1;

    /// <summary>The next combatant in its state's occupancy chain of the same bucket.</summary>
    internal Combatant? NextInBucket { get; private set; }

    /// <summary>
    /// Takes this combatant out of its chain. Needs a valid occupancyBucket, since the chain's head
    /// is looked up through it.
    /// </summary>
    void Unlink(BaseSimState state)
    {
        // No predecessor means this combatant is the head, so the state's own head reference moves
        // on to the next one.
        if (previousInBucket != null)
            previousInBucket.NextInBucket = NextInBucket;
        else
            state.FirstInBucket(occupancyBucket) = NextInBucket;
        if (NextInBucket != null)
            NextInBucket.previousInBucket = previousInBucket;
        previousInBucket = NextInBucket = null;
        occupancyBucket = -1;
    }

    /// <summary>
    /// Puts this combatant at the head of the bucket's chain. It must not be linked anywhere at
    /// that moment, because its neighbour fields are simply overwritten.
    /// </summary>
    void Link(BaseSimState state, int bucket)
    {
        // A reference to the state's slot rather than a copy, so the assignment to first below
        // changes the head stored in the state.
        ref var first = ref state.FirstInBucket(bucket);
        previousInBucket = null;
        NextInBucket = first;
        if (first != null)
            first.previousInBucket = this;
        first = this;
        occupancyBucket = bucket;
    }

    /// <summary>
    /// Drops this combatant's own bookkeeping without touching its neighbours, so it suits chains
    /// that are already gone or that Unlink has just left.
    /// </summary>
    void ForgetLinks()
    {
        occupancyState = null;
        occupancyMemberships = 0;
        occupancyBucket = -1;
        previousInBucket = NextInBucket = null;
    }

    /// <summary>
    /// Records one more listing in the state's lists. Being listed twice gives a membership count
    /// of 2 but still a single link in the chains.
    /// </summary>
    internal void JoinOccupancy(BaseSimState state)
    {
        // A different state, or the same one after its lists were renewed, starts the count again
        // from zero, so memberships from old lists don't leak into the new ones.
        if (!ReferenceEquals(occupancyState, state) || occupancyGeneration != state.OccupancyGeneration)
        {
            LeaveOccupancyAltogether();
            occupancyState = state;
            occupancyGeneration = state.OccupancyGeneration;
        }

        occupancyMemberships++;
        RefreshOccupancy();
    }

    internal void LeaveOccupancy(BaseSimState state)
    {
        // A call about another state, an older generation or a listing that was not counted is
        // ignored, which keeps the count from going below zero.
        if (!ReferenceEquals(occupancyState, state) || occupancyGeneration != state.OccupancyGeneration || occupancyMemberships == 0)
            return;
        // When the count reaches 0, RefreshOccupancy works out bucket -1 and unlinks the
        // combatant; with listings left, the link stays.
        occupancyMemberships--;
        RefreshOccupancy();
    }

    void LeaveOccupancyAltogether()
    {
        var state = occupancyState;
        // Neighbours are touched only if the chains still belong to the same generation; otherwise
        // the links are just forgotten.
        if (state != null && occupancyBucket >= 0 && occupancyGeneration == state.OccupancyGeneration)
            Unlink(state);
        ForgetLinks();
    }

    /// <summary>Moves this combatant's link in its state's occupancy chains to where its position and flags now put it.</summary>
    protected void RefreshOccupancy()
    {
        var state = occupancyState;
        if (state == null)
            return;
        if (occupancyGeneration != state.OccupancyGeneration)
        {
            // The lists it was linked under were set up afresh: the chains it was in are gone with them.
            ForgetLinks();
            return;
        }

        // A combatant has a bucket only while it is listed and occupies a navigation node;
        // position and the flying bit then choose which one. In other cases -1 takes it out of the
        // chains.
        int bucket = occupancyMemberships > 0 && (flags & PropertiesMasks.OccupiesNavigationNode) != 0
            ? BaseSimState.OccupancyBucket(position, (flags & PropertiesMasks.IsFlying) != 0)
            : -1;
        // Moving within one bucket keeps the combatant's place in the chain; relinking would put
        // it at the head and change the order in which the chain is walked.
        if (bucket == occupancyBucket)
            return;
        // Unlinking comes first because it needs the old bucket number and neighbours, which Link
        // overwrites.
        if (occupancyBucket >= 0)
            Unlink(state);
        if (bucket >= 0)
            Link(state, bucket);
    }

    public bool IsActive
    {
        get => Has(PropertiesMasks.IsActive);
        // Assigning true does nothing: the bit is set in Init, and this setter can only start the
        // removal.
        set
        {
            if (!value)
                SetActive(false);
        }
    }

    public bool NoBehaviorOnFirstTurn { get => Has(PropertiesMasks.NoBehaviorOnFirstTurn); set => Set(PropertiesMasks.NoBehaviorOnFirstTurn, value); }

    public bool IsObjective { get => Has(PropertiesMasks.IsObjective); set => Set(PropertiesMasks.IsObjective, value); }

    /// <summary>
    /// Setting this moves the combatant's link in the occupancy chains but leaves the navigation
    /// grid alone; the grid's penalty is handled by OccupyNavigationNodes.
    /// </summary>
    public bool OccupiesNavigationNode { get => Has(PropertiesMasks.OccupiesNavigationNode); set => Set(PropertiesMasks.OccupiesNavigationNode, value); }

    public bool IsFlying { get => Has(PropertiesMasks.IsFlying); set => Set(PropertiesMasks.IsFlying, value); }

    public bool DoNotPath { get => Has(PropertiesMasks.DoNotPath); set => Set(PropertiesMasks.DoNotPath, value); }

    public bool SimOnly { get => Has(PropertiesMasks.SimOnly); set => Set(PropertiesMasks.SimOnly, value); }

    public bool IsObstacle { get => Has(PropertiesMasks.IsObstacle); set => Set(PropertiesMasks.IsObstacle, value); }

    public bool NotTargetable { get => Has(PropertiesMasks.NotTargetable); set => Set(PropertiesMasks.NotTargetable, value); }

    public bool UsedBasicThisTurn { get => Has(PropertiesMasks.UsedBasicThisTurn); set => Set(PropertiesMasks.UsedBasicThisTurn, value); }

    public bool IsRoomHeart { get => Has(PropertiesMasks.IsRoomHeart); set => Set(PropertiesMasks.IsRoomHeart, value); }

    public bool SkipRepath { get => Has(PropertiesMasks.SkipRepath); set => Set(PropertiesMasks.SkipRepath, value); }

    public bool CountsTowardsStars { get => Has(PropertiesMasks.CountsTowardsStars); set => Set(PropertiesMasks.CountsTowardsStars, value); }

    public bool IsHero { get => Has(PropertiesMasks.IsHero); set => Set(PropertiesMasks.IsHero, value); }

    public bool FromSpell { get => Has(PropertiesMasks.FromSpell); set => Set(PropertiesMasks.FromSpell, value); }

    public bool NoHealing { get => Has(PropertiesMasks.NoHealing); set => Set(PropertiesMasks.NoHealing, value); }

    public bool NodeOccupationCleared { get => Has(PropertiesMasks.NodeOccupationCleared); set => Set(PropertiesMasks.NodeOccupationCleared, value); }

    public bool IsPet { get => Has(PropertiesMasks.IsPet); set => Set(PropertiesMasks.IsPet, value); }

    public bool PriorityTargeting { get => Has(PropertiesMasks.PriorityTargeting); set => Set(PropertiesMasks.PriorityTargeting, value); }

    public bool FromBoss { get => Has(PropertiesMasks.FromBoss); set => Set(PropertiesMasks.FromBoss, value); }

    public bool IsBoss { get => Has(PropertiesMasks.IsBoss); set => Set(PropertiesMasks.IsBoss, value); }

    public bool CreatesStairs { get => Has(PropertiesMasks.CreatesStairs); set => Set(PropertiesMasks.CreatesStairs, value); }

    /// <summary>Kept by stationary combatants only.</summary>
    public virtual ObstacleType ObstacleType
    {
        get => ObstacleType.None;
        set { }
    }

    /// <summary>Used by stationary combatants only.</summary>
    public virtual void SetFootprint(int[] footprint)
    {
    }

    // ---- derived state ----

    public bool IsTargetable => !NotTargetable && type != CombatantType.Spell && type != CombatantType.Projectile;

    public bool CanDoTurn => !NoBehaviorOnFirstTurn;

    public bool Dead => combatStats.Health == 0;

    /// <summary>
    /// A tick count of -1 means idle. Tick 0 already counts as executing, including while
    /// ActionDelay is being waited out.
    /// </summary>
    public bool IsExecutingAbility => ability.TickCount != -1;

    public bool OutOfCombat => EngagedTargetCount == 0 && target.Type != TargetType.Engaged;

    public BehaviorStatus BehaviorStatus => combatStats.Status.BehaviorStatus;

    public int BasicMinRange => ability.PrimaryBasic?.TuningData.MinRange ?? 0;

    public Combatant? TargetCombatant
    {
        get => target.Combatant;
        // Keeps the stored id in step with the reference, with 0 for none. Type, position, the
        // updated mark and the engaged counts are left as they are; SetTarget handles those.
        set
        {
            target.Combatant = value;
            target.Id = value?.id ?? 0;
        }
    }

    public int TargetCombatantId => target.Id;

    public Int3 TargetPosition
    {
        get => target.Position;
        set => target.Position = value;
    }

    public TargetType TargetType
    {
        get => target.Type;
        set => target.Type = value;
    }

    /// <summary>
    /// Raised by both SetTarget overloads and lowered by UpdateTarget once it has reported the
    /// change.
    /// </summary>
    public bool TargetUpdated => target.Updated;

    public int AbilityId => ability.Id;

    public int AbilityDuration => ability.Duration;

    public int AbilityTriggerTime => ability.TriggerTime;

    public int AbilityTickCount => ability.TickCount;

    public Int3 AbilityLocation
    {
        get => ability.Location;
        set => ability.Location = value;
    }

    public CombatAbility? CurrentAbility => ability.Current;

    public CombatAbility? PrimaryBasic => ability.PrimaryBasic;

    public CombatAbility? SecondaryBasic => ability.SecondaryBasic;

    public CombatAbility? TriggeredAbility => ability.Triggered;

    public CombatAbility? DeathAbility => ability.Death;

    public IReadOnlyList<AbilityCooldown>? Cooldowns => ability.Cooldowns;

    // ---- virtual operations ----

    public virtual bool CanAct => !NoBehaviorOnFirstTurn && combatStats.CanAct;

    /// <summary>
    /// Needs a free Triggered slot, since only one ability can wait there, and a running ability
    /// that does not forbid chaining.
    /// </summary>
    public virtual bool CanActivateAbility =>
        CanAct && ability.Triggered == null && (!IsExecutingAbility || ability.Current == null || !ability.Current.HasOption(AbilityOptions.CannotChain));

    /// <summary>Called once when the pool makes the object: projectiles and spells have no cooldowns.</summary>
    public void AllocateMemory(CombatantType combatantType)
    {
        // Without a list, GetCooldown answers 0 and ResetCooldown returns early, so projectiles
        // and spells are not held back by cooldowns.
        if (combatantType != CombatantType.Projectile && combatantType != CombatantType.Spell)
            ability.Cooldowns = new List<AbilityCooldown>(4);
    }

    /// <summary>
    /// Overwrites what the pooled object kept from its previous use. The order matters: flags
    /// before the provider's properties, stats and abilities before the target, and node occupation
    /// last.
    /// </summary>
    public virtual void Init(ICombatantSimDataProvider dataProvider, CombatantInfo info)
    {
        type = info.Type;
        id = info.Id;
        ownerId = info.OwnerId;
        OwningBuildItem = info.OwningBuildItem;
        dataSetIndex = info.DataSetIndex;
        teamId = info.TeamId;
        level = info.Level;
        position = info.Position;
        roomGridPosition = info.RoomGridPosition;
        EngagedTargetCount = 0;
        // Replaces the whole word, so no bit survives from an earlier use. A combatant with an
        // owner may act on its first turn; one with OwnerId 0 has to wait.
        flags = info.OwnerId != 0 ? PropertiesMasks.IsActive : PropertiesMasks.IsActive | PropertiesMasks.NoBehaviorOnFirstTurn;
        // Position and flags were assigned directly, past MoveTo and Set, so the link has to be
        // refreshed by hand.
        RefreshOccupancy();
        // Emptied before any SetTarget call below, which would otherwise lower the engaged count
        // of a combatant targeted in the previous use.
        target = default;

        // Has to follow the assignment of flags above, which would wipe out the bits set here.
        dataProvider.SetProperties(dataSetIndex, this);
        abilityTrackingData.Clear();
        dataProvider.SetCombatStats(dataSetIndex, level, combatStats);
        combatStats.Init();

        primaryTargeting = dataProvider.GetTargetingBehaviors(dataSetIndex, true);
        secondaryTargeting = dataProvider.GetTargetingBehaviors(dataSetIndex, false);

        // Precedes the target selection because SetTarget asks the primary basic whether it is
        // ready when it chooses the target type.
        InitAbilities(dataProvider);
        DamageType = ability.PrimaryBasic?.TuningData.DamageType ?? DamageType.None;
        ActionDelay = 0;

        // A target id wins if that combatant can still be found; if not, its given position is
        // aimed at instead. With no id, a target position equal to the spawn position means there
        // is no target.
        if (info.TargetId != 0)
        {
            var existing = CombatUtilities.GetCombatantFromId(info.TargetId);
            if (existing != null)
                SetTarget(existing, true, false);
            else
                SetTarget(info.TargetPosition);
        }
        else if (info.TargetPosition != info.Position)
        {
            SetTarget(info.TargetPosition);
        }
        else
        {
            ResetTarget(true);
        }

        SimOnly = info.SimOnly;
        FromSpell = info.SpawnedFromSpell;
        FromBoss = info.SpawnedFromBoss;
        // A hero brought in by a spell or by another combatant loses hero status here and ignores
        // line of sight with its primary targeting. FromSpell must already be set, which is why
        // this follows the assignments above.
        if (IsHero && (FromSpell || ownerId != 0))
        {
            IsHero = false;
            combatStats.Awareness = 1000;
            primaryTargeting |= TargetingBehaviors.IgnoreLoS;
        }

        IsPet = info.IsPet;
        // Reads OccupiesNavigationNode, IsFlying and the position, so it runs once they are final.
        // NodeAlreadyOccupied keeps the penalty from being applied a second time.
        OccupyNavigationNodes(true, info.NodeAlreadyOccupied);
    }

    /// <summary>
    /// Fills the ability slots from the data row and leaves the combatant idle with its primary
    /// basic selected. Without a simulation or an ability manager the slots stay null.
    /// </summary>
    void InitAbilities(ICombatantSimDataProvider dataProvider)
    {
        var manager = Sim?.AbilityManager;
        ability.Cooldowns?.Clear();
        ability.PrimaryBasic = manager?.AbilityForId(dataProvider.GetBasicAbilityID(dataSetIndex, true), level);
        // The slot is filled before ResetCooldown is called, because that method skips
        // sub-abilities, and IsSubAbility recognises a basic by finding it in its slot.
        if (ability.PrimaryBasic != null && ability.PrimaryBasic.HasOption(AbilityOptions.StartOnCooldown))
            ResetCooldown(ability.PrimaryBasic);

        int secondary = dataProvider.GetBasicAbilityID(dataSetIndex, false);
        ability.SecondaryBasic = secondary != 0 ? manager?.AbilityForId(secondary, level) : null;
        if (ability.SecondaryBasic != null && ability.SecondaryBasic.HasOption(AbilityOptions.StartOnCooldown))
            ResetCooldown(ability.SecondaryBasic);

        int death = dataProvider.GetDeathAbilityID(dataSetIndex);
        ability.Death = death != 0 ? manager?.AbilityForId(death, level) : null;
        ability.Triggered = null;
        ability.Current = ability.PrimaryBasic;
        ability.TickCount = -1;
        ability.Duration = 0;
        ability.TriggerTime = 0;
        ability.Id = 0;
    }

    /// <summary>
    /// Target and node occupation are released while flags still holds its bits, since
    /// OccupyNavigationNodes reads them. Clearing the target also gives back the engaged count held
    /// on an enemy.
    /// </summary>
    public virtual void Deinit()
    {
        OwningBuildItem = null;
        ResetTarget(true);
        combatStats.Deinit(this);
        OccupyNavigationNodes(false, false);
        ability.Cooldowns?.Clear();
        // With the word at 0 the combatant no longer occupies a node, so the refresh that follows
        // takes it out of its chain.
        flags = 0;
        RefreshOccupancy();
    }

    public virtual void Reset() => ActionDelay = 0;

    /// <summary>Clears <see cref="PropertiesMasks.IsActive"/> once and queues the removal at the end of the turn.</summary>
    public void SetActive(bool active)
    {
        // The bit doubles as a guard: a second deactivation finds it cleared and does not queue
        // the removal again.
        if (active || !Has(PropertiesMasks.IsActive))
            return;
        flags &= ~PropertiesMasks.IsActive;
        Sim?.AddToPendingRemoval(this);
    }

    /// <summary>
    /// With interupt false, a running ability is still interrupted if there was a combatant to let
    /// go of; see SetTarget.
    /// </summary>
    public virtual void ResetTarget(bool interupt) => SetTarget(null, interupt, false);

    public virtual bool ValidObjectiveTarget(Combatant other) => other.teamId != teamId && other.IsObjective;

    /// <summary>
    /// The combatant's point closest to <paramref name="point"/>: its position, or the nearest point of a stationary
    /// one's footprint. A type test rather than a virtual call, so that the answer inlines where targets are compared
    /// and the point stays in registers.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public Int3 GetClosestPoint(Int3 point) => this is StationaryCombatant stationary ? stationary.FootprintPointClosestTo(point) : position;

    public virtual int ProcessDamageAmount(Combatant? source, int amount, int abilityId, int abilityType) =>
        combatStats.ProcessDamageAmount(this, source, amount, abilityId, abilityType);

    // A character's answer is its row's character assignment, which the ability read at set-up.
    public bool IsBasic(CombatAbility? combatAbility) =>
        combatAbility != null && (this is CombatCharacter ? !combatAbility.CharacterAssignment : IsBasic(combatAbility.AbilityDataSetElementIndex));

    /// <summary>
    /// Reached from the other overload for anything that is not a CombatCharacter, where the answer
    /// is true unless a subclass overrides it.
    /// </summary>
    public virtual bool IsBasic(int abilityDataSetIndex) => true;

    /// <summary>
    /// Only the two basic abilities have targeting behaviours of their own; other abilities, null
    /// and spells of the attacking team get 0.
    /// </summary>
    public TargetingBehaviors GetTargeting(CombatAbility? combatAbility)
    {
        if (type == CombatantType.Spell && teamId == Constants.AttackerTeamID)
            return 0;
        if (combatAbility != null && combatAbility == ability.PrimaryBasic)
            return primaryTargeting;
        if (combatAbility != null && combatAbility == ability.SecondaryBasic)
            return secondaryTargeting;
        return 0;
    }

    /// <summary>Marks or clears the character occupation of the node it stands on.</summary>
    public virtual void OccupyNavigationNodes(bool occupied, bool navGridAleadyUpdated)
    {
        // Skipped when the caller has already updated the grid, so the same penalty is not set or
        // cleared twice.
        if (OccupiesNavigationNode && !navGridAleadyUpdated)
            AStarInterface.SetCharacterPenalty(position, occupied, IsFlying);
    }

    public void UpdateNavigationPenalties() => OccupyNavigationNodes(true, false);

    // ---- targets ----

    /// <summary>Targets a combatant (or clears the target), keeping the engaged counts of the other team right.</summary>
    public void SetTarget(Combatant? combatant, bool interupt, bool useObjectiveTargeting)
    {
        PriorityTargeting = false;
        // The old target's count is given back before the fields are overwritten. The id
        // comparison catches a pooled object that now serves as another combatant: its count was
        // restarted in Init and must not be lowered for an engagement with its predecessor.
        if (target.Type == TargetType.Engaged && target.Combatant != null && target.Combatant.id == target.Id && target.Combatant.teamId != teamId)
            target.Combatant.EngagedTargetCount--;

        if (combatant != null)
        {
            int oldId = target.Id;
            target.Id = combatant.id;
            target.Combatant = combatant;
            target.Position = combatant.Position;
            // The type is chosen in order of precedence: Engaged if the primary basic is ready,
            // then Objective if asked for, then Enemy for anything that is not an obstacle.
            if (ability.PrimaryBasic != null && ability.PrimaryBasic.IsReady(this, true))
            {
                target.Type = TargetType.Engaged;
                if (combatant.teamId != teamId)
                    combatant.EngagedTargetCount++;
            }
            else if (useObjectiveTargeting && combatant.IsObjective)
            {
                target.Type = TargetType.Objective;
            }
            else if (!combatant.IsObstacle)
            {
                target.Type = TargetType.Enemy;
            }
            else if (target.Type != TargetType.Rally)
            {
                // An obstacle met while the type is Rally leaves it at Rally.
                target.Type = TargetType.Obstacle;
            }

            // Choosing the same id again refreshes position and type but neither marks the target
            // as updated nor interrupts the ability.
            if (oldId != combatant.id)
            {
                target.Updated = true;
                if (interupt)
                    InteruptAbility();
            }
        }
        else
        {
            bool hadCombatant = target.Combatant != null;
            target.Id = 0;
            target.Combatant = null;
            // With no target, the aim falls back to the combatant's own position. The updated mark
            // is not raised here; UpdateTarget notices the change by comparing positions.
            target.Position = position;
            target.Type = TargetType.None;
            if (interupt || hadCombatant)
                InteruptAbility();
        }
    }

    /// <summary>Aims at a point.</summary>
    public virtual void SetTarget(Int3 newTargetPosition)
    {
        // Compared before the position is overwritten, so aiming at the same point again is not
        // reported as a change.
        if (target.Position != newTargetPosition)
            target.Updated = true;
        target.Id = 0;
        target.Combatant = null;
        target.Type = TargetType.None;
        target.Position = newTargetPosition;
    }

    /// <summary>Runs the target update; true when the target changed.</summary>
    public virtual bool UpdateTarget()
    {
        // Kept so that a target which merely moved still counts as a change in the final
        // comparison.
        var remembered = target.Position;
        var announced = target.Combatant;
        // A new target is sought only while idle with the primary basic selected, so a running or
        // special ability keeps the target it has.
        if (!IsExecutingAbility && !combatStats.SkipTargeting && ability.Current == ability.PrimaryBasic)
        {
            var tuning = ability.PrimaryBasic?.TuningData;
            bool found = CombatantAI.UpdateTarget(this, primaryTargeting, tuning);
            // The AI announces the changes it makes; what follows here is announced below.
            announced = target.Combatant;
            // Retargeting for the secondary basic is allowed only when the primary search found
            // nothing.
            SwitchToSecondaryIfValid(!found);
            // Pets and non-characters don't head for objectives by themselves.
            if (type == CombatantType.Character && target.Type == TargetType.None && !IsPet)
                TakeObjective(tuning);
        }
        else if (BehaviorStatus == BehaviorStatus.Taunted)
        {
            // While taunted, the secondary may be chosen only for the target already held; the
            // position below then follows that target as it moves.
            SwitchToSecondaryIfValid(false);
            if (target.Combatant != null)
                target.Position = target.Combatant.Position;
        }

        if (target.Combatant != announced)
            CombatantTargetSetEvent.SendMessage(this);

        // The mark is consumed here, so each change is reported by one call.
        if (target.Updated)
        {
            target.Updated = false;
            return true;
        }

        return target.Position != remembered;
    }

    // A character with nothing to do heads for the objective the targeting manager names: it targets one it may
    // target, stops short of one in reach that it may not, and otherwise walks to the objective's nearest point.
    void TakeObjective(AbilityTuningData? tuning)
    {
        var objective = CombatantAI.GetObjectiveTarget(this);
        // Also true when both are null, in which case nothing is cleared again.
        if (objective == target.Combatant)
            return;
        if (objective == null)
            SetTarget(null, false, true);
        else if (tuning != null && CombatantAI.CombatantIsValidTargetNoLoSCheck(this, objective, primaryTargeting, tuning))
            SetTarget(objective, false, true);
        else if (tuning != null && CombatantAI.InAbilityRange(this, objective, tuning))
            SetTarget(null, false, true);
        else
            SetTarget(objective.GetClosestPoint(position));
    }

    /// <summary>
    /// Selects the secondary basic if it is off cooldown and usable. allowRetarget tells whether
    /// the current target may be given up for it.
    /// </summary>
    void SwitchToSecondaryIfValid(bool allowRetarget)
    {
        var secondary = ability.SecondaryBasic;
        if (secondary == null || GetCooldown(secondary) != 0)
            return;
        // A primary basic that is off cooldown keeps priority while the target is Rally or
        // Engaged.
        if ((target.Type == TargetType.Rally || target.Type == TargetType.Engaged) && ability.PrimaryBasic != null && GetCooldown(ability.PrimaryBasic) == 0)
            return;

        // No targeting behaviours means that the secondary needs no search for a target and can be
        // selected right away.
        if (secondaryTargeting == 0)
        {
            // The reset has to come before the selection: clearing a combatant target calls
            // InteruptAbility, which puts an idle secondary back to the primary.
            if (allowRetarget)
                ResetTarget(false);
            ability.Current = secondary;
            return;
        }

        var current = target.Combatant;
        var tuning = secondary.TuningData;
        bool needsRetarget = current == null || !tuning.IsValidTarget(this, current) || !CombatantAI.InAbilityRange(this, current, tuning);
        Combatant? chosen;
        // The present target is kept if retargeting is not allowed, or if it is engaged and still
        // valid and in range. If it is unsuitable and can't be replaced, the primary stays
        // selected.
        if (!allowRetarget || (target.Type == TargetType.Engaged && !needsRetarget))
        {
            if (needsRetarget)
                return;
            chosen = current;
        }
        else
        {
            chosen = CombatantAI.FindBestTarget(this, secondaryTargeting | TargetingBehaviors.MustBeInAbilityRange, tuning);
            if (chosen == null)
                return;
        }

        ability.Current = secondary;
        // Selecting first is harmless here: chosen is not null on this path and interupt is false,
        // so SetTarget does not call InteruptAbility.
        if (allowRetarget)
            SetTarget(chosen, false, false);
    }

    // ---- abilities ----

    public bool SetAbility(int abilityKey, Int3 location)
    {
        // An unknown key, or a combatant without a simulation or manager, is refused with false.
        var keyed = Sim?.AbilityManager?.GetAbilityByKey(abilityKey);
        if (keyed == null)
            return false;

        // An idle combatant or one using a basic switches at once. The tick count of -1 makes the
        // next DoAbility call go through the full start.
        if (!IsExecutingAbility || IsBasic(ability.Current))
        {
            ability.Current = keyed;
            ability.Location = location;
            ability.TickCount = -1;
            return true;
        }

        // A special ability is running, so the new one has to wait for ResetAbilityIfComplete to
        // promote it. There is one waiting slot, and a second request is refused.
        if (ability.Triggered != null)
            return false;
        ability.Triggered = keyed;
        ability.TriggeredLocation = location;
        return true;
    }

    public virtual void DoAbilityPhase()
    {
        var current = ability.Current;
        // A combatant that can't act loses its running ability, unless the ability may not be
        // interrupted or InteruptAbility refuses; then it goes on ticking. An idle one that can't
        // act does nothing.
        if (CanAct || (current != null && current.HasOption(AbilityOptions.CannotInterupt)) || (IsExecutingAbility && !InteruptAbility()))
            DoAbility();

        // Cleared after the ability step, so the first turn has really been sat out.
        if (type != CombatantType.Character)
            NoBehaviorOnFirstTurn = false;

        // Runs after DoAbility, so a cooldown of 10 started this turn already stands at 9 when the
        // turn ends. Being stunned freezes the cooldowns.
        if (ability.Cooldowns != null && BehaviorStatus != BehaviorStatus.Stunned)
            DecrementCooldowns();
    }

    /// <summary>One tick of the current ability.</summary>
    public void DoAbility()
    {
        var current = ability.Current;
        if (current == null)
            return;

        var tuning = current.TuningData;
        if (ability.TickCount == -1)
        {
            if (!current.IsReady(this, false))
            {
                // Falling back to the primary matters because UpdateTarget looks for targets only
                // while the primary is selected.
                if (current == ability.SecondaryBasic)
                    ability.Current = ability.PrimaryBasic;
                return;
            }

            if (!IsBasic(current) && !current.HasOption(AbilityOptions.DoNotResetTarget))
                ResetTarget(true);
            // Starting the primary basic turns its target into an engaged one. The type check
            // keeps a target that SetTarget already counted from being counted twice.
            if (current == ability.PrimaryBasic && target.Combatant != null && target.Type != TargetType.Engaged)
            {
                target.Type = TargetType.Engaged;
                if (target.Combatant.teamId != teamId)
                    target.Combatant.EngagedTargetCount++;
            }

            // A projectile lives at least one tick, so a projectile row without a flight time still resolves on arrival.
            ability.Duration = type == CombatantType.Projectile ? Math.Max(1, tuning.ProjectileTiming) : Math.Max(current.MinimumDuration, tuning.Duration);
            // Keeps the trigger inside the run: with a duration of 10, a tuned trigger of 12
            // becomes 9 and a negative one becomes 0.
            ability.TriggerTime = Math.Min(ability.Duration - 1, Math.Max(0, tuning.TriggerTime));
            ability.TickCount = 0;
            ability.Id = Sim?.AbilityManager?.NewId() ?? 0;
        }

        if (ability.TickCount == 0)
        {
            // The tick count stays at 0 while waiting. With a delay of 2, two calls only count
            // down and the third starts the ability, so cooldown and start event come after the
            // wait.
            if (ActionDelay > 0)
            {
                ActionDelay--;
                return;
            }

            // These two options postpone the cooldown to ResetAbilityIfComplete, which tests the
            // same pair.
            if (!current.HasOption(AbilityOptions.ResetCooldownOnEnd) && !current.HasOption(AbilityOptions.SpawnLimitPreventsAbility))
                ResetCooldown(current);
            CombatEvents.StartAbility(this, target.Id, current.AbilityDataSetElementIndex, ability.Duration);
        }

        bool basic = IsBasic(current);
        // A basic or death ability follows its target tick by tick while the target is in range;
        // once out of range, the last location stands.
        if (target.Combatant != null && (basic || current == ability.Death) && CombatantAI.InAbilityRange(this, target.Combatant, tuning))
            ability.Location = target.Position;

        if (type != CombatantType.Projectile && ability.TriggerTime == ability.TickCount)
            CombatEvents.AbilityTriggerTime(this, target.Id, current.AbilityDataSetElementIndex, ability.Duration);

        // The action receives the tick being played, while the counter has already moved on: on
        // the first tick it is passed 0 and TickCount reads 1.
        int previous = ability.TickCount;
        ability.TickCount++;
        if (!current.DoAction(this, previous))
        {
            // A failed action jumps to the end, so the completion check below finishes the ability
            // now, unless it has the ConstantDuration option.
            ability.TickCount = ability.Duration;
            CombatEventsAbilityInterupted.SendMessage(this, false);
        }

        ResetAbilityIfComplete(false);
    }

    public void ResetAbilityIfComplete(bool forceReset)
    {
        var finished = ability.Current;
        if (finished == null)
            return;
        // Ticks count from 0, so a duration of 3 plays ticks 0, 1 and 2 and ends here with
        // TickCount at 3. Abilities with ConstantDuration end only when forced.
        if (!forceReset && (ability.TickCount != ability.Duration || finished.HasOption(AbilityOptions.ConstantDuration)))
            return;

        if (finished.HasOption(AbilityOptions.ResetCooldownOnEnd) || finished.HasOption(AbilityOptions.SpawnLimitPreventsAbility))
            ResetCooldown(finished);

        // A waiting ability takes over; otherwise the primary basic becomes current again.
        ability.Current = ability.Triggered ?? ability.PrimaryBasic;
        ability.Triggered = null;
        // Must be -1 before ResetTarget below: that call reaches InteruptAbility again, which then
        // finds nothing executing and so does not come back here.
        ability.TickCount = -1;
        ability.Location = ability.TriggeredLocation;
        if (finished == ability.PrimaryBasic || finished.HasOption(AbilityOptions.DoNotResetTarget))
            Reset();
        else
            ResetTarget(true);
        CombatEventsAbilityInterupted.SendMessage(this, true);
    }

    /// <summary>Ends the current use; refused (false) for a special ability before its trigger tick or one that cannot be interrupted.</summary>
    public bool InteruptAbility()
    {
        var current = ability.Current;
        if (IsExecutingAbility && current != null)
        {
            // A special ability triggering at tick 4 can't be stopped while TickCount is 4 or
            // less; at 5 the trigger tick has been played and interruption is allowed.
            if ((!IsBasic(current) && ability.TriggerTime >= ability.TickCount) || current.HasOption(AbilityOptions.CannotInterupt))
                return false;

            // Replaces ability.Current, which is why the interrupted ability was kept in a local
            // for the OnInterrupt call.
            ResetAbilityIfComplete(true);
            current.OnInterrupt(this);
            CombatEventsAbilityInterupted.SendMessage(this, false);
            return true;
        }

        // Nothing is running, but a secondary that was merely selected gives way to the primary.
        // The result is true because nothing stands in the way.
        if (current != null && current == ability.SecondaryBasic)
            ability.Current = ability.PrimaryBasic;
        return true;
    }

    /// <summary>
    /// Goes back to tick 0 rather than -1, so the next DoAbility skips the readiness check and
    /// keeps duration, trigger time and id, but starts the cooldown and sends the start event again
    /// where those apply.
    /// </summary>
    public void ResetAbilityProgress()
    {
        ability.TickCount = 0;
        ActionDelay = 0;
    }

    /// <summary>
    /// Places the death ability directly in the current slot and plays one DoAbility step; without
    /// a death ability nothing happens.
    /// </summary>
    public void DoDeathPhase()
    {
        if (ability.Death == null)
            return;
        ability.Current = ability.Death;
        DoAbility();
    }

    /// <summary>
    /// Restores targeting, cooldowns and the first-turn wait as Init leaves them, while identity,
    /// position and combat stats stay as they are. The cooldown list is emptied before the
    /// StartOnCooldown abilities put their entries in.
    /// </summary>
    public void ResetToInitialState()
    {
        ResetTarget(false);
        Reset();
        abilityTrackingData.Clear();
        ability.Cooldowns?.Clear();
        NoBehaviorOnFirstTurn = ownerId == 0;
        if (ability.PrimaryBasic != null && ability.PrimaryBasic.HasOption(AbilityOptions.StartOnCooldown))
            ResetCooldown(ability.PrimaryBasic);
        if (ability.SecondaryBasic != null && ability.SecondaryBasic.HasOption(AbilityOptions.StartOnCooldown))
            ResetCooldown(ability.SecondaryBasic);
        ability.Current = ability.PrimaryBasic;
        ability.TickCount = -1;
    }

    // ---- cooldowns ----

    public bool IsDeath(CombatAbility? combatAbility) => combatAbility != null && combatAbility == ability.Death;

    /// <summary>
    /// True for an ability that sits in none of the basic or death slots and has no character
    /// assignment. ResetCooldown uses this to keep such abilities out of the list.
    /// </summary>
    public bool IsSubAbility(CombatAbility? combatAbility) =>
        combatAbility != null && combatAbility != ability.PrimaryBasic && combatAbility != ability.SecondaryBasic && combatAbility != ability.Death
        && !AbilitySimDataFacade.Instance.GetCharacterAssignment(combatAbility.AbilityDataSetElementIndex);

    /// <summary>
    /// Returns 0 for a missing list, a null ability or one without an entry, so "not recorded" and
    /// "ready" are the same answer.
    /// </summary>
    public int GetCooldown(CombatAbility? combatAbility)
    {
        var list = ability.Cooldowns;
        if (list == null || combatAbility == null)
            return 0;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].Ability == combatAbility)
                return list[i].Cooldown;
        }

        return 0;
    }

    public bool IsCooldownReady(CombatAbility? combatAbility) => GetCooldown(combatAbility) == 0;

    public int GetCurrentAbilityCooldown() => GetCooldown(ability.Current);

    /// <summary>Starts the ability's cooldown: its tuning value shortened by the attack-speed modifier.</summary>
    public void ResetCooldown(CombatAbility combatAbility)
    {
        var list = ability.Cooldowns;
        if (list == null || IsDeath(combatAbility) || IsSubAbility(combatAbility))
            return;

        var tuning = combatAbility.TuningData;
        // The modifier is a percentage in integer arithmetic: a cooldown of 20 with modifier 25
        // gives 20 - 5 = 15, and with -50 it gives 30. The division truncates, so 7 with modifier
        // 10 stays 7.
        int value = tuning.Cooldown - tuning.Cooldown * combatStats.AttackSpeedModifier / 100;
        bool locked = ShouldLockAbilityCooldown(combatAbility);
        var entry = new AbilityCooldown { Ability = combatAbility, Cooldown = value, CooldownLocked = locked };
        // Looks for an existing entry to replace, so that an ability has one entry at most and
        // GetCooldown finds the current one.
        int i = 0;
        for (; i < list.Count; i++)
        {
            if (list[i].Ability == combatAbility)
                break;
        }

        if (i < list.Count)
            list[i] = entry;
        else
            list.Add(entry);

        // Announces one less than the stored value, matching the decrement at the end of the
        // ability phase. A locked cooldown is announced later, when DecrementCooldowns unlocks it.
        if (!locked)
            CombatEvents.CooldownTriggered(this, value - 1, Math.Max(0, tuning.TriggerTime));
    }

    public void ResetAllCooldowns() => ability.Cooldowns?.Clear();

    public void ApplyCurrentCooldownAdjustment(int adjustmentFactor)
    {
        var list = ability.Cooldowns;
        if (list == null)
            return;
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            if (e.Cooldown > 0)
            {
                // The factor is a percentage to take off: 10 with factor 30 becomes 7, and factor
                // 100 or more ends at 0. A negative factor lengthens the cooldown.
                e.Cooldown = Math.Max(0, e.Cooldown - e.Cooldown * adjustmentFactor / 100);
                list[i] = e;
            }
        }
    }

    /// <summary>
    /// Locked while the spawn limit leaves no room for another spawn. A missing simulation or
    /// manager counts as 0, which also locks.
    /// </summary>
    public bool ShouldLockAbilityCooldown(CombatAbility combatAbility) =>
        combatAbility.HasOption(AbilityOptions.SpawnLimitPreventsAbility)
        && (Sim?.AbilityManager?.GetSpawnLimit(this, combatAbility.TuningData) ?? 0) < 1;

    void DecrementCooldowns()
    {
        // DoAbilityPhase has already checked that the list exists.
        var list = ability.Cooldowns!;
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            // The entry is left as it is, so ticking does not make a TriggerOnce ability ready
            // again after its use.
            if (e.Ability.HasOption(AbilityOptions.TriggerOnce))
                continue;

            // A locked cooldown stands still until the spawn limit allows a spawn again. One held
            // at 5 is then announced as 4 and drops to 4 in this same pass.
            if (e.CooldownLocked)
            {
                if (ShouldLockAbilityCooldown(e.Ability))
                    continue;
                CombatEvents.CooldownTriggered(this, e.Cooldown - 1, Math.Max(0, e.Ability.TuningData.TriggerTime));
                e.CooldownLocked = false;
            }

            e.Cooldown = Math.Max(0, e.Cooldown - 1);
            list[i] = e;
        }
    }

    public override string ToString() => $"{type} {id} (row {dataSetIndex}, team {teamId})";
}
