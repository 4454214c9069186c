using ZorvCore;

namespace ZorvClient;

/// <summary>
/// Turns frame time into simulation turns: one turn whenever a quarter of a second of (scaled) frame time has
/// gathered, never more than one per frame, nothing while paused; at instant speed a turn every frame.
/// </summary>
/// <remarks>
/// A slow frame is made up over the following frames, one turn per frame. Time gathered at instant speed is not
/// spent, so after instant speed ends it too is worked off at one turn per frame. The frame time is the engine's
/// scaled time, so a time scale of 0 stops the turns.
/// </remarks>
public class BaseSimMode
{
    public const float SecondsPerTurn = 0.25f;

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

        simTimer += deltaTime;
        var perTurn = RealTimePerSimulationTurn;
        if (simTimer >= perTurn)
        {
            Sim.AdvanceTurn();
            simTimer -= perTurn;
        }
    }

    /// <summary>Advances one turn at once, regardless of the timer.</summary>
    public void AdvanceTurn() => Sim?.AdvanceTurn();

    public void OnInstantTurnSpeed(bool instant) => instantTurnSpeed = instant;
}
