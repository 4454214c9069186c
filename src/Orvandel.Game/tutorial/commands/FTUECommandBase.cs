using BrenkCommon.Client.FirstTimeUserExperience;
using BrenkCommon.Core;

namespace ZorvClient.FirstTimeUserExperience;

/// <summary>
/// A command's life: idle until <see cref="Run"/>, then waiting, then done once it finished or was aborted. A done
/// command holds no listener and sends nothing; it finishes at most once per run.
/// </summary>
public abstract class FTUECommandBase : IFTUETutorialElementCommand
{
    EventHandler<GameLoopEventArgs>? frameHandler;

    /// <summary>Between <see cref="Run"/> and its finish or abort.</summary>
    public bool IsRunning { get; private set; }

    public void Run()
    {
        IsRunning = true;
        OnRun();
    }

    public void Abort()
    {
        if (!IsRunning)
            return;
        IsRunning = false;
        StopFrames();
        OnAbort();
    }

    /// <summary>Ends the run: the clean-up, then the completion to the runtime. Nothing once done.</summary>
    protected void Finish()
    {
        if (!IsRunning)
            return;
        IsRunning = false;
        StopFrames();
        OnCleanUp();
        FTUETutorialCommandComplete.SendMessage(this);
    }

    protected abstract void OnRun();

    /// <summary>What an abort undoes; by default the same clean-up as a finish.</summary>
    protected virtual void OnAbort() => OnCleanUp();

    /// <summary>Detaches what the run attached.</summary>
    protected virtual void OnCleanUp()
    {
    }

    /// <summary>Calls <paramref name="onFrame"/> with each frame's scaled and unscaled seconds until the command is done.</summary>
    protected void EachFrame(Action<float, float> onFrame)
    {
        StopFrames();
        frameHandler = (_, args) =>
        {
            if (IsRunning)
                onFrame(args.DeltaTimeMS, Orvandel.Engine.GameEngine.Current?.Time.UnscaledDeltaTime ?? args.DeltaTimeMS);
        };
        GameLoopEventInvoker.Instance.OnUpdateEvent += frameHandler;
    }

    void StopFrames()
    {
        if (frameHandler == null)
            return;
        GameLoopEventInvoker.Instance.OnUpdateEvent -= frameHandler;
        frameHandler = null;
    }
}
