using BrenkCommon.Client.RulesDataSets;
using Orvandel.Engine;
using ZorvCore;

namespace ZorvClient;

/// <summary>
/// The twin of a stationary combatant (a room's defence, a trap, the throne's heart) as the renderer drives it. The
/// layer that owns stationary combatants installs its class through <see cref="CombatRenderObjectKinds.Stationary"/>.
/// </summary>
public abstract class StationaryObjectBase : CombatantObject
{
    protected StationaryObjectBase(CombatantRenderObject renderObject)
        : base(renderObject)
    {
    }

    public override CombatantType Type => CombatantType.Stationary;

    /// <summary>In its dead state (the renderer releases it unless its rows keep it on death).</summary>
    public abstract bool InDeadState { get; }

    public abstract void Init(Combatant combatant, HealthBar? healthBar);

    public virtual void TargetSet(Combatant combatant)
    {
    }

    public virtual void CooldownTriggered(int cooldownTicks, int triggerTicks)
    {
    }

    public virtual void CooldownChanged(int newCooldown)
    {
    }

    /// <summary>Copies the live combatant's stats (status display, changed stats).</summary>
    public virtual void CopyStats(Combatant combatant)
    {
    }

    /// <summary>The build-mode preview of a hatch's defence, shown when its hatch is the selected item.</summary>
    public virtual void ShowPreview()
    {
    }
}

/// <summary>
/// The twin of a projectile: it carries the attack data of what it delivers, and reaches its death state when its
/// visual lands. Installed through <see cref="CombatRenderObjectKinds.Projectile"/>.
/// </summary>
public abstract class ProjectileObjectBase : BaseObject
{
    protected readonly List<AttackData> attackData = new(4);

    protected ProjectileObjectBase(BaseRenderObject renderObject)
        : base(renderObject)
    {
    }

    public override CombatantType Type => CombatantType.Projectile;

    public IReadOnlyList<AttackData> CarriedAttackData => attackData;

    public abstract bool InDeathState { get; }

    /// <summary>Remembers what this projectile delivers (its ability's id and row), from the shared pool.</summary>
    protected void CarryAttack(int abilityId, int abilityRow)
    {
        for (int i = 0; i < attackData.Count; i++)
        {
            if (attackData[i].AbilityId == abilityId)
                return;
        }

        if (AttackData.GetNewAttackData(abilityId, abilityRow) is { } data)
            attackData.Add(data);
    }

    public override void DeInit()
    {
        base.DeInit();
        for (int i = 0; i < attackData.Count; i++)
            AttackData.Release(attackData[i]);
        attackData.Clear();
    }
}

/// <summary>The twin of a spell cast into the battle. Installed through <see cref="CombatRenderObjectKinds.Spell"/>.</summary>
public abstract class SpellObjectBase : BaseObject
{
    protected SpellObjectBase(BaseRenderObject renderObject)
        : base(renderObject)
    {
    }

    public override CombatantType Type => CombatantType.Spell;

    public abstract bool InDeadState { get; }

}
