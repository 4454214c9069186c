using BrenkCommon.Client.RulesDataSets;
using XnaGeometry;

namespace ZorvCore;

/// <summary>The tuning values of one ability row at one level that the combatant and the spawn rules read.</summary>
public sealed class AbilityTuningData
{
    public int Index { get; internal set; } = -1;

    public int Level { get; internal set; }

    public AbilityOptions Options { get; internal set; }

    public AbilityBehaviorID BehaviorID { get; internal set; }

    public int Cooldown { get; internal set; }

    public int Duration { get; internal set; }

    public int TriggerTime { get; internal set; }

    public int ProjectileTiming { get; internal set; }

    public int Range { get; internal set; }

    public int MinRange { get; internal set; }

    public int SpawnTuning1 { get; internal set; }

    public int SpawnTuning2 { get; internal set; }

    public int SpawnIndex { get; internal set; }

    public AbilitySpawnType SpawningType { get; internal set; }

    public DamageType DamageType { get; internal set; }

    public bool HasOption(AbilityOptions option) => (Options & option) != 0;

    public void Init(int index, int level)
    {
        var facade = AbilitySimDataFacade.Instance;
        Index = index;
        Level = level;
        Options = facade.GetOptions(index);
        BehaviorID = facade.GetAbilityBehaviorID(index);
        Cooldown = facade.Cooldown(index);
        Duration = facade.GetAbilityDuration(index);
        TriggerTime = facade.GetAbilityTriggerTime(index);
        ProjectileTiming = facade.ProjectileTiming(index);
        Range = facade.GetAbilityRange(index);
        MinRange = facade.MinRange(index);
        uint spawning = facade.GetSpawning(index);
        SpawnTuning2 = AbilityWords.Bits(spawning, 10, 10);
        SpawnTuning1 = AbilityWords.Bits(spawning, 20, 10);
        SpawningType = facade.GetSpawnType(index);
        SpawnIndex = facade.GetAbilitySpawnId(index);
        DamageType = facade.DamageType(index);
    }

    /// <summary>The caster may affect the target: a plain enemy test until the full validation rules land.</summary>
    public bool IsValidTarget(Combatant caster, Combatant target) => target.TeamId != caster.TeamId && target.IsTargetable;
}

/// <summary>The mechanics of one kind of ability; one instance serves every ability of its kind in a battle.</summary>
public interface ICombatAbilityBehavior
{
    AbilityBehaviorID Id { get; }

    int MinimumDuration { get; }

    /// <summary>One tick of a use; false ends the use at once.</summary>
    bool DoAction(Combatant combatant, AbilityTuningData tuningData, int tickCount);

    Int3 GetAbilityLocation(Combatant combatant, Int3 abilityLocation, AbilityTuningData tuningData);

    void OnInterrupt(Combatant combatant);
}

/// <summary>A debug ability: never ready, does nothing.</summary>
public sealed class DebugDoNothing : ICombatAbilityBehavior
{
    public AbilityBehaviorID Id => AbilityBehaviorID.DebugDoNothing;

    public int MinimumDuration => 1;

    public bool DoAction(Combatant combatant, AbilityTuningData tuningData, int tickCount) => true;

    public Int3 GetAbilityLocation(Combatant combatant, Int3 abilityLocation, AbilityTuningData tuningData) => abilityLocation;

    public void OnInterrupt(Combatant combatant)
    {
    }
}

/// <summary>One ability row at one level with its shared behaviour.</summary>
public sealed class CombatAbility
{
    ICombatAbilityBehavior abilityBehavior = null!;
    readonly AbilityTuningData tuningData = new();
    int abilityDataSetElementIndex;

    public void Init(ICombatAbilityBehavior behavior, int index, int level)
    {
        abilityBehavior = behavior;
        abilityDataSetElementIndex = index;
        tuningData.Init(index, level);
    }

    public int AbilityDataSetElementIndex => abilityDataSetElementIndex;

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
        if (!combatant.CanAct || abilityBehavior.Id == AbilityBehaviorID.DebugDoNothing)
            return false;
        if (!ignoreCooldown && combatant.GetCooldown(this) != 0)
            return false;

        if (tuningData.HasOption(AbilityOptions.SpawnLimitPreventsAbility)
            && (SimBase.Current?.AbilityManager?.GetSpawnLimit(combatant, tuningData) ?? 0) < 1)
            return false;

        var t = combatant.GetTargeting(this);
        if (t == 0)
            return true;

        var target = combatant.TargetCombatant;
        if (target == null)
            return false;
        if ((t & TargetingBehaviors.MustBeValidForAbility) != 0 && !tuningData.IsValidTarget(combatant, target))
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

