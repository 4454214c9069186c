using Orvandel.Engine;

namespace ZorvClient;

/// <summary>An easing function over progress 0..1.</summary>
public delegate float EasingFunction(float t);

public static class Easing
{
    public static readonly EasingFunction Linear = t => t;
    public static readonly EasingFunction QuinticIn = t => t * t * t * t * t;
    public static readonly EasingFunction QuinticOut = t =>
    {
        var u = 1f - t;
        return 1f - u * u * u * u * u;
    };
}

/// <summary>
/// A float that runs from one value to another over a time, advanced by whoever owns it. Made once and restarted;
/// advancing allocates nothing.
/// </summary>
public sealed class FloatTween
{
    float from;
    float to;
    float duration;
    float elapsed;
    EasingFunction easing = Easing.Linear;

    public bool IsRunning { get; private set; }

    public float Value { get; private set; }

    public void Start(float from, float to, float duration, EasingFunction? easing = null)
    {
        this.from = from;
        this.to = to;
        this.duration = duration;
        this.easing = easing ?? Easing.Linear;
        elapsed = 0f;
        IsRunning = true;
        Value = duration > 0f ? from : to;
        if (duration <= 0f)
            IsRunning = false;
    }

    /// <summary>Moves on by <paramref name="deltaTime"/>; the value reaches the end on the frame the time runs out, which also stops it.</summary>
    public void Advance(float deltaTime)
    {
        if (!IsRunning)
            return;
        elapsed += MathF.Max(0f, deltaTime);
        var t = FloatMath.Clamp01(elapsed / duration);
        Value = FloatMath.LerpUnclamped(from, to, easing(t));
        if (elapsed >= duration)
            IsRunning = false;
    }

    /// <summary>Stops where it is.</summary>
    public void Stop() => IsRunning = false;
}
