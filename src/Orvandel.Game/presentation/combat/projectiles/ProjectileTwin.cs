/*
 * Draws a combat projectile through a render object placed once at the combatant's position, whose
 * root transform is then handed to a Projectile that flies it. Init supplies that transform,
 * StartAttack the target, and Update advances the flight before the base class's own update.
 */
using ZorvCore;

namespace ZorvClient;

/// <summary>The battle renderer's twin of a projectile, flown by a <see cref="Projectile"/>; it lands when the flight ends.</summary>
public sealed class ProjectileTwin : ProjectileObjectBase, IPresentedBy
{
    readonly Projectile logic = new();

    public ProjectileTwin()
        : base(new BaseRenderObject())
    {
    }

    public Projectile Logic => logic;

    public ICombatPresentationObject Presentation => logic;

    public override bool InDeathState => logic.CurrentState == ProjectileState.Death;

    public override void Init(Combatant combatant)
    {
        base.Init(combatant);
        var r = renderObject;
        r.Show(combatant);
        lastSimPosition = CombatPresentation.ToVector(combatant.Position);
        r.SetPosition(lastSimPosition);
        r.Root?.SetActive(true);
        // The flight is set up only when a root exists, since it needs that transform.
        if (r.Root is { } root)
            logic.Init(Projectile.SetupOf(combatant), root.Transform);
    }

    public override void StartAttack(BaseObject? target, int abilityId, int abilityIndex, int duration)
    {
        base.StartAttack(target, abilityId, abilityIndex, duration);
        // The ability id carried is looked up from abilityIndex, not taken from the abilityId
        // parameter.
        CarryAttack(AbilityVisuals.AbilityId(abilityIndex), abilityIndex);
        logic.Retarget(CombatVFXEffects.PresentationOf(target));
    }

    /// <summary>
    /// Only records the simulated position; the drawn object is not moved here, whatever teleported
    /// or force say.
    /// </summary>
    public override void MoveToPosition(Orvandel.Engine.Vector3 position, bool teleported, bool force) => lastSimPosition = position;

    public override void Dead() => logic.Dead();

    public override void Update(float deltaTime)
    {
        logic.Update(deltaTime);
        base.Update(deltaTime);
    }

    public override void DeInit()
    {
        logic.Deinit();
        base.DeInit();
    }
}
