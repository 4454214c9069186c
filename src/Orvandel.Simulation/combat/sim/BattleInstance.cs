using BrenkCommon.Core;
using Orvandel.Engine;

namespace ZorvCore;

/// <summary>
/// One battle as an object: a <see cref="World"/> of its own (its event bus, its fortress components with the
/// path-finding graph and the answers remembered from it, its replay recording, its running simulation), the
/// simulation with its seeded generator, combatants and managers, and the inputs it was built from. Every call into
/// it runs in its world on the calling thread, so battles on other threads never meet it; the rules data are the
/// process's, loaded once and only read.
/// </summary>
/// <remarks>A battle is used by one thread at a time (any thread, one after another).</remarks>
public sealed class BattleInstance : IDisposable
{
    readonly HeadlessBattle runner;
    bool disposed;

    BattleInstance(World world, HeadlessBattle runner)
    {
        World = world;
        this.runner = runner;
    }

    /// <summary>Builds the battle of <paramref name="setup"/> in a world of its own; see <see cref="Result"/> for whether it started.</summary>
    public static BattleInstance Create(HeadlessBattleSetup setup)
    {
        var world = new World();
        using (world.Enter())
            return new BattleInstance(world, HeadlessBattle.Create(setup));
    }

    /// <summary>Builds, fights to the end and disposes a battle in a world of its own.</summary>
    public static HeadlessBattleResult Run(HeadlessBattleSetup setup)
    {
        using var battle = Create(setup);
        return battle.RunToEnd();
    }

    /// <summary>
    /// Runs <paramref name="body"/> in a new world of its own on the calling thread: whatever battle, fortress load
    /// or replay recording it makes is its own and is dropped afterwards. Messages logged inside below an error are
    /// not written (a checked or verified battle repeats its set-up's warnings every time).
    /// </summary>
    public static T Isolated<T>(Func<T> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        QuietOwnWorlds();
        using (new World().Enter())
            return body();
    }

    /// <summary>The world the battle's state lives in.</summary>
    public World World { get; }

    /// <summary>What the battle was built from.</summary>
    public BattleInputs Inputs => runner.Inputs;

    public CombatSim Sim => runner.Sim;

    public HeadlessBattleResult Result => runner.Result;

    /// <summary>One turn with its path answers; false once the battle is over or stopped.</summary>
    public bool Step()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        using (World.Enter())
            return runner.Step();
    }

    /// <summary>Fights to the end (when the battle started) and returns the result.</summary>
    public HeadlessBattleResult RunToEnd()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        using (World.Enter())
        {
            if (runner.Result.Started)
                runner.RunToEnd();
            return runner.Result;
        }
    }

    /// <summary>Runs <paramref name="body"/> inside the battle's world (to read its state through the static names).</summary>
    public T Inside<T>(Func<T> body)
    {
        using (World.Enter())
            return body();
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        using (World.Enter())
            runner.Dispose();
    }

    static int quieted;

    // The log sink is the process's: messages from worlds of their own pass only from errors up.
    static void QuietOwnWorlds()
    {
        if (Interlocked.Exchange(ref quieted, 1) != 0)
            return;
        var sink = Log.Sink;
        if (sink == null)
            return;
        Log.Sink = entry =>
        {
            if (!World.InOwnWorld || entry.Type >= LogType.Error)
                sink(entry);
        };
    }
}
