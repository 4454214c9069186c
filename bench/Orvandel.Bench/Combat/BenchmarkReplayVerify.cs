using BenchmarkDotNet.Attributes;
using Orvandel.BattleTool;

namespace Orvandel.Bench.Combat;

/// <summary>
/// Verifying 1,000 recorded battles (the golden corpus's six plans over 1,000 seeds, 200 to 500 turns each) the way
/// the battle tool does: every battle re-simulated from its seed and recorded actions in a world of its own, on as
/// many threads of this process as there are jobs (1, 8 and every core). Goal: under 10 s for the 1,000 on 8 cores.
/// </summary>
[GcServer(true)]
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 3)]
public class BenchmarkReplayVerify
{
    const int Battles = 1000;

    string folder = "";
    List<string> paths = [];
    BattleJobs? workers;

    public static IEnumerable<int> JobCounts() => new[] { 1, 8, Environment.ProcessorCount }.Distinct();

    [ParamsSource(nameof(JobCounts))]
    public int Jobs { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var content = BenchContent.FindGameData();
        var plans = Path.Combine(BenchContent.Repository(), "tests", "golden", "plans");
        var battles = new List<(BattlePlan, string)>();
        var planFiles = Directory.GetFiles(plans, "*.json").Order(StringComparer.Ordinal).ToList();
        for (int i = 0; i < Battles; i++)
        {
            var plan = BattlePlan.Parse(File.ReadAllText(planFiles[i % planFiles.Count]), out var problem) ?? throw new InvalidDataException(problem);
            var fortress = BattleContent.FortressText(plan.Fortress, plans, content, out problem) ?? throw new InvalidDataException(problem);
            battles.Add((plan.WithSeed(1000 + i), fortress));
        }

        workers = new BattleJobs(Jobs, content);
        folder = Directory.CreateTempSubdirectory("verify-bench-").FullName;
        var records = workers.SimulateAll(battles, keepReplays: true);
        for (int i = 0; i < records.Length; i++)
        {
            var path = Path.Combine(folder, $"battle-{i:D4}.replay");
            File.WriteAllText(path, records[i].Replay ?? throw new InvalidDataException(records[i].Problem));
            paths.Add(path);
        }

        // Everything has run once: the measured runs are warm.
        Check(workers.VerifyAll(paths));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Directory.Delete(folder, recursive: true);
    }

    static void Check(VerifyReport[] reports)
    {
        foreach (var r in reports)
        {
            if (r.Status != VerifyStatus.Ok)
                throw new InvalidOperationException(r.Describe());
        }
    }

    [Benchmark]
    public int VerifyThousandBattles()
    {
        var reports = workers!.VerifyAll(paths);
        Check(reports);
        return reports.Length;
    }
}