        return ((t & TargetingBehaviors.IgnoreLoS) != 0 && tuningData.HasOption(AbilityOptions.IgnoreLoS))
               || CombatantAI.InLineOfSight(combatant, target);
    }

    public bool DoAction(Combatant combatant, int tickCount) => abilityBehavior.DoAction(combatant, tuningData, tickCount);

    public Int3 GetAbilityLocation(Combatant combatant, Int3 abilityLocation) => abilityBehavior.GetAbilityLocation(combatant, abilityLocation, tuningData);

    public void OnInterrupt(Combatant combatant) => abilityBehavior.OnInterrupt(combatant);
}

/// <summary>
/// The abilities of one battle, one object per ability key, with the shared behaviour of each kind, the ability-use
/// counter and the spawn tracking.
/// </summary>
public sealed class CombatAbilityManager
{
    public const int InvalidId = 0;
    public const int KeyShift = 16;
    public const int KeyMask = 65535;

    /// <summary>
    /// Makers of the behaviour of each kind. Kinds are added as their behaviours are built; a kind without a maker
    /// cannot be created and its abilities are not registered.
    /// </summary>
    public static readonly Dictionary<AbilityBehaviorID, Func<ICombatAbilityBehavior>> BehaviorFactories = new()
    {
        [AbilityBehaviorID.DebugDoNothing] = () => new DebugDoNothing(),
    };

    readonly Dictionary<AbilityBehaviorID, ICombatAbilityBehavior> abilityBehaviorDictionary = [];
    readonly Dictionary<int, CombatAbility> abilityDictionary = [];
    int idGenerator;
    SpawnTracking? spawnTracking;

    public SpawnTracking? SpawnTracking => spawnTracking;

    public void Init()
    {
        spawnTracking = new SpawnTracking();
        spawnTracking.Init();
    }

    public void Deinit()
    {
        spawnTracking?.Deinit();
        spawnTracking = null;
        abilityDictionary.Clear();
        abilityBehaviorDictionary.Clear();
    }

    public int NewId() => ++idGenerator;

    public int LastId => idGenerator;

    public static int AbilityKey(int abilityIndex, int abilityLevel) => abilityLevel | (abilityIndex << KeyShift);

    public static int AbilityIndexFromKey(int key) => key >> KeyShift;

    public static int AbilityLevelFromKey(int key) => key & KeyMask;

    public bool CreateAbility(int abilityKey) => CreateAbility(AbilityIndexFromKey(abilityKey), AbilityLevelFromKey(abilityKey), abilityKey);

    public bool CreateAbility(int abilityIndex, int abilityLevel) => CreateAbility(abilityIndex, abilityLevel, AbilityKey(abilityIndex, abilityLevel));

    public bool CreateAbility(int abilityIndex, int abilityLevel, int key)
    {
        if (abilityDictionary.ContainsKey(key))
            return false;

        var facade = AbilitySimDataFacade.Instance;
        if (abilityIndex < 0 || abilityIndex >= facade.Count)
        {
            Orvandel.Engine.Log.Error($"Ability row {abilityIndex} does not exist; ability key {key} is not created.");
            return false;
        }

        var behavior = CreateAbilityBehavior(facade.GetAbilityBehaviorID(abilityIndex));
        if (behavior == null)
            return false;

        var ability = new CombatAbility();
        ability.Init(behavior, abilityIndex, abilityLevel);
        abilityDictionary.Add(key, ability);
        return true;
    }

    public CombatAbility? GetAbility(int abilityIndex, int abilityLevel) => GetAbilityByKey(AbilityKey(abilityIndex, abilityLevel));

    public CombatAbility? GetAbilityByKey(int key) => abilityDictionary.TryGetValue(key, out var ability) ? ability : null;

    public ICombatAbilityBehavior? GetAbilityBehaviorByID(AbilityBehaviorID id) => abilityBehaviorDictionary.TryGetValue(id, out var b) ? b : null;

    public ICombatAbilityBehavior? CreateAbilityBehavior(AbilityBehaviorID id)
    {
        if (abilityBehaviorDictionary.TryGetValue(id, out var cached))
            return cached;
        if (!BehaviorFactories.TryGetValue(id, out var factory))
            return null;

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
        int index = AbilitySimDataFacade.Instance.GetIndexOfAbilityID(abilityId);
        if (index < 0)
            return null;
        int key = AbilityKey(index, level);
        if (!abilityDictionary.ContainsKey(key))
            CreateAbility(index, level, key);
        return GetAbilityByKey(key);
    }

    public int GetSpawnLimit(Combatant combatant, AbilityTuningData tuning) => spawnTracking?.GetSpawnLimit(combatant, tuning) ?? 0;
}
