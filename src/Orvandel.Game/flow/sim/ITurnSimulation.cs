namespace ZorvCore;

/// <summary>
/// What a turn driver needs of a simulation: set up from a configuration, finished once its renderer exists,
/// advanced one whole turn at a time, torn down. The simulations' base class implements it.
/// </summary>
public interface ITurnSimulation
{
    void Init(ISimConfig config);

    /// <summary>Completes set-up after the renderer exists.</summary>
    void FinalizeInit();

    /// <summary>Runs exactly one turn.</summary>
    void AdvanceTurn();

    /// <summary>Whether the last turn asked for is still open (waiting for path answers); another asked now would only queue behind it.</summary>
    bool TurnOpen => false;

    void Deinit();
}

/// <summary>What a turn driver reads of a battle configuration.</summary>
public interface ISimConfig
{
    /// <summary>Whether the driver starts paused.</summary>
    bool Pause { get; }
}

/// <summary>What a turn driver needs of the renderer that plays its simulation's events back.</summary>
public interface ISimRenderer
{
    void Init(ISimConfig config);

    void Deinit();
}
