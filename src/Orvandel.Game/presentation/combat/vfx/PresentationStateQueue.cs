namespace ZorvClient;

/// <summary>One state of a presentation object's state queue; the defaults do nothing and never finish.</summary>
public abstract class PresentationState<TOwner>
{
    public virtual void Enter(TOwner owner)
    {
    }

    /// <returns>True when the state has finished.</returns>
    public virtual bool Update(TOwner owner, float deltaTime) => false;

    public virtual void Exit(TOwner owner)
    {
    }
}

/// <summary>
/// The first-in-first-out queue of states a presentation object plays through: its head is the current state;
/// when the head finishes it is left, and the next one entered (the idle state when none is queued).
/// </summary>
public sealed class PresentationStateQueue<TOwner, TState>
    where TState : struct, Enum
{
    readonly Queue<TState> queue = new();
    readonly PresentationState<TOwner>[] states;
    readonly TState idle;

    /// <param name="states">One state object per value, indexed by the value.</param>
    public PresentationStateQueue(PresentationState<TOwner>[] states, TState idle)
    {
        this.states = states;
        this.idle = idle;
        queue.Enqueue(idle);
    }

    public TState Current => queue.Peek();

    public int Count => queue.Count;

    public IEnumerable<TState> Queued => queue;

    PresentationState<TOwner> StateOf(TState state) => states[System.Runtime.CompilerServices.Unsafe.As<TState, int>(ref state)];

    public void Clear()
    {
        queue.Clear();
        queue.Enqueue(idle);
    }

    public void Enqueue(TState state) => queue.Enqueue(state);

    /// <summary>Runs the current state; a finished one is left and the next entered.</summary>
    public void Update(TOwner owner, float deltaTime)
    {
        if (StateOf(Current).Update(owner, deltaTime))
        {
            ExitCurrentState(owner);
            EnterNextState(owner);
        }
    }

    /// <summary>Leaves the current state; an emptied queue gets the idle state.</summary>
    public void ExitCurrentState(TOwner owner)
    {
        StateOf(Current).Exit(owner);
        queue.Dequeue();
        if (queue.Count == 0)
            queue.Enqueue(idle);
    }

    public void EnterNextState(TOwner owner) => StateOf(Current).Enter(owner);
}
