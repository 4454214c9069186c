/*
 * Checks what the map's tiles, objects and territory outlines show for given records and a given
 * window. MapViewRig draws a small map into a texture, builds the three views on one data handler
 * and puts them under one root. A test first calls Feed, which answers a map request with its
 * records, and then Show, which sets the window and updates the views; outlines can also be added
 * straight to the boundaries. Tests read the views' objects by hex or send the map's messages to
 * them.
 */
using BrenkCommon.Core;
using Orvandel.Engine;
using Orvandel.Game.Tests.Core;
using ZorvClient.Kingdoms;
using ZorvCore.Backend.Model;
using Int2 = XnaGeometry.Int2;

namespace Orvandel.Game.Tests.Kingdom;

/// <summary>
/// The map's views on a small drawn map (30 × 16) in an engine of their own: land everywhere but a few water hexes,
/// a tree, a prop value nothing defines; the data handler fed by the test.
/// </summary>
public sealed class MapViewRig : IDisposable
{
    /// <summary>
    /// The column is x and the row is y, both from 0: water at (6, 4) and (0, 15), the tree at (8,
    /// 8) and the undefined prop at (9, 9). Several tests rest on these places, so moving a
    /// character means changing them too.
    /// </summary>
    static readonly string[] rows =
    [
        "..............................",
        "..............................",
        "..............................",
        "..............................",
        "......~.......................",
        "..............................",
        "..............................",
        "..............................",
        "........t.....................",
        ".........x....................",
        "..............................",
        "..............................",
        "..............................",
        "..............................",
        "..............................",
        "~.............................",
    ];

    readonly EngineScope scope;

    public MapViewRig()
    {
        // The state is reset once, here, and the handler rig is told not to repeat it, because the
        // engine scope is created in between.
        ProcessState.Reset();
        scope = new EngineScope();
        Handlers = new HandlerRig(reset: false);
        var definitionsText = File.ReadAllText(Path.Combine(BuiltInResources.DataFolder, KingdomMapDefinition.DefinitionsFile));
        Definitions = HexDefinition.Parse(definitionsText, out var error) ?? throw new InvalidOperationException(error);
        // Each legend pair gives the terrain first and the prop second. Terrain 0 is water; prop 0
        // means none, 1 is the tree and 9 has no definition.
        var map = "{\"legend\":{\"~\":[0,0],\".\":[1,0],\"t\":[1,1],\"x\":[1,9]},\"rows\":[" + string.Join(",", rows.Select(r => "\"" + r + "\"")) + "]}";
        Texture = KingdomMapDefinition.BuildTexture(map, Definitions, 30, 16, out error) ?? throw new InvalidOperationException(error);
        Root = new GameObject("KingdomMap");
        Layout = new MapHexLayout(Handler, Root, Texture, Definitions, 600, 400, 2);
        // A level 1 fortress has 200 full health here while the test records carry 100, so such a
        // fortress stands at half.
        Objects = new MapHexObjects(Handler, Root, Texture, Definitions, 2) { LocalPlayerId = () => "me", FortressFullHealth = level => level == 1 ? 200 : 0 };
        Boundaries = new MapBoundaries(Handler, Root, 2) { LocalPlayerId = () => "me", LocalGuildHash = () => "guild-a" };
    }

    public HandlerRig Handlers { get; }

    public MapDataHandler Handler => Handlers.Handler;

    public HexDefinition Definitions { get; }

    public Texture Texture { get; }

    public GameObject Root { get; }

    public MapHexLayout Layout { get; }

    public MapHexObjects Objects { get; }

    public MapBoundaries Boundaries { get; }

    /// <summary>Answers everything asked so far with these records (grouped by hex group) and runs the views once.</summary>
    public void Feed(params MapHexData[] hexes)
    {
        // The request covers the whole drawn map and is the one answered below. The records reach
        // the handler only; the views show them at the next Show.
        Handler.NewMapRequest(0, 0, 29, 15);
        // Records must arrive under their own hex group, as a reply clears the hexes its group no
        // longer lists. An outpost at (9, 6) goes into group (1, 0).
        var groups = hexes.GroupBy(h => (h.X / 8, h.Y / 8)).Select(g => MapCommunicator.Group(g.Key.Item1, g.Key.Item2, [.. g])).ToArray();
        Handlers.Communicator.Reply(Handlers.Communicator.Requests.Count - 1, groups);
    }

