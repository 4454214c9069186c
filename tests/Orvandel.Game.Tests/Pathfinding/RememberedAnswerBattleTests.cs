using System.Text;
using Orvandel.BattleTool;
using Orvandel.Game.Tests.Combat;
using Orvandel.Game.Tests.Replay;
using Orvandel.Pathfinding;
using Xunit.Abstractions;
using ZorvClient;
using ZorvCore;

namespace Orvandel.Game.Tests.Pathfinding;

/// <summary>
/// Whole battles with every remembered answer checked against a fresh search beside it: over the recorded corpus and
/// the standard battle, no reused answer may differ from the search it stands for (path, cost, length, expansions),
/// answers kept through a cheaper reached node must occur, and every recorded battle ends on its recorded digest.
/// </summary>
/// <remarks>
/// Each battle runs in a world of its own on the shipped rules' copy of this test process, so these run beside the
/// process-state collection; the longest recorded battle and the rest of the corpus have classes of their own so that
/// they also run beside each other and the standard battle.
/// </remarks>
[StartEarly]
public sealed class RememberedAnswerBattleTests(ITestOutputHelper output)
{
    readonly record struct Counts(long Searches, long Reused, long WithinMargin, long Resumed, long Mismatches, string? FirstMismatch);

    static Counts CountsOf(PathfindingSystem system) =>
        new(system.SearchesRun, system.AnswersReused, system.AnswersReusedWithinMargin, system.SearchesResumed, system.RememberedAnswerMismatches, system.FirstRememberedAnswerMismatch);

    static void EveryReusedAnswerIsTheFreshSearchs(string file, ITestOutputHelper output)
    {
        var (outcome, replay) = GoldenReplayBattle.Fight(file, (battle, replay) =>
        {
            var system = battle.Pathfinding!;
            system.Settings.CheckRememberedAnswers = true;
            var limit = replay.Plan.Turns + 1;
            while (battle.Sim.Turn <= limit && battle.Step())
            {
            }

            battle.Finish();
            return ((CombatReplaySerialization.FirstDivergentTick, battle.Result.Turns, Convert.ToHexStringLower(CombatSim.Digest(battle.Result.FinalDigestText)), CountsOf(system)), replay);
        });

        var counts = outcome.Item4;
        output.WriteLine($"{file}: {counts}");
        Assert.True(counts.Mismatches == 0, counts.FirstMismatch);
        Assert.True(counts.Reused > 0, "no answer was reused, so nothing was checked");
        Assert.Equal(0, outcome.FirstDivergentTick);
        Assert.Equal(replay.Ending!.LastSimTick, outcome.Turns);
        Assert.Equal(replay.Ending.FinalDigest, outcome.Item3);
    }

    [Fact]
    public void Every_reused_answer_of_the_standard_battle_is_the_fresh_searchs_and_checking_changes_nothing()
    {
        using var rules = BattleFixture.ShippedRulesCopy();
        var setup = BattleFixture.Standard(seed: 7);

        (string Digest, int Turns, Counts Counts) Fight(bool check) => BattleInstance.Isolated(() =>
        {
            FortressJSONSerialization.Reset();
            using var battle = HeadlessBattle.Create(setup);
            Assert.True(battle.Result.Started, string.Join("; ", battle.Result.Errors));
            var system = battle.Pathfinding!;
            system.Settings.CheckRememberedAnswers = check;
            battle.RunToEnd();
            return (Convert.ToHexStringLower(CombatSim.Digest(battle.Result.FinalDigestText)), battle.Result.Turns, CountsOf(system));
        });

        var checkedRun = Fight(check: true);
        var plain = Fight(check: false);
        output.WriteLine($"standard battle: {checkedRun.Turns} turns, {checkedRun.Counts}");
        Assert.True(checkedRun.Counts.Mismatches == 0, checkedRun.Counts.FirstMismatch);
        Assert.True(checkedRun.Counts.WithinMargin > 0, "no answer was kept through a cheaper reached node, so the margins were never checked");
        Assert.True(checkedRun.Counts.Resumed > 0, "no search was taken up from a stale answer, so taking up was never checked");
        Assert.Equal((plain.Digest, plain.Turns), (checkedRun.Digest, checkedRun.Turns));
        Assert.Equal((plain.Counts.Searches, plain.Counts.Reused, plain.Counts.WithinMargin, plain.Counts.Resumed), (checkedRun.Counts.Searches, checkedRun.Counts.Reused, checkedRun.Counts.WithinMargin, checkedRun.Counts.Resumed));
    }

    /// <summary>The corpus's longest battle, in a class of its own so that it runs beside the others.</summary>
    [StartEarly]
    public sealed class TheLongestBattle(ITestOutputHelper output)
    {
        [Theory]
        [MemberData(nameof(GoldenReplayBattle.Share), 0, 2, MemberType = typeof(GoldenReplayBattle))]
        public void Every_reused_answer_of_a_recorded_battle_is_the_fresh_searchs(string file) => EveryReusedAnswerIsTheFreshSearchs(file, output);
    }

    /// <summary>The rest of the corpus.</summary>
    [StartEarly]
    public sealed class TheOtherBattles(ITestOutputHelper output)
    {
        [Theory]
        [MemberData(nameof(GoldenReplayBattle.Share), 1, 2, MemberType = typeof(GoldenReplayBattle))]
        public void Every_reused_answer_of_a_recorded_battle_is_the_fresh_searchs(string file) => EveryReusedAnswerIsTheFreshSearchs(file, output);
    }
}
