namespace ZorvClient;

/// <summary>The engine's clock as the time-scale manager sees it.</summary>
public interface ITimeSource
{
    /// <summary>The engine's global time scale (1 normal speed, 0 stopped).</summary>
    float TimeScale { get; set; }

    /// <summary>Real seconds of the current frame.</summary>
    float UnscaledDeltaTime { get; }

    /// <summary>Game (scaled) seconds since start.</summary>
    float Time { get; }

    /// <summary>Real seconds since start.</summary>
    float UnscaledTime { get; }
}
