using System.Text;
using Orvandel.BattleTool;
using Orvandel.Game.Tests.Combat;
using Orvandel.Game.Tests.Replay;
using Orvandel.Pathfinding;
using XnaGeometry;
using ZorvClient;
using ZorvCore;

namespace Orvandel.Game.Tests.Pathfinding;

/// <summary>
/// Routes drawn every frame of a recorded battle from the detached search: the battle's own searches count,
/// remember and answer exactly as before, so every recorded battle ends on its recorded digest.
/// </summary>
/// <remarks>
/// Each battle runs in a world of its own on the shipped rules' copy of this test process, so these run beside the
/// process-state collection; the longest recorded battle has a class of its own so that it also runs beside the rest
/// of the corpus.
/// </remarks>
public static class DetachedPathSearchBattleTests
{
    static void LeavesTheRecordedBattleAsItWas(string file)
    {
        var (outcome, replay) = GoldenReplayBattle.Fight(file, (battle, replay) =>
        {
            var system = battle.Pathfinding;
            Assert.NotNull(system);
            var detached = new DetachedPathSearch(system);
            var points = new List<Vector3>();
            int frame = 0, found = 0;

            var limit = replay.Plan.Turns + 1;
            do
            {
                // Each frame a route between two walkable nodes that move across the graphs from frame to frame.
                var nodes = system.Graphs.Where(g => g != null).SelectMany(g => g!.Nodes).Where(n => n.Walkable).ToList();
                if (nodes.Count > 1)
                {
                    var request = new FortressPath
                    {
                        obstaclePenaltyType = frame % 2 == 0 ? ObstaclePenaltyType.AttackerOnly : ObstaclePenaltyType.None,
                        StartPoint = nodes[frame * 7 % nodes.Count].Position,
                        EndPoint = nodes[(frame * 31 + nodes.Count / 2) % nodes.Count].Position,
                    };
                    long searches = system.SearchesRun, reused = system.AnswersReused;
                    int queued = system.QueuedPathCount;
                    found += detached.Find(request, null, points).Found ? 1 : 0;
                    Assert.Equal((searches, reused, queued), (system.SearchesRun, system.AnswersReused, system.QueuedPathCount));
                }

                frame++;
            }
            while (battle.Sim.Turn <= limit && battle.Step());

            battle.Finish();
            Assert.True(found > 0, "no route was found, so the battle's graphs were never read");
            return ((CombatReplaySerialization.FirstDivergentTick, battle.Result.Turns, Convert.ToHexStringLower(CombatSim.Digest(battle.Result.FinalDigestText))), replay);
        });

        Assert.Equal(0, outcome.FirstDivergentTick);
        Assert.Equal(replay.Ending!.LastSimTick, outcome.Turns);
        Assert.Equal(replay.Ending.FinalDigest, outcome.Item3);
    }

    /// <summary>The corpus's longest battle, in a class of its own so that it runs beside the others.</summary>
    [StartEarly]
    public sealed class TheLongestBattle
    {
        [Theory]
        [MemberData(nameof(GoldenReplayBattle.Share), 0, 2, MemberType = typeof(GoldenReplayBattle))]
        public void A_route_asked_every_frame_leaves_the_recorded_battle_as_it_was(string file) => LeavesTheRecordedBattleAsItWas(file);
    }

    /// <summary>The rest of the corpus.</summary>
    [StartEarly]
    public sealed class TheOtherBattles
    {
        [Theory]
        [MemberData(nameof(GoldenReplayBattle.Share), 1, 2, MemberType = typeof(GoldenReplayBattle))]
        public void A_route_asked_every_frame_leaves_the_recorded_battle_as_it_was(string file) => LeavesTheRecordedBattleAsItWas(file);
    }
}
