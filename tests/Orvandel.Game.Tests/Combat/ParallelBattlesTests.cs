using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using CsCheck;
using Orvandel.BattleTool;
using Orvandel.Game.Tests.Combat.Status;
using Orvandel.Game.Tests.Fortress;
using Orvandel.Game.Tests.Replay;
using ZorvClient;
using ZorvCore;
using ZorvCore.Backend.Model;

namespace Orvandel.Game.Tests.Combat;

/// <summary>
/// Battles in worlds of their own, fifteen on fifteen threads at once in this process: each must come out as it does
/// alone (the recorded corpus, the smoke replay, a sample of random battles). A piece of battle state left shared
/// between worlds shows up here as a digest that differs.
/// </summary>
/// <remarks>
/// The battles read the shipped rules' copy (<see cref="BattleFixture.ShippedRulesCopy"/>), so the class runs beside
/// the process-state collection; the check of the process's own world is in that collection.
/// </remarks>
public sealed class ParallelBattlesTests
{
    const int Threads = 15;

    /// <summary>Runs <paramref name="body"/> for 0 .. count − 1 on <see cref="Threads"/> threads that all start together.</summary>
    static T[] AtOnce<T>(int count, Func<int, T> body)
    {
        var results = new T[count];
        var errors = new Exception?[count];
        int next = -1;
        using var start = new Barrier(Threads);
        var threads = new Thread[Threads];
        for (int t = 0; t < Threads; t++)
        {
            threads[t] = new Thread(() =>
            {
                start.SignalAndWait();
                for (int i = Interlocked.Increment(ref next); i < count; i = Interlocked.Increment(ref next))
                {
                    try
                    {
                        results[i] = body(i);
                    }
                    catch (Exception e)
                    {
                        errors[i] = e;
                    }
                }
            });
            threads[t].Start();
        }

        foreach (var thread in threads)
            thread.Join();
        foreach (var error in errors)
        {
            if (error != null)
                throw new AggregateException(error);
        }

        return results;
    }

    [Fact]
    public void EveryCorpusBattleVerifiesAndIsFoughtAgainFifteenAtOnce()
    {
        using var rules = BattleFixture.ShippedRulesCopy();
        var manifest = CorpusManifest.Load(GoldenCorpusTests.Folder)!;
        var paths = BattleTool.BattleTool.ReplayPaths([GoldenCorpusTests.Folder]);
        BattleContent.Load(GoldenCorpusTests.DataFolder);
        var plansFolder = Path.Combine(GoldenCorpusTests.Folder, GoldenCorpus.PlansFolder);

        // Every recording at least twice at once, and every plan fought live again beside them.
        int n = paths.Count;
        var outcomes = AtOnce(2 * Threads, i =>
        {
            var entry = manifest.Entries.Single(e => e.File == Path.GetFileName(paths[i % n]));
            if (i < Threads)
                return (entry, BattleJobs.Verify(paths[i % n]), (BattleRecord?)null);
            var plan = BattlePlan.Parse(File.ReadAllText(Path.Combine(GoldenCorpusTests.Folder, entry.Plan)), out var problem)!;
            var fortress = BattleContent.FortressText(plan.Fortress, plansFolder, GoldenCorpusTests.DataFolder, out problem)!;
            return (entry, (VerifyReport?)null, BattleJobs.Simulate(plan, fortress, keepReplay: true));
        });

        foreach (var (entry, report, record) in outcomes)
        {
            if (report != null)
            {
                Assert.True(report.Status == VerifyStatus.Ok, $"{entry.File}: {report.Describe()}");
                Assert.Equal(entry.LastSimTick, report.LastSimTick);
                Assert.Equal(entry.Digests, report.DigestCount);
            }
            else
            {
                Assert.True(record!.Replay != null, $"{entry.File}: {record.Problem}");
                var ending = ReplayFile.Parse(record.Replay!, out var problem)?.Ending;
                Assert.True(ending != null, problem);
                Assert.Equal(entry.FinalDigest, ending!.FinalDigest);
                Assert.Equal(entry.LastSimTick, ending.LastSimTick);
                Assert.Equal(entry.Outcome, ending.Outcome.ToString());
                Assert.Equal(entry.AttackerStars, ending.AttackerStars);
                Assert.Equal(entry.Digests, record.Digests);
            }
        }
    }

