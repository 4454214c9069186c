using BrenkCommon.Client;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore;
using ZorvCore.Backend;
using States = ZorvCore.GameModes;

namespace ZorvClient.GameModes;

/// <summary>
/// Waits for device authentication. Once it passes: submits the device report on the first launch after install,
/// rebinds the profile's raid-party cards, announces the pass and moves on to the fortress. A failure is announced
/// once per visit and shown with a way on; with no backend at all, or one that failed to connect, that is said at
/// once instead of waiting for ever (or for the sign-in's time-outs). While the service does not answer, the
/// progress line says so between the tries.
/// </summary>
public sealed class GameModeDeviceAuthenticationCompletion : IGameComponent
{
    public const string SigningInKey = "$STARTUP_SIGNING_IN";
    public const string NoDeviceAuthenticationKey = "$STARTUP_NO_DEVICE_AUTHENTICATION";
    public const string NotAnsweringKey = "$STARTUP_SERVICE_NOT_ANSWERING";

    bool sentFailedEvent;
    bool reportedNoBackend;

    public bool SentFailedEvent => sentFailedEvent;

    public void Create()
    {
        GameLoopEventInvoker.Instance.OnUpdateEvent += OnUpdate;
        EventManager.Instance.AddListener<BackendEventTimeout>(OnTimeout);
        StartupStatus.SetWaiting(StartupFailure.Localize(StartupHooks.HasDeviceAuthentication ? SigningInKey : NoDeviceAuthenticationKey));
    }

    public void Destroy()
    {
        EventManager.Instance.RemoveListener<BackendEventTimeout>(OnTimeout);
        GameLoopEventInvoker.Instance.OnUpdateEvent -= OnUpdate;
    }

    void OnTimeout(object? sender, EventArgs args) => StartupStatus.SetWaiting(StartupFailure.Localize(NotAnsweringKey));

    void OnUpdate(object? sender, GameLoopEventArgs args)
    {
        if (FlowHooks.IsDeviceAuthenticated.Value())
        {
            AuthenticationPassed();
            return;
        }

        var error = StartupHooks.DeviceAuthenticationError.Value();
        if (error != null)
        {
            if (sentFailedEvent)
                return;
            sentFailedEvent = true;
            EventManager.Instance.SendEvent(new DeviceAuthenticationFailed(error));
            // NOTE: a backend that never connected has been shown already; its sign-in failing follows from it.
            if (!reportedNoBackend)
                StartupHooks.ShowAuthenticationFailure.Value(error);
            return;
        }

        if (reportedNoBackend)
            return;

        if (GameModeSelectBackend.ConnectFailure is { } failure)
        {
            reportedNoBackend = true;
            StartupFailure.Show(StartupFailure.ServiceFailedKey, failure);
        }
        else if (BackendManager.Instance?.Communicator == null)
        {
            // NOTE: without a communicator authentication can never end; the player is told at once.
            reportedNoBackend = true;
            StartupFailure.Show(StartupFailure.NoServiceKey, $"no {BackendManager.Mode} communicator is connected");
        }
    }

    void AuthenticationPassed()
    {
        StartupPhases.Mark("signed in");
        if (AppState.Instance.InstallLaunch && !StartupHooks.SubmitSystemInfoReport.Value())
            Log.Info("GameModeDeviceAuthenticationCompletion: no device report component in this build; no report sent");

        LocalPlayer.Instance?.Profile?.FixupRaidPartyCards();
        EventManager.Instance.SendEvent(new DeviceAuthenticationPassed());
        StartupStatus.Clear();
        GameModeRequests.Request(typeof(States.GameModeDeserializeFortressSave));
    }
}
