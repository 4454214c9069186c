using BrenkCommon.Core;
using ZorvClient;
using ZorvClient.GameModes;
using ZorvCore;
using ZorvCore.Backend;
using States = ZorvCore.GameModes;

namespace Orvandel.Service.Tests;

/// <summary>
/// The game's flow without its screens, for a client signed in to the embedded service: the built-in battle rules,
/// the lower layers' hooks, the start-up wiring and the transition overlay's stand-in (which finishes each transition
/// at once), then the flow's components in the order given, with the state machine sent to the fortress view.
/// Removing takes the stand-in and the components away again.
/// </summary>
static class GameFlowUnderTest
{
    /// <summary>What an attack from the fortress view needs, the state machine last.</summary>
    public static readonly Type[] AttackComponents =
    [
        typeof(FortressGridManager), typeof(GameModeStateChangeHandler), typeof(CombatStateContainer), typeof(KingdomsStateContainer),
        typeof(PlayerFortressStateContainer), typeof(AttackingPlayer), typeof(CombatEntryExitComponent), typeof(GameModeStateMachineContainer),
    ];

    /// <param name="components">The components to make, in order; the state machine's container last.</param>
    /// <param name="extraHooks">Hooks of the test's own, installed after the stand-in and before the components.</param>
    public static void Install(IReadOnlyList<Type> components, Action? extraHooks = null)
    {
        BattleCheck.LoadBuiltInRules();
        FlowInstall.LowerLayerHooks();
        StartupWiring.Install();
        TransitionOverlayStandIn.Install();
        extraHooks?.Invoke();
        var factory = GameComponentFactory.Instance;
        foreach (var type in components)
            factory.CreateComponent(type);
        GameModeStateMachineContainer.SetNextState(typeof(States.GameModeYourFortressState));
    }

    /// <summary>Takes the stand-in away and destroys the components still there, the last made first.</summary>
    public static void Remove(IReadOnlyList<Type> components)
    {
        TransitionOverlayStandIn.Uninstall();
        var factory = GameComponentFactory.Instance;
        foreach (var type in components.Reverse())
        {
            if (factory.HasComponent(type))
                factory.DestroyComponent(type);
        }
    }
}