    public void Show(int left, int top, int right, int bottom)
    {
        // The window is set first because the views take what to draw from the handler.
        Handler.SetVisibleWindow(new Int2(left, top), new Int2(right, bottom));
        Layout.UpdateView();
        Objects.UpdateView();
        Boundaries.UpdateView();
    }

    public static int CountTree(GameObject go)
    {
        // Counts the object itself, so one without children gives 1.
        var n = 1;
        for (var i = 0; i < go.ChildCount; i++)
            n += CountTree(go.GetChild(i));
        return n;
    }

    public void Dispose()
    {
        // The views are destroyed first, while the handler and the engine they use still exist;
        // the engine goes after both.
        Objects.Destroy();
        Boundaries.Destroy();
        Handlers.Dispose();
        scope.Dispose();
        ProcessState.Reset();
    }
}

[Collection(ProcessStateCollection.Name)]
public sealed class MapViewTests
{
    [Fact]
    public void WaterHasNoRendererAndNoCoastAndLandBesideWaterGetsOneCoastTurnedTowardIt()
    {
        using var rig = new MapViewRig();
        rig.Feed(MapCommunicator.Fortress(2, 3, "me"));

        rig.Show(0, 0, 12, 12);

        var water = rig.Layout.GetHexObject(new Int2(6, 4))!;
        Assert.False(water.GetComponent<MeshRenderer>()!.Enabled);
        Assert.Empty(rig.Layout.GetCoasts(new Int2(6, 4)));
        var land = rig.Layout.GetHexObject(new Int2(5, 5))!;
        Assert.True(land.GetComponent<MeshRenderer>()!.Enabled);

        // (6, 4) is the north-east neighbour of (5, 5): its one coast faces direction 4.
        var coast = Assert.Single(rig.Layout.GetCoasts(new Int2(5, 5)));
        // Directions are 60 degrees apart, so direction 4 is a turn of 4 × 60 = 240.
        Assert.Equal(240f, coast.Transform.LocalEulerAngles.Y, 2);
        var centre = KingdomMapHelper.GetHexWorldPos(new Int2(5, 5));
        // The side facing direction 4 lies between corners 4 and 5. Its midpoint must match the
        // midpoint of the coast mesh's first two vertices once placed; the height is copied from
        // the drawn point, so only x and z are compared.
        var edge = centre + (KingdomMapHelper.HexPoint[4] + KingdomMapHelper.HexPoint[5]) * 0.5f;
        var mesh = KingdomMapModels.CoastMesh.Vertices;
        var drawn = coast.Transform.TransformPoint((mesh[0] + mesh[1]) * 0.5f);
        Assert.True(Vector3.Distance(new Vector3(edge.X, drawn.Y, edge.Z), drawn) < 1e-3f, $"coast at {drawn}, edge at {edge}");
        // These are the six neighbours of the lone water hex, and no other water touches them, so
        // one coast each makes six.
        Assert.Equal(6, rig.Layout.GetCoasts(new Int2(6, 5)).Count + rig.Layout.GetCoasts(new Int2(5, 4)).Count + rig.Layout.GetCoasts(new Int2(7, 4)).Count
                        + rig.Layout.GetCoasts(new Int2(7, 5)).Count + rig.Layout.GetCoasts(new Int2(6, 3)).Count + rig.Layout.GetCoasts(new Int2(5, 5)).Count);
    }

    [Fact]
    public void PropsComeFromTheGreenValueAndNothingShowsForGreenZeroOrAnUnknownValue()
    {
        using var rig = new MapViewRig();
        rig.Feed(MapCommunicator.Fortress(2, 3, "me"));

        rig.Show(0, 0, 12, 12);

        // The window holds three cases: the tree at (8, 8), a prop value without a definition at
        // (9, 9) and plain land at (7, 7). Only the first may give an object.
        Assert.NotNull(rig.Objects.GetPropAtHex(new Int2(8, 8)));
        Assert.Null(rig.Objects.GetPropAtHex(new Int2(9, 9)));
        Assert.Null(rig.Objects.GetPropAtHex(new Int2(7, 7)));
        Assert.Equal(1, rig.Objects.PropCount);
    }

