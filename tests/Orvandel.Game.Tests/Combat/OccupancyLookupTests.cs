using System.Text;
using Orvandel.BattleTool;
using Orvandel.Game.Tests.Replay;
using XnaGeometry;
using ZorvClient;
using ZorvCore;

namespace Orvandel.Game.Tests.Combat;

/// <summary>
/// Who stands on a node (<see cref="CombatUtilities.GetCombatantFromPosition"/>) answers from the state's occupancy
/// count before it walks the list: the answer must be the list walk's at every turn of every recorded battle, through
/// spawns, moves, deaths and team switches, and with several combatants on one node.
/// </summary>
/// <remarks>Each battle runs in a world of its own on the shipped rules' copy, so these run beside the others.</remarks>
public sealed class OccupancyLookupTests
{
    // The walk over the list that the occupancy count stands in front of.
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

    public static TheoryData<string> GoldenFiles() => new(CorpusManifest.Load(GoldenCorpusTests.Folder)!.Entries.Select(e => e.File));

    [Theory]
    [MemberData(nameof(GoldenFiles))]
    public void Every_turn_of_a_recorded_battle_answers_as_the_list_walk_does(string file)
    {
        using var rules = BattleFixture.ShippedRulesCopy();
        var replay = ReplayFile.Load(Path.Combine(GoldenCorpusTests.Folder, file), out var problem);
        Assert.True(replay != null, problem);
        var contents = ReplayUpload.Read(replay.Upload, out problem);
        Assert.True(contents != null, problem);
        var fortress = Encoding.UTF8.GetString(contents.Bytes, contents.FortressOffset, contents.Bytes.Length - contents.FortressOffset);

        var outcome = BattleInstance.Isolated(() =>
        {
            Assert.True(CombatReplaySerialization.Deserialize(contents.Bytes, ReplayUpload.HeaderSize, contents.BufferLength, out var refused), refused);
            var setup = replay.Plan.ToSetup(fortress, runReplay: true, out var why);
            Assert.True(setup != null, why);
            using var battle = HeadlessBattle.Create(setup);
            Assert.True(battle.Result.Started, string.Join("; ", battle.Result.Errors));
            string? disagreement = FirstDisagreement();
            while (disagreement == null && battle.Sim.Turn <= replay.Plan.Turns + 1 && battle.Step())
                disagreement = FirstDisagreement();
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
}
