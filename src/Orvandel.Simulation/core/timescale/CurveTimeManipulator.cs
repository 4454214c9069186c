namespace ZorvClient;

/// <summary>Follows an authored curve of time scale over normalized time, for a running time in real seconds.</summary>
public sealed class CurveTimeManipulator : ITimeManipulator
{
    float timer;

    public ICurve? Curve { get; set; }

    /// <summary>Real seconds the curve takes.</summary>
    public float RunningTime { get; set; }

    public bool Finished => timer >= RunningTime;

    public float TimeScale => Curve?.Evaluate(timer / RunningTime) ?? 1f;

    public void Reset() => timer = 0f;

    public void Update(float unscaledDeltaTime) => timer += unscaledDeltaTime;
}
