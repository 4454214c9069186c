using BrenkCommon.Client.RulesDataSets;

namespace ZorvCore;

/// <summary>Index of a body modifier in <see cref="CombatStatus"/>.</summary>
public enum BodyStatus
{
    MovementSpeed = 0,
    AttackSpeed = 1,
    AttackPower = 2,
    BasicAttackPower = 3,
    Shield = 4,
    DamageReduction = 5,
    Stealth = 6,
    StatusProtection = 7,
    AwarenessOverride = 8,
    MindShield = 9,
    Unkillable = 10,
    Count = 11,
}

/// <summary>The one behaviour a combatant is under.</summary>
public enum BehaviorStatus
{
    Normal = 0,
    Taunted = 1,
    Stunned = 2,
    Rallied = 3,
    Feared = 4,
}

/// <summary>What status effects hear when their combatant takes damage.</summary>
public struct DamageInfo
{
    public int Damage;
    public int AbilityId;
    public int AbilityType;
}

/// <summary>The behaviour status and the summed body modifiers of the status effects on one combatant.</summary>
public sealed class CombatStatus
{
    BehaviorStatus behaviorStatus;
    int[] currentBodyStatus = new int[(int)BodyStatus.Count];

    public BehaviorStatus BehaviorStatus => behaviorStatus;

    public void Init()
    {
        behaviorStatus = BehaviorStatus.Normal;
        // NOTE: pooled combatants re-spawn many times a battle; the amounts are zeroed in place, not re-made.
        Array.Clear(currentBodyStatus);
    }

    public void Deinit() => Array.Clear(currentBodyStatus);

    public int StatusAmount(BodyStatus status) => (uint)status < (uint)BodyStatus.Count ? currentBodyStatus[(int)status] : 0;

    public void ApplyBody(BodyStatus status, int delta)
    {
        if ((uint)status < (uint)BodyStatus.Count)
            currentBodyStatus[(int)status] += delta;
    }

    public void ApplyBehavior(BehaviorStatus behavior) => behaviorStatus = behavior;

    public void RemoveBehavior(BehaviorStatus behavior)
    {
        if (behaviorStatus == behavior)
            behaviorStatus = BehaviorStatus.Normal;
    }

    public void Copy(CombatStatus to)
    {
        to.behaviorStatus = behaviorStatus;
        to.currentBodyStatus = (int[])currentBodyStatus.Clone();
    }
}

/// <summary>
/// Health, awareness, speed and the status effects of one combatant, with the rules that turn a hit or a heal into
/// the health change that lands.
/// </summary>
public sealed class CombatStats : ICombatStatsSetup
{
    int maxHealth;
    int awareness;
    int health;
    int speedGear;
    readonly CombatStatus status = new();
    StatusEffectData? basicAddedEffect;
    StatusEffect? behaviorStatus;
    readonly List<StatusEffect> statusEffects = new(8);

    public int MaxHealth
    {
        get => maxHealth;
        set => maxHealth = value;
    }

    public int Health
    {
        get => health;
        set => health = value;
    }

    /// <summary>An override of 1 or more replaces the awareness; otherwise the amount is added (so 0 changes nothing).</summary>
    public int Awareness
    {
        get
        {
            int a = status.StatusAmount(BodyStatus.AwarenessOverride);
            return a >= 1 ? a : awareness + a;
        }
        set => awareness = value;
    }

    /// <summary>The base gear shifted by at most one step by the movement-speed amount.</summary>
    public int SpeedGear
    {
        get => speedGear + ClampedValue(BodyStatus.MovementSpeed, -1, 1);
        set => speedGear = value;
    }

    public int AttackSpeedModifier => ClampedValue(BodyStatus.AttackSpeed, -75, 75);

    public int AttackPowerModifier => status.StatusAmount(BodyStatus.AttackPower);

    public int BasicAttackpowerModifier => status.StatusAmount(BodyStatus.BasicAttackPower);

    public int ClampedValue(BodyStatus body, int min, int max) => Math.Clamp(status.StatusAmount(body), min, max);

    public CombatStatus Status => status;

    public StatusEffectData? BasicAddedEffect => basicAddedEffect;

    public StatusEffect? BehavioralEffect => behaviorStatus;

    public int NumberOfStatusEffects => statusEffects.Count;

    public StatusEffect EffectFromIndex(int index) => statusEffects[index];

    public int IndexOf(StatusEffect effect) => statusEffects.IndexOf(effect);

    public int IndexOfID(StatusBehaviorID id)
    {
        for (int i = 0; i < statusEffects.Count; i++)
        {
            if (statusEffects[i].BehaviorID == id)
                return i;
        }

        return -1;
    }

    public bool HasStatus(StatusBehaviorID id) => IndexOfID(id) >= 0;

