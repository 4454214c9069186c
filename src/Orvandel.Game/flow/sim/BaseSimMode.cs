using ZorvCore;

namespace ZorvClient;

/// <summary>
/// Turns frame time into simulation turns: one turn whenever a quarter of a second of (scaled) frame time has
/// gathered, up to <see cref="MaxTurnsPerFrame"/> in one frame, nothing while paused; at instant speed a turn every
/// frame.
/// </summary>
/// <remarks>
/// A slow frame is caught up at once, but only by <see cref="MaxTurnsPerFrame"/> turns: the time owed beyond that
/// is dropped (counted in <see cref="DroppedTurns"/>), so a frame that took seconds, or a run of frames the turns
/// cannot keep up with, never leaves the simulation behind for good: the battle then shows slower than real time
/// instead. A turn still waiting for its path answers ends the frame's catching up (another turn would only queue
/// behind it). Only how fast turns are shown depends on the frames: every turn runs whole and in order, so a battle
/// fought to its end is the same at any frame rate. Time is not gathered at instant speed. The frame time is the
/// engine's scaled time, so a time scale of 0 stops the turns.
/// </remarks>
public class BaseSimMode
{
    public const float SecondsPerTurn = 0.25f;

    /// <summary>The most turns one frame runs to catch up with the frame time (a second of turns).</summary>
    public const int MaxTurnsPerFrame = 4;

    float simTimer;
    bool instantTurnSpeed;

    /// <summary>While true the driver neither gathers time nor advances.</summary>
    public bool Paused { get; set; }

    /// <summary>The simulation driven.</summary>
    public ITurnSimulation? Sim { get; set; }

    /// <summary>The renderer that plays the simulation's events back.</summary>
    public ISimRenderer? CombatRenderer { get; set; }

    /// <summary>Frame time gathered towards the next turn, in seconds.</summary>
    public float SimTimer => simTimer;

    public bool IsInstantTurnSpeed => instantTurnSpeed;

    /// <summary>Whole turns of frame time the driver dropped rather than catch up (beyond a frame's catching up).</summary>
    public long DroppedTurns { get; private set; }

    /// <summary>Seconds of frame time per turn: 0 at instant speed, else 0.25.</summary>
    public float RealTimePerSimulationTurn => instantTurnSpeed ? 0f : SecondsPerTurn;

    public virtual void Init(ISimConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        Paused = config.Pause;
        Accessors.BaseSimMode = this;
        InstantTurnSpeed.AddListener(OnInstantTurnSpeed);
    }

    public virtual void Deinit()
    {
        InstantTurnSpeed.RemoveListener(OnInstantTurnSpeed);

        Sim?.Deinit();
        ZorvCore.Accessors.Sim = null;
        ZorvCore.Accessors.CombatSim = null;
        Sim = null;

        CombatRenderer?.Deinit();
        CombatRenderer = null;
        Accessors.CombatRenderer = null;
        if (ReferenceEquals(Accessors.BaseSimMode, this))
            Accessors.BaseSimMode = null;
    }

    /// <summary>The turn step for a frame of <paramref name="deltaTime"/> seconds.</summary>
    public void Update(float deltaTime)
    {
        if (Paused || Sim == null)
            return;

        if (instantTurnSpeed)
        {
            Sim.AdvanceTurn();
            return;
        }

        // NOTE: the time owed is held to what one frame may catch up; the rest is dropped, never owed for later.
        var owed = simTimer + Math.Max(0f, deltaTime);
        var most = MaxTurnsPerFrame * SecondsPerTurn;
        if (owed >= most + SecondsPerTurn)
        {
            var dropped = (long)((owed - most) / SecondsPerTurn);
            DroppedTurns += dropped;
            owed -= dropped * SecondsPerTurn;
        }

        simTimer = owed;
        for (int turns = 0; turns < MaxTurnsPerFrame && simTimer >= SecondsPerTurn; turns++)
        {
            Sim.AdvanceTurn();
            simTimer -= SecondsPerTurn;
            if (Sim.TurnOpen)
                break;
        }
    }

    /// <summary>Advances one turn at once, regardless of the timer.</summary>
    public void AdvanceTurn() => Sim?.AdvanceTurn();

    public void OnInstantTurnSpeed(bool instant) => instantTurnSpeed = instant;
}
