namespace Orvandel.Engine;

/// <summary>
/// One engine's time: frame count, frame times and the time scale. Reached through the static <see cref="Time"/>
/// facade by game code; the engine advances it once at the start of every frame.
/// </summary>
public sealed class FrameTime
{
    readonly IClock clock;
    double startedAt;
    float timeScale = 1f;

    internal FrameTime(IClock clock)
    {
        this.clock = clock;
        startedAt = clock.Now;
        LastFrameAt = startedAt;
    }

    /// <summary>Frames begun so far; 1 during the first frame.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Seconds of game time this frame: the real frame time, capped at <see cref="MaximumDeltaTime"/>, times the time scale.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Seconds of real time between the start of the previous frame and this one (not capped, not scaled).</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>How fast game time runs: 1 normal, 0 frozen. Negative and non-finite values are refused.</summary>
    public float TimeScale
    {
        get => timeScale;
        set
        {
            // An infinite scale would make game time infinite at once and end every scaled wait for good.
            if (value < 0f || !float.IsFinite(value))
            {
                Log.Error($"time scale {value} refused: it must be a finite number, zero or more");
                return;
            }

            timeScale = value;
        }
    }

    /// <summary>Game seconds since start: the sum of every frame's <see cref="DeltaTime"/>.</summary>
    public double ScaledTime { get; private set; }

    /// <summary>Real seconds since start, as counted at the start of this frame.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Real seconds since start, read from the clock now (moves within a frame).</summary>
    public double RealtimeSinceStartup => clock.Now - startedAt;

    /// <summary>A single frame never advances game time by more than this, so a long stall does not jump the game.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Frames per second the host should aim for; -1 lets the host choose (it uses 60).</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>0: pace by <see cref="TargetFrameRate"/>; 1 or 2: wait for that many display refreshes per frame.</summary>
    public int VSyncCount { get; set; }

    internal double LastFrameAt { get; private set; }

    internal void Restart()
    {
        startedAt = clock.Now;
        LastFrameAt = startedAt;
    }

    internal void BeginFrame()
    {
        var now = clock.Now;
        var unscaled = Math.Max(0.0, now - LastFrameAt);
        LastFrameAt = now;
        FrameCount++;
        UnscaledDeltaTime = (float)unscaled;
        UnscaledTime = now - startedAt;
        DeltaTime = MathF.Min(UnscaledDeltaTime, MaximumDeltaTime) * timeScale;
        ScaledTime += DeltaTime;
    }
}
