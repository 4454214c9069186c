/*
 * Connects a stationary combatant's renderer object to a StationaryObject, which holds its state
 * and handles its attacks, cooldowns and death. Init hands that logic its setup and root transform
 * and fits the health bar, so it comes before the other calls. Combat events are then forwarded to
 * the logic, attack starts and interruptions through the base class as well. DeInit ends the logic
 * before the base.
 */
using Orvandel.Engine;
using ZorvCore;

namespace ZorvClient;

/// <summary>The battle renderer's twin of a stationary combatant, played by a <see cref="StationaryObject"/>.</summary>
public sealed class StationaryTwin : StationaryObjectBase, IPresentedBy
{
    readonly StationaryObject logic = new();

    public StationaryTwin()
        : base(new TwinRender())
    {
    }

    public StationaryObject Logic => logic;

    /// <summary>
    /// CombatVFXEffects.PresentationOf returns this instead of building a wrapper, so effects and
    /// targeting work with the logic object itself.
    /// </summary>
    public ICombatPresentationObject Presentation => logic;

    /// <summary>
    /// Follows the logic's state, so the flags set in Dead do not by themselves make this true.
    /// </summary>
    public override bool InDeadState => logic.CurrentState == StationaryState.Dead;

    public override void Init(Combatant combatant, HealthBar? healthBar)
    {
        base.Init(combatant);
        // The cast relies on the constructor giving the base a TwinRender.
        var r = (TwinRender)renderObject;
        r.Show(combatant);
        lastSimPosition = CombatPresentation.ToVector(combatant.Position);
        r.SetPosition(lastSimPosition);
        r.Root?.SetActive(true);
        if (r.Root is not { } root)
            return;
        // Runs before ModelRoot, Row and SpawnTimer are read below. The logic is told that a bar
        // was supplied even if the row's NoHealthBar option then keeps it unattached.
        logic.Init(StationaryObject.SetupOf(combatant), root.Transform, healthBar != null);
        if (logic.ModelRoot?.GetComponent<ModelInstance>() is { } instance)
            instance.SetTeamColor(CombatRendererConstants.TeamColor(combatant.TeamId));
        if (healthBar != null && !logic.Row.Has(BrenkCommon.Client.RulesDataSets.StationaryRenderingOptions.NoHealthBar))
        {
            healthBar.Owner = root.Transform;
            healthBar.Friendly = combatant.TeamId == Constants.AttackerTeamID;
            healthBar.Offset = 6f;
            healthBar.MaxHealth = combatant.CombatStats.MaxHealth;
            healthBar.SetLevel(combatant.Level);
            healthBar.DamageType = combatant.DamageType;
            healthBar.SpawnTimer = logic.SpawnTimer;
            r.Attach(healthBar);
            ChangeHealth(combatant.CombatStats.MaxHealth);
        }
        else
        {
            r.Attach(null);
        }
    }

    public override void TargetSet(Combatant combatant)
    {
        var target = combatant.TargetCombatant;
        // A dead or inactive target is still passed on, with the flag false; no target gives null
        // and false.
        var shown = target == null ? null : CombatVFXEffects.PresentationOf(CombatRenderer.Current?.GetSpawnedObject(target.Id));
        logic.TargetSet(shown, target is { IsActive: true, Dead: false });
    }

    public override void StartAttack(BaseObject? target, int abilityId, int abilityIndex, int duration)
    {
        base.StartAttack(target, abilityId, abilityIndex, duration);
        logic.StartAttack(CombatVFXEffects.PresentationOf(target), abilityId, abilityIndex, duration);
    }

    public override void InteruptAttack()
    {
        base.InteruptAttack();
        logic.InteruptAttack();
    }

    public override void Dead()
    {
        // Both flags are set before logic.Dead runs, and base.Dead is not called.
        deadInTheSimulation = true;
        logic.DeadInTheSimulation = true;
        logic.Dead();
    }

    public override void CooldownTriggered(int cooldownTicks, int triggerTicks) => logic.CooldownTriggered(cooldownTicks, triggerTicks);

    public override void CooldownChanged(int newCooldown) => logic.CooldownChanged(newCooldown);

    public override void CopyStats(Combatant combatant) => logic.Stats.Status.ApplyBehavior(combatant.BehaviorStatus);

    public override void Update(float deltaTime)
    {
        // Copied first so the logic updates with the current health, not the previous call's.
        logic.Health = Health;
        logic.Update(deltaTime);
        base.Update(deltaTime);
    }

    public override void DeInit()
    {
        logic.Deinit();
        base.DeInit();
    }

    sealed class TwinRender : CombatantRenderObject
    {
        public void Attach(HealthBar? bar) => AttachHealthBar(bar);
    }
}
