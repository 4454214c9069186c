/*
 * Passes the battle's calls on a spell to one Spell, which keeps the state queue and an anchor
 * parented under this render object's root.
 */
using ZorvCore;

namespace ZorvClient;

/// <summary>The battle renderer's twin of a spell, played by a <see cref="Spell"/>: released once its dead state is reached.</summary>
public sealed class SpellTwin : SpellObjectBase, IPresentedBy
{
    readonly Spell logic = new();

    public SpellTwin()
        : base(new BaseRenderObject())
    {
    }

    public Spell Logic => logic;

    public ICombatPresentationObject Presentation => logic;

    /// <summary>
    /// Dead() only queues the state, so this stays false until the queue reaches it; an attack of 8
    /// ticks first runs down 8 × 0.25 = 2 of deltaTime.
    /// </summary>
    public override bool InDeadState => logic.CurrentState == SpellState.Dead;

    public override void Init(Combatant combatant)
    {
        base.Init(combatant);
        var r = renderObject;
        r.Show(combatant);
        r.SetPosition(CombatPresentation.ToVector(combatant.Position));
        r.Root?.SetActive(true);
        // Without a root the spell gets no anchor and its Id is not set from the combatant.
        if (r.Root is { } root)
            logic.Init(combatant, root.Transform);
    }

    public override void StartAttack(BaseObject? target, int abilityId, int abilityIndex, int duration)
    {
        base.StartAttack(target, abilityId, abilityIndex, duration);
        logic.StartAttack(CombatVFXEffects.PresentationOf(target), abilityId, abilityIndex, duration);
    }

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
