using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore.GameModes;

namespace ZorvClient.Kingdoms;

/// <summary>
/// The launch option "--kingdom-map": once start-up has reached the fortress view, the game goes on to the kingdom
/// map (which joins the map through the service when the player has no fortress there yet).
/// </summary>
public sealed class KingdomLaunchOption : Component
{
    public const string Option = "--kingdom-map";
    public const string ObjectName = "KingdomLaunchOption";

    public static bool Requested(IReadOnlyList<string>? arguments) => arguments != null && arguments.Contains(Option, StringComparer.Ordinal);

    /// <summary>Adds the one-shot watch to the engine's active scene.</summary>
    public static KingdomLaunchOption Install(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return new GameObject(ObjectName, engine.ActiveScene).AddComponent<KingdomLaunchOption>();
    }

    /// <summary>Whether the kingdoms state was asked for.</summary>
    public bool Done { get; private set; }

    protected override void OnUpdate()
    {
        if (Done || GameModeStateMachineContainer.Instance?.StateMachine?.CurrentState is not GameModeYourFortressState)
            return;
        Done = true;
        GameModeStateMachineContainer.SetNextState(typeof(GameModeKingdoms));
        GameObject.Destroy();
    }
}
