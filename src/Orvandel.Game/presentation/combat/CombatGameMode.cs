using BrenkCommon.Core;
using ZorvCore;

namespace ZorvClient;

/// <summary>
/// One drawn battle on the client: the simulation and its renderer (made before the defence is built, so it sees
/// every combatant), advanced a turn every quarter second by the combat states, and the battle's outcome. A live
/// battle records its replay; the attack's terms (raid party heroes, the defender's wealth) hold while it lives.
/// </summary>
/// <remarks>A windowed run's start-up installs it as the combat states' mode (<see cref="PresentationInstall"/>).</remarks>
public sealed class CombatGameMode : CombatSimModeBase
{
    public new CombatRenderer? CombatRenderer => base.CombatRenderer as CombatRenderer;

    public CombatSim? CombatSim => (Sim as CombatSimDriver)?.Sim;

    public override void Init(ISimConfig config) => StartBattle(config);

    protected override ISimRenderer? CreateRenderer() => new CombatRenderer();
}
