using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.Loader;
using System.Text.Json;
using System.Text.Json.Serialization;
using ZorvCore;

namespace Orvandel.BattleTool;

/// <summary>
/// Battles side by side. The simulation, the fortress model, the rules data, the static event chains and the
/// replay recording are all process-wide statics, so two battles cannot share one copy of the game. Each worker is
/// its own copy: the game's assemblies loaded again into a private load context (its statics its own), with the
/// rules loaded once; a worker runs one battle at a time, on whichever thread the caller lends it. Calls cross into a
/// worker with strings only, so no type of one copy meets a type of another. Disposing unloads the copies.
/// </summary>
public sealed class IsolatedWorkers : IDisposable
{
    readonly string dataFolder;
    readonly ConcurrentBag<Worker> idle = [];
    readonly ConcurrentBag<Worker> all = [];
    int created;
    bool disposed;

    public IsolatedWorkers(int jobs, string dataFolder)
    {
        Jobs = Math.Max(1, jobs);
        this.dataFolder = Path.GetFullPath(dataFolder);
    }

    /// <summary>How many battles run at once (one worker each).</summary>
    public int Jobs { get; }

    /// <summary>The copies of the game made so far.</summary>
    public int WorkersCreated => created;

    /// <summary>Verifies every file, <see cref="Jobs"/> at a time; reports in the order of <paramref name="paths"/>.</summary>
    public VerifyReport[] VerifyAll(IReadOnlyList<string> paths, Action<int>? done = null)
    {
        var reports = new VerifyReport[paths.Count];
        Run(paths.Count, (worker, i) => reports[i] = worker.Verify(paths[i]), done);
        return reports;
    }

    /// <summary>Fights every plan in its fortress (<see cref="BattleRunner.Simulate"/>); the replay files' texts only when asked for.</summary>
    public BattleRecord[] SimulateAll(IReadOnlyList<(BattlePlan Plan, string FortressJson)> battles, bool keepReplays, Action<int>? done = null)
    {
        var results = new BattleRecord[battles.Count];
        Run(battles.Count, (worker, i) => results[i] = worker.Simulate(battles[i].Plan, battles[i].FortressJson, keepReplays), done);
        return results;
    }

    void Run(int count, Action<Worker, int> body, Action<int>? done)
    {
        int finished = 0;
        Parallel.For(0, count, new ParallelOptions { MaxDegreeOfParallelism = Jobs }, Take, (i, _, worker) =>
        {
            body(worker, i);
            done?.Invoke(Interlocked.Increment(ref finished));
            return worker;
        }, idle.Add);
    }

    Worker Take()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (idle.TryTake(out var worker))
            return worker;
        Interlocked.Increment(ref created);
        worker = new Worker(dataFolder);
        all.Add(worker);
        return worker;
    }

    /// <summary>Unloads every copy (the runtime frees them once nothing refers to them).</summary>
    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        idle.Clear();
        foreach (var worker in all)
            worker.Unload();
        all.Clear();
    }

    /// <summary>One private copy of the game with its entry points.</summary>
    sealed class Worker
    {
        readonly PrivateCopy context;
        Func<string, string, string> verify;
        Func<string, string, string, string, string> simulate;

        public Worker(string dataFolder)
        {
            var own = typeof(IsolatedWorkers).Assembly;
            context = new PrivateCopy(Path.GetDirectoryName(own.Location)!);
            var entry = context.LoadFromAssemblyPath(own.Location).GetType(typeof(WorkerEntry).FullName!, throwOnError: true)!;
            verify = Method<Func<string, string, string>>(entry, nameof(WorkerEntry.Verify));
            simulate = Method<Func<string, string, string, string, string>>(entry, nameof(WorkerEntry.Simulate));
            DataFolder = dataFolder;
        }

        string DataFolder { get; }

        public void Unload()
        {
            verify = (_, _) => throw new ObjectDisposedException(nameof(IsolatedWorkers));
            simulate = (_, _, _, _) => throw new ObjectDisposedException(nameof(IsolatedWorkers));
            context.Unload();
        }

        static T Method<T>(Type type, string name) where T : Delegate =>
            type.GetMethod(name, BindingFlags.Public | BindingFlags.Static)!.CreateDelegate<T>();

        public VerifyReport Verify(string path) => WorkerEntry.ReadReport(verify(DataFolder, path));

        public BattleRecord Simulate(BattlePlan plan, string fortressJson, bool keepReplay) =>
            WorkerEntry.ReadRecord(simulate(DataFolder, plan.ToJson(), fortressJson, keepReplay ? "yes" : "no"));
    }

    /// <summary>Loads every assembly found beside the tool privately; the framework's come from the shared context.</summary>
    sealed class PrivateCopy(string folder) : AssemblyLoadContext("battle worker", isCollectible: true)
    {
        protected override Assembly? Load(AssemblyName name)
        {
            var file = Path.Combine(folder, name.Name + ".dll");
            return File.Exists(file) ? LoadFromAssemblyPath(file) : null;
        }
    }
}

/// <summary>What one simulated battle came to: its replay file's text when asked for, else its figures only.</summary>
public sealed record BattleRecord(string? Problem, int Seed, CombatOutcome Outcome, int AttackerStars, int Turns, int Digests, int FailedCardPlays,
    IReadOnlyList<string> Covered, IReadOnlyList<string> Warnings, string? Replay);

/// <summary>
/// The entry points a worker's copy of the game is called through: strings in, strings (small JSON documents) out.
/// Any failure inside becomes a refused or failed result; nothing escapes into the caller's copy.
/// </summary>
public static class WorkerEntry
{
    static readonly JsonSerializerOptions Json = new() { Converters = { new JsonStringEnumConverter() } };

    static void Prepare(string dataFolder)
    {
        if (BattleContent.LoadedFolder == null)
            Orvandel.Engine.Log.Sink = null;
        BattleContent.Load(dataFolder);
    }

    public static string Verify(string dataFolder, string path)
    {
        VerifyReport report;
        try
        {
            Prepare(dataFolder);
            var file = ReplayFile.Load(path, out var problem);
            report = file == null ? VerifyReport.Refused(problem) : BattleRunner.Verify(file);
        }
        catch (Exception e)
        {
            report = VerifyReport.Refused($"verifying failed: {e.GetType().Name}: {e.Message}");
        }

        return JsonSerializer.Serialize(report, Json);
    }

    internal static VerifyReport ReadReport(string json) => JsonSerializer.Deserialize<VerifyReport>(json, Json)!;

    public static string Simulate(string dataFolder, string planJson, string fortressJson, string keepReplay)
    {
        BattleRecord record;
        try
        {
            Prepare(dataFolder);
            var plan = BattlePlan.Parse(planJson, out var problem);
            if (plan == null)
            {
                record = new BattleRecord(problem, 0, CombatOutcome.InProgress, 0, 0, 0, 0, [], [], null);
            }
            else
            {
                var r = BattleRunner.Simulate(plan, fortressJson);
                record = new BattleRecord(r.Problem, plan.Seed, r.Outcome, r.AttackerStars, r.Turns, r.DigestCount, r.FailedCardPlays, r.Covered, r.Warnings,
                    keepReplay == "yes" ? r.Replay?.ToJson() : null);
            }
        }
        catch (Exception e)
        {
            record = new BattleRecord($"the battle failed: {e.GetType().Name}: {e.Message}", 0, CombatOutcome.InProgress, 0, 0, 0, 0, [], [], null);
        }

        return JsonSerializer.Serialize(record, Json);
    }

    internal static BattleRecord ReadRecord(string json) => JsonSerializer.Deserialize<BattleRecord>(json, Json)!;
}
