using BrenkCommon.Core;
using ZorvCore;

namespace ZorvClient;

/// <summary>
/// One drawn battle on the client: the simulation and its renderer (made before the defence is built, so it sees
/// every combatant), advanced a turn every quarter second by the combat states, and the battle's outcome. A live
/// battle records its replay; the attack's terms (raid party heroes, the defender's wealth) hold while it lives.
/// </summary>
/// <remarks>A windowed run's start-up installs it as the combat states' mode (<see cref="PresentationInstall"/>).</remarks>
public sealed class CombatGameMode : BaseSimMode, ICombatGameMode
{
    CombatOutcome combatOutcome;
    readonly Action<CombatOutcome> onGameFinished;
    BattleTermsScope? terms;

    public CombatGameMode() => onGameFinished = OnGameFinished;

    public CombatOutcome CombatOutcome => combatOutcome;

    public bool EndState => combatOutcome != CombatOutcome.InProgress;

    public new CombatRenderer? CombatRenderer => base.CombatRenderer as CombatRenderer;

    public CombatSim? CombatSim => (Sim as CombatSimDriver)?.Sim;

    public void Init(CombatConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        Init(new SimConfig(config));
    }

    public override void Init(ISimConfig config)
    {
        base.Init(config);
        combatOutcome = CombatOutcome.InProgress;
        terms ??= BattleTermsScope.Enter(ZorvClient.GameModes.AttackTermsFlow.Current);
        var driver = new CombatSimDriver(new CombatSim());
        Sim = driver;
        ZorvCore.Accessors.Sim = driver;
        ZorvCore.Accessors.CombatSim = driver;
        driver.Init(config);
        CombatReplaySerialization.AttachTo(driver.Sim);

        var renderer = new CombatRenderer();
        base.CombatRenderer = renderer;
        renderer.Init(config);
        Accessors.CombatRenderer = renderer;

        driver.FinalizeInit();
        driver.Sim.ResetRandom();
        CombatEventsGameFinished.AddListener(onGameFinished);
        CombatExternalActionAdvanceTurn.AddListener(AdvanceTurn);
        SimInitializationComplete.SendMessage();
    }

    public override void Deinit()
    {
        CombatEventsGameFinished.RemoveListener(onGameFinished);
        CombatExternalActionAdvanceTurn.RemoveListener(AdvanceTurn);
        base.Deinit();
        terms?.Dispose();
        terms = null;
    }

    // The first outcome holds: a later "finished" (the renderer's end, a forfeit after a win) does not change it.
    void OnGameFinished(CombatOutcome outcome)
    {
        if (combatOutcome == CombatOutcome.InProgress)
            combatOutcome = outcome;
    }

    void ICombatGameMode.Update(float deltaTime) => Update(deltaTime);
}
