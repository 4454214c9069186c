using ZorvCore;

namespace Orvandel.BattleTool;

/// <summary>
/// Battles side by side in this process: each battle runs in a world of its own (<see cref="BattleInstance.Isolated{T}"/>)
/// on one of <see cref="Jobs"/> threads, so nothing one battle changes is seen by another; the rules are loaded once
/// and shared by all of them.
/// </summary>
public sealed class BattleJobs
{
    readonly string dataFolder;

    public BattleJobs(int jobs, string dataFolder)
    {
        Jobs = Math.Max(1, jobs);
        this.dataFolder = Path.GetFullPath(dataFolder);
        BattleContent.Load(this.dataFolder);
    }

    /// <summary>How many battles run at once.</summary>
    public int Jobs { get; }

    /// <summary>Verifies every file, <see cref="Jobs"/> at a time; reports in the order of <paramref name="paths"/>.</summary>
    public VerifyReport[] VerifyAll(IReadOnlyList<string> paths, Action<int>? done = null)
    {
        var reports = new VerifyReport[paths.Count];
        Run(paths.Count, i => reports[i] = Verify(paths[i]), done);
        return reports;
    }

    /// <summary>Fights every plan in its fortress (<see cref="BattleRunner.Simulate"/>); the replay files' texts only when asked for.</summary>
    public BattleRecord[] SimulateAll(IReadOnlyList<(BattlePlan Plan, string FortressJson)> battles, bool keepReplays, Action<int>? done = null)
    {
        var results = new BattleRecord[battles.Count];
        Run(battles.Count, i => results[i] = Simulate(battles[i].Plan, battles[i].FortressJson, keepReplays), done);
        return results;
    }

    void Run(int count, Action<int> body, Action<int>? done)
    {
        int finished = 0;
        Parallel.For(0, count, new ParallelOptions { MaxDegreeOfParallelism = Jobs }, i =>
        {
            body(i);
            done?.Invoke(Interlocked.Increment(ref finished));
        });
    }

    /// <summary>One replay file verified in a world of its own; any failure becomes a refused report.</summary>
    public static VerifyReport Verify(string path)
    {
        try
        {
            return BattleInstance.Isolated(() =>
            {
                var file = ReplayFile.Load(path, out var problem);
                return file == null ? VerifyReport.Refused(problem) : BattleRunner.Verify(file);
            });
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return VerifyReport.Refused($"verifying failed: {e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>One plan fought in a world of its own; any failure becomes a failed record.</summary>
    public static BattleRecord Simulate(BattlePlan plan, string fortressJson, bool keepReplay)
    {
        try
        {
            var r = BattleInstance.Isolated(() => BattleRunner.Simulate(plan, fortressJson));
            return new BattleRecord(r.Problem, plan.Seed, r.Outcome, r.AttackerStars, r.Turns, r.DigestCount, r.FailedCardPlays, r.Covered, r.Warnings,
                keepReplay ? r.Replay?.ToJson() : null) { TimedOut = r.TimedOut };
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return new BattleRecord($"the battle failed: {e.GetType().Name}: {e.Message}", 0, CombatOutcome.InProgress, 0, 0, 0, 0, [], [], null);
        }
    }
}

/// <summary>What one simulated battle came to: its replay file's text when asked for, else its figures only.</summary>
public sealed record BattleRecord(string? Problem, int Seed, CombatOutcome Outcome, int AttackerStars, int Turns, int Digests, int FailedCardPlays,
    IReadOnlyList<string> Covered, IReadOnlyList<string> Warnings, string? Replay)
{
    /// <summary>The battle ran out of turns (its outcome is the star count's only).</summary>
    public bool TimedOut { get; init; }

    /// <summary>How the battle ended, as the tool prints it: "time-out" for one that ran out of turns, else its outcome.</summary>
    public string Ending => BattleTool.Ending(Outcome, TimedOut);
}
