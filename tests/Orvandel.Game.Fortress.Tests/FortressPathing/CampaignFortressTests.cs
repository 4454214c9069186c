/*
 * Checks that the opponent fortress of each attack level loads completely, obeys the build rules
 * and lets attackers walk from its portals to the throne room. AttackLevels lists the fortress
 * names from the campaign data, and the theory runs once for each. A run loads the shipped rules,
 * deserializes the fortress file into a fixture on the built-in grids, scans it, and then reads
 * the static room and portal registers. The scan and the system update must come after loading,
 * since the paths depend on the rooms placed.
 */
using System.Text.Json;
using BrenkCommon.Client.RulesDataSets;
using Orvandel.Game.Tests.Content;
using Orvandel.Game.Tests.Fortress;
using XnaGeometry;
using ZorvCore;
using ZorvCore.Backend.Model;
using ZorvCore.FortressMap;

namespace Orvandel.Game.Tests.FortressPathing;

/// <summary>The opponent fortresses of the campaign's attack levels, built on the shipped rooms and grids.</summary>
[Collection(FortressCollection.Name)]
public class CampaignFortressTests
{
    /// <summary>
    /// Type ids that count as a throne room; a fortress must contain exactly one room out of this
    /// set.
    /// </summary>
    static readonly int[] ThroneRooms = [3, 4, 5];

    public static TheoryData<string> AttackLevels()
    {
        // xUnit asks for the theory data before the test body runs, so the rules have to be loaded
        // here as well.
        ShippedRules.Load();
        var structure = CampaignStructureSharedDataFacade.Instance;
        var data = new TheoryData<string>();
        for (var chapter = 0; chapter < structure.Count; chapter++)
        {
            for (var level = 0; level < structure.GetLevelCount(chapter); level++)
            {
                if (structure.GetType(chapter, level) == CampaignStructureLevelType.Attack)
                    data.Add(CampaignUtilities.GetOpponentFortressName(structure.GetChapterID(chapter), structure.GetLevelID(chapter, level)));
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(AttackLevels))]
    public void EveryRoomOfTheFortressStandsAndAttackersReachItsThroneRoom(string name)
    {
        ShippedRules.Load();
        Assert.Empty(Loader.Instance.FailedKeys);
        var text = File.ReadAllText(Path.Combine(RulesDataContentCheck.BuiltInFortressFolder, name + ".json"));

        FortressJSONSerialization.Reset();
        using var nav = new NavigationFixture(RoomRulesDataAdapter.Instance, useBuiltInGrids: true);

        // A new player's level: the fortress must stand whoever fights it.
        var profile = new PlayerProfile { Level = 1, Fortress = new ZorvCore.Backend.Model.Fortress { RawData = text } };
        Assert.True(FortressJSONSerialization.Deserialize(null, true, profile, null, 0, null), string.Join("; ", nav.Fortress.Errors));
        Assert.Empty(nav.Fortress.Errors);
        StartAStarScanEvent.SendMessage();
        // Runs the graph updates queued for the stairwell links; until then the manager is not
        // ready.
        nav.System.Update();
        Assert.True(nav.Manager.Ready);

        using var document = JsonDocument.Parse(text);
        var placed = SaveFixture.Rooms().Split(' ');
        // This goes one way only: each room of the document must be placed as "type@x,y", while
        // placed rooms that the document lacks do not fail here.
        foreach (var room in document.RootElement.GetProperty("Rooms").EnumerateArray())
            Assert.Contains($"{room.GetProperty("typeHashId").GetInt32()}@{room.GetProperty("x").GetInt32()},{room.GetProperty("y").GetInt32()}", placed);
        // Splitting an empty string yields one empty entry, so without RemoveEmptyEntries a
        // fortress with no items would count as having one.
        Assert.Equal(document.RootElement.GetProperty("Items").GetArrayLength(), SaveFixture.Items().Split(' ', StringSplitOptions.RemoveEmptyEntries).Length);

        // Every room is where build mode would let a player put it: on its side of the ground line, on the ground or
        // a platform (which also keeps rooms off rooms that cannot carry them), beside a stairwell.
        var rules = RoomRulesDataFacade.Instance;
        foreach (var room in RoomPlacementRegister.Instance!.Enumerator)
        {
            var row = rules.GetTableIndex(room.TypeId);
            // Rooms that go into the stairwell itself are exempt, as the rules below are for rooms
            // standing beside it.
            if (rules.IsStairwellPlaceable(row))
                continue;

            var candidate = new RoomPlacementPreviewParams
            {
                GridPos = room.GridPos, GridSize = room.GridSize, Placement = rules.GetPlacement(row), PlacementPlatform = room.SupportsRooms,
            };
            var where = $"room type {room.TypeId} at {room.GridPos}";
            Assert.True(RoomPlacementRulesValidatorStrategy.MakePlacementRegionCheck(candidate), where + " is on the wrong side of the ground line");
            Assert.True(RoomPlacementRulesValidatorStrategy.HasPlatform(candidate, false), where + " stands on nothing");
            Assert.True(RoomPlacementRulesValidatorStrategy.IsAdjacentToStairwell(candidate), where + " does not touch a stairwell");
        }

        var thrones = RoomPlacementRegister.Instance!.Enumerator.Where(r => ThroneRooms.Contains(r.TypeId)).ToList();
        var throne = Assert.Single(thrones);
        var portals = PortalPlacementRegister.Instance!.Enumerator.Where(p => p.Enabled).ToList();
        Assert.NotEmpty(portals);
        foreach (var portal in portals)
        {
            var spawn = GridSpaceConvertor.ToSpawnPosition(portal);
            // Only x comes from the centre point. The height is that of the room's own grid row,
            // in nav nodes times 4 units, so that the target lies on the floor.
            var target = new Int3(throne.CentrePoint.x, GridSpaceConvertor.ToNavNodeSpace(throne.GridPos).y * 4, 4);
            var path = nav.Solve(spawn, target, type: ObstaclePenaltyType.AttackerOnly);
            Assert.False(path.error, $"from the portal at {portal.GridPos}: {path.ErrorLog}");
            // Compares grid cells and not exact positions: the path may end on any node inside the
            // throne room.
            Assert.True(throne.ContainsGridPos(GridSpaceConvertor.FromWorldSpace(path.path[^1].Position)), $"from the portal at {portal.GridPos} the path ends outside the throne room");
        }
    }
}