    // (8, 8) grows a prop when empty; a building without an owner or an inactive outpost holds it bare.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnOwnerlessBuildingOrAnInactiveOutpostShowsNoModelAndNoProp(bool outpost)
    {
        using var rig = new MapViewRig();
        var hex = outpost ? MapCommunicator.Outpost(8, 8) : MapCommunicator.Fortress(8, 8, "");
        if (outpost)
            hex.Outpost!.Active = false;
        rig.Feed(MapCommunicator.Fortress(2, 3, "me"), hex);

        rig.Show(0, 0, 12, 12);

        Assert.Null(rig.Objects.GetBuildingAtHex(new Int2(8, 8)));
        Assert.Null(rig.Objects.GetPropAtHex(new Int2(8, 8)));
    }

    [Fact]
    public void AGatekeeperFacesTheMiddleOfTheMapAndACampStandsAsItsModelWasMade()
    {
        using var rig = new MapViewRig();
        rig.Feed(MapCommunicator.Fortress(2, 3, "me"), MapCommunicator.Outpost(4, 6, OutpostEncounter.gateKeeper), MapCommunicator.Outpost(9, 6));

        rig.Show(0, 0, 12, 12);

        var gate = rig.Objects.GetBuildingAtHex(new Int2(4, 6))!.Transform;
        // The handler's grid is 100 × 100 even though the drawn map is smaller, so the middle is
        // hex (50, 50).
        var centre = KingdomMapHelper.GetHexWorldPos(new Int2(rig.Handler.GridWidth / 2, rig.Handler.GridHeight / 2));
        var toCentre = centre - gate.Position;
        // Dividing by the length makes this the cosine of the angle between the two directions;
        // above 0.999 means within about 2.6 degrees.
        Assert.True(Vector3.Dot(gate.Forward, toCentre / toCentre.Length) > 0.999f, $"the gatekeeper faces {gate.Forward}");
        Assert.Equal(Quaternion.Identity, rig.Objects.GetBuildingAtHex(new Int2(9, 6))!.Transform.Rotation);
    }

    [Fact]
    public void MovingTheWindowByAColumnRecyclesTilesAndPropsAndMakesNoObject()
    {
        using var rig = new MapViewRig();
        // The player's fortress is moved to (8, 3), which stays in view in all three windows
        // together with the outpost and the tree. Only tiles come and go, so the object count can
        // be compared.
        rig.Handlers.Profile = HandlerRig.ProfileAt(8, 3, 5);
        rig.Feed(MapCommunicator.Fortress(8, 3, "me"), MapCommunicator.Outpost(9, 6));
        rig.Show(5, 0, 14, 12);
        var objects = MapViewRig.CountTree(rig.Root);
        var tiles = rig.Layout.PlacedTiles;

        rig.Show(6, 0, 15, 12);
        rig.Show(7, 0, 16, 12);

        // The count covers the whole tree under the root, so a tile created for the new column
        // instead of reused would show here.
        Assert.Equal(objects, MapViewRig.CountTree(rig.Root));
        Assert.Equal(tiles, rig.Layout.PlacedTiles);
        Assert.Null(rig.Layout.GetHexObject(new Int2(4, 5)));
        Assert.NotNull(rig.Layout.GetHexObject(new Int2(17, 5))); // the filled part of the window is half-open
        Assert.NotNull(rig.Objects.GetBuildingAtHex(new Int2(8, 3)));
    }

