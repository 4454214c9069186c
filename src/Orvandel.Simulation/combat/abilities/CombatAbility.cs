using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using XnaGeometry;

namespace ZorvCore;

/// <summary>The mechanics of one kind of ability; one instance serves every ability of its kind in a battle.</summary>
public interface ICombatAbilityBehavior
{
    AbilityBehaviorID Id { get; }

    /// <summary>The fewest ticks a use lasts.</summary>
    int MinimumDuration { get; }

    /// <summary>One tick of a use; false ends the use at once.</summary>
    bool DoAction(Combatant combatant, AbilityTuningData tuningData, int tickCount);

    /// <summary>
    /// Calls <paramref name="listFill"/> for each combatant the ability would affect from the location, without acting
    /// (ability previews). A call without a caster asks for the targets of a card that has no caster yet.
    /// </summary>
    void GetTargets(Combatant? caster, Int3 abilityLocation, AbilityTuningData tuningData, DoActionOnTarget listFill);

    /// <summary>Turns a requested point into the point where the ability acts.</summary>
    Int3 GetAbilityLocation(Combatant combatant, Int3 abilityLocation, AbilityTuningData tuningData);

    void OnInterrupt(Combatant combatant);
}

/// <summary>One ability row at one level with its shared behaviour.</summary>
public sealed class CombatAbility
{
    ICombatAbilityBehavior abilityBehavior = null!;
    readonly AbilityTuningData tuningData = new();
    int abilityDataSetElementIndex;

    // Read once at set-up (the readiness checks ask for them several times a turn for every combatant): whether the
    // behaviour does nothing, and whether the row is assigned to a character (a character's special, not a basic).
    bool doesNothing;
    bool characterAssignment;

    public void Init(ICombatAbilityBehavior behavior, int index, int level)
    {
        abilityBehavior = behavior;
        abilityDataSetElementIndex = index;
        tuningData.Init(index, level);
        doesNothing = behavior.Id == AbilityBehaviorID.DebugDoNothing;
        characterAssignment = AbilitySimDataFacade.Instance.GetCharacterAssignment(index);
    }

    public int AbilityDataSetElementIndex => abilityDataSetElementIndex;

    /// <summary>The row's character assignment, read at set-up: a character's special ability rather than a basic one.</summary>
    public bool CharacterAssignment => characterAssignment;

    public AbilityTuningData TuningData => tuningData;

    public ICombatAbilityBehavior Behavior => abilityBehavior;

    public int MinimumDuration => abilityBehavior.MinimumDuration;

    public bool HasOption(AbilityOptions option) => tuningData.HasOption(option);

    public bool ResetCooldownWhenAbilityIsReady => tuningData.HasOption(AbilityOptions.SpawnLimitPreventsAbility);

    /// <summary>
    /// Whether the combatant can start this ability now: it can act, the ability is not a debug one, its cooldown has
    /// run out (unless ignored), a spawn limit allows it, and the current target passes the targeting tests, is in
    /// range and in sight.
    /// </summary>
    public bool IsReady(Combatant combatant, bool ignoreCooldown)
    {
        if (!combatant.CanAct || doesNothing)
            return false;
        if (!ignoreCooldown && combatant.GetCooldown(this) != 0)
            return false;

        if (tuningData.HasOption(AbilityOptions.SpawnLimitPreventsAbility)
            && (combatant.Sim?.AbilityManager?.GetSpawnLimit(combatant, tuningData) ?? 0) < 1)
            return false;

        var t = combatant.GetTargeting(this);
        if (t == 0)
            return true;

        // The target tests only read, so they go cheapest and likeliest to refuse first: the kind tests, the range
        // (a walker's target is mostly out of it), then the ability's validity, then sight.
        var target = combatant.TargetCombatant;
        if (target == null)
            return false;
        if ((t & TargetingBehaviors.Enemy) != 0 && target.TeamId == combatant.TeamId)
            return false;
        if ((t & TargetingBehaviors.Ally) != 0 && target.TeamId != combatant.TeamId)
            return false;
        if ((t & TargetingBehaviors.GroundOnly) != 0 && target.IsFlying)
            return false;
        if ((t & TargetingBehaviors.CharacterOnly) != 0 && target.Type != CombatantType.Character)
            return false;
        if (!CombatantAI.InAbilityRange(combatant, target, tuningData))
            return false;
        if ((t & TargetingBehaviors.MustBeValidForAbility) != 0 && !tuningData.IsValidTarget(combatant, target))
            return false;

        return ((t & TargetingBehaviors.IgnoreLoS) != 0 && tuningData.HasOption(AbilityOptions.IgnoreLoS))
               || CombatantAI.InLineOfSight(combatant, target);
    }

