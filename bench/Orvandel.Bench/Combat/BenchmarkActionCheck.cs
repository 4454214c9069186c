using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Orvandel.BattleTool;
using ZorvCore;
using ZorvCore.FortressMap;

namespace Orvandel.Bench.Combat;

/// <summary>The corpus's all-spells battle as verify reads it: its plan, fortress and recording.</summary>
static class CheckedCorpusBattle
{
    public const string File = "g06-fortress-all-spells.replay";

    /// <summary>Loads the rules, reads the replay file and fills the replay recording with its actions and digests.</summary>
    public static (BattlePlan Plan, string Fortress) Load()
    {
        BenchContent.LoadRulesAndGrids();
        var text = System.IO.File.ReadAllText(Path.Combine(BenchContent.Repository(), "tests", "golden", File));
        var file = ReplayFile.Parse(text, out var problem) ?? throw new InvalidDataException(problem);
        var upload = ReplayUpload.Read(file.Upload, out problem) ?? throw new InvalidDataException(problem);
        if (!CombatReplaySerialization.Deserialize(upload.Bytes, ReplayUpload.HeaderSize, upload.BufferLength, out var refused))
            throw new InvalidDataException(refused);
        return (file.Plan, Encoding.UTF8.GetString(upload.Bytes, upload.FortressOffset, upload.Bytes.Length - upload.FortressOffset));
    }

    public static List<(int Tick, CombatExternalAction Action)> RecordedActions()
    {
        var actions = new List<(int, CombatExternalAction)>();
        for (int i = 0; i < CombatReplaySerialization.TickCount; i++)
        {
            int tick = CombatReplaySerialization.TickAt(i);
            foreach (var action in CombatReplaySerialization.GetActionsForSimTick(tick) ?? [])
                actions.Add((tick, action));
        }

        return actions;
    }
}

/// <summary>
/// The player-action check, per recorded action of the corpus's all-spells battle: the checks that need no battle (what
/// runs over a whole recording before its battle is built, the check's making from the terms included), and the whole
/// check of each action against the battle's state. Goal: together well under 5 % of one battle's verify
/// (<see cref="BenchmarkCheckedReplay"/>).
/// </summary>
[MemoryDiagnoser]
[Config(typeof(OneCore))]
public class BenchmarkActionCheck
{
    sealed class OneCore : ManualConfig
    {
        public OneCore() => AddJob(Job.Default.WithAffinity(1));
    }

    const int Repeats = 100;

    /// <summary>The actions the battle's recording holds.</summary>
    const int Actions = 11;

    CombatActionTerms terms = new();
    List<(int Tick, CombatExternalAction Action)> actions = [];
    HeadlessBattle? battle;

    [GlobalSetup]
    public void Setup()
    {
        var (plan, fortress) = CheckedCorpusBattle.Load();
        actions = CheckedCorpusBattle.RecordedActions();
        FortressJSONSerialization.Reset();
        var setup = plan.ToSetup(fortress, runReplay: false, out var problem) ?? throw new InvalidDataException(problem);
        terms = setup.ActionTerms!;
        battle = HeadlessBattle.Create(setup);
        if (!battle.Result.Started)
            throw new InvalidOperationException(string.Join("; ", battle.Result.Errors));
        if (actions.Count != Actions)
            throw new InvalidDataException($"{CheckedCorpusBattle.File} records {actions.Count} actions, the benchmark counts {Actions}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        battle?.Dispose();
        CombatReplaySerialization.Clear();
    }

    /// <summary>The recording checked without a battle: the check made from the terms and every action's static checks.</summary>
    [Benchmark(OperationsPerInvoke = Actions * Repeats)]
    public int RecordingCheckPerAction()
    {
        int refused = 0;
        for (int r = 0; r < Repeats; r++)
        {
            if (new CombatActionCheck(terms).CheckRecording() != null)
                refused++;
        }

        return refused;
    }

    /// <summary>Every recorded action checked in full against the battle (its state before the first turn).</summary>
    [Benchmark(OperationsPerInvoke = Actions * Repeats)]
    public int FullCheckPerAction()
    {
        int refused = 0;
        var sim = battle!.Sim;
        for (int r = 0; r < Repeats; r++)
        {
            var check = new CombatActionCheck(terms);
            foreach (var (tick, action) in actions)
            {
                if (check.Check(sim, action, tick) != null)
                    refused++;
            }
        }

        return refused;
    }
}

/// <summary>
/// The corpus's all-spells battle replayed as verify replays it (601 turns, every recorded digest compared), with and
/// without the player-action check: what the check adds to one file's verify. Goal: under 5 %.
/// </summary>
[Config(typeof(OneCore))]
public class BenchmarkCheckedReplay
{
    sealed class OneCore : ManualConfig
    {
        public OneCore() => AddJob(Job.Default.WithAffinity(1));
    }

    BattlePlan? plan;
    string fortress = "";

    [Params(false, true)]
    public bool Checked { get; set; }

    [GlobalSetup]
    public void Setup() => (plan, fortress) = CheckedCorpusBattle.Load();

    [GlobalCleanup]
    public void Cleanup() => CombatReplaySerialization.Clear();

    [Benchmark]
    public int ReplayOneBattle()
    {
        FortressJSONSerialization.Reset();
        var setup = plan!.ToSetup(fortress, runReplay: true, out var problem) ?? throw new InvalidDataException(problem);
        if (!Checked)
            setup.ActionTerms = null;
        var result = HeadlessBattle.Run(setup);
        if (!result.Started || result.FirstDivergentTick != 0 || result.RefusedAction != null)
            throw new InvalidOperationException($"the replay did not verify: {string.Join("; ", result.Errors)} {result.RefusedAction}");
        return result.Turns;
    }
}
