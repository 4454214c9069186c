using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;

namespace ZorvCore;

/// <summary>The settings a status effect is created from; pooled by the status-effect manager.</summary>
public sealed class StatusEffectData
{
    public StatusBehaviorID BehaviorID;
    public int AbilityIndex = -1;
    public int CreatorId;
    public int CreatorTeamId;

    /// <summary>The duration the effect was created with (-1: unlimited) and the ticks it has left.</summary>
    public int InitialDuration;
    public int RemainingDuration;

    /// <summary>The kind's own values (amounts, percentages, ranges), from the ability's spawn tuning.</summary>
    public int UserData;
    public int UserData2;
    public int UserData3;

    /// <summary>Sets both durations.</summary>
    public void SetDuration(int ticks)
    {
        InitialDuration = ticks;
        RemainingDuration = ticks;
    }

    public void CopyFrom(StatusEffectData other)
    {
        BehaviorID = other.BehaviorID;
        AbilityIndex = other.AbilityIndex;
        CreatorId = other.CreatorId;
        CreatorTeamId = other.CreatorTeamId;
        InitialDuration = other.InitialDuration;
        RemainingDuration = other.RemainingDuration;
        UserData = other.UserData;
        UserData2 = other.UserData2;
        UserData3 = other.UserData3;
    }

    public void Clear()
    {
        BehaviorID = StatusBehaviorID.None;
        AbilityIndex = -1;
        CreatorId = 0;
        CreatorTeamId = 0;
        InitialDuration = 0;
        RemainingDuration = 0;
        UserData = 0;
        UserData2 = 0;
        UserData3 = 0;
    }
}

/// <summary>
/// What a kind of status effect does to its combatant. One instance serves every effect of its kind in a simulation;
/// all state of a use lives in the <see cref="StatusEffect"/>. Behaviours derive from <see cref="BaseStatusBehavior"/>,
/// whose defaults the optional members here repeat.
/// </summary>
public interface IStatusEffectBehavior
{
    StatusBehaviorID Id { get; }

    /// <summary>Whether effects of this kind take the combatant's single behaviour slot.</summary>
    bool IsBehavioral { get; }

    /// <summary>The behaviour's row in the status rules data; -1 when the set has none.</summary>
    int Index => -1;

    bool CanDispell => true;

    void Init(int index)
    {
    }

    void Deinit()
    {
    }

    /// <summary>Whether an effect created by <paramref name="statusTeam"/> counts against <paramref name="target"/>.</summary>
    bool IsDebuff(int statusTeam, Combatant target) => false;

    /// <summary>Whether this effect's turns do not count down; it then ends only when its remaining duration drops below 0.</summary>
    bool HasUnlimitedDuration(StatusEffect effect) => false;

    void Attach(StatusEffect effect, Combatant combatant);

    void Detach(StatusEffect effect, Combatant combatant);

    void Update(StatusEffect effect, Combatant combatant);

    void ProjectileScheduledForCreation(StatusEffect effect, Combatant combatant, int projectileId, bool isBasic)
    {
    }

    void DamageRecieved(StatusEffect effect, Combatant receiver, Combatant? sender, DamageInfo info)
    {
    }

    /// <summary>A second application by the same creator: see <see cref="BaseStatusBehavior.RefreshDurations"/>.</summary>
    void Refresh(StatusEffect current, Combatant combatant, StatusEffectData newData) =>
        BaseStatusBehavior.RefreshDurations(this, current, newData);
}

/// <summary>The defaults every status behaviour starts from.</summary>
public abstract class BaseStatusBehavior : IStatusEffectBehavior
{
    int index = -1;

    public abstract StatusBehaviorID Id { get; }

    public virtual bool IsBehavioral => false;

    public virtual int Index => index;

    public virtual bool CanDispell => true;

    public virtual void Init(int rowIndex) => index = rowIndex;

    public virtual void Deinit()
    {
    }

    public virtual bool IsDebuff(int statusTeam, Combatant target) => false;

    public virtual bool HasUnlimitedDuration(StatusEffect effect) => false;

    public virtual void Attach(StatusEffect effect, Combatant combatant)
    {
    }

    public virtual void Detach(StatusEffect effect, Combatant combatant)
    {
    }

    public virtual void Update(StatusEffect effect, Combatant combatant)
    {
    }

    public virtual void ProjectileScheduledForCreation(StatusEffect effect, Combatant combatant, int projectileId, bool isBasic)
    {
    }

