using System.Text;
using BrenkCommon.Client.RulesDataSets;
using Orvandel.BattleTool;
using Orvandel.Game.Tests.Replay;
using Orvandel.Pathfinding;
using XnaGeometry;
using ZorvClient;
using ZorvCore;

namespace Orvandel.Game.Tests.Combat;

/// <summary>
/// The two questions a walker asks every step, answered from what the battle keeps between them: who stands on a
/// node (<see cref="CombatUtilities.GetCombatantFromPosition"/>, from the state's occupancy chains and the combatants'
/// list indices) and which obstacle blocks the path ahead (<see cref="CombatCharacter.BlockingObstacleInPath(out Combatant?)"/>,
/// from the path's nodes found holding a stationary). Each answer must be the full walk's at every turn of every
/// recorded battle, through spawns, moves, deaths, new paths and team switches, and with several on one node.
/// </summary>
/// <remarks>Each battle runs in a world of its own on the shipped rules' copy, so these run beside the others.</remarks>
public sealed class WalkerLookupTests
{
    // The walk over the list that the occupancy chains stand in front of.
    static Combatant? ByWalkingTheList(Int3 position, bool flying)
    {
        var sim = SimBase.Current!;
        if (sim.ObstacleCache?.GetStationaryCombatant(position) is { } stationary)
            return stationary;
        foreach (var c in sim.State!.Combatants)
        {
            if (c.OccupiesNavigationNode && c.IsFlying == flying && c.Position == position)
                return c;
        }

        return null;
    }

    // Every combatant's node and the nodes beside it, flying or not: the first that answers otherwise, or null.
    static string? FirstDisagreement()
    {
        foreach (var c in SimBase.Current!.State!.Combatants)
        {
            var p = c.Position;
            foreach (var at in new[] { p, new Int3(p.x + AStarInterface.NodeDistance, p.y, p.z), new Int3(p.x, p.y, p.z + AStarInterface.NodeDistance) })
            {
                foreach (bool flying in new[] { false, true })
                {
                    var expected = ByWalkingTheList(at, flying);
                    var found = CombatUtilities.GetCombatantFromPosition(at, flying);
                    if (!ReferenceEquals(expected, found))
                        return $"turn {SimBase.Current.Turn}, {at} flying {flying}: {found?.Id.ToString() ?? "nobody"} instead of {expected?.Id.ToString() ?? "nobody"}";
                }
            }
        }

        return null;
    }

    // The walk along the whole rest of the path that the kept nodes stand in front of.
    static bool ByWalkingThePath(CombatCharacter character, out Combatant? blocker)
    {
        blocker = null;
        var path = character.Path;
        if (path == null)
            return false;
        var nodes = path.path;
        var cache = character.Sim?.ObstacleCache;
        for (int i = character.CurrentPathIndex + 1; i < nodes.Count - 1; i++)
        {
            if (character.TeamId != Constants.AttackerTeamID)
            {
                if ((nodes[i].Flags & NodePenalty.FullObstacleBit) != 0)
                    return true;
                continue;
            }

            var p = nodes[i].Position;
            var lookup = nodes[i - 1].Position.y != p.y ? new Int3(p.x, p.y, Math.Min((int)p.z, 8)) : p;
            var obstacle = cache?.GetStationaryCombatant(lookup);
            if (obstacle == null || !obstacle.IsObstacle)
                continue;
            if (obstacle == character.TargetCombatant)
                return false;
            if (character.TargetType == TargetType.Rally && obstacle.IsHatch
                && !Enumerable.Range(i + 1, 6).Any(k => k < nodes.Count && nodes[k].Position.y != nodes[k - 1].Position.y))
                continue;
            blocker = obstacle;
            return true;
        }

        return false;
    }

    static string? FirstBlockingDisagreement()
    {
        foreach (var character in SimBase.Current!.State!.Combatants.OfType<CombatCharacter>())
        {
            bool expected = ByWalkingThePath(character, out var expectedBlocker);
            bool found = character.BlockingObstacleInPath(out var blocker);
            if (expected != found || !ReferenceEquals(expectedBlocker, blocker))
                return $"turn {SimBase.Current.Turn}, character {character.Id}: {found} ({blocker?.Id}) instead of {expected} ({expectedBlocker?.Id})";
        }

        return null;
    }

    public static TheoryData<string> GoldenFiles() => GoldenReplayBattle.Files();

