/*
 * After StartAsync, polls a callback on each game-loop update until it returns true, then hands
 * the stored completion to CategoryUnloadComplete. Create must run first, because it subscribes to
 * those updates.
 */
using BrenkCommon.Core;

namespace BrenkCommon.Client.AssetBundles;

/// <summary>The unload state machine: waits, one update at a time, until the scene unloads of a category are over.</summary>
public sealed class AssetBundleUnloaderStateSystem : IGameComponent
{
    public enum StateId
    {
        Idle = 0,
        UnloadingBundles = 1,
        Complete = 2,
    }

    public sealed class Callbacks
    {
        public Func<bool>? OnUpdateUnloadingBundles;
        /// <summary>
        /// Gets the action passed to StartAsync, possibly null; the state machine doesn't invoke
        /// that action itself, so the handler must.
        /// </summary>
        public Action<Action?>? CategoryUnloadComplete;
    }

    StateId state;
    readonly Callbacks callbacks = new();
    Action? categoryUnloaderOnComplete;

    public static AssetBundleUnloaderStateSystem? Instance => LiveInstance<AssetBundleUnloaderStateSystem>.Current;

    public StateId State => state;

    public Callbacks StateCallbacks => callbacks;

    public bool Busy => state == StateId.UnloadingBundles;

    public void Create()
    {
        state = StateId.Idle;
        GameLoopEventInvoker.Instance.OnUpdateEvent += OnUpdate;
        LiveInstance<AssetBundleUnloaderStateSystem>.Publish(this);
    }

    public void Destroy()
    {
        GameLoopEventInvoker.Instance.OnUpdateEvent -= OnUpdate;
        LiveInstance<AssetBundleUnloaderStateSystem>.Withdraw(this);
        categoryUnloaderOnComplete = null;
    }

    /// <summary>
    /// Calling this while Busy replaces the pending completion, which is then dropped without being
    /// called.
    /// </summary>
    public void StartAsync(Action? onComplete)
    {
        categoryUnloaderOnComplete = onComplete;
        state = StateId.UnloadingBundles;
    }

    void OnUpdate(object? sender, GameLoopEventArgs args)
    {
        // An unset callback yields null, which is not true, so the state stays UnloadingBundles.
        if (state != StateId.UnloadingBundles || callbacks.OnUpdateUnloadingBundles?.Invoke() != true)
            return;

        // State and field are settled before the callback runs, so a StartAsync made inside it
        // keeps its new state and completion.
        state = StateId.Complete;
        var completion = categoryUnloaderOnComplete;
        categoryUnloaderOnComplete = null;
        callbacks.CategoryUnloadComplete?.Invoke(completion);
    }
}
