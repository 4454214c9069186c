using System.Collections;

namespace Orvandel.Engine;

/// <summary>
/// A running routine (started with <see cref="Component.StartRoutine"/>). Its body is an iterator; what it
/// yields says when it resumes:
/// <list type="bullet">
/// <item>null or any other value: next frame;</item>
/// <item><see cref="WaitFrames"/>: after that many frames;</item>
/// <item><see cref="WaitSeconds"/> / <see cref="WaitRealSeconds"/>: after that much game / real time;</item>
/// <item><see cref="WaitUntil"/> / <see cref="WaitWhile"/>: the first frame the condition is met;</item>
/// <item><see cref="IAsyncOperation"/>: the first frame it is done;</item>
/// <item><see cref="WaitEndOfFrame"/>: at the end of this frame;</item>
/// <item>another <see cref="Routine"/>: when that one ends;</item>
/// <item>an <see cref="IEnumerator"/>: runs it as a nested routine, then carries on.</item>
/// </list>
/// Routines resume after the update phase, in the order they were started.
/// </summary>
public sealed class Routine
{
    readonly Stack<IEnumerator> stack = new(1);
    WaitKind kind;
    long resumeFrame;
    double resumeTime;
    object? waitingOn;

    internal int slot = -1;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        stack.Push(body);
    }

    enum WaitKind
    {
        NextFrame,
        Frames,
        ScaledTime,
        RealTime,
        Until,
        While,
        Operation,
        OtherRoutine,
        EndOfFrame,
    }

    public Component Owner { get; }

    /// <summary>True when the routine has run to its end or was stopped.</summary>
    public bool IsDone { get; private set; }

    /// <summary>True when it ended by being stopped (or by its component going away), not by finishing.</summary>
    public bool WasStopped { get; private set; }

    internal bool WaitsForEndOfFrame => kind == WaitKind.EndOfFrame;

    public void Stop()
    {
        if (IsDone)
            return;
        IsDone = true;
        WasStopped = true;
        End();
    }

    internal static Routine Finished(Component owner)
    {
        var r = new Routine(owner, Array.Empty<object>().GetEnumerator()) { IsDone = true, WasStopped = true };
        return r;
    }

    /// <summary>Whether what the routine waits on is satisfied now.</summary>
    internal bool IsReady(FrameTime time)
    {
        switch (kind)
        {
            case WaitKind.NextFrame:
            case WaitKind.Frames:
                return time.FrameCount >= resumeFrame;
            case WaitKind.ScaledTime:
                return time.ScaledTime >= resumeTime;
            case WaitKind.RealTime:
                return time.RealtimeSinceStartup >= resumeTime;
            case WaitKind.Until:
                return ((WaitUntil)waitingOn!).Condition();
            case WaitKind.While:
                return !((WaitWhile)waitingOn!).Condition();
            case WaitKind.Operation:
                return ((IAsyncOperation)waitingOn!).IsDone;
            case WaitKind.OtherRoutine:
                return ((Routine)waitingOn!).IsDone;
            case WaitKind.EndOfFrame:
                return true;
            default:
                return true;
        }
    }

    /// <summary>Runs the body up to its next yield. Exceptions end the routine and are logged.</summary>
    internal void Step(FrameTime time)
    {
        while (!IsDone)
        {
            bool moved;
            var top = stack.Peek();
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Exception(e);
                IsDone = true;
                WasStopped = true;
                End();
                return;
            }

            if (IsDone)
                return;

            if (!moved)
            {
                stack.Pop();
                if (stack.Count == 0)
                {
                    IsDone = true;
                    End();
                    return;
                }

                continue;
            }

            var yielded = top.Current;
            if (yielded is IEnumerator nested)
            {
                stack.Push(nested);
                continue;
            }

            Wait(yielded, time);
            return;
        }
    }

    void Wait(object? yielded, FrameTime time)
    {
        waitingOn = yielded;
        switch (yielded)
        {
            case WaitFrames frames:
                kind = WaitKind.Frames;
                resumeFrame = time.FrameCount + frames.Frames;
                break;
            case WaitSeconds seconds:
                kind = WaitKind.ScaledTime;
                resumeTime = time.ScaledTime + seconds.Seconds;
                break;
            case WaitRealSeconds seconds:
                kind = WaitKind.RealTime;
                resumeTime = time.RealtimeSinceStartup + seconds.Seconds;
                break;
            case WaitUntil:
                kind = WaitKind.Until;
                break;
            case WaitWhile:
                kind = WaitKind.While;
                break;
            case IAsyncOperation:
                kind = WaitKind.Operation;
                break;
            case Routine:
                kind = WaitKind.OtherRoutine;
                break;
            case WaitEndOfFrame:
                kind = WaitKind.EndOfFrame;
                break;
            default:
                kind = WaitKind.NextFrame;
                waitingOn = null;
                resumeFrame = time.FrameCount + 1;
                break;
        }
    }

    void End()
    {
        Owner.ForgetRoutine(this);
        Owner.owner?.Scene.Engine.Routines.Remove(this);
        stack.Clear();
        waitingOn = null;
    }
}