    [Fact]
    public void AFortressShowsWithItsOwnerAndBarAndABuildingWithoutAnOwnerShowsNothing()
    {
        using var rig = new MapViewRig();
        var created = new List<(string Owner, string Guild, Int2 Hex)>();
        // Added before Show, because the message is sent when the building is put on the map.
        FortressCreated.AddListener((owner, guild, hex) => created.Add((owner, guild, hex)));
        var nobody = MapCommunicator.Fortress(12, 5, "");
        rig.Feed(MapCommunicator.Fortress(2, 3, "me"), nobody, MapCommunicator.Outpost(4, 6));

        rig.Show(0, 0, 12, 12);

        var mine = rig.Objects.GetBuildingAtHex(new Int2(2, 3))!;
        Assert.Equal(("me", KingdomMapBuildingType.Fortress), (mine.BuildingOwnerId, mine.BuildingType));
        Assert.Equal(0f, Vector3.Distance(KingdomMapHelper.GetHexWorldPos(new Int2(2, 3)), mine.Transform.Position), 4);
        Assert.Contains("me", rig.Objects.GetBarAtHex(new Int2(2, 3))!.Text);
        Assert.Equal(0, mine.DestructionState); // 100 of 200 is below the shipped first threshold (75)
        Assert.Null(rig.Objects.GetBuildingAtHex(new Int2(12, 5)));
        Assert.Equal(KingdomMapBuildingType.Outpost, rig.Objects.GetBuildingAtHex(new Int2(4, 6))!.BuildingType);
        // One message in all: neither the outpost nor the ownerless building sends one. The guild
        // is empty because the record names none.
        Assert.Equal([("me", "", new Int2(2, 3))], created);
    }

    [Fact]
    public void TheTwentyFirstFortressWaitsForABarUntilOneIsFreed()
    {
        using var rig = new MapViewRig();
        var fortresses = new List<MapHexData>();
        // Seven columns of three make 21 fortresses, one more than there are bars.
        for (var x = 4; x <= 10; x++)
        {
            for (var y = 0; y <= 2; y++)
                fortresses.Add(MapCommunicator.Fortress(x, y, x == 4 && y == 0 ? "me" : $"p{x}-{y}"));
        }

        rig.Handlers.Profile = HandlerRig.ProfileAt(4, 0, 5);
        rig.Feed([.. fortresses]);
        rig.Show(5, 0, 15, 10);

        Assert.Equal(21, rig.Objects.BuildingCount);
        Assert.Equal(0, rig.Objects.FreeFortressBars);
        var waiting = fortresses.Select(f => new Int2(f.X, f.Y)).Single(h => rig.Objects.GetBarAtHex(h) == null);
        // The one waiting must not be in column 4, or it would leave with that column and the
        // check after the move could not find it.
        Assert.NotEqual(4, waiting.x);

        rig.Show(7, 0, 17, 10); // column 4 leaves the view and frees three bars

        Assert.NotNull(rig.Objects.GetBarAtHex(waiting));
        // Columns 5 to 10 remain, 6 × 3 = 18. Column 5 still counts although the window begins at
        // 7, since objects are kept two hexes beyond its edge.
        Assert.Equal(18, rig.Objects.BuildingCount);
    }

    [Fact]
    public void DisablingBuildingCollidersLeavesOnlyTheExcludedBuildingToTap()
    {
        using var rig = new MapViewRig();
        rig.Feed(MapCommunicator.Fortress(2, 3, "me"), MapCommunicator.Fortress(6, 6, "b"), MapCommunicator.Outpost(8, 2));
        rig.Show(0, 0, 12, 12);
        var b = rig.Objects.GetBuildingAtHex(new Int2(6, 6))!;

        // The building passed along is the exception; the other fortress and the outpost stop
        // answering taps until the message that enables them all.
        KingdomMapDisableBuildingColliders.SendMessage(b);

        Assert.Same(b, rig.Objects.HitBuilding(new Int2(6, 6)));
        Assert.Null(rig.Objects.HitBuilding(new Int2(2, 3)));
        Assert.Null(rig.Objects.HitBuilding(new Int2(8, 2)));
        KingdomMapEnableAllBuildingColliders.SendMessage();
        Assert.NotNull(rig.Objects.HitBuilding(new Int2(2, 3)));
    }

    [Fact]
    public void HidingTheMapsInformationHidesTheBars()
    {
        using var rig = new MapViewRig();

        // The value says whether the information is shown, so false hides the bars and true brings
        // them back.
        KingdomMapHideUI.SendMessage(false);
        Assert.False(rig.Objects.BarsShown);
        KingdomMapHideUI.SendMessage(true);
        Assert.True(rig.Objects.BarsShown);
    }