    public virtual void DamageRecieved(StatusEffect effect, Combatant receiver, Combatant? sender, DamageInfo info)
    {
    }

    public virtual void Refresh(StatusEffect current, Combatant combatant, StatusEffectData newData) => RefreshDurations(this, current, newData);

    /// <summary>
    /// A limited effect keeps its state when the new remaining duration is shorter; otherwise it takes the new
    /// durations and creator. Kind, ability and user values stay, and attach does not run again, so whatever the
    /// effect added on attach stays as first added.
    /// </summary>
    public static void RefreshDurations(IStatusEffectBehavior behavior, StatusEffect current, StatusEffectData newData)
    {
        if (!behavior.HasUnlimitedDuration(current) && newData.RemainingDuration < current.RemainingDuration)
            return;
        current.TakeDurationsAndCreator(newData);
    }
}

/// <summary>One status effect attached to a combatant: its kind, its creator, the turns it has left.</summary>
public sealed class StatusEffect
{
    bool attachedThisTurn;

    public StatusBehaviorID BehaviorID { get; private set; }

    public IStatusEffectBehavior? Behavior { get; private set; }

    /// <summary>The behaviour's row in the status rules data (-1: none).</summary>
    public int BehaviorIndex => Behavior?.Index ?? -1;

    public int AbilityIndex { get; private set; } = -1;

    public int CreatorId { get; private set; }

    public int CreatorTeamId { get; private set; }

    /// <summary>The duration the effect was given, in turns; some behaviours lengthen it.</summary>
    public int InitialDuration { get; set; }

    /// <summary>The same as <see cref="InitialDuration"/>.</summary>
    public int Duration => InitialDuration;

    /// <summary>Turns left; some behaviours keep a state or a count in it.</summary>
    public int RemainingDuration { get; set; }

    /// <summary>Turns counted off so far.</summary>
    public int Elapsed => InitialDuration - RemainingDuration;

    public bool HasUnlimitedDuration => Behavior?.HasUnlimitedDuration(this) ?? false;

    /// <summary>
    /// Whether the effect is over: its remaining duration is below 0, or below 1 when the duration is limited.
    /// Setting it ends the effect (remaining duration -1).
    /// </summary>
    public bool Expired
    {
        get => RemainingDuration < 0 || (RemainingDuration < 1 && !HasUnlimitedDuration);
        set
        {
            if (value)
                RemainingDuration = -1;
        }
    }

    /// <summary>The behaviour's own values, copied from the record and changed by the behaviour as it runs.</summary>
    public int UserData { get; set; }

    public int UserData2 { get; set; }

    public int UserData3 { get; set; }

    public bool IsBehavioral => Behavior?.IsBehavioral ?? false;

    public bool CanDispell => Behavior?.CanDispell ?? false;

    public bool IsDebuff(Combatant target) => Behavior?.IsDebuff(CreatorTeamId, target) ?? false;

    internal void Init(StatusEffectData data, IStatusEffectBehavior? behavior)
    {
        BehaviorID = data.BehaviorID;
        AbilityIndex = data.AbilityIndex;
        CreatorId = data.CreatorId;
        CreatorTeamId = data.CreatorTeamId;
        InitialDuration = data.InitialDuration;
        RemainingDuration = data.RemainingDuration;
        UserData = data.UserData;
        UserData2 = data.UserData2;
        UserData3 = data.UserData3;
        Behavior = behavior;
        attachedThisTurn = false;
    }

    internal void TakeDurationsAndCreator(StatusEffectData data)
    {
        RemainingDuration = data.RemainingDuration;
        InitialDuration = data.InitialDuration;
        CreatorId = data.CreatorId;
        CreatorTeamId = data.CreatorTeamId;
    }

    internal void Clear()
    {
        BehaviorID = StatusBehaviorID.None;
        Behavior = null;
        AbilityIndex = -1;
        CreatorId = 0;
        CreatorTeamId = 0;
        InitialDuration = 0;
        RemainingDuration = 0;
        UserData = 0;
        UserData2 = 0;
        UserData3 = 0;
        attachedThisTurn = false;
    }

    public void Attach(Combatant combatant)
    {
        Behavior?.Attach(this, combatant);
        attachedThisTurn = true;
    }

    public void Detach(Combatant combatant) => Behavior?.Detach(this, combatant);

