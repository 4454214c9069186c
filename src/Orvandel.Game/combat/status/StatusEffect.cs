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

    /// <summary>Ticks the effect lasts; 0 or less lasts until it is removed.</summary>
    public int Duration;

    /// <summary>The duration the effect was created with (-1: unlimited) and the ticks it has left.</summary>
    public int InitialDuration;
    public int RemainingDuration;

    /// <summary>The kind's own values (amounts, percentages, ranges), from the ability's spawn tuning.</summary>
    public int UserData;
    public int UserData2;
    public int UserData3;

    /// <summary>Sets both durations and the tick count the effect runs for.</summary>
    public void SetDuration(int ticks)
    {
        InitialDuration = ticks;
        RemainingDuration = ticks;
        Duration = ticks;
    }

    public void CopyFrom(StatusEffectData other)
    {
        BehaviorID = other.BehaviorID;
        AbilityIndex = other.AbilityIndex;
        CreatorId = other.CreatorId;
        CreatorTeamId = other.CreatorTeamId;
        Duration = other.Duration;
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
        Duration = 0;
        InitialDuration = 0;
        RemainingDuration = 0;
        UserData = 0;
        UserData2 = 0;
        UserData3 = 0;
    }
}

/// <summary>
/// What a kind of status effect does to its combatant. One instance serves every effect of its kind; all state of a
/// use lives in the <see cref="StatusEffect"/>.
/// </summary>
public interface IStatusEffectBehavior
{
    StatusBehaviorID Id { get; }

    /// <summary>Whether effects of this kind set the combatant's behaviour status (only one such effect at a time).</summary>
    bool IsBehavioral { get; }

    void Attach(StatusEffect effect, Combatant combatant);

    void Detach(StatusEffect effect, Combatant combatant);

    void Update(StatusEffect effect, Combatant combatant);
}

/// <summary>One status effect attached to a combatant: its kind, its creator, the ticks it has run.</summary>
public sealed class StatusEffect
{
    public StatusBehaviorID BehaviorID { get; private set; }

    public IStatusEffectBehavior? Behavior { get; private set; }

    public int AbilityIndex { get; private set; } = -1;

    public int CreatorId { get; private set; }

    public int CreatorTeamId { get; private set; }

    public int Duration { get; private set; }

    public int TicksRun { get; private set; }

    /// <summary>Set by the behaviour (or by the duration running out) when the effect should go.</summary>
    public bool Expired { get; set; }

    /// <summary>The behaviour's own values, copied from the record and changed by the behaviour as it runs.</summary>
    public int UserData { get; set; }

    public int UserData2 { get; set; }

    public int UserData3 { get; set; }

    public bool IsBehavioral => Behavior?.IsBehavioral ?? false;

    internal void Init(StatusEffectData data, IStatusEffectBehavior? behavior)
    {
        BehaviorID = data.BehaviorID;
        AbilityIndex = data.AbilityIndex;
        CreatorId = data.CreatorId;
        CreatorTeamId = data.CreatorTeamId;
        Duration = data.Duration;
        UserData = data.UserData;
        UserData2 = data.UserData2;
        UserData3 = data.UserData3;
        Behavior = behavior;
        TicksRun = 0;
        Expired = false;
    }

    internal void Clear()
    {
        BehaviorID = StatusBehaviorID.None;
        Behavior = null;
        AbilityIndex = -1;
        CreatorId = 0;
        CreatorTeamId = 0;
        Duration = 0;
        UserData = 0;
        UserData2 = 0;
        UserData3 = 0;
        TicksRun = 0;
        Expired = false;
    }

    public void Attach(Combatant combatant) => Behavior?.Attach(this, combatant);

    public void Detach(Combatant combatant) => Behavior?.Detach(this, combatant);

    public void Update(Combatant combatant)
    {
        TicksRun++;
        Behavior?.Update(this, combatant);
        if (Duration > 0 && TicksRun >= Duration)
            Expired = true;
    }

    public void DamageRecieved(Combatant receiver, Combatant? sender, DamageInfo info)
    {
    }

    public void ProjectileScheduled(Combatant combatant, int projectileId, bool basic)
    {
    }
}

/// <summary>
/// The status effects of one simulation: fixed pools of effects (160) and of creation records (200), and the
/// behaviour of each kind. A kind without a registered behaviour attaches as an inert effect.
/// </summary>
public sealed class CombatStatusEffectManager
{
    public const int EffectPoolSize = 160;
    public const int DataPoolSize = 200;

    Pool<StatusEffect>? effectPool;
    Pool<StatusEffectData>? dataPool;
    readonly IStatusEffectBehavior?[] behaviors = new IStatusEffectBehavior?[64];

    readonly List<(int TargetId, StatusEffectData Data)> pending = [];
    readonly Action<Combatant> onCreated;

    public CombatStatusEffectManager() => onCreated = CombatantCreated;

    /// <summary>How many effects could not be created because the pool was empty.</summary>
    public int RefusedCount { get; private set; }

    /// <summary>Records queued for combatants that are not created yet.</summary>
    public int PendingCount => pending.Count;

    public void Init()
    {
        effectPool = new Pool<StatusEffect>(EffectPoolSize, () => new StatusEffect());
        dataPool = new Pool<StatusEffectData>(DataPoolSize, () => new StatusEffectData());
        RefusedCount = 0;
        pending.Clear();
        CombatEventsCombatantCreated.AddListener(onCreated);
    }

    public void Deinit()
    {
        CombatEventsCombatantCreated.RemoveListener(onCreated);
        pending.Clear();
        effectPool = null;
        dataPool = null;
    }

    /// <summary>Queues a record for the combatant of that id, attached when it is created; false when no record is free.</summary>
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

    /// <summary>A status effect made from an ability's tuning: kind, duration and user values from its spawn tuning.</summary>
    public StatusEffect? CreateStatusEffect(Combatant target, AbilityTuningData tuning, int creatorId, int creatorTeamId)
    {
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

    public void RegisterBehavior(IStatusEffectBehavior behavior)
    {
        int id = (int)behavior.Id;
        if ((uint)id < (uint)behaviors.Length)
            behaviors[id] = behavior;
    }

    public IStatusEffectBehavior? GetBehavior(StatusBehaviorID id) => (uint)id < (uint)behaviors.Length ? behaviors[(int)id] : null;

    public StatusEffectData? TakeData() => dataPool?.GetObject();

    public void ReleaseData(StatusEffectData data)
    {
        data.Clear();
        dataPool?.ReleaseObject(data);
    }

    /// <summary>Attaches a new effect made from <paramref name="data"/>; null when the effect pool is empty.</summary>
    public StatusEffect? AttachStatusEffect(Combatant combatant, StatusEffectData data)
    {
        var effect = effectPool?.GetObject();
        if (effect == null)
        {
            RefusedCount++;
            Orvandel.Engine.Log.Warning($"No status effect is free for {data.BehaviorID} on combatant {combatant.Id}; it is not applied.");
            return null;
        }

        effect.Init(data, GetBehavior(data.BehaviorID));
        combatant.CombatStats.AttachStatusEffect(combatant, effect);
        return effect;
    }

    public void ReleaseEffect(StatusEffect effect)
    {
        effect.Clear();
        effectPool?.ReleaseObject(effect);
    }
}
