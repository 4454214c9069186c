using BrenkCommon.Core;
using ZorvCore;
using ZorvCore.GameModes;

namespace ZorvClient;

/// <summary>The settings a turn driver hands its simulation: a battle configuration.</summary>
public sealed class SimConfig(CombatConfig config) : ISimConfig
{
    public CombatConfig Config { get; } = config;

    public bool Pause => Config.Pause;

    /// <summary>The fortress view's settings: no victory conditions, not paused.</summary>
    public static SimConfig FortressView() => new(new CombatConfig { VictoryConditions = false, ShuffleRaidDeck = true });
}

/// <summary>
/// The fortress-environment simulation as the fortress-view driver sees it. While it lives it tells the simulation
/// whether the player is in their own fortress view.
/// </summary>
public sealed class FortressEnvSimDriver : ITurnSimulation
{
    static readonly Func<bool> inOwnFortressView = InOwnFortressView;
    static readonly Func<bool> inBuildMode = InBuildMode;

    public FortressEnvSim Sim { get; } = new();

    public void Init(ISimConfig config)
    {
        FortressEnvHooks.InOwnFortressView = inOwnFortressView;
        FortressEnvHooks.InBuildMode = inBuildMode;
        Sim.Init((config as SimConfig)?.Config ?? SimConfig.FortressView().Config);
    }

    public void FinalizeInit() => Sim.FinalizeInit();

    public void AdvanceTurn() => Sim.AdvanceTurn();

    public bool TurnOpen => Sim.ProcessingTurn;

    public void Deinit()
    {
        Sim.Deinit();
        if (FortressEnvHooks.InOwnFortressView == inOwnFortressView)
            FortressEnvHooks.Reset();
    }

    static bool InOwnFortressView() =>
        GameModeStateMachineContainer.Instance?.StateMachine?.IsInState(typeof(GameModeYourFortressState)) == true;

    static bool InBuildMode()
    {
        var machine = GameModeStateMachineContainer.Instance?.StateMachine;
        return machine != null && (machine.IsInState(typeof(GameModeBuildState)) || machine.IsInState(typeof(GameModeBuildStateEntering)));
    }

    /// <summary>
    /// Leaving the fortress view for build mode: visitors (combatants with an owner) leave, and patrolling troops are
    /// brought back to the free node nearest their patrol's creator, their walk started over.
    /// </summary>
    public static void ResetFortressViewCombatants(ITurnSimulation simulation)
    {
        var state = (simulation as FortressEnvSimDriver)?.Sim.State;
        if (state == null)
            return;

        var list = state.Combatants;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.OwnerId != 0)
            {
                c.IsActive = false;
                continue;
            }

            if (c is not CombatCharacter character || character.CombatStats.EffectFromID(BrenkCommon.Client.RulesDataSets.StatusBehaviorID.GuardPatrol) is not { } patrol)
                continue;

            var creator = CombatUtilities.GetCombatantFromId(patrol.CreatorId);
            if (creator == null)
                continue;

            var home = character.IsFlying
                ? AStarInterface.GetClosestFlyingUnoccipiedNode(creator.Position)
                : AStarInterface.GetClosestGroundUnoccipiedNode(creator.Position);
            CombatEvents.Move(character, home - character.Position, true, false);
            character.ResetTarget(true);
            character.Reset();
        }
    }
}
