namespace Orvandel.Engine;

/// <summary>Work that finishes later (a load, an unload, a request). A routine can yield one to wait for it.</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }

    /// <summary>0..1; 1 when done.</summary>
    float Progress { get; }
}

/// <summary>An operation finished by whoever started it, on the main thread.</summary>
public class AsyncOperation : IAsyncOperation
{
    Action<AsyncOperation>? completed;

    public bool IsDone { get; private set; }

    public float Progress { get; private set; }

    /// <summary>Runs once when the operation completes; at once when added to one already done.</summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone)
                value(this);
            else
                completed += value;
        }
        remove => completed -= value;
    }

    /// <summary>An operation that is already done.</summary>
    public static AsyncOperation Done()
    {
        var op = new AsyncOperation();
        op.Complete();
        return op;
    }

    public void ReportProgress(float progress)
    {
        if (!IsDone)
            Progress = FloatMath.Clamp01(progress);
    }

    public void Complete()
    {
        if (IsDone)
            return;
        IsDone = true;
        Progress = 1f;
        var handlers = completed;
        completed = null;
        try
        {
            handlers?.Invoke(this);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
