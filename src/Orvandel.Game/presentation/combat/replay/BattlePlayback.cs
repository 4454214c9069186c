using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore;

namespace ZorvClient;

/// <summary>
/// Where a watched battle's turns come from. The presentation only listens to the simulation's events, so any source
/// that runs the battle's simulation turn by turn will do: a headless re-run of the replay now, the replay flow's
/// states later (installed through <see cref="BattlePlaybackHooks.Create"/>).
/// </summary>
public interface IBattlePlayback : IDisposable
{
    /// <summary>Builds the battle. The renderer listens already, so it sees the defence being made.</summary>
    bool Start(out string problem);

    /// <summary>Runs one turn; false once the battle is over (or stopped on a fault).</summary>
    bool Step();

    CombatSim? Sim { get; }

    bool Finished { get; }

    /// <summary>The first recorded tick whose digest the re-run did not reproduce; 0 while none.</summary>
    int DivergentTick { get; }
}

/// <summary>Makes the playback of a replay run; the headless re-run by default.</summary>
public static class BattlePlaybackHooks
{
    public static readonly Hook<Func<ReplayRun, IBattlePlayback>> Create = new(run => new HeadlessReplayPlayback(run));

    /// <summary>Puts every default of this class back.</summary>
    public static void Reset() => Hook.ResetAll(typeof(BattlePlaybackHooks));
}

/// <summary>
/// A replay played by re-running its battle headless, set up from its recording as the battle tool, the service's
/// check and the tests set it up (<see cref="RecordedBattle"/>): the fortress of the upload, the deck deployed as the
/// battle deployed it, and the simulation taking the recorded actions at their ticks and checking each recorded
/// digest as it goes. The first digest that differs is logged once and kept.
/// </summary>
public sealed class HeadlessReplayPlayback(ReplayRun run) : IBattlePlayback
{
    HeadlessBattle? battle;
    bool finished;

    public CombatSim? Sim => battle?.Sim;

    public bool Finished => finished;

    public int DivergentTick { get; private set; }

    public HeadlessBattle? Battle => battle;

    public bool Start(out string problem)
    {
        battle = RecordedBattle.Start(run.ToSetup(), run.Upload, out problem);
        return battle != null;
    }

    public bool Step()
    {
        if (battle == null || finished)
            return false;
        bool more = battle.Step();
        if (DivergentTick == 0 && CombatReplaySerialization.FirstDivergentTick is var tick and not 0)
        {
            DivergentTick = tick;
            Log.Warning($"replay: the re-run's state at tick {tick} differs from the recording; the battle shown may differ from the one recorded");
        }

        if (!more)
            finished = true;
        return more;
    }

    public void Dispose()
    {
        battle?.Dispose();
        battle = null;
    }
}

/// <summary>The playback as the turn driver sees it.</summary>
public sealed class PlaybackDriver(IBattlePlayback playback) : ITurnSimulation
{
    public IBattlePlayback Playback { get; } = playback;

    public void Init(ISimConfig config)
    {
    }

    public void FinalizeInit()
    {
    }

    public void AdvanceTurn() => Playback.Step();

    public bool TurnOpen => Playback.Sim?.ProcessingTurn ?? false;

    public void Deinit() => Playback.Dispose();
}

/// <summary>
/// Watching a recorded battle: the renderer is made first, then the playback builds the battle, and the driver
/// advances it a turn every quarter second while the renderer plays its events back one turn later.
/// </summary>
public sealed class ReplayBattleMode : BaseSimMode
{
    readonly IBattlePlayback playback;

    public ReplayBattleMode(IBattlePlayback playback) => this.playback = playback;

    public IBattlePlayback Playback => playback;

    public new CombatRenderer? CombatRenderer => base.CombatRenderer as CombatRenderer;

    public string Problem { get; private set; } = "";

    public bool Started { get; private set; }

    /// <summary>The battle is over and the renderer has finished its end (the five-second timer).</summary>
    public bool Done => playback.Finished && CombatRenderer is { IsFinished: true };

    public override void Init(ISimConfig config)
    {
        base.Init(config);
        var renderer = new CombatRenderer { ListenToGameLoop = false };
        base.CombatRenderer = renderer;
        renderer.Init(config);
        Accessors.CombatRenderer = renderer;
        Started = playback.Start(out var problem);
        Problem = problem;
        if (!Started)
        {
            Log.Error("replay: " + problem);
            return;
        }

        var driver = new PlaybackDriver(playback);
        Sim = driver;
        ZorvCore.Accessors.Sim = driver;
        ZorvCore.Accessors.CombatSim = driver;
        SimInitializationComplete.SendMessage();
    }

    /// <summary>One frame: a turn when its quarter second has gathered, then the presentation's frame.</summary>
    public void Frame(float deltaTime)
    {
        if (Started && !playback.Finished)
            Update(deltaTime);
        CombatRenderer?.OnFrame(deltaTime);
    }
}
