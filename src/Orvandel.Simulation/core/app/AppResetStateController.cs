using ZorvCore.Backend;

namespace BrenkCommon.Core;

/// <summary>
/// Sequences an application reset over frames: deinitialize what <c>Main.Init</c> built, let the engine release
/// the assets nothing references, initialize again. Resets can be blocked while something must not be interrupted
/// (start-up, a purchase, a native overlay); the block only gates new requests. Main thread only.
/// </summary>
public static class AppResetStateController
{
    public enum State
    {
        Idle = 0,
        Deinit = 1,
        GCAsync = 2,
        Init = 3,
    }

    static int count;
    static State stage;
    static bool blocked;
    static int unblockFrameCounter;

    // NOTE: whether OnUpdateToUnblock is on the frame event. The counter alone cannot tell: at 0 the handler is
    // still attached (it removes itself on the next frame), and after a reset emptied the game-loop chains it is
    // gone whatever the counter says. Deciding by the counter added it twice in the first case and never again in
    // the second.
    static bool unblockHandlerAttached;

    /// <summary>Number of completed resets.</summary>
    public static int Count => count;

    public static State Stage => stage;

    public static bool IsIdle => stage == State.Idle;

    /// <summary>True in the deinitialize step; code that may run during teardown checks it and skips its work.</summary>
    public static bool IsDeinit => stage == State.Deinit;

    public static bool IsBlocked => blocked;

    /// <summary>The reason given with the last accepted request (a backend error record, say); kept after the reset.</summary>
    public static IResetReason? Error { get; set; }

    /// <summary>Accepts a reset when not blocked and none is under way; otherwise the request is dropped.</summary>
    public static void FlagReset(IResetReason? reason)
    {
        if (blocked || stage != State.Idle)
            return;

        Error = reason;
        stage = State.Deinit;
    }

    /// <summary>
    /// One step of the reset cycle, called once per frame after the frame's update handlers. Deinitializes in the
    /// step that sees the request, waits while the unload runs, and initializes in the first step after the unload
    /// reported completion (never in the same step as the deinitialization).
    /// </summary>
    /// <param name="initialize"><c>Main.Init</c>; its result code is not looked at.</param>
    /// <param name="unloadUnusedAssetsAsync">Starts the release of unreferenced assets and calls back when done.</param>
    /// <param name="deinitialize"><c>Main.Deinit</c>.</param>
    public static void Update(Func<int> initialize, Action<Action> unloadUnusedAssetsAsync, Action deinitialize)
    {
        switch (stage)
        {
            case State.Init:
                AppState.TextSpriteAtlasSDRescalerCompleted = false;
                initialize();
                count++;
                stage = State.Idle;
                break;

            case State.Deinit:
                deinitialize();
                AfterDeinitialize();
                stage = State.GCAsync;
                unloadUnusedAssetsAsync(OnUnloadCompleted);
                break;
        }
    }

    public static void Block() => blocked = true;

    /// <summary>
    /// Clears the block at once for <paramref name="frames"/> below 1; otherwise after a countdown: the block ends
    /// during the (frames + 1)-th frame update after the call. A second call during a countdown restarts it.
    /// </summary>
    public static void UnBlock(int frames)
    {
        if (frames < 1)
        {
            blocked = false;
            return;
        }

        if (!unblockHandlerAttached)
        {
            GameLoopEventInvoker.Instance.OnUpdateEvent += OnUpdateToUnblock;
            unblockHandlerAttached = true;
        }

        unblockFrameCounter = frames;
    }

    /// <summary>Event manager handler for <see cref="AppReset"/>.</summary>
    public static void Handler(object? sender, EventArgs args) => FlagReset((sender as AppReset)?.Reason);

    /// <summary>The countdown step of a delayed unblock, on each frame update.</summary>
    public static void OnUpdateToUnblock(object? sender, GameLoopEventArgs args)
    {
        var remembered = unblockFrameCounter--;
        if (remembered > 0)
            return;

        GameLoopEventInvoker.Instance.OnUpdateEvent -= OnUpdateToUnblock;
        unblockHandlerAttached = false;
        blocked = false;
    }

    static void OnUnloadCompleted()
    {
        // A late or repeated completion must not restart an initialization that already ran.
        if (stage == State.GCAsync)
            stage = State.Init;
    }

    static void AfterDeinitialize()
    {
        // Main.Deinit empties the game-loop chains; make sure the countdown handler is gone either way, so a later
        // UnBlock attaches it again.
        GameLoopEventInvoker.Instance.OnUpdateEvent -= OnUpdateToUnblock;
        unblockHandlerAttached = false;

        // Static event chains outlive the reset; handlers whose owners were destroyed would be called into a torn
        // down world.
        StaticEventRegistry.PurgeOrphans();
    }

    /// <summary>Returns the controller to its process-start state (for tests of the cycle).</summary>
    internal static void ResetForTests()
    {
        GameLoopEventInvoker.Instance.OnUpdateEvent -= OnUpdateToUnblock;
        count = 0;
        stage = State.Idle;
        blocked = false;
        unblockFrameCounter = 0;
        unblockHandlerAttached = false;
        Error = null;
    }
}