    [Fact]
    public void ALoneFortressIsOutlinedRoundItsSevenBaseHexesWithEighteenVerticesMovedInward()
    {
        using var rig = new MapViewRig();
        var fortress = new Int2(10, 10);

        rig.Boundaries.AddPlayerBase("other", "", fortress);

        var line = rig.Boundaries.GetLine("other")!;
        Assert.True(line.GameObject.ActiveSelf);
        Assert.True(line.Loop);
        // Seven hexes have 7 × 6 = 42 sides; the 12 borders between them use up 24, which leaves
        // 18 on the outside and as many corners.
        Assert.Equal(18, line.PositionCount);
        // The offset of a neighbour depends on the column, so it is looked up with the fortress's
        // x.
        var baseHexes = Enumerable.Range(0, 6).Select(d => fortress + KingdomMapHelper.GetOffset(fortress.x, d)).Append(fortress).ToHashSet();
        foreach (var p in line.Positions)
            Assert.Contains(baseHexes, h => InsideHex(p, h));
        var centre = KingdomMapHelper.GetHexWorldPos(fortress);
        // The farthest corner of the seven hexes is about 2.65 outer radii from the centre, so
        // three is a loose upper limit. Height is set to 0 because the line may be drawn above the
        // ground.
        Assert.All(line.Positions.ToArray(), p => Assert.True(Vector3.Distance(new Vector3(p.X, 0f, p.Z), centre) < 3 * KingdomMapHelper.OuterRadius + 0.01f));
        Assert.Equal(KingdomMapModels.OtherOutline, line.Color);
    }

    /// <summary>Whether the point lies inside the hex or on its edge (a concave corner moves onto the edge two base hexes share).</summary>
    static bool InsideHex(Vector3 p, Int2 hex)
    {
        var c = KingdomMapHelper.GetHexWorldPos(hex);
        for (var i = 0; i < 6; i++)
        {
            var a = c + KingdomMapHelper.HexPoint[i];
            var b = c + KingdomMapHelper.HexPoint[(i + 1) % 6];
            // The sign tells on which side of the edge the point lies. Comparing it with the sign
            // for the hex's centre makes the test work whichever way round the corners run, and
            // the small tolerance lets points on the edge count as inside.
            var side = Vector3.Cross(b - a, new Vector3(p.X, 0f, p.Z) - a).Y;
            var inner = Vector3.Cross(b - a, c - a).Y;
            if (side * inner < -1e-4f)
                return false;
        }

        return true;
    }

    /// <summary>
    /// The rig's local player is "me" in "guild-a". The player's id decides first, then a matching
    /// guild; an owner without a guild falls to the other side.
    /// </summary>
    [Theory]
    [InlineData("me", "", "local")]
    [InlineData("ally", "guild-a", "guild")]
    [InlineData("rival", "guild-b", "other")]
    [InlineData("loner", "", "other")]
    public void AnOutlineTakesTheColourOfItsOwnersSide(string owner, string guild, string side)
    {
        using var rig = new MapViewRig();

        rig.Boundaries.AddPlayerBase(owner, guild, new Int2(10, 10));

        var expected = side switch { "local" => KingdomMapModels.LocalOutline, "guild" => KingdomMapModels.GuildOutline, _ => KingdomMapModels.OtherOutline };
        Assert.Equal(expected, rig.Boundaries.GetLine(owner)!.Color);
    }

    [Fact]
    public void FiftyOutlinesAtMostAndAFreedLineGoesToTheNextTrace()
    {
        using var rig = new MapViewRig();
        // Bases three columns or rows apart do not overlap, so each needs a line of its own. The
        // loop adds one more than the limit, and that last one, p50, is left without.
        for (var i = 0; i < MapBoundaries.NUMACTIVEBOUNDARIES + 1; i++)
            rig.Boundaries.AddPlayerBase("p" + i, "", new Int2(3 * (i % 10), 3 * (i / 10)));

        Assert.Null(rig.Boundaries.GetLine("p50"));
        Assert.Equal(0, rig.Boundaries.FreeLines);

        // Removing p0 returns its line, and adding a base for p50 traces that owner again, which
        // is when the free line is taken.
        rig.Boundaries.RemoveLineRenderer("p0");
        rig.Boundaries.AddPlayerBase("p50", "", new Int2(0, 30));
        Assert.NotNull(rig.Boundaries.GetLine("p50"));
    }

