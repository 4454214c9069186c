using Orvandel.Engine;
using ZorvCore;

namespace ZorvClient.UI;

/// <summary>What the objectives panel reads of the running battle.</summary>
public interface IKingdomObjectives
{
    /// <summary>The objectives that can still be targeted (a camp's gold, a cave's crystals).</summary>
    int TargetableObjectives { get; }

    /// <summary>The health and full health of the first objective that cannot be targeted (a gatekeeper's boss), or null.</summary>
    (int Health, int MaxHealth)? Boss { get; }
}

/// <summary>The running combat simulation's objectives.</summary>
public sealed class SimulationObjectives : IKingdomObjectives
{
    public static readonly SimulationObjectives Instance = new();

    static CombatTargetingManager? Targeting => CombatSimDriver.Of(global::ZorvCore.Accessors.CombatSim)?.TargetingManager;

    public int TargetableObjectives => Targeting?.TargetableObjectives.Count ?? 0;

    public (int Health, int MaxHealth)? Boss =>
        Targeting?.NonTargetableObjectives is { Count: > 0 } list && list[0] is { } boss ? (boss.CombatStats.Health, boss.CombatStats.MaxHealth) : null;
}
