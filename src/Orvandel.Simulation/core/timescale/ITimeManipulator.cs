namespace ZorvClient;

/// <summary>Proposes a time scale and runs down on real (unscaled) time.</summary>
public interface ITimeManipulator
{
    /// <summary>The manipulator has done its work and may be removed.</summary>
    bool Finished { get; }

    /// <summary>The time scale proposed now.</summary>
    float TimeScale { get; }

    /// <summary>Returns to the starting state before reuse.</summary>
    void Reset();

    /// <summary>Advances by real seconds.</summary>
    void Update(float unscaledDeltaTime);
}
