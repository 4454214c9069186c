using BrenkCommon.Client.RulesDataSets;
using XnaGeometry;
using ZorvCore;

namespace Orvandel.Game.Tests.Combat;

/// <summary>A stand-in for an ability kind whose real behaviour is not built yet: counts its ticks, ends when told.</summary>
sealed class CountingBehavior(AbilityBehaviorID id) : ICombatAbilityBehavior
{
    public AbilityBehaviorID Id => id;

    public int MinimumDuration => 1;

    public int Ticks { get; private set; }

    public bool DoAction(Combatant combatant, AbilityTuningData tuningData, int tickCount)
    {
        Ticks++;
        return true;
    }

    public void GetTargets(Combatant? caster, Int3 abilityLocation, AbilityTuningData tuningData, DoActionOnTarget listFill)
    {
    }

    public Int3 GetAbilityLocation(Combatant combatant, Int3 abilityLocation, AbilityTuningData tuningData) => abilityLocation;

    public void OnInterrupt(Combatant combatant)
    {
    }
}

/// <summary>Registers stand-in behaviours for the kinds the shipped basic abilities use, and takes them out again.</summary>
sealed class StandInBehaviors : IDisposable
{
    static readonly AbilityBehaviorID[] kinds = [AbilityBehaviorID.Targeted, AbilityBehaviorID.Projectile, AbilityBehaviorID.Aura];

    readonly Func<ICombatAbilityBehavior>?[] previous = new Func<ICombatAbilityBehavior>?[kinds.Length];

    public StandInBehaviors()
    {
        for (int i = 0; i < kinds.Length; i++)
        {
            var kind = kinds[i];
            previous[i] = CombatAbilityManager.SetBehaviorFactory(kind, () => new CountingBehavior(kind));
        }
    }

    public void Dispose()
    {
        for (int i = 0; i < kinds.Length; i++)
            CombatAbilityManager.SetBehaviorFactory(kinds[i], previous[i]);
    }
}

/// <summary>A behavioural status kind that applies the behaviour it is made with.</summary>
sealed class BehaviorStatusStandIn(StatusBehaviorID id, BehaviorStatus behavior) : IStatusEffectBehavior
{
    public StatusBehaviorID Id => id;

    public bool IsBehavioral => true;

    public void Attach(StatusEffect effect, Combatant combatant) => combatant.CombatStats.Status.ApplyBehavior(behavior);

    public void Detach(StatusEffect effect, Combatant combatant) => combatant.CombatStats.Status.RemoveBehavior(behavior);

    public void Update(StatusEffect effect, Combatant combatant)
    {
    }
}

/// <summary>A status kind whose real behaviour is not built yet: attaches, does nothing, lasts as long as it is told.</summary>
sealed class InertStatusStandIn(StatusBehaviorID id, bool unlimited) : BaseStatusBehavior
{
    public override StatusBehaviorID Id => id;

    public override bool HasUnlimitedDuration(StatusEffect effect) => unlimited;
}

/// <summary>Installs inert stand-ins for status kinds while it lives; the kinds made when a simulation starts.</summary>
sealed class StatusStandIns : IDisposable
{
    readonly (StatusBehaviorID Id, Func<IStatusEffectBehavior>? Previous)[] previous;

    public StatusStandIns(params (StatusBehaviorID Id, bool Unlimited)[] kinds)
    {
        previous = new (StatusBehaviorID, Func<IStatusEffectBehavior>?)[kinds.Length];
        for (int i = 0; i < kinds.Length; i++)
        {
            var (kind, unlimited) = kinds[i];
            previous[i] = (kind, CombatStatusEffectManager.SetBehaviorFactory(kind, () => new InertStatusStandIn(kind, unlimited)));
        }
    }

    public void Dispose()
    {
        foreach (var (id, factory) in previous)
            CombatStatusEffectManager.SetBehaviorFactory(id, factory);
    }
}
