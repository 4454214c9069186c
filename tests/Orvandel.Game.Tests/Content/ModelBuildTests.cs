/*
 * Exercises the path from a JSON model description to a built asset. The first tests compile the
 * small Unit description with the shared Motions set, parse the result and inspect it, or break
 * one detail and expect a named error. The build step is then run on a temporary folder to check
 * its exit codes, written counts and clean-up. The remaining tests read the data folder beside the
 * test binaries, checking the shipped models against the rules tables and bundles and rebuilding
 * them from the repository's sources.
 */
using System.Text.Json;
using Orvandel.ContentTools;
using Orvandel.Engine;

namespace Orvandel.Game.Tests.Content;

/// <summary>The content build's model step: descriptions into model assets, refusals, steady output, and the shipped set.</summary>
[StartEarly]
public sealed class ModelBuildTests : IDisposable
{
    /// <summary>
    /// xunit makes an instance per test case, so the random name keeps cases and parallel runs out
    /// of each other's folders.
    /// </summary>
    readonly string root = Path.Combine(Path.GetTempPath(), "orvandel-model-build-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Only the build step test creates the folder, so for the others there is nothing to
        // delete.
        if (Directory.Exists(root))
            Directory.Delete(root, true);
    }

    /// <summary>
    /// The tail track names a part that Unit doesn't have, to show that a shared set may cover more
    /// parts than a model owns.
    /// </summary>
    const string Motions = """
        {"clips":{"idle":{"length":1,"loop":true,"tracks":{"body":{"position.y":[[0,0],[0.5,1],[1,0]]},"tail":{"rotation.z":[[0,0],[1,5]]}}},
                  "attack":{"length":0.5,"tracks":{"arm":{"rotation.x":[[0,0],[0.25,-90],[0.5,0]]}},"events":[{"time":0.25,"function":"Strike"}]},
                  "death":{"length":0.5,"tracks":{"body":{"rotation.x":[[0,0],[0.5,-90]]}}}}}
        """;

    /// <summary>
    /// Faces -z and has an x offset on the arm, so the half turn to face forward is visible in the
    /// results. The hit clip is its own, while idle, attack and death come from the shared set.
    /// </summary>
    const string Unit = """
        {"name":"unit","kind":"character","accent":"#E6E1D6","facing":"-z","motions":"humanoid",
         "parts":[{"name":"body","pivot":[0,2,0],"shapes":[{"box":[2,2,2],"color":"#FF0000","top":"#00FF00"}]},
                  {"name":"arm","parent":"body","pivot":[1,3,0],"shapes":[{"cylinder":[0.5,2],"at":[0,-1,0],"color":"#0000FF","sides":6}]},
                  {"name":"flag","parent":"arm","accent":true,"pivot":[1,4,-1],"shapes":[{"cone":[0.5,1],"color":"#FFFFFF"},{"sphere":0.5,"at":[0,1,0],"color":"#FFFFFF"}]}],
         "clips":{"hit":{"length":0.25,"tracks":{"body":{"position.x":[[0,0],[0.1,1],[0.25,0]]}}}}}
        """;

    /// <summary>
    /// The key is the name that a description's "motions" member refers to.
    /// </summary>
    static readonly Dictionary<string, string> motions = new() { ["humanoid"] = Motions };

    static JsonElement Compiled(string source)
    {
        var text = ModelSource.Compile(source, "unit.json", motions, out var error);
        Assert.True(text != null, error);
        return JsonDocument.Parse(text!).RootElement.Clone();
    }