    /// <summary>
    /// One turn: the turn it was attached in does not count, later ones take a turn off unless the duration is
    /// unlimited; then the behaviour runs.
    /// </summary>
    public void Update(Combatant combatant)
    {
        if (attachedThisTurn)
            attachedThisTurn = false;
        else if (!HasUnlimitedDuration)
            RemainingDuration--;
        Behavior?.Update(this, combatant);
    }

    public void DamageRecieved(Combatant receiver, Combatant? sender, DamageInfo info) => Behavior?.DamageRecieved(this, receiver, sender, info);

    public void ProjectileScheduled(Combatant combatant, int projectileId, bool basic) =>
        Behavior?.ProjectileScheduledForCreation(this, combatant, projectileId, basic);
}

/// <summary>
/// The status effects of one simulation: fixed pools of effects (160) and of creation records (200), the one
/// behaviour object of each kind, made by class name when the simulation starts, and the records that wait for a
/// combatant not created yet. A kind whose class is not built is reported once and its effects are not attached.
/// </summary>
public sealed class CombatStatusEffectManager
{
    public const int EffectPoolSize = 160;
    public const int DataPoolSize = 200;
    public const string BehaviorClassFormat = "ZorvCore.StatusEffects.{0}";

    /// <summary>The status behaviour classes, by full class name: one for every kind.</summary>
    public static readonly Dictionary<string, Func<IStatusEffectBehavior>> BehaviorFactories = new(StringComparer.Ordinal)
    {
        [BehaviorClassName(StatusBehaviorID.Haste)] = () => new StatusEffects.Haste(),
        [BehaviorClassName(StatusBehaviorID.Slow)] = () => new StatusEffects.Slow(),
        [BehaviorClassName(StatusBehaviorID.Fear)] = () => new StatusEffects.Fear(),
        [BehaviorClassName(StatusBehaviorID.Taunt)] = () => new StatusEffects.Taunt(),
        [BehaviorClassName(StatusBehaviorID.Stun)] = () => new StatusEffects.Stun(),
        [BehaviorClassName(StatusBehaviorID.Shielded)] = () => new StatusEffects.Shielded(),
        [BehaviorClassName(StatusBehaviorID.DamageOverTime)] = () => new StatusEffects.DamageOverTime(),
        [BehaviorClassName(StatusBehaviorID.Temporary)] = () => new StatusEffects.Temporary(),
        [BehaviorClassName(StatusBehaviorID.HasteOutOfCombat)] = () => new StatusEffects.HasteOutOfCombat(),
        [BehaviorClassName(StatusBehaviorID.DamageReduction)] = () => new StatusEffects.DamageReduction(),
        [BehaviorClassName(StatusBehaviorID.HasteAttack)] = () => new StatusEffects.HasteAttack(),
        [BehaviorClassName(StatusBehaviorID.AttackSpeedAndPower)] = () => new StatusEffects.AttackSpeedAndPower(),
        [BehaviorClassName(StatusBehaviorID.NextBasicAttackPowerIncrease)] = () => new StatusEffects.NextBasicAttackPowerIncrease(),
        [BehaviorClassName(StatusBehaviorID.AddPoisonToBasic)] = () => new StatusEffects.AddPoisonToBasic(),
        [BehaviorClassName(StatusBehaviorID.Rally)] = () => new StatusEffects.Rally(),
        [BehaviorClassName(StatusBehaviorID.GuardPatrol)] = () => new StatusEffects.GuardPatrol(),
        [BehaviorClassName(StatusBehaviorID.HealOverTime)] = () => new StatusEffects.HealOverTime(),
        [BehaviorClassName(StatusBehaviorID.PriorityTarget)] = () => new StatusEffects.PriorityTarget(),
        [BehaviorClassName(StatusBehaviorID.Stealth)] = () => new StatusEffects.Stealth(),
        [BehaviorClassName(StatusBehaviorID.Charmed)] = () => new StatusEffects.Charmed(),
        [BehaviorClassName(StatusBehaviorID.BreakableStun)] = () => new StatusEffects.BreakableStun(),
        [BehaviorClassName(StatusBehaviorID.WeaponRally)] = () => new StatusEffects.WeaponRally(),
        [BehaviorClassName(StatusBehaviorID.BuffAndDebuffPower)] = () => new StatusEffects.BuffAndDebuffPower(),
        [BehaviorClassName(StatusBehaviorID.DamageReflect)] = () => new StatusEffects.DamageReflect(),
        [BehaviorClassName(StatusBehaviorID.SlowAll)] = () => new StatusEffects.SlowAll(),
        [BehaviorClassName(StatusBehaviorID.PetAggressive)] = () => new StatusEffects.PetAggressive(),
        [BehaviorClassName(StatusBehaviorID.TeleportRally)] = () => new StatusEffects.TeleportRally(),
        [BehaviorClassName(StatusBehaviorID.GoToPortal)] = () => new StatusEffects.GoToPortal(),
        [BehaviorClassName(StatusBehaviorID.DamagingAura)] = () => new StatusEffects.DamagingAura(),
        [BehaviorClassName(StatusBehaviorID.HealingAura)] = () => new StatusEffects.HealingAura(),
        [BehaviorClassName(StatusBehaviorID.DamageTransfer)] = () => new StatusEffects.DamageTransfer(),
        [BehaviorClassName(StatusBehaviorID.StartDelay)] = () => new StatusEffects.StartDelay(),
        [BehaviorClassName(StatusBehaviorID.Dispell)] = () => new StatusEffects.Dispell(),
        [BehaviorClassName(StatusBehaviorID.DamagingVirus)] = () => new StatusEffects.DamagingVirus(),
        [BehaviorClassName(StatusBehaviorID.Disabled)] = () => new StatusEffects.Disabled(),
        [BehaviorClassName(StatusBehaviorID.Unkillable)] = () => new StatusEffects.Unkillable(),
        [BehaviorClassName(StatusBehaviorID.Shrink)] = () => new StatusEffects.Shrink(),
    };

