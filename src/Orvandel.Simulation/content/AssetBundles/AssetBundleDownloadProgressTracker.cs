using BrenkCommon.Core;
using Orvandel.Engine;

namespace BrenkCommon.Client.AssetBundles;

/// <summary>
/// Sums the sizes of the bundles a load must download, follows each download through the download events, gives the
/// overall progress, and raises <see cref="AssetBundleServerError"/> (true) on every update while the progress has
/// not moved for <see cref="WaitSecondsBeforeSendingConnectionError"/> seconds, then false once when it moves again.
/// Time is the engine's real time, so a paused game still notices a stalled download.
/// </summary>
public sealed class AssetBundleDownloadProgressTracker : IGameComponent
{
    public const double WaitSecondsBeforeSendingConnectionError = 3.0;

    // NOTE: sizes are 64-bit: a 32-bit total overflows past 2 GiB of downloads.
    long pendingDownloadSize;
    Dictionary<string, long> pendingDownloadSizes = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> assetBundleDownloadFromWebOperationEvent = new(StringComparer.Ordinal);
    float lastUpdateDownloadingGoalProgress = -1f;
    double lastDownloadProgression;

    public static AssetBundleDownloadProgressTracker? Instance => LiveInstance<AssetBundleDownloadProgressTracker>.Current;

    public long PendingDownloadSize => pendingDownloadSize;

    /// <summary>Bytes of the pending bundles downloaded so far.</summary>
    public long CurrentDownloadSize
    {
        get
        {
            long total = 0;
            foreach (var (name, progress) in assetBundleDownloadFromWebOperationEvent)
            {
                if (!pendingDownloadSizes.TryGetValue(name, out var size))
                    continue;
                var bytes = (long)(size * (double)progress);
                if (bytes > 0)
                    total += bytes;
            }

            return total;
        }
    }

    /// <summary>0..1 of the pending download; 0 when nothing is pending.</summary>
    public float BundleLoadingProgress => pendingDownloadSize < 1 ? 0f : (float)((double)CurrentDownloadSize / pendingDownloadSize);

    static double Now => Time.RealtimeSinceStartupAsDouble;

    public void Create()
    {
        var events = EventManager.Instance;
        events.AddListener<AssetBundleStartDownloadFromWebOperationEvent>(OnStart);
        events.AddListener<AssetBundleUpdateDownloadFromWebOperationEvent>(OnProgress);
        events.AddListener<AssetBundleFinishDownloadFromWebOperationEvent>(OnFinish);
        GameLoopEventInvoker.Instance.OnUpdateEvent += OnUpdate;
        lastDownloadProgression = Now;
        LiveInstance<AssetBundleDownloadProgressTracker>.Publish(this);
    }

    public void Destroy()
    {
        var events = EventManager.Instance;
        events.RemoveListener<AssetBundleFinishDownloadFromWebOperationEvent>(OnFinish);
        events.RemoveListener<AssetBundleUpdateDownloadFromWebOperationEvent>(OnProgress);
        events.RemoveListener<AssetBundleStartDownloadFromWebOperationEvent>(OnStart);
        GameLoopEventInvoker.Instance.OnUpdateEvent -= OnUpdate;
        LiveInstance<AssetBundleDownloadProgressTracker>.Withdraw(this);
    }

    /// <summary>The bytes the loader's pending bundles need (their uncached sizes); restarts the stall clock.</summary>
    public long ComputePendingDownloadSizeRequirement()
    {
        var sizes = new Dictionary<string, long>(StringComparer.Ordinal);
        long total = 0;
        AssetBundleLoader.Instance?.ComputeRequiredBundleDownloadSizes(sizes, out total);
        return BeginPending(sizes, total);
    }

    /// <summary>Starts following a new set of pending bundles (name → bytes).</summary>
    internal long BeginPending(Dictionary<string, long> sizes, long total)
    {
        pendingDownloadSizes = sizes;
        pendingDownloadSize = total;
        lastUpdateDownloadingGoalProgress = -1f;
        lastDownloadProgression = Now;
        return pendingDownloadSize;
    }

    /// <summary>Nothing pending any more; withdraws any connectivity notice.</summary>
    public void ClearPendingDownloadSize()
    {
        pendingDownloadSize = 0;
        EventManager.Instance.SendEvent(new AssetBundleServerError(false));
    }

    void OnStart(object? sender, EventArgs args)
    {
        if (sender is AssetBundleStartDownloadFromWebOperationEvent { AssetBundleName: { } name })
            assetBundleDownloadFromWebOperationEvent[name] = 0f;
    }

    void OnProgress(object? sender, EventArgs args)
    {
        if (sender is AssetBundleUpdateDownloadFromWebOperationEvent { AssetBundleName: { } name } update)
            assetBundleDownloadFromWebOperationEvent[name] =
                update.Error != null || update.IsNetworkError || update.IsHttpError ? 0f : update.Progress;
    }

    void OnFinish(object? sender, EventArgs args)
    {
        if (sender is AssetBundleFinishDownloadFromWebOperationEvent { AssetBundleName: { } name } finish)
            assetBundleDownloadFromWebOperationEvent[name] =
                finish.ErrorMessage != null || finish.IsNetworkError || finish.IsHttpError ? 0f : 1f;
    }

    void OnUpdate(object? sender, GameLoopEventArgs args)
    {
        if (pendingDownloadSize < 1)
            return;

        var now = Now;
        var progress = (float)((double)CurrentDownloadSize / pendingDownloadSize);
        if (progress != lastUpdateDownloadingGoalProgress)
        {
            if (now - lastDownloadProgression >= WaitSecondsBeforeSendingConnectionError)
                EventManager.Instance.SendEvent(new AssetBundleServerError(false));
            lastUpdateDownloadingGoalProgress = progress;
            lastDownloadProgression = now;
        }

        if (now - lastDownloadProgression >= WaitSecondsBeforeSendingConnectionError)
            EventManager.Instance.SendEvent(new AssetBundleServerError(true));
    }
}
