using BrenkCommon.Client;
using BrenkCommon.Client.AssetBundles;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.Backend;
using ZorvClient.UI.Layouts;
using ZorvCore.Backend;

namespace ZorvClient.UI;

/// <summary>
/// The small indicator of the game service's traffic and of connection or bundle-server trouble, in the Misc group
/// for the life of the menu. Traffic shows once it has lasted <see cref="ActiveConnectionDisplayTime"/>; a lost
/// connection once it has lasted <see cref="DisconnectedDisplayTime"/> (at once when it was lost well before the
/// latest resume); a bundle-server error stays at least <see cref="MinBundleErrorTime"/>. Nothing shows before the
/// device has signed in.
/// </summary>
public sealed class ConnectivityWidget : FluidLayout
{
    public const string ActiveName = "Active";
    public const string ErrorName = "Error";

    readonly EventHandler resumed, authenticated, statusUpdated, opStarted, opCompleted, bundleError;
    GameObject? activeIndicator, errorIndicator;
    BackendCommStatus backendCommStatus;
    float lastAppResumedTime = float.NegativeInfinity, lastCommStatusChangeTime, lastBundleErrorTime;
    bool authenticationCompleted, bundleServerError, showBundleServerError, assetBundleDownloadingInProgress;

    public ConnectivityWidget()
    {
        resumed = (_, _) => lastAppResumedTime = Now();
        authenticated = (_, _) => OnAuthenticated();
        statusUpdated = (sender, _) => { if (sender is BackendCommStatusUpdated e) HandleCommStatusUpdated(e.Status); };
        opStarted = (_, _) => SetDownloading(true);
        opCompleted = (_, _) => SetDownloading(false);
        bundleError = (sender, _) => bundleServerError = (sender as AssetBundleServerError)?.State ?? false;
    }

    public float ActiveConnectionDisplayTime { get; set; } = 0.5f;

    public float DisconnectedDisplayTime { get; set; } = 2f;

    public float DisconnectedLeewayOnAppResumeTime { get; set; } = 1.5f;

    public float MinBundleErrorTime { get; set; } = 1.5f;

    /// <summary>The clock of the widget's time stamps: real seconds since start-up (tests set their own).</summary>
    public Func<float> Now { get; set; } = static () => Time.RealtimeSinceStartup;

    /// <summary>The "ConnectionActive" flag as last refreshed.</summary>
    public bool ConnectionActive { get; private set; }

    /// <summary>The "ConnectionError" flag as last refreshed.</summary>
    public bool ConnectionError { get; private set; }

    protected override void GatherViews()
    {
        Depth = 150;
        var layout = new ConnectivityWidgetLayout(GameObject);
        activeIndicator = layout.Active?.GameObject;
        errorIndicator = layout.Error?.GameObject;
    }

    protected override void InitViews()
    {
        authenticationCompleted = assetBundleDownloadingInProgress = showBundleServerError = false;
        var events = EventManager.Instance;
        if (!events.IsActive)
            return;
        events.AddListener<OnAppResumed>(resumed);
        events.AddListener<DeviceAuthenticationCompleted>(authenticated);
        events.AddListener<BackendCommStatusUpdated>(statusUpdated);
        events.AddListener<OnDemandAssetOpStarted>(opStarted);
        events.AddListener<OnDemandAssetOpCompleted>(opCompleted);
        events.AddListener<AssetBundleServerError>(bundleError);
        Refresh();
    }

    protected override void DeinitViews()
    {
        var events = EventManager.Instance;
        if (!events.IsActive)
            return;
        events.RemoveListener<OnAppResumed>(resumed);
        events.RemoveListener<DeviceAuthenticationCompleted>(authenticated);
        events.RemoveListener<BackendCommStatusUpdated>(statusUpdated);
        events.RemoveListener<OnDemandAssetOpStarted>(opStarted);
        events.RemoveListener<OnDemandAssetOpCompleted>(opCompleted);
        events.RemoveListener<AssetBundleServerError>(bundleError);
    }

    void OnAuthenticated()
    {
        authenticationCompleted = true;
        backendCommStatus = BackendManager.Instance?.Communicator?.CurrentBackendCommStatus() ?? BackendCommStatus.NotConnected;
        lastCommStatusChangeTime = Now();
        Refresh();
    }

    /// <summary>Takes a new connection state (ignored before the device has signed in).</summary>
    public void HandleCommStatusUpdated(BackendCommStatus status)
    {
        if (!authenticationCompleted)
            return;
        backendCommStatus = status;
        lastCommStatusChangeTime = Now();
        Refresh();
    }

    void SetDownloading(bool downloading)
    {
        assetBundleDownloadingInProgress = downloading;
        Refresh();
    }

    bool DisconnectedDisplayPassed()
    {
        var now = Now();
        var elapsed = now - lastCommStatusChangeTime;
        var sinceResume = now - lastAppResumedTime;
        return elapsed > DisconnectedDisplayTime || (elapsed > 0f && elapsed - sinceResume > DisconnectedLeewayOnAppResumeTime);
    }

    void Refresh()
    {
        var active = assetBundleDownloadingInProgress
            || (backendCommStatus == BackendCommStatus.ConnectedActive && Now() - lastCommStatusChangeTime > ActiveConnectionDisplayTime);
        var error = (authenticationCompleted && backendCommStatus == BackendCommStatus.NotConnected && DisconnectedDisplayPassed()) || showBundleServerError;
        if (active != ConnectionActive)
        {
            ConnectionActive = active;
            if (activeIndicator != null)
                activeIndicator.SetActive(active);
        }

        if (error != ConnectionError)
        {
            ConnectionError = error;
            if (errorIndicator != null)
                errorIndicator.SetActive(error);
        }
    }

    protected override void OnUpdate() => Step();

    /// <summary>One frame of the widget's timing: the bundle-server error's least showing time and the connection thresholds.</summary>
    public void Step()
    {
        var now = Now();
        if (bundleServerError)
        {
            lastBundleErrorTime = now;
            if (!showBundleServerError)
            {
                showBundleServerError = true;
                Refresh();
            }
        }
        else if (showBundleServerError && now - lastBundleErrorTime > MinBundleErrorTime)
        {
            showBundleServerError = false;
            Refresh();
        }

        if (authenticationCompleted && backendCommStatus != BackendCommStatus.ConnectedIdle)
            Refresh();
    }

    /// <summary>Marks the device signed in at the current status (as the sign-in event does).</summary>
    public void MarkAuthenticated(BackendCommStatus status)
    {
        authenticationCompleted = true;
        backendCommStatus = status;
        lastCommStatusChangeTime = Now();
        Refresh();
    }
}
