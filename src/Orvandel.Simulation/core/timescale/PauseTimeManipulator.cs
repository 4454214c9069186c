namespace ZorvClient;

/// <summary>
/// Eases the time scale down to 0 (pausing) or back up to 1 (unpausing) along a smoothstep over a real-time span;
/// finished once fully unpaused.
/// </summary>
public sealed class PauseTimeManipulator : ITimeManipulator
{
    public enum State
    {
        Pausing = 0,
        Paused = 1,
        Unpausing = 2,
        Unpaused = 3,
    }

    float timer;
    State state = State.Pausing;

    /// <summary>Real seconds a transition takes.</summary>
    public float UnscaledTransitionTime { get; set; }

    /// <summary>The transition in game seconds: half the real span (the game runs at half speed on average).</summary>
    public float ScaledTransitionTime
    {
        get => UnscaledTransitionTime * 0.5f;
        set => UnscaledTransitionTime = 2f * value;
    }

    public float TimeScale { get; private set; }

    public State CurrentState => state;

    public bool Finished => state == State.Unpaused;

    /// <summary>True while pausing or paused. Setting a new value starts the matching transition.</summary>
    public bool Paused
    {
        get => state is State.Pausing or State.Paused;
        set
        {
            if (value == Paused)
                return;

            timer = 0f;
            state = value ? State.Pausing : State.Unpausing;
        }
    }

    public void Reset()
    {
        timer = 0f;
        state = State.Pausing;
        UnscaledTransitionTime = 0f;
    }

    public void Update(float unscaledDeltaTime)
    {
        if (state is State.Paused or State.Unpaused)
            return;

        timer += unscaledDeltaTime;
        var unpausing = state == State.Unpausing;
        if (timer < UnscaledTransitionTime && UnscaledTransitionTime > 0f)
        {
            var t = Math.Clamp(timer / UnscaledTransitionTime, 0f, 1f);
            var s = 3f * t * t - 2f * t * t * t;
            TimeScale = unpausing ? s : 1f - s;
            return;
        }

        TimeScale = unpausing ? 1f : 0f;
        state = unpausing ? State.Unpaused : State.Paused;
    }
}
