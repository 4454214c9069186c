/*
 * Chapter maps are tested from model text to camera: Model builds a ModelAsset from a few JSON
 * parts, CampaignWorldMap.Read takes the frame and level spots from it, and Show places it in a
 * scene. Other tests check the limits of the focal point, the path curves drawn between spots, and
 * the shipped chapters against the rules data. Tests that replace the static
 * CampaignWorldMap.Models lookup rely on Dispose to put FortressModels.Get back, which is why the
 * class runs in the process-state collection.
 */
using System.Text.Json;
using Orvandel.ContentTools;
using Orvandel.Game.Tests.Core;
using Orvandel.Engine;
using ZorvClient;
using ZorvClient.UI;

namespace Orvandel.Game.Tests.Screens.Campaign;

/// <summary>The chapters' world maps: their framing and level spots read from the map models, and the camera's bounds.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class CampaignWorldMapTests : IDisposable
{
    /// <summary>
    /// The lookup is static, so a replacement left in place would feed a test's model to whatever
    /// asks for a map next.
    /// </summary>
    public void Dispose() => CampaignWorldMap.Models = FortressModels.Get;

    /// <summary>
    /// Wraps the given parts in a model of kind "map" and takes it through the same compile and
    /// parse steps as the shipped models. A failure in either step stops the test with that step's
    /// error, so it is not mistaken for a refusal by Read.
    /// </summary>
    static ModelAsset Model(string parts)
    {
        var text = ModelSource.Compile($$"""{"name":"map","kind":"map","parts":[{{parts}}]}""", "map.json", new Dictionary<string, string>(), out var error);
        Assert.True(text != null, error);
        return ModelAsset.Parse(text!, "map", out error) ?? throw new InvalidOperationException(error);
    }

    /// <summary>
    /// Ground and Frame are bare lists of parts without brackets, to be joined with commas. The
    /// ground box is 100 by 50 units, centred on the origin in x and y.
    /// </summary>
    const string Ground = """{"name":"Terrain","shapes":[{"box":[100,50,2],"at":[0,0,1],"color":"#6FA84A"}]}""";
    /// <summary>
    /// The two corner parts have no shapes; their pivots alone span x from -50 to 50 and y from -25
    /// to 25, the same area as the ground box.
    /// </summary>
    const string Frame = """{"name":"FrameMin","pivot":[-50,-25,0]},{"name":"FrameMax","pivot":[50,25,0]}""";

    [Fact]
    public void Spots_and_framing_come_from_the_parts_placed_at_the_maps_origin_with_nested_spots_adding_their_parents()
    {
        // Level_2 hangs under Road, which lies at (10, -4, 0), but its written pivot (30, -10, 0)
        // is already in map space. The expected spot is therefore the origin plus (30, -10, 0),
        // and not (40, -14, 0).
        var asset = Model(Ground + "," + Frame + """,{"name":"Level_1","pivot":[-30,5,0]},{"name":"Road","pivot":[10,-4,0]},{"name":"Level_2","parent":"Road","pivot":[30,-10,0]}""");

        var map = CampaignWorldMap.Read(asset, [1, 2], out var error);

        Assert.True(map != null, error);
        var o = CampaignWorldMap.Origin;
        // The frame is moved by the map's origin just as the spots are, so both can be compared in
        // world coordinates.
        Assert.Equal(Rect.MinMaxRect(o.X - 50f, o.Y - 25f, o.X + 50f, o.Y + 25f), map!.Frame);
        Assert.Equal(o + new Vector3(-30f, 5f, 0f), map.Spots[1]);
        Assert.Equal(o + new Vector3(30f, -10f, 0f), map.Spots[2]);
    }

    /// <summary>
    /// The levels asked for are 1 and 2. The first row lacks FrameMax, the second has both corners
    /// but with FrameMin to the right (50 against -50), and the third has a good frame but no spot
    /// for level 2. The first two lack that spot as well, yet their reason must name the frame.
    /// </summary>
    [Theory]
    [InlineData("""{"name":"FrameMin","pivot":[-50,-25,0]},{"name":"Level_1","pivot":[0,0,0]}""", "no \"FrameMin\" below and left of a \"FrameMax\"")]
    [InlineData("""{"name":"FrameMin","pivot":[50,-25,0]},{"name":"FrameMax","pivot":[-50,25,0]},{"name":"Level_1","pivot":[0,0,0]}""", "no \"FrameMin\" below and left")]
    [InlineData("""{"name":"FrameMin","pivot":[-50,-25,0]},{"name":"FrameMax","pivot":[50,25,0]},{"name":"Level_1","pivot":[0,0,0]}""", "no spot \"Level_2\"")]
    public void A_map_without_its_corners_or_a_levels_spot_is_refused_with_the_reason(string parts, string reason)
    {
        var map = CampaignWorldMap.Read(Model(Ground + "," + parts), [1, 2], out var error);

        Assert.Null(map);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void A_missing_map_model_is_reported_by_its_lower_case_name_and_shows_nothing()
    {
        // Records each name asked for, which shows both the lower-casing and that a failed lookup
        // is not tried again under another spelling.
        var asked = new List<string>();
        CampaignWorldMap.Models = name =>
        {
            asked.Add(name);
            return null;
        };

        var map = CampaignWorldMap.Show("Campaign_Map_Chapter9", [1], null, out var error);

        Assert.Null(map);
        Assert.Equal(["campaign_map_chapter9"], asked);
        Assert.Contains("\"campaign_map_chapter9\" cannot be loaded", error);
        // A chapter without a map name is refused in the same way, with null and a reason, instead
        // of throwing.
        Assert.Null(CampaignWorldMap.Show(null, [1], null, out error));
        Assert.NotNull(error);
    }

    // The view from 100 units with a 90 degree field is 200 high; at aspect 2 it is 400 wide.
    [Theory]
    [InlineData(-300f, -200f, 300f, 200f, 2f, -100f, -100f, 100f, 100f)]
    [InlineData(-150f, -200f, 250f, 200f, 2f, 50f, -100f, 50f, 100f)]
    [InlineData(-300f, 0f, 300f, 150f, 2f, -100f, 75f, 100f, 75f)]
    [InlineData(-300f, -200f, 300f, 200f, 0.5f, -250f, -100f, 250f, 100f)]
    public void The_focal_point_is_kept_where_the_view_stays_on_the_map(float x0, float y0, float x1, float y1, float aspect,
        float bx0, float by0, float bx1, float by1)
    {
        // Half the view is 100 high and 100 * aspect wide, and each edge of the map moves inwards
        // by that much. With aspect 2 the first row gives x from -300 + 200 to 300 - 200. A map no
        // larger than the view leaves a single value, its middle: 400 wide gives x = 50 in the
        // second row, 150 high gives y = 75 in the third. At aspect 0.5 the half width is 50,
        // hence -250 to 250.
        var bounds = CampaignWorldMap.FocalBounds(Rect.MinMaxRect(x0, y0, x1, y1), 90f, 100f, aspect);

        Assert.Equal(bx0, bounds.XMin, 3);
        Assert.Equal(by0, bounds.YMin, 3);
        Assert.Equal(bx1, bounds.XMax, 3);
        Assert.Equal(by1, bounds.YMax, 3);
    }

    [Fact]
    public void Every_shipped_chapter_has_a_map_with_a_spot_inside_its_frame_for_each_of_its_levels()
    {
        var root = FindRepository();
        // Builds all the shipped models once and looks them up by name in the loop; a null result
        // carries the build errors into the failure message.
        var built = ModelBuildCommand.Build(Path.Combine(root, "gamedata", "models"), out var errors);
        Assert.True(built != null, string.Join("\n", errors));
        // The map's name and the chapter's levels come from two rule sets joined by chapterId. A
        // repeated id makes ToDictionary throw, and a chapter without a client row fails at the
        // lookup in the loop.
        var prefabs = Rows(root, "campaignStructureClientData").ToDictionary(r => r.GetProperty("chapterId").GetInt32(), r => r.GetProperty("mapPrefab").GetString()!);
        var chapters = Rows(root, "campaignStructureSharedData").ToList();
        // Without this check an empty rule set would skip the loop and pass.
        Assert.NotEmpty(chapters);
        foreach (var chapter in chapters)
        {
            var id = chapter.GetProperty("chapterId").GetInt32();
            // Built models are keyed in lower case here, matching the name that Show passes to the
            // lookup.
            var name = prefabs[id].ToLowerInvariant();
            Assert.True(built!.TryGetValue(name, out var text), $"chapter {id} has no map model \"{name}\"");
            var asset = ModelAsset.Parse(text!, name, out var error);
            Assert.True(asset != null, error);
            var levels = chapter.GetProperty("levels").EnumerateArray().Select(l => l.GetProperty("levelId").GetInt32()).ToList();
            var map = CampaignWorldMap.Read(asset!, levels, out error);
            Assert.True(map != null, error);
            var spots = levels.Select(l => map!.Spots[l]).ToList();
            // Spots and frame both include the map's origin, so x and y can be tested directly;
            // height plays no part.
            Assert.All(spots, s => Assert.True(map!.Frame.Contains(new Vector2(s.X, s.Y)), $"chapter {id}: a spot {s} lies outside {map.Frame}"));
            // Two levels on one spot would cover each other on the map.
            Assert.Equal(spots.Count, spots.Distinct().Count());
        }
    }

    [Fact]
    public void A_path_is_a_nine_point_curve_rising_eight_units_at_its_middle_drawn_in_the_tint_with_its_texture_every_five_units()
    {
        Vector3 from = new(0f, 0f, 0f), to = new(10f, 0f, 0f);

        var curve = CampaignPaths.Curve(from, to);

        // Nine points put index 4 exactly halfway, which is why it is compared with PointAt at 0.5
        // and expected at (5, 8, 0): half of the 10 units across, raised by 8.
        Assert.Equal(9, curve.Length);
        Assert.Equal(from, curve[0]);
        Assert.Equal(to, curve[^1]);
        Assert.True(Vector3.Approximately(new Vector3(5f, 8f, 0f), curve[4], 1e-4f), $"the middle is {curve[4]}");
        Assert.True(Vector3.Approximately(curve[4], CampaignPaths.PointAt(from, to, 0.5f), 1e-4f));

        using var scope = new EngineScope();
        // An unusual layer is set on the parent so that the check below can tell an inherited
        // layer from a default one.
        var parent = new GameObject("map", scope.Engine.ActiveScene) { Layer = 9 };
        foreach (var state in Enum.GetValues<CampaignPathState>())
        {
            var line = CampaignPaths.Draw(parent, new CampaignPath(1, 2, state), curve);

            // The tint is drawn as (9, 183, 255): in 0..1 components, over a template colour no brighter than white.
            var drawn = line.ColorAt(0.5f);
            Assert.Equal((9, 183, 255), ((int)MathF.Round(line.Color.R * 255), (int)MathF.Round(line.Color.G * 255), (int)MathF.Round(line.Color.B * 255)));
            // A template colour can only darken the tint when multiplied into it; the 1e-6 allows
            // for float rounding.
            Assert.True(drawn.R <= line.Color.R + 1e-6f && drawn.G <= line.Color.G + 1e-6f && drawn.B <= line.Color.B + 1e-6f, $"{state} draws {drawn}");
            Assert.Equal(9, line.GameObject.Layer);
            Assert.Equal(9, line.PositionCount);
            Assert.Equal(CampaignPaths.Length(curve) / 5f, line.TextureScale.X, 4);
        }

        // Each draw adds a child of its own under the map, so three states leave three lines and
        // none replaces another.
        Assert.Equal(3, parent.Transform.ChildCount);
        Assert.Equal(3, CampaignPaths.Templates.Values.Select(t => t.Width).Distinct().Count());
    }

    [Fact]
    public void A_shown_map_stands_on_its_own_layer_and_its_billboard_parts_turn_to_face_the_camera()
    {
        using var scope = new EngineScope();
        // The billboard is nested below the level and has a shape, so the test also covers parts
        // that are not direct children of the map.
        var asset = Model(Ground + "," + Frame + """,{"name":"Level_1","pivot":[-30,5,0]},{"name":"Billboard_1","parent":"Level_1","pivot":[-20,10,-9],"shapes":[{"box":[5,3,0.4],"at":[0,0,0],"color":"#F2B705"}]}""");
        // The requested name is ignored, which lets Show run without any model files.
        CampaignWorldMap.Models = _ => asset;

        var map = CampaignWorldMap.Show("map", [1], scope.Engine.ActiveScene, out var error);

        Assert.True(map != null, error);
        var all = map!.Root!.GetComponentsInChildren<Transform>().Select(t => t.GameObject).ToList();
        // Every part must carry the map's layer; one left on another layer would fall outside the
        // one-bit culling mask checked next.
        Assert.All(all, o => Assert.Equal(CampaignWorldMap.Layer, o.Layer));
        Assert.Equal(1 << CampaignWorldMap.Layer, CampaignWorldMap.CullingMask);
        var billboard = Assert.Single(map.Billboards);
        Assert.Equal("Billboard_1", billboard.GameObject.Name);

        // The camera off to one side and above: the part's forward axis points at it, its up stays on the world's up side.
        var eye = new GameObject("eye", scope.Engine.ActiveScene).AddComponent<Camera>();
        eye.Transform.Position = billboard.Transform.Position + new Vector3(40f, 0f, -100f);
        // Viewer supplies the camera to turn to, and Face is called directly, so the result does
        // not depend on an engine frame running.
        billboard.Viewer = () => eye;
        billboard.Face();

        var towards = (eye.Transform.Position - billboard.Transform.Position).Normalized;
        // A dot product above 0.9999 between unit vectors allows less than one degree of error;
        // the 0.99 for the up axis allows about eight.
        Assert.True(Vector3.Dot(billboard.Transform.Forward, towards) > 0.9999f, $"faces {billboard.Transform.Forward}, the camera is {towards}");
        Assert.True(Vector3.Dot(billboard.Transform.Up, Vector3.Up) > 0.99f);
        // Hidden while the engine is still alive, since the scope is disposed only when the method
        // ends.
        map.Hide();
    }

    /// <summary>
    /// Reads the data.rows array of one rule set, tolerating comments and trailing commas. Each row
    /// is cloned because a JsonElement becomes unusable once its document is disposed, and ToList
    /// runs the query before that happens.
    /// </summary>
    static IEnumerable<JsonElement> Rows(string root, string set)
    {
        using var document = JsonDocument.Parse(File.ReadAllText(Path.Combine(root, "gamedata", "rules", set + ".json")),
            new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        return document.RootElement.GetProperty("data").GetProperty("rows").EnumerateArray().Select(r => r.Clone()).ToList();
    }

    /// <summary>
    /// Climbs from the test output folder until Orvandel.slnx is found, and throws when no parent
    /// holds it.
    /// </summary>
    static string FindRepository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Orvandel.slnx")))
                return dir.FullName;
        }

        throw new InvalidOperationException("the repository root is not above the test output");
    }
}