    public bool DoAction(Combatant combatant, int tickCount) => abilityBehavior.DoAction(combatant, tuningData, tickCount);

    public void GetTargets(Combatant? caster, Int3 abilityLocation, DoActionOnTarget listFill) =>
        abilityBehavior.GetTargets(caster, abilityLocation, tuningData, listFill);

    public Int3 GetAbilityLocation(Combatant combatant, Int3 abilityLocation) => abilityBehavior.GetAbilityLocation(combatant, abilityLocation, tuningData);

    public void OnInterrupt(Combatant combatant) => abilityBehavior.OnInterrupt(combatant);
}

/// <summary>
/// Where the ability manager learns the ability keys collected for the battle before it started (the combat
/// dependency builder lives above the simulation and installs itself here at start-up).
/// </summary>
public static class CombatAbilityHooks
{
    /// <summary>The collected ability keys, in collection order; null when nothing is installed.</summary>
    public static Func<IReadOnlyList<int>>? DependencyAbilityKeys
    {
        get => dependencyAbilityKeysSlot.Value;
        set => dependencyAbilityKeysSlot.Value = value;
    }

    static readonly BrenkCommon.Core.WorldSlot<Func<IReadOnlyList<int>>> dependencyAbilityKeysSlot = new();

    public static void Reset() => DependencyAbilityKeys = null;
}

/// <summary>
/// The abilities of one battle, one object per ability key, with the shared behaviour of each kind, the ability-use
/// counter, the persistent abilities of some stationary combatants, the death listeners and the spawn tracking.
/// </summary>
public sealed class CombatAbilityManager
{
    public const int InvalidId = 0;
    public const int KeyShift = 16;
    public const int KeyMask = 65535;

    /// <summary>The class name a behaviour kind is looked up by.</summary>
    public const string BehaviorClassFormat = "ZorvCore.Abilities.{0}";

    /// <summary>
    /// The behaviour classes built into the simulation, by class name. A kind whose name is not here cannot be
    /// created: its abilities are reported and never registered, so they are never ready.
    /// </summary>
    public static readonly Dictionary<string, Func<ICombatAbilityBehavior>> BehaviorFactories = new(StringComparer.Ordinal)
    {
        [BehaviorClassName(AbilityBehaviorID.DebugDoNothing)] = () => new Abilities.DebugDoNothing(),
        [BehaviorClassName(AbilityBehaviorID.SimpleMovement)] = () => new Abilities.SimpleMovement(),
        [BehaviorClassName(AbilityBehaviorID.Teleport)] = () => new Abilities.Teleport(),
        [BehaviorClassName(AbilityBehaviorID.CreatePortal)] = () => new Abilities.CreatePortal(),
        [BehaviorClassName(AbilityBehaviorID.Whirlwind)] = () => new Abilities.Whirlwind(),
        [BehaviorClassName(AbilityBehaviorID.Charge)] = () => new Abilities.Charge(),
        [BehaviorClassName(AbilityBehaviorID.SpellTeleport)] = () => new Abilities.SpellTeleport(),
        [BehaviorClassName(AbilityBehaviorID.DoubleProjectile)] = () => new Abilities.DoubleProjectile(),
        [BehaviorClassName(AbilityBehaviorID.Targeted)] = () => new Abilities.Targeted(),
        [BehaviorClassName(AbilityBehaviorID.Aura)] = () => new Abilities.Aura(),
        [BehaviorClassName(AbilityBehaviorID.Projectile)] = () => new Abilities.Projectile(),
        [BehaviorClassName(AbilityBehaviorID.Channeled)] = () => new Abilities.Channeled(),
        [BehaviorClassName(AbilityBehaviorID.RoomTargeted)] = () => new Abilities.RoomTargeted(),
        [BehaviorClassName(AbilityBehaviorID.WraithWalk)] = () => new Abilities.WraithWalk(),
        [BehaviorClassName(AbilityBehaviorID.AbilityChainMovement)] = () => new Abilities.AbilityChainMovement(),
        [BehaviorClassName(AbilityBehaviorID.RallyAndTeleport)] = () => new Abilities.RallyAndTeleport(),
        [BehaviorClassName(AbilityBehaviorID.VerticalRoomTeleport)] = () => new Abilities.VerticalRoomTeleport(),
        [BehaviorClassName(AbilityBehaviorID.DeathSummon)] = () => new Abilities.DeathSummon(),
        [BehaviorClassName(AbilityBehaviorID.RandomTroopSpawn)] = () => new Abilities.RandomTroopSpawn(),
        [BehaviorClassName(AbilityBehaviorID.RandomAbility)] = () => new Abilities.RandomAbility(),
    };