    static readonly StatusBehaviorID[] AllIds = Enum.GetValues<StatusBehaviorID>();

    /// <summary>The class name of a kind ("ZorvCore.StatusEffects.Stun" for 5).</summary>
    public static string BehaviorClassName(StatusBehaviorID id) =>
        (uint)id < (uint)ClassNames.ByValue.Length ? ClassNames.ByValue[(int)id] : FormatClassName(id);

    static string FormatClassName(StatusBehaviorID id) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, BehaviorClassFormat, id.ToString());

    // Every simulation's set-up asks for the name of each kind: they are made once, read only after.
    static class ClassNames
    {
        public static readonly string[] ByValue = Enumerable.Range(0, (int)Enum.GetValues<StatusBehaviorID>().Max() + 1)
            .Select(value => FormatClassName((StatusBehaviorID)value)).ToArray();
    }

    /// <summary>
    /// Sets (or, with null, takes out) the behaviour class of a kind in the calling thread's world only, and returns
    /// the one it had there; tests use it for stand-ins. The table of the built-in classes stays as it is, so a
    /// simulation of another world never meets a stand-in.
    /// </summary>
    public static Func<IStatusEffectBehavior>? SetBehaviorFactory(StatusBehaviorID id, Func<IStatusEffectBehavior>? factory) =>
        standInFactories.Set(BehaviorClassName(id), factory);

    // The built-in classes, with the stand-ins each world set for itself.
    static readonly WorldStandIns<Func<IStatusEffectBehavior>> standInFactories = new(BehaviorFactories);

    Pool<StatusEffect>? effectPool;
    Pool<StatusEffectData>? dataPool;
    readonly IStatusEffectBehavior?[] behaviors = new IStatusEffectBehavior?[64];
    readonly bool[] reported = new bool[64];
    readonly List<string> unknownBehaviors = [];

    readonly List<(int TargetId, StatusEffectData Data)> pending = [];
    readonly Action<Combatant> onCreated;

    public CombatStatusEffectManager() => onCreated = CombatantCreated;

    /// <summary>How many effects could not be created because a pool was empty.</summary>
    public int RefusedCount { get; private set; }

    /// <summary>Records queued for combatants that are not created yet.</summary>
    public int PendingCount => pending.Count;

    /// <summary>Records given back because the combatant they waited for was never made.</summary>
    public int DroppedPendingCount { get; private set; }

    /// <summary>
    /// Gives back the records queued for ids up to <paramref name="lastCreatedId"/> that are still waiting: run at the
    /// end of a turn, once every creation queued in it was made or refused (a full pool), so that a refused projectile
    /// or spawn does not keep its records, nor hand them to a later combatant that gets its id after a reset.
    /// </summary>
    public void DropUnclaimedPending(int lastCreatedId)
    {
        for (int i = pending.Count - 1; i >= 0; i--)
        {
            var (id, data) = pending[i];
            if (id > lastCreatedId)
                continue;
            pending.RemoveAt(i);
            ReleaseData(data);
            DroppedPendingCount++;
        }
    }

    /// <summary>The first record queued for the combatant of that id, or null.</summary>
    public StatusEffectData? PendingFor(int targetId)
    {
        for (int i = 0; i < pending.Count; i++)
        {
            if (pending[i].TargetId == targetId)
                return pending[i].Data;
        }

        return null;
    }

    /// <summary>One line per kind that was asked for and has no behaviour class, in the order they were asked for.</summary>
    public IReadOnlyList<string> UnknownBehaviors => unknownBehaviors;

    /// <summary>Effects idle in the pool.</summary>
    public int FreeEffects => effectPool?.Count ?? 0;

    /// <summary>Records idle in the pool.</summary>
    public int FreeRecords => dataPool?.Count ?? 0;

    public void Init()
    {
        effectPool = new Pool<StatusEffect>(EffectPoolSize, () => new StatusEffect());
        dataPool = new Pool<StatusEffectData>(DataPoolSize, () => new StatusEffectData());
        RefusedCount = 0;
        DroppedPendingCount = 0;
        pending.Clear();
        unknownBehaviors.Clear();
        Array.Clear(reported);
        CreateAllStatusBehaviors();
        CombatEventsCombatantCreated.AddListener(onCreated);
    }

    public void Deinit()
    {
        CombatEventsCombatantCreated.RemoveListener(onCreated);
        pending.Clear();
        for (int i = 0; i < behaviors.Length; i++)
        {
            behaviors[i]?.Deinit();
            behaviors[i] = null;
        }

        effectPool = null;
        dataPool = null;
    }

    /// <summary>Every kind from 1 on, in declaration order, whose class is built; each is told its status row.</summary>
    void CreateAllStatusBehaviors()
    {
        Array.Clear(behaviors);
        for (int i = 0; i < AllIds.Length; i++)
        {
            if (AllIds[i] != StatusBehaviorID.None)
                InstantiateStatusBehavior(AllIds[i]);
        }
    }

    /// <summary>Makes the behaviour of a kind and stores it under its own id; null when its class is not built.</summary>
    public IStatusEffectBehavior? InstantiateStatusBehavior(StatusBehaviorID type)
    {
        if (!standInFactories.TryGet(BehaviorClassName(type), out var factory))
            return null;
        var behavior = factory();
        int id = (int)behavior.Id;
        if ((uint)id >= (uint)behaviors.Length)
            return null;
        behavior.Init(StatusDataFacade.Instance.GetTableIndex(behavior.Id));
        behaviors[id] = behavior;
        return behavior;
    }

    /// <summary>Puts a behaviour in for its kind, replacing (and de-initialising) the one made at start.</summary>
    public void RegisterBehavior(IStatusEffectBehavior behavior)
    {
        int id = (int)behavior.Id;
        if ((uint)id >= (uint)behaviors.Length)
            return;
        if (behaviors[id] is { } previous && !ReferenceEquals(previous, behavior))
            previous.Deinit();
        behavior.Init(StatusDataFacade.Instance.GetTableIndex(behavior.Id));
        behaviors[id] = behavior;
    }

    /// <summary>The behaviour of a kind; none for <c>None</c> or a kind not built.</summary>
    public IStatusEffectBehavior? GetBehavior(StatusBehaviorID id) =>
        id != StatusBehaviorID.None && (uint)id < (uint)behaviors.Length ? behaviors[(int)id] : null;

    public IStatusEffectBehavior? BehaviorById(StatusBehaviorID id) => GetBehavior(id);

    /// <summary>A cleared record from the pool, or null when none is free.</summary>
    public StatusEffectData? TakeData() => dataPool?.GetObject();

    public StatusEffectData? NewDataObject() => TakeData();

    public void ReleaseData(StatusEffectData data)
    {
        data.Clear();
        dataPool?.ReleaseObject(data);
    }

    /// <summary>Queues a copy of the record for the combatant of that id, attached when it is created; false when no record is free.</summary>
    public bool AddPending(int targetId, StatusEffectData data)
    {
        var copy = TakeData();
        if (copy == null)
        {
            RefusedCount++;
            Orvandel.Engine.Log.Warning($"No status record is free to queue {data.BehaviorID} for combatant {targetId}; it is not applied.");
            return false;
        }

        copy.CopyFrom(data);
        pending.Add((targetId, copy));
        return true;
    }

    /// <summary>Attaches the records queued for a new combatant, in the order they were queued.</summary>
    void CombatantCreated(Combatant combatant)
    {
        for (int i = 0; i < pending.Count;)
        {
            var (id, data) = pending[i];
            if (id != combatant.Id)
            {
                i++;
                continue;
            }

            pending.RemoveAt(i);
            CombatEvents.CreateStatusEffect(combatant, data);
            ReleaseData(data);
        }
    }

    /// <summary>
    /// A status effect made from an ability's tuning: kind, durations and user values from its spawn tuning. Nothing
    /// happens to an inactive target.
    /// </summary>
    public StatusEffect? CreateStatusEffect(Combatant target, AbilityTuningData tuning, int creatorId, int creatorTeamId)
    {
        if (!target.IsActive)
            return null;
        var data = TakeData();
        if (data == null)
        {
            RefusedCount++;
            return null;
        }

        data.BehaviorID = (StatusBehaviorID)tuning.SpawnID;
        data.CreatorId = creatorId;
        data.CreatorTeamId = creatorTeamId;
        data.SetDuration(tuning.SpawnTimeLimit);
        data.UserData = tuning.SpawnTuning1;
        data.UserData2 = tuning.SpawnTuning2;
        data.UserData3 = tuning.SpawnTuning3;
        data.AbilityIndex = tuning.DataSetIndex;
        var effect = CombatEvents.CreateStatusEffect(target, data);
        ReleaseData(data);
        return effect;
    }

    /// <summary>An effect with no team (-1) and no ability; nothing happens to an inactive target.</summary>
    public StatusEffect? CreateSimpleStatusEffect(int creatorId, Combatant target, StatusBehaviorID type, int duration, int userData)
    {
        if (!target.IsActive)
            return null;
        var data = TakeData();
        if (data == null)
        {
            RefusedCount++;
            return null;
        }

        data.BehaviorID = type;
        data.CreatorId = creatorId;
        data.CreatorTeamId = -1;
        data.SetDuration(duration);
        data.UserData = userData;
        var effect = CombatEvents.CreateStatusEffect(target, data);
        ReleaseData(data);
        return effect;
    }

    /// <summary>
    /// Attach or refresh: the target's first effect of the same kind and creator is refreshed by its behaviour
    /// (and answered in <paramref name="refreshed"/>; nothing new attached, null returned); else a new effect from the pool is
    /// attached. A kind with no behaviour class is reported once and not attached; an empty pool is counted and
    /// logged. The record stays the caller's.
    /// </summary>
    public StatusEffect? AttachStatusEffect(Combatant combatant, StatusEffectData data, out StatusEffect? refreshed)
    {
        refreshed = null;
        var behavior = GetBehavior(data.BehaviorID);
        if (behavior == null)
        {
            ReportUnknown(data.BehaviorID, combatant);
            return null;
        }

        var stats = combatant.CombatStats;
        for (int i = 0; i < stats.NumberOfStatusEffects; i++)
        {
            var current = stats.EffectFromIndex(i);
            if (current.BehaviorID == data.BehaviorID && current.CreatorId == data.CreatorId)
            {
                behavior.Refresh(current, combatant, data);
                refreshed = current;
                return null;
            }
        }

        var effect = effectPool?.GetObject();
        if (effect == null)
        {
            RefusedCount++;
            Orvandel.Engine.Log.Warning($"No status effect is free for {data.BehaviorID} on combatant {combatant.Id}; it is not applied.");
            return null;
        }

        effect.Init(data, behavior);
        stats.AttachStatusEffect(combatant, effect);
        return effect;
    }

    public StatusEffect? AttachStatusEffect(Combatant combatant, StatusEffectData data) => AttachStatusEffect(combatant, data, out _);

    void ReportUnknown(StatusBehaviorID id, Combatant combatant)
    {
        int index = (int)id;
        if ((uint)index < (uint)reported.Length)
        {
            if (reported[index])
                return;
            reported[index] = true;
        }

        string line = $"Status behaviour \"{BehaviorClassName(id)}\" is not built; its effects (first on combatant {combatant.Id}) are not applied.";
        unknownBehaviors.Add(line);
        Orvandel.Engine.Log.Warning(line);
    }

    public void ReleaseEffect(StatusEffect effect)
    {
        effect.Clear();
        effectPool?.ReleaseObject(effect);
    }
}
