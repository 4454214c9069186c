using BrenkCommon.Core;
using ZorvCore;
using ZorvCore.GameModes;

namespace ZorvClient;

/// <summary>
/// Keeps the player's fortress alive on the home screen: drives the fortress-environment simulation while the
/// machine is in a fortress-environment state. The category container creates it with the first such state and
/// destroys it when the category is left, so each visit builds a fresh simulation and renderer.
/// </summary>
public sealed class FortressEnvSimMode : BaseSimMode, IGameComponent
{
    public void Create()
    {
        Init(SimDriverHooks.FortressViewConfig());
        GameLoopEventInvoker.Instance.OnUpdateEvent += OnUpdate;
        EventManager.Instance.AddListener<GameModeStateExitedEvent>(OnGameModeStateExited);
        PauseFortressSim.AddListener(OnPauseFortressSim);
    }

    public void Destroy()
    {
        PauseFortressSim.RemoveListener(OnPauseFortressSim);
        EventManager.Instance.RemoveListener<GameModeStateExitedEvent>(OnGameModeStateExited);
        GameLoopEventInvoker.Instance.OnUpdateEvent -= OnUpdate;
        Deinit();
    }

    public override void Init(ISimConfig config)
    {
        base.Init(config);

        Sim = SimDriverHooks.CreateFortressEnvSim();
        ZorvCore.Accessors.Sim = Sim;
        ZorvCore.Accessors.CombatSim = null;
        Sim?.Init(config);

        CombatRenderer = SimDriverHooks.CreateRenderer();
        CombatRenderer?.Init(config);
        Accessors.CombatRenderer = CombatRenderer;

        Sim?.FinalizeInit();

        CombatExternalActionAdvanceTurn.AddListener(AdvanceTurn);
        SimInitializationComplete.SendMessage();
    }

    public override void Deinit()
    {
        CombatExternalActionAdvanceTurn.RemoveListener(AdvanceTurn);
        base.Deinit();
    }

    public void OnPauseFortressSim(bool paused) => Paused = paused;

    void OnUpdate(object? sender, GameLoopEventArgs args) => Update(args.DeltaTimeMS);

    // Only heard while both the state left and the next one are fortress-environment states: otherwise the
    // category container has destroyed this driver before the exited event goes out.
    void OnGameModeStateExited(object? sender, EventArgs args)
    {
        if (sender is not GameModeStateExitedEvent exited)
            return;

        if (exited.StateType == typeof(GameModeYourFortressState))
        {
            if (Sim != null)
                SimDriverHooks.ResetFortressViewCombatants(Sim);
        }
        else if (exited.StateType == typeof(GameModeBuildState))
        {
            SimDriverHooks.EnsureValidFloodFill();
        }
    }
}