    [Fact]
    public void TerritoryFromTheRecordsFollowsTheirOwnersAndTheLocalClaimsStayOutOfView()
    {
        using var rig = new MapViewRig();
        // Both owners claim (3, 3) at first. The second feed drops "b" from it, and that claim has
        // to go while the player's own remains.
        rig.Feed(MapCommunicator.Fortress(2, 3, "me", borders: ["me", "b"]), MapCommunicator.Fortress(20, 3, "b", borders: ["b"]),
            new MapHexData { X = 3, Y = 3, Buildable = true, BorderOwnerIds = ["me", "b"] });
        rig.Show(0, 0, 25, 12);
        Assert.True(rig.Boundaries.IsHexInPlayerBoundary("b", new Int2(3, 3)));

        rig.Feed(MapCommunicator.Fortress(2, 3, "me", borders: ["me"]), MapCommunicator.Fortress(20, 3, "b", borders: ["b"]),
            new MapHexData { X = 3, Y = 3, Buildable = true, BorderOwnerIds = ["me"] });
        rig.Show(0, 0, 25, 12);
        Assert.False(rig.Boundaries.IsHexInPlayerBoundary("b", new Int2(3, 3)));
        Assert.True(rig.Boundaries.IsHexInPlayerBoundary("me", new Int2(3, 3)));

        rig.Show(14, 0, 29, 12); // (2, 3) and (3, 3) leave the view
        // The local player's claims are kept when their hexes leave the view, and the outline with
        // them.
        Assert.True(rig.Boundaries.IsHexInPlayerBoundary("me", new Int2(3, 3)));
        Assert.NotNull(rig.Boundaries.GetLine("me"));
    }

    /// <summary>
    /// The terrain's ambience as the view's centre crosses a strip of meadow, water, highland and snow: each
    /// terrain's loop takes over from the last, water and hexes off the map keep the one playing.
    /// </summary>
    [Fact]
    public void TheAmbienceFollowsTheTerrainAtTheViewsCentreAndWaterKeepsTheLoopPlaying()
    {
        using var rig = new MapViewRig();
        const string strip = "{\"legend\":{\"~\":[0,0],\".\":[1,0],\"h\":[3,0],\"s\":[4,0]},\"rows\":[\"..~~hhss\"]}";
        var texture = KingdomMapDefinition.BuildTexture(strip, rig.Definitions, 8, 1, out var error) ?? throw new InvalidOperationException(error);
        // This layout has its own root and its own 8 × 1 texture, so the rig's drawn map plays no
        // part.
        var layout = new MapHexLayout(rig.Handler, new GameObject("Strip"), texture, rig.Definitions, 4, 4, 2);
        var heard = new List<AmbientAudioType>();
        // The strip has meadow at 0 and 1, water at 2 and 3, highland at 4 and 5 and snow at 6 and
        // 7. The walk enters water once after meadow and once after snow, so the loop that is kept
        // differs: Biome1 the first time, Biome3 the second.
        foreach (var x in new[] { 0, 2, 3, -1, 4, 5, 6, 2, 0 })
        {
            layout.PlayAmbience(x, 0);
            heard.Add(layout.AmbientAudio);
        }

        Assert.Equal([AmbientAudioType.Kingdoms_Biome1, AmbientAudioType.Kingdoms_Biome1, AmbientAudioType.Kingdoms_Biome1, AmbientAudioType.Kingdoms_Biome1,
            AmbientAudioType.Kingdoms_Biome2, AmbientAudioType.Kingdoms_Biome2, AmbientAudioType.Kingdoms_Biome3, AmbientAudioType.Kingdoms_Biome3,
            AmbientAudioType.Kingdoms_Biome1], heard);
        layout.StopAmbience();
        Assert.Equal(AmbientAudioType.None, layout.AmbientAudio);
    }
}
