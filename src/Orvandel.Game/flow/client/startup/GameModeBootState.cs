using BrenkCommon.Core;
using Orvandel.Engine;
using States = ZorvCore.GameModes;

namespace ZorvClient.GameModes;

/// <summary>
/// The client side of the boot state: lets the first frames pass, then moves on to the backend selection in its
/// sixth update. Counts updates from 0 again each time it is created.
/// </summary>
public sealed class GameModeBootState : IGameComponent
{
    /// <summary>Updates that pass before the boot state moves on (the sixth update acts).</summary>
    public const int UpdatesBeforeMovingOn = 5;

    int updateRefCount;

    /// <summary>Update events received since <see cref="Create"/>.</summary>
    public int UpdateRefCount => updateRefCount;

    public void Create()
    {
        updateRefCount = 0;
        StartupStatus.Clear();
        StartupPacing.Lift();
        StartupWiring.Install();
        GameLoopEventInvoker.Instance.OnUpdateEvent += OnUpdate;
        FlowHooks.LoadSplashScreen.Value();
    }

    public void Destroy() => GameLoopEventInvoker.Instance.OnUpdateEvent -= OnUpdate;

    void OnUpdate(object? sender, GameLoopEventArgs args)
    {
        if (updateRefCount > UpdatesBeforeMovingOn - 1)
        {
            // NOTE: the transition runs inside the request and destroys this component; the count below then
            // belongs to a component nobody reads any more, as the next one starts from 0 again.
            GameModeRequests.Request(typeof(States.GameModeSelectBackend));
        }

        updateRefCount++;
    }
}