    [Fact]
    public void A_description_becomes_a_model_with_outward_faces_turned_to_face_forward_and_standard_states()
    {
        var text = ModelSource.Compile(Unit, "unit.json", motions, out var error)!;
        Assert.Null(error);
        var model = ModelAsset.Parse(text, "unit", out error)!;
        Assert.Null(error);

        Assert.Equal(["body", "arm", "flag"], model.Parts.Select(p => p.Name));
        var flag = model.Parts[2];
        // Positions are relative to the parent's pivot, and x and z are turned (the description faced -z).
        Assert.Equal(new Vector3(0f, 1f, 1f), flag.Position);
        // The arm's pivot (1,3,0) less the body's (0,2,0) is (1,1,0), and the half turn about y
        // negates x and z, giving (-1,1,0). The flag works the same way: (1,4,-1) less (1,3,0) is
        // (0,1,-1), which turns into (0,1,1).
        Assert.Equal(new Vector3(-1f, 1f, 0f), model.Parts[1].Position);
        Assert.True(flag.Accent);

        // Every face of the body's box points away from its centre (cross(b - a, c - a)); the top face is green.
        var body = model.Parts[0].Mesh!;
        for (var t = 0; t < body.Triangles.Length; t += 3)
        {
            // Reading the vertices directly at t relies on the mesh storing each triangle's three
            // corners one after another, in triangle order.
            Vector3 a = body.Vertices[t], b = body.Vertices[t + 1], c = body.Vertices[t + 2];
            // The box is centred on the part's origin, so the sum of the corners points from the
            // centre towards the face, and a positive dot product means that the normal points
            // outward.
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), (a + b + c) / 3f) > 0f);
            // The box is 2 high, so its top lies at y = 1; the 0.99 leaves room for rounding.
            if (a.Y > 0.99f && b.Y > 0.99f && c.Y > 0.99f)
                Assert.Equal(new Color32(0, 255, 0, 255), body.Colors![t]);
        }

        // Six faces of two triangles each.
        Assert.Equal(12, body.Triangles.Length / 3);
        Assert.Equal(["idle", "attack", "hit", "death"], model.Clips.Select(c => c.Name));
        // The shared set's track for a part this model lacks is left out; the turned x track changes sign.
        Assert.Single(model.Clips[0].Tracks);
        // The source key at 0.1 is 1, and the half turn makes it -1. The comparison is to four
        // decimal places.
        Assert.Equal(-1f, model.Clips[2].Tracks[0].Curve.Evaluate(0.1f), 4);
        var layer = model.Controller!.Layers[0];
        Assert.Equal(["Idle", "Attack", "Hit", "Death"], layer.States.Select(s => s.Name));
        Assert.True(layer.Find("Death")!.Final);
        Assert.Equal("AttackSpeed", layer.Find("Attack")!.SpeedParameter);
        Assert.Empty(model.Controller.Validate());
    }

    [Theory]
    [InlineData("\"kind\":\"character\"", "\"kind\":\"character\",\"colour\":1", "unknown member \"colour\"")]
    [InlineData("\"facing\":\"-z\"", "\"facing\":\"up\"", "\"facing\"")]
    [InlineData("\"motions\":\"humanoid\"", "\"motions\":\"dance\"", "motion set \"dance\"")]
    [InlineData("{\"box\":[2,2,2],", "{\"box\":[2,2],", "takes 3 positive numbers")]
    [InlineData("{\"box\":[2,2,2],", "{\"box\":[2,2,2],\"cone\":[1,1],", "exactly one of")]
    [InlineData("\"sides\":6", "\"sides\":100", "\"sides\" must be 3 to 32")]
    [InlineData("\"color\":\"#0000FF\"", "\"color\":\"blue\"", "\"color\" is not \"#RRGGBB\"")]
    [InlineData("\"parent\":\"arm\"", "\"parent\":\"leg\"", "the parent \"leg\"")]
    [InlineData("{\"name\":\"arm\"", "{\"name\":\"body\"", "two parts are named \"body\"")]
    [InlineData("\"tracks\":{\"body\":{\"position.x\"", "\"tracks\":{\"wing\":{\"position.x\"", "unknown part \"wing\"")]
    [InlineData("\"position.x\":[[0,0],[0.1,1]", "\"position.x\":[[0,0],[0,1]", "not later than the one before")]
    [InlineData("[0.25,0]]}}}}", "[0.5,0]]}}}}", "outside the clip")]
    [InlineData("\"position.x\"", "\"colour.x\"", "not a property")]
    [InlineData("\"length\":0.25", "\"length\":-1", "above 0")]
    [InlineData("{\"name\":\"unit\"", "[", "not valid JSON")]
    public void Faulty_descriptions_are_refused_with_the_fault_named(string find, string replace, string expected)
    {
        // Replace does nothing when the text isn't found, so this catches a case that no longer
        // matches Unit after an edit to it.
        Assert.Contains(find, Unit);
        var text = ModelSource.Compile(Unit.Replace(find, replace), "unit.json", motions, out var error);
        Assert.Null(text);
        // The error must open with the file name passed to Compile, so that a failing build points
        // at its source.
        Assert.StartsWith("unit.json: ", error);
        Assert.Contains(expected, error);
    }

    [Fact]
    public void The_build_step_is_steady_writes_only_changes_and_drops_stale_assets()
    {
        var source = Path.Combine(root, "models");
        var output = Path.Combine(root, "out");
        Directory.CreateDirectory(Path.Combine(source, ModelBuildCommand.MotionsFolder));
        File.WriteAllText(Path.Combine(source, ModelBuildCommand.MotionsFolder, "humanoid.json"), Motions);
        File.WriteAllText(Path.Combine(source, "unit.json"), Unit);
        Directory.CreateDirectory(output);
        // No source is called gone, so the first run must delete this asset.
        File.WriteAllText(Path.Combine(output, "gone.model.json"), "{}");

        var log = new StringWriter();
        Assert.Equal(0, ModelBuildCommand.Run(source, output, log, TextWriter.Null));
        var first = File.ReadAllBytes(Path.Combine(output, "unit.model.json"));
        Assert.False(File.Exists(Path.Combine(output, "gone.model.json")));
        Assert.Contains("1 models (1 written)", log.ToString());

        // A fresh writer makes sure that the count checked below comes from the second run.
        log = new StringWriter();
        Assert.Equal(0, ModelBuildCommand.Run(source, output, log, TextWriter.Null));
        Assert.Equal(first, File.ReadAllBytes(Path.Combine(output, "unit.model.json")));
        Assert.Contains("(0 written)", log.ToString());

        // A name that is not the file's, or a broken file, fails the step and writes nothing.
        File.WriteAllText(Path.Combine(source, "other.json"), Unit);
        var errors = new StringWriter();
        Assert.Equal(1, ModelBuildCommand.Run(source, output, TextWriter.Null, errors));
        Assert.Contains("error OCT0202", errors.ToString());
        Assert.Contains("not \"other\"", errors.ToString());
        Assert.False(File.Exists(Path.Combine(output, "other.model.json")));
    }

    // ----- the shipped models -----

    static string Data(params string[] parts) => Path.Combine([AppContext.BaseDirectory, "data", .. parts]);

    static IEnumerable<string> RuleColumn(string set, string column)
    {
        using var document = JsonDocument.Parse(File.ReadAllText(Data("rules", set + ".json")));
        // The rows are read lazily while the document is open, and it is disposed when the
        // enumeration ends. Yielding strings instead of JSON elements keeps the values usable
        // afterwards.
        foreach (var row in document.RootElement.GetProperty("data").GetProperty("rows").EnumerateArray())
            yield return row.GetProperty(column).GetString()!;
    }

    static ModelAsset Shipped(string name)
    {
        var path = Data("models", name + ModelBuildCommand.AssetSuffix);
        Assert.True(File.Exists(path), $"no built model for \"{name}\"");
        var model = ModelAsset.Parse(File.ReadAllBytes(path), name, out var error);
        Assert.True(model != null, error);
        return model!;
    }

    [Fact]
    public void Every_shipped_character_and_the_boss_has_a_model_with_the_standard_motions_and_a_team_part()
    {
        // The boss isn't taken from the rules column but added by hand.
        var names = RuleColumn("characterRenderingData", "prefab").Append("characters_boss_gatekeeper").ToList();
        // Guards against a column that yields the wrong names, or none, which would let the loop
        // pass without checking anything.
        Assert.Contains("characters_h04_paladin", names);
        foreach (var name in names)
        {
            var model = Shipped(name);
            Assert.Contains(model.Parts, p => p.Accent);
            var states = model.Controller!.Layers[0].States.Select(s => s.Tag).ToList();
            // The path preview is excused from the standard states, but it still needs an accent
            // part and a controller with a layer. Superset allows extra states and only demands
            // that these five are present.
            if (name != "characters_pathpreview")
                Assert.Superset(new HashSet<string> { "Idle", "Move", "Attack", "Hit", "Death" }, states.ToHashSet());
        }
    }

    [Fact]
    public void Every_shipped_room_kind_has_a_model_with_a_banner_in_the_team_colour()
    {
        var names = RuleColumn("rooms", "prefabFileName").ToList();
        // The count is exact, so adding or removing a room row means changing it here too.
        Assert.Equal(20, names.Count);
        foreach (var name in names)
        {
            var model = Shipped(name);
            Assert.Contains(model.Parts, p => p.Accent && p.Name == "banner");
            Assert.NotNull(model.Controller!.Layers[0].Find("Idle"));
        }
    }

    [Fact]
    public void The_character_and_room_bundles_carry_the_models()
    {
        var linux = Data("AssetBundles", "Linux");
        // Distinct is there because several rows may use the same prefab, whose bundle needs only
        // one check.
        foreach (var name in RuleColumn("characterRenderingData", "prefab").Concat(RuleColumn("rooms", "prefabFileName")).Distinct())
        {
            // Single fails both when a bundle is missing and when two files share the name before
            // the first dot.
            var file = Directory.GetFiles(linux, name + ".*").Single();
            Assert.True(BundleArchive.TryRead(File.ReadAllBytes(file), out var entries, out var error), error);
            var entry = Assert.Single(entries);
            Assert.Equal(BundleAssetKind.Model, entry.Kind);
            Assert.Equal(name, entry.Name);
        }
    }

    [Fact]
    public void The_shipped_sources_build_the_same_bytes_twice()
    {
        var source = FindRepository();
        // The two builds run at the same time: neither may depend on state the other touches.
        SortedDictionary<string, string>? first = null, second = null;
        // Has to be assigned before the lambda that fills it, and holds the faults of the first
        // build only.
        List<(string File, string Message)> errors = [];
        Parallel.Invoke(
            () => first = ModelBuildCommand.Build(Path.Combine(source, "gamedata", "models"), out errors),
            () => second = ModelBuildCommand.Build(Path.Combine(source, "gamedata", "models"), out _));
        // Build signals failure with null, and the collected errors then become the assertion
        // message.
        Assert.True(first != null, string.Join("\n", errors));
        Assert.NotNull(second);
        Assert.Equal(first!.Keys, second.Keys);
        foreach (var (name, text) in first)
        {
            Assert.Equal(text, second[name]);
            // The shipped asset must also equal a fresh build, so a source changed without
            // rebuilding the data fails here.
            Assert.Equal(text, File.ReadAllText(Data("models", name + ModelBuildCommand.AssetSuffix)));
        }
    }

    static string FindRepository()
    {
        // Climbs from the test output folder until a folder holds the solution file; Parent is
        // null above the drive root, which ends the loop.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Orvandel.slnx")))
                return dir.FullName;
        }

        throw new InvalidOperationException("the repository root is not above the test output");
    }
}