    public StatusEffect? EffectFromID(StatusBehaviorID id)
    {
        int i = IndexOfID(id);
        return i < 0 ? null : statusEffects[i];
    }

    public void Init()
    {
        status.Init();
        health = maxHealth;
        behaviorStatus = null;
        statusEffects.Clear();
    }

    public void Deinit(Combatant combatant)
    {
        // Always the first one: each removal shifts the rest down.
        while (statusEffects.Count > 0)
        {
            int before = statusEffects.Count;
            CombatEvents.RemoveStatusEffect(combatant, 0);
            if (statusEffects.Count == before)
                statusEffects.RemoveAt(0);
        }

        behaviorStatus = null;
        ClearBasicAddedEffect();
        status.Deinit();
    }

    public void AttachStatusEffect(Combatant combatant, StatusEffect effect)
    {
        if (effect.IsBehavioral)
        {
            if (behaviorStatus != null)
                RemoveCurrentBehavioralStatus(combatant);
            behaviorStatus = effect;
        }

        effect.Attach(combatant);
        statusEffects.Add(effect);
    }

    public void RemoveCurrentBehavioralStatus(Combatant combatant)
    {
        if (behaviorStatus == null)
            return;
        int index = statusEffects.IndexOf(behaviorStatus);
        if (index >= 0)
            CombatEvents.RemoveStatusEffect(combatant, index);
    }

    public void DetatchAbilityEffect(int index)
    {
        if ((uint)index >= (uint)statusEffects.Count)
            return;
        if (ReferenceEquals(statusEffects[index], behaviorStatus))
            behaviorStatus = null;
        statusEffects.RemoveAt(index);
    }

    /// <summary>Each effect's turn; an effect that expires is removed at once and the walk stays at its slot.</summary>
    public void ProcessTurn(Combatant combatant)
    {
        int i = 0;
        while (i < statusEffects.Count)
        {
            var effect = statusEffects[i];
            effect.Update(combatant);
            if (effect.Expired)
            {
                int before = statusEffects.Count;
                CombatEvents.RemoveStatusEffect(combatant, i);
                if (statusEffects.Count == before)
                    i++;
            }
            else
            {
                i++;
            }
        }
    }

    public bool SkipTargeting => status.BehaviorStatus != BehaviorStatus.Normal;

    public bool CanAct => status.BehaviorStatus switch
    {
        BehaviorStatus.Normal or BehaviorStatus.Taunted => true,
        BehaviorStatus.Rallied => status.StatusAmount(BodyStatus.MindShield) == 0,
        _ => false,
    };

    public bool CanMove => status.BehaviorStatus != BehaviorStatus.Stunned;

    /// <summary>
    /// The health change a hit (positive) or a heal (negative) actually makes: shields block, effects are told of the
    /// full hit, damage reduction (held to 100) and the health left bound the damage; a heal never exceeds the missing
    /// health and a negative reduction strengthens it.
    /// </summary>
    public int ProcessDamageAmount(Combatant receiver, Combatant? sender, int amount, int abilityId, int abilityType)
    {
        if (amount >= 1)
        {
            if (status.StatusAmount(BodyStatus.Shield) > 0)
                return 0;

            var info = new DamageInfo { Damage = amount, AbilityId = abilityId, AbilityType = abilityType };
            for (int i = 0; i < statusEffects.Count; i++)
                statusEffects[i].DamageRecieved(receiver, sender, info);

            int r = Math.Min(status.StatusAmount(BodyStatus.DamageReduction), 100);
            int result = Math.Min(amount - (int)((long)amount * r / 100), health);
            if (status.StatusAmount(BodyStatus.Unkillable) > 0)
                result = Math.Min(result, health - 1);
            return result;
        }

        if (amount < 0)
        {
            if (status.StatusAmount(BodyStatus.Shield) < 0)
                return 0;

            int r = Math.Min(status.StatusAmount(BodyStatus.DamageReduction), 0);
            return Math.Max(amount - (int)((long)amount * r / 100), health - maxHealth);
        }

        return 0;
    }

    public void SetBasicAddedEffect(StatusEffectData? data)
    {
        ClearBasicAddedEffect();
        basicAddedEffect = data;
    }

    public void ClearBasicAddedEffect()
    {
        if (basicAddedEffect != null)
            SimBase.Current?.StatusEffectManager?.ReleaseData(basicAddedEffect);
        basicAddedEffect = null;
    }

    public void ProjectileScheduledForCreation(Combatant combatant, int projectileId, bool basic)
    {
        for (int i = 0; i < statusEffects.Count; i++)
            statusEffects[i].ProjectileScheduled(combatant, projectileId, basic);
    }

    public void Copy(CombatStats to)
    {
        to.maxHealth = maxHealth;
        to.awareness = awareness;
        to.health = health;
        to.speedGear = speedGear;
        status.Copy(to.status);
    }
}
