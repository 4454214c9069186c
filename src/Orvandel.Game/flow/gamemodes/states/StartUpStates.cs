using BrenkCommon.Core;
using BrenkCommon.Client;
using Orvandel.Engine;
using ZorvClient;

namespace ZorvCore.GameModes;

// The start-up chain. Their work lives in the client components of the same names; only the load and completed
// states act on their own.

public sealed class GameModeBootState : GameModeBaseState
{
    public override string Name => "Booting...";
}

public sealed class GameModeSupportedDeviceCheck : GameModeBaseState
{
    public override string Name => "GameModeSupportedDeviceCheck";
}

public sealed class GameModeDeviceCheckFailed : GameModeBaseState
{
    public override string Name => "GameModeDeviceCheckFailed";
}

public sealed class GameModeSelectBackend : GameModeBaseState
{
    public override string Name => "GameModeSelectBackend";
}

public sealed class GameModeSelectLanguage : GameModeBaseState
{
    public override string Name => "Dbg Language Select";
}

public sealed class GameModeAppStoreRedirect : GameModeBaseState
{
    public override string Name => "GameModeAppStoreRedirect";
}

/// <summary>Brings up the player's fortress components, which live from here until the exit state.</summary>
public sealed class GameModeLoadState : GameModeBaseState
{
    public override string Name => "Loading";

    public override void Enter() => GameComponentFactory.Instance.CreateComponent<PlayerFortressStateContainer>();
}

public sealed class GameModeDeviceAuthenticationCompletion : GameModeBaseState
{
    public override string Name => "GameModeDeviceAuthenticationCompletion";
}

public sealed class GameModeDeserializeFortressSave : GameModeBaseState
{
    public override string Name => "GameModeDeserializeFortressSave";
}

/// <summary>
/// End of start-up: resets are allowed again, and the first update moves on to the fortress view. Leaving it hands
/// the time manager its curves, authored content that has arrived with the bundles by then, and starts the store.
/// </summary>
public sealed class GameModeStartupCompleted : GameModeBaseState
{
    public override string Name => "GameModeStartupCompleted";

    public override void Enter() => AppResetStateController.UnBlock(-1);

    public override void Exit()
    {
        TimeManagerComponent.Instance?.LoadConfiguration(BundleAssetRegister.Instance?[TimeManagerComponent.ConfigurationGameObjectName] as GameObject);
        StoreManagerComponent.Instance?.StartUpCompleted();
    }

    public override void Update(float deltaTime)
    {
        var machine = GetStateMachine();
        if (machine == null)
        {
            Log.Error("GameModeStartupCompleted: updated outside a running state machine");
            return;
        }

        machine.SetNextState(typeof(GameModeYourFortressState));
    }
}

/// <summary>Where the machine goes before it is torn down; drops the player's fortress components.</summary>
public sealed class GameModeExitState : GameModeBaseState
{
    public override string Name => "Exiting...";

    public override void Enter()
    {
        if (GameComponentFactory.Instance.ContainsComponent<PlayerFortressStateContainer>())
            GameComponentFactory.Instance.DestroyComponent<PlayerFortressStateContainer>();
    }
}
