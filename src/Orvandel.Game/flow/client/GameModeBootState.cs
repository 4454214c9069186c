using BrenkCommon.Core;
using Orvandel.Engine;

namespace ZorvClient.GameModes;

/// <summary>
/// The client side of the boot state: lets the first frames pass, then starts the game's content. Counts updates
/// from 0 again each time it is created.
/// </summary>
/// <remarks>
/// For now the start-up chain ends here: in its sixth update, where the chain goes on to the backend selection,
/// this component maps the rules data once and the game stays in the boot state.
/// </remarks>
public sealed class GameModeBootState : IGameComponent
{
    /// <summary>Updates that pass before the boot state moves on (the sixth update acts).</summary>
    public const int UpdatesBeforeMovingOn = 5;

    int updateRefCount;
    bool rulesDataLoaded;

    /// <summary>Update events received since <see cref="Create"/>.</summary>
    public int UpdateRefCount => updateRefCount;

    public void Create()
    {
        updateRefCount = 0;
        GameLoopEventInvoker.Instance.OnUpdateEvent += OnUpdate;
        FlowHooks.LoadSplashScreen();
    }

    public void Destroy() => GameLoopEventInvoker.Instance.OnUpdateEvent -= OnUpdate;

    void OnUpdate(object? sender, GameLoopEventArgs args)
    {
        if (updateRefCount >= UpdatesBeforeMovingOn && !rulesDataLoaded)
        {
            // TODO: request GameModeSelectBackend here once the start-up chain's components exist; the load
            // state's component then runs the rules-data pass when the "preload" content has arrived.
            rulesDataLoaded = true;
            Log.Info("GameModeBootState: the start-up chain ends at the boot state for now; loading the rules data");
            StartupRulesData.LoadAll();
        }

        updateRefCount++;
    }
}
