using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.Backend;
using ZorvCore.Backend;
using States = ZorvCore.GameModes;

namespace ZorvClient.GameModes;

/// <summary>
/// Connects the backend of the chosen mode in its first update, then moves on to the language selection. A backend
/// that fails to connect (the game's own service cannot open its store, say) is kept in <see cref="ConnectFailure"/>
/// for the authentication step to show, so start-up goes on to tell the player instead of stopping here.
/// </summary>
public sealed class GameModeSelectBackend : IGameComponent
{
    static GameModeSelectBackend() => ProcessState.Register(() => ConnectFailure = null);

    /// <summary>Why the backend of this start-up failed to connect; absent when it connected.</summary>
    public static string? ConnectFailure { get; private set; }

    public void Create() => GameLoopEventInvoker.Instance.OnUpdateEvent += OnUpdate;

    public void Destroy() => GameLoopEventInvoker.Instance.OnUpdateEvent -= OnUpdate;

    void OnUpdate(object? sender, GameLoopEventArgs args)
    {
        if (BuildConfigurator.OverridesEnabled)
            BackendManager.Mode = BuildConfigurator.SelectedBackendMode;

        ConnectFailure = null;
        var manager = BackendManager.Instance;
        if (manager == null)
            Log.Error("GameModeSelectBackend: there is no backend manager; the game has no backend");
        else
        {
            try
            {
                manager.Connect(new DefaultErrorHandler());
            }
            catch (Exception e)
            {
                // NOTE: a communicator that cannot start is reported when authentication needs it; start-up goes on
                // to show the player why.
                ConnectFailure = $"{e.GetType().Name}: {e.Message}";
                Log.Error($"GameModeSelectBackend: the {BackendManager.Mode} backend failed to connect");
                Log.Exception(e);
            }
        }

        GameModeRequests.Request(typeof(States.GameModeSelectLanguage));
    }
}