    /// <summary>The class name of a behaviour kind ("ZorvCore.Abilities.Charge" for 39; a number for a value that names none).</summary>
    public static string BehaviorClassName(AbilityBehaviorID id) =>
        (uint)id < (uint)ClassNames.ByValue.Length ? ClassNames.ByValue[(int)id] : FormatClassName(id);

    static string FormatClassName(AbilityBehaviorID id) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, BehaviorClassFormat, id.ToString());

    // Abilities are registered in every battle's set-up by their kind's name: the names are made once, read only after.
    static class ClassNames
    {
        public static readonly string[] ByValue = Enumerable.Range(0, (int)Enum.GetValues<AbilityBehaviorID>().Max() + 1)
            .Select(value => FormatClassName((AbilityBehaviorID)value)).ToArray();
    }

    /// <summary>
    /// Sets (or, with null, takes out) the behaviour class of a kind in the calling thread's world only, and returns
    /// the one it had there; tests use it for stand-ins. The table of the built-in classes stays as it is, so a
    /// battle of another world never meets a stand-in.
    /// </summary>
    public static Func<ICombatAbilityBehavior>? SetBehaviorFactory(AbilityBehaviorID id, Func<ICombatAbilityBehavior>? factory) =>
        standInFactories.Set(BehaviorClassName(id), factory);

    // The built-in classes, with the stand-ins each world set for itself.
    static readonly WorldStandIns<Func<ICombatAbilityBehavior>> standInFactories = new(BehaviorFactories);

    readonly Dictionary<AbilityBehaviorID, ICombatAbilityBehavior> abilityBehaviorDictionary = [];
    readonly Dictionary<int, CombatAbility> abilityDictionary = [];
    readonly Dictionary<int, int> rowIndexById = [];
    readonly SlotMap<Combatant> persistentAbilities = new();
    readonly SlotMap<DeathListener> deathListeners = new();
    readonly List<string> unknownBehaviors = [];
    readonly List<int> reportedKeys = [];
    readonly Action<Combatant> onCreated;
    readonly Action<Combatant> onRemoved;
    readonly Action<List<int>, CombatDependencyType, CombatDependencySource> onDependenciesAdded;
    int idGenerator;
    SpawnTracking? spawnTracking;

    public CombatAbilityManager()
    {
        onCreated = CombatantCreated;
        onRemoved = CombatantRemoved;
        onDependenciesAdded = DependenciesAdded;
    }

    public SpawnTracking? SpawnTracking => spawnTracking;

    /// <summary>Abilities that could not be created because their behaviour kind names no class: one line each.</summary>
    public IReadOnlyList<string> UnknownBehaviors => unknownBehaviors;

    public int PersistentAbilityCount => persistentAbilities.Count;

    public int DeathListenerCount => deathListeners.Count;

    public void Init()
    {
        spawnTracking = new SpawnTracking();
        spawnTracking.Init();
        CombatEventsCombatantCreated.AddListener(onCreated);
        CombatEventsCombatantRemoved.AddListener(onRemoved);
        var keys = CombatAbilityHooks.DependencyAbilityKeys?.Invoke();
        if (keys != null)
        {
            for (int i = 0; i < keys.Count; i++)
                CreateAbility(keys[i] >> KeyShift, keys[i] & KeyMask, keys[i]);
        }

        CombatDependenciesAddedEvent.AddListener(onDependenciesAdded);
    }

    public void Deinit()
    {
        CombatDependenciesAddedEvent.RemoveListener(onDependenciesAdded);
        CombatEventsCombatantCreated.RemoveListener(onCreated);
        CombatEventsCombatantRemoved.RemoveListener(onRemoved);
        for (int i = 0; i < deathListeners.SlotCount; i++)
        {
            if (deathListeners.TryGetSlot(i, out _, out var listener))
                listener.Deinit();
        }

        deathListeners.Clear();
        persistentAbilities.Clear();
        spawnTracking?.Deinit();
        spawnTracking = null;
        abilityDictionary.Clear();
        abilityBehaviorDictionary.Clear();
        rowIndexById.Clear();
    }

    public int NewId() => ++idGenerator;

    public int LastId => idGenerator;

    /// <summary>The key of an ability at a level; a level outside 0 to <see cref="KeyMask"/> is held to it, so it never reaches the index bits.</summary>
    public static int AbilityKey(int abilityIndex, int abilityLevel) => Math.Clamp(abilityLevel, 0, KeyMask) | (abilityIndex << KeyShift);

    public static int AbilityIndexFromKey(int key) => key >> KeyShift;

    public static int AbilityLevelFromKey(int key) => key & KeyMask;

    public bool CreateAbility(int abilityKey) => CreateAbility(AbilityIndexFromKey(abilityKey), AbilityLevelFromKey(abilityKey), abilityKey);

    public bool CreateAbility(int abilityIndex, int abilityLevel) => CreateAbility(abilityIndex, abilityLevel, AbilityKey(abilityIndex, abilityLevel));

    /// <summary>
    /// Registers the ability of a row at a level under its key; false when the key is already registered, the row
    /// does not exist, or its behaviour kind names no class (reported once per key with the ability id).
    /// </summary>
    public bool CreateAbility(int abilityIndex, int abilityLevel, int key)
    {
        if (abilityDictionary.ContainsKey(key))
            return false;

        var facade = AbilitySimDataFacade.Instance;
        if (abilityIndex < 0 || abilityIndex >= facade.Count)
        {
            Report(key, $"ability row {abilityIndex} does not exist; ability key {key} is not created");
            return false;
        }

        var id = facade.GetAbilityBehaviorID(abilityIndex);
        var behavior = CreateAbilityBehavior(id);
        if (behavior == null)
        {
            Report(key, $"ability {facade.GetAbilityID(abilityIndex)} (row {abilityIndex}) names behaviour {(int)id} ({BehaviorClassName(id)}), which is not built into the simulation; the ability is never ready");
            return false;
        }

        var ability = new CombatAbility();
        ability.Init(behavior, abilityIndex, abilityLevel);
        abilityDictionary.Add(key, ability);
        return true;
    }

    void Report(int key, string message)
    {
        if (reportedKeys.Contains(key))
            return;
        reportedKeys.Add(key);
        unknownBehaviors.Add(message);
        Orvandel.Engine.Log.Error(message);
    }

    public CombatAbility? GetAbility(int abilityIndex, int abilityLevel) => GetAbilityByKey(AbilityKey(abilityIndex, abilityLevel));

    public CombatAbility? GetAbilityByKey(int key) => abilityDictionary.TryGetValue(key, out var ability) ? ability : null;

    public ICombatAbilityBehavior? GetAbilityBehaviorByID(AbilityBehaviorID id) => abilityBehaviorDictionary.TryGetValue(id, out var b) ? b : null;

    /// <summary>The one shared behaviour of the kind, made from its class on first need; null when the kind names no class.</summary>
    public ICombatAbilityBehavior? CreateAbilityBehavior(AbilityBehaviorID id)
    {
        if (abilityBehaviorDictionary.TryGetValue(id, out var cached))
            return cached;
        if (!standInFactories.TryGet(BehaviorClassName(id), out var factory))
            return null;
        return InstantiateAbilityBehavior(factory);
    }

    /// <summary>Makes a behaviour and caches it under its own id.</summary>
    public ICombatAbilityBehavior InstantiateAbilityBehavior(Func<ICombatAbilityBehavior> factory)
    {
        var behavior = factory();
        abilityBehaviorDictionary[behavior.Id] = behavior;
        return behavior;
    }

    /// <summary>
    /// The ability of a combatant's rules row at its level, created on first use; null for id 0, for an id the
    /// ability rules do not know, or for a kind whose behaviour is not built.
    /// </summary>
    public CombatAbility? AbilityForId(int abilityId, int level)
    {
        if (abilityId == 0)
            return null;
        // Every combatant made (projectiles many times a battle) looks its abilities up by id: the row index is
        // remembered, so that the look-up does not search the rows, nor allocate, each time.
        if (!rowIndexById.TryGetValue(abilityId, out int index))
        {
            index = AbilitySimDataFacade.Instance.GetIndexOfAbilityID(abilityId);
            rowIndexById[abilityId] = index;
        }

        if (index < 0)
        {
            Report(int.MinValue ^ abilityId, $"ability {abilityId} is not in the ability rules");
            return null;
        }

        int key = AbilityKey(index, level);
        if (!abilityDictionary.ContainsKey(key))
            CreateAbility(index, level, key);
        return GetAbilityByKey(key);
    }

    public int GetSpawnLimit(Combatant combatant, AbilityTuningData tuning) => spawnTracking?.GetSpawnLimit(combatant, tuning) ?? 0;

    // ---- events ----

    public void DependenciesAdded(List<int> keys, CombatDependencyType type, CombatDependencySource source)
    {
        if (type != CombatDependencyType.Ability)
            return;
        for (int i = 0; i < keys.Count; i++)
            CreateAbility(keys[i] >> KeyShift, keys[i] & KeyMask, keys[i]);
    }

    /// <summary>
    /// A stationary combatant whose row has a persistent effect is remembered; any other new stationary or character
    /// that can be targeted meets the persistent abilities already in place.
    /// </summary>
    public void CombatantCreated(Combatant combatant)
    {
        if (combatant.Type == CombatantType.Stationary
            && (StationaryCombatantSimDataFacade.Instance.Options(combatant.DataSetIndex) & StationaryCombatantOptions.PersistentEffect) != 0)
        {
            persistentAbilities.Set(combatant.Id, combatant);
            return;
        }

        if (!combatant.NotTargetable && (combatant.Type == CombatantType.Stationary || combatant.Type == CombatantType.Character))
            ApplyPersistentEffects(combatant);
    }

    /// <summary>Each active persistent holder, in slot order, hits the combatant when it is within the holder's range.</summary>
    public void ApplyPersistentEffects(Combatant combatant)
    {
        for (int i = 0; i < persistentAbilities.SlotCount; i++)
        {
            if (!persistentAbilities.TryGetSlot(i, out _, out var holder) || !holder.IsActive)
                continue;
            var ability = holder.CurrentAbility;
            if (ability == null)
                continue;
            var tuning = ability.TuningData;
            if (CombatantAI.InAbilityRange(holder, combatant, tuning))
                CombatResolution.ResolveCombatHit(holder, combatant, tuning);
        }
    }

    public void CombatantRemoved(Combatant combatant)
    {
        persistentAbilities.Remove(combatant.Id);
        if (deathListeners.Count > 0)
            RemoveDeathLister(combatant);
    }

    // ---- death listeners ----

    public void AddDeathListener(Combatant caster, AbilityTuningData tuningData, Action<Combatant, AbilityTuningData, Combatant> onDeath)
    {
        if (deathListeners.TryGetValue(caster.Id, out var listener) && listener != null)
        {
            listener.Deinit();
        }
        else
        {
            listener = new DeathListener();
            deathListeners.Set(caster.Id, listener);
        }

        listener.Init(caster, tuningData, onDeath);
    }

    public void RemoveDeathLister(Combatant caster)
    {
        if (deathListeners.TryGetValue(caster.Id, out var listener) && listener != null)
        {
            listener.Deinit();
            deathListeners.Remove(caster.Id);
        }
    }

    /// <summary>Tells its callback of every combatant that leaves the battle, except its own caster.</summary>
    public sealed class DeathListener
    {
        readonly Action<Combatant> onRemoved;

        public DeathListener() => onRemoved = CombatantRemoved;

        public Combatant? Caster { get; set; }

        public AbilityTuningData? TuningData { get; set; }

        public Action<Combatant, AbilityTuningData, Combatant>? OnDeath { get; set; }

        public void Init(Combatant caster, AbilityTuningData tuningData, Action<Combatant, AbilityTuningData, Combatant> onDeath)
        {
            Caster = caster;
            TuningData = tuningData;
            OnDeath = onDeath;
            CombatEventsCombatantRemoved.AddListener(onRemoved);
        }

        public void Deinit()
        {
            Caster = null;
            TuningData = null;
            OnDeath = null;
            CombatEventsCombatantRemoved.RemoveListener(onRemoved);
        }

        public void CombatantRemoved(Combatant combatant)
        {
            if (OnDeath != null && Caster != null && TuningData != null && combatant != Caster)
                OnDeath(Caster, TuningData, combatant);
        }
    }
}