    [Theory]
    [MemberData(nameof(GoldenFiles))]
    public void Every_turn_of_a_recorded_battle_answers_as_the_full_walks_do(string file)
    {
        var outcome = GoldenReplayBattle.Fight(file, (battle, replay) =>
        {
            static string? Check() => FirstDisagreement() ?? FirstBlockingDisagreement();
            string? disagreement = Check();
            while (disagreement == null && battle.Sim.Turn <= replay.Plan.Turns + 1 && battle.Step())
                disagreement = Check();
            battle.Finish();
            return (disagreement, CombatReplaySerialization.FirstDivergentTick);
        });

        Assert.Null(outcome.disagreement);
        Assert.Equal(0, outcome.FirstDivergentTick);
    }

    [Fact]
    public void Several_on_one_node_answer_with_the_first_in_list_order_until_it_leaves_or_stops_occupying()
    {
        using var rules = BattleFixture.ShippedRulesCopy();
        using var battle = BattleInstance.Create(BattleFixture.Standard(turns: 100));
        for (int i = 0; i < 40; i++)
            battle.Step();

        var answers = battle.Inside(() =>
        {
            var walkers = SimBase.Current!.State!.Combatants.OfType<CombatCharacter>()
                .Where(c => c.OccupiesNavigationNode && !c.IsFlying).Take(2).ToList();
            Assert.Equal(2, walkers.Count);
            var (first, second) = (walkers[0], walkers[1]);
            var free = new Int3(first.Position.x, first.Position.y, 200);
            var seen = new List<int?>();
            int? At() => CombatUtilities.GetCombatantFromPosition(free, false)?.Id;

            seen.Add(At());
            second.Position = free;
            seen.Add(At());
            first.Position = free;
            // Both stand there: the one earlier in the list answers, whichever came last.
            seen.Add(At());
            first.OccupiesNavigationNode = false;
            seen.Add(At());
            first.OccupiesNavigationNode = true;
            second.Position = new Int3(free.x, free.y, free.z + AStarInterface.NodeDistance);
            seen.Add(At());
            first.IsFlying = true;
            seen.Add(At());
            seen.Add(CombatUtilities.GetCombatantFromPosition(free, true)?.Id);
            return (seen, first.Id, second.Id);
        });

        Assert.Equal(new int?[] { null, answers.Item3, answers.Item2, answers.Item3, answers.Item2, null, answers.Item2 }, answers.seen);
    }
    [Fact]
    public void An_obstacle_registered_or_freed_on_the_path_ahead_or_a_new_path_is_seen_at_the_next_question()
    {
        using var rules = BattleFixture.ShippedRulesCopy();
        using var battle = BattleInstance.Create(BattleFixture.Standard(turns: 100));
        for (int i = 0; i < 30; i++)
            battle.Step();

        var seen = battle.Inside(() =>
        {
            var sim = SimBase.Current!;
            var walker = sim.State!.Combatants.OfType<CombatCharacter>()
                .First(c => c.TeamId == Constants.AttackerTeamID && c.Path is { } p && p.path.Count > c.CurrentPathIndex + 4);
            var stationary = sim.State.Combatants.OfType<StationaryCombatant>().First(s => !s.IsObstacle && s != walker.TargetCombatant);
            var nodes = walker.Path!.path;
            int ahead = walker.CurrentPathIndex + 2;
            var p = nodes[ahead].Position;
            var at = nodes[ahead - 1].Position.y != p.y ? new Int3(p.x, p.y, Math.Min((int)p.z, 8)) : p;
            var cache = sim.ObstacleCache!;
            var answers = new List<(bool, int?)>();
            void Ask() => answers.Add((walker.BlockingObstacleInPath(out var b), b?.Id));

            Ask();
            Assert.True(cache.GetStationaryCombatant(at) == null, "the node ahead already holds a stationary");
            cache.Add(at, stationary);
            Ask();
            // Becoming an obstacle after it was registered: no new registration, the next question still sees it.
            stationary.ObstacleType = ObstacleType.Horizontal;
            Ask();
            var kept = walker.Path;
            walker.Path = null;
            Ask();
            walker.Path = kept;
            Ask();
            cache.Remove(at);
            Ask();
            stationary.ObstacleType = ObstacleType.None;
            return (answers, stationary.Id);
        });

        Assert.Equal(new (bool, int?)[] { (false, null), (false, null), (true, seen.Id), (false, null), (true, seen.Id), (false, null) }, seen.answers);
    }
}