    [Fact]
    public void TheSmokeReplayPlaysFifteenTimesAtOnceWithoutDiverging()
    {
        using var rules = BattleFixture.ShippedRulesCopy();
        var path = Path.Combine(RepositoryRoot(), "tests", "Shared", "replays", "small-battle.replay.json");
        var run = ReplayRun.ReadFile(path, out var problem);
        Assert.True(run != null, problem);

        (string Problem, int Divergent, int Turns, string Final) Play() => BattleInstance.Isolated(() =>
        {
            using var playback = new HeadlessReplayPlayback(run!);
            if (!playback.Start(out var why))
                return (Problem: why, Divergent: -1, Turns: 0, Final: "");
            while (playback.Step())
            {
            }

            return (Problem: "", Divergent: playback.DivergentTick, Turns: playback.Sim!.Turn, Final: playback.Sim.CombatState!.ToString());
        });

        var played = AtOnce(Threads, _ => Play());

        // The same battle alone, with no other battle beside it.
        var alone = Play();
        Assert.Equal("", alone.Problem);
        Assert.Equal(0, alone.Divergent);

        foreach (var p in played)
        {
            Assert.Equal("", p.Problem);
            Assert.Equal(0, p.Divergent);
            Assert.Equal(alone.Turns, p.Turns);
            Assert.Equal(alone.Final, p.Final);
        }
    }

    [Fact]
    public void RandomBattlesFoughtFifteenAtOnceMatchTheSameBattlesOneByOne()
    {
        using var rules = BattleFixture.ShippedRulesCopy();
        var fortresses = Directory.GetFiles(ManyBattlesDeterminismTests.FortressDir, "*.json").Select(Path.GetFileName).OfType<string>()
            .Order(StringComparer.Ordinal).ToArray();
        var characters = CharacterSimDataFacade.Instance.RowsForCheck.Select(r => r.characterid).ToArray();
        var cards = CardSimDataFacade.Instance.RowsForCheck
            .Where(r => (CardType)r.targettype is CardType.Spell or CardType.Ability).Select(r => r.cardid).ToArray();
        var battles = ManyBattlesDeterminismTests.Generator(fortresses, characters, cards).Array[60].Single();
        var setups = battles.Select(ManyBattlesDeterminismTests.Setup).ToArray();

        var alone = setups.Select(s => ManyBattlesDeterminismTests.Fingerprint(BattleInstance.Run(s))).ToArray();
        var together = AtOnce(setups.Length, i => ManyBattlesDeterminismTests.Fingerprint(BattleInstance.Run(setups[i])));

        for (int i = 0; i < setups.Length; i++)
            Assert.True(alone[i] == together[i], $"{battles[i]} differs when fought beside others");
        Assert.Contains(together, f => f.Length > 0);
    }

    static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Orvandel.slnx")))
                return dir.FullName;
        }

        throw new InvalidOperationException("the repository root is not above the test output");
    }

    /// <summary>A battle in a world of its own, fought beside the process's world, which this class looks at.</summary>
    [Collection(FortressCollection.Name)]
    public sealed class InTheProcessWorld
    {
        [Fact]
        public void ABattleInAWorldOfItsOwnLeavesTheProcessWorldUntouched()
        {
            BattleFixture.LoadRules();
            int heard = 0;
            void Count(int turn) => heard++;
            CombatEventsTurnUpdated.AddListener(Count);
            try
            {
                using var battle = BattleInstance.Create(BattleFixture.Standard(turns: 20));
                Assert.True(battle.Result.Started, string.Join("; ", battle.Result.Errors));
                battle.RunToEnd();

                // Its turns were heard only in its own world; nothing of it is published in the process's.
                Assert.Equal(0, heard);
                Assert.Null(SimBase.Current);
                Assert.Null(RoomPlacementRegister.Instance);
                Assert.Same(battle.Sim, battle.Inside(() => SimBase.Current));
                Assert.False(World.InOwnWorld);
            }
            finally
            {
                CombatEventsTurnUpdated.RemoveListener(Count);
            }
        }
    }
}
