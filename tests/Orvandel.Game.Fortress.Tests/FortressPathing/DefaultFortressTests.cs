/*
 * Loads the built-in default fortress and checks its rooms and items, the attackers' way to the
 * throne room, repeatable path results and an unchanged save. Each test takes a freshly loaded
 * fortress from ShippedDefaultFortress. RunBatch does so on every call, so its two runs share no
 * fixture and can be compared answer by answer.
 */
using System.Text;
using BrenkCommon.Client.RulesDataSets;
using Orvandel.Game.Tests.Content;
using Orvandel.Game.Tests.Fortress;
using XnaGeometry;
using ZorvCore;
using ZorvCore.Backend.Model;
using ZorvCore.FortressMap;

namespace Orvandel.Game.Tests.FortressPathing;

/// <summary>The built-in fortress of a new player, on the built-in rooms and grid.</summary>
[Collection(FortressCollection.Name)]
public class DefaultFortressTests
{
    [Fact]
    public void TheDefaultFortressLoadsWithItsStairsAndItems()
    {
        using var nav = NavigationFixture.ShippedDefaultFortress();

        // Entries read "type@x,y". Comparing the whole string pins the order of the rooms as well
        // as their places.
        Assert.Equal("6@4,4 17@7,4 3@7,5 1@6,4 2@6,5", SaveFixture.Rooms());
        Assert.Equal("Hatch16@6,4 Spell6001@8,5", SaveFixture.Items());
        Assert.Empty(nav.Fortress.Errors);
        // A profile that already holds fortress text, even just "{}", must give false.
        Assert.False(DefaultFortress.EnsureFortress(new PlayerProfile { Fortress = new ZorvCore.Backend.Model.Fortress { RawData = "{}" } }));
    }

    [Fact]
    public void AttackersFromThePortalReachTheThroneRoom()
    {
        using var nav = NavigationFixture.ShippedDefaultFortress();
        var portal = PortalPlacementRegister.Instance!.Enumerator.First(p => p.Enabled);
        var spawn = GridSpaceConvertor.ToSpawnPosition(portal);
        var throne = RoomPlacementRegister.Instance!.Find(3)!;
        var target = throne.CentrePoint;

        var path = nav.Solve(spawn, new Int3(target.x, GridSpaceConvertor.ToNavNodeSpace(throne.GridPos).y * 4, 4), type: ObstaclePenaltyType.AttackerOnly);

        Assert.False(path.error, path.ErrorLog);
        Assert.Equal(spawn, path.path[0].Position);
        Assert.True(throne.ContainsGridPos(GridSpaceConvertor.FromWorldSpace(path.path[^1].Position)));
        // The throne room is in row 5, above the portal's floor, so a valid path has to climb at
        // least one stair link.
        Assert.Contains(path.path, n => n.HasLink(Orvandel.Pathfinding.LinkDirection.Up));
        Assert.True(AStarInterface.PathIsPossible(spawn, path.path[^1].Position));
    }

    const int batchSize = 60;

    // A fixed batch over the whole fortress: every walkable node to a few targets, both kinds, all penalty types.
    static List<string> RunBatch()
    {
        using var nav = NavigationFixture.ShippedDefaultFortress();
        var nodes = nav.System.Graphs.Where(g => g != null).SelectMany(g => g!.Nodes).Where(n => n.Walkable).ToArray();
        // Penalties on two nodes, set before any request, make the batch cover penalised ground
        // too.
        AStarInterface.SetCharacterPenalty(nodes[5].Position, true, false);
        AStarInterface.SetObstaclePenalty(nodes[9].Position, true, ObstaclePenaltyType.AttackerAndDefender, false);

        var answers = new List<string>();
        for (int i = 0; i < batchSize; i++)
        {
            // The fixed multipliers spread the pairs without randomness: request 1 goes from node
            // 37 to node 114, each modulo the node count.
            var from = nodes[(i * 37) % nodes.Length].Position;
            var to = nodes[(i * 101 + 13) % nodes.Length].Position;
            var type = (ObstaclePenaltyType)(i % 5);
            // The callbacks run later, during Update, when the shared loop variable has moved on,
            // so each needs its own copy of the number.
            int id = i;
            AStarInterface.RequestPath(from, to, p => answers.Add($"{id} {p.error} {p.TotalCost} {NavigationFixture.Positions(p)}"), i % 3 == 0, type);
        }

        for (int frame = 0; frame < 10; frame++)
            nav.System.Update();
        return answers;
    }

    [Fact]
    public void TheSameBatchGivesTheSamePathsInTheSameOrderOnFreshRuns()
    {
        var first = RunBatch();
        var second = RunBatch();

        // Numbers 0 to 59 in sequence prove that each request was answered once and in the order
        // asked, within the ten updates.
        Assert.Equal(Enumerable.Range(0, batchSize), first.Select(a => int.Parse(a.Split(' ')[0])));
        Assert.Equal(first, second);
        // Guards against a batch of failures that merely agree: at least one answer must succeed
        // and list several positions after its number, error flag and cost.
        Assert.Contains(first, a => a.Split(' ')[1] == "False" && a.Split(' ').Length > 8);
    }

    [Fact]
    public void TheDefaultFortressDocumentSavesBackUnchanged()
    {
        using var nav = NavigationFixture.ShippedDefaultFortress();
        var text = DefaultFortress.LoadText()!;

        // Only whitespace at the ends of the shipped text may differ; inner spacing and property
        // order must match exactly.
        Assert.Equal(text.Trim(), FortressJSONSerialization.Serialize("unnamed"));
        Assert.Equal(Encoding.UTF8.GetByteCount(text.Trim()), Encoding.UTF8.GetByteCount(FortressJSONSerialization.Serialize("unnamed")));
    }
}
