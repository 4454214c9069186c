/*
 * Checks ModelAsset.Parse and what is built from its result. The Sound text is parsed and placed
 * directly in one test and packed into an in-memory bundle in another, to see that copies share
 * what they should and are otherwise independent. The remaining parse tests feed in malformed text
 * and expect null with a message that starts with the asset's name. The last test covers
 * SceneLighting.Shade, which needs no asset.
 */
using Orvandel.Engine;

namespace Orvandel.Engine.Tests.Animation;

/// <summary>Reading model assets: a sound one placed as objects, and malformed ones refused with a message naming the fault.</summary>
public sealed class ModelAssetTests : IDisposable
{
    readonly GameEngine engine = GameEngine.CreateForTests();

    public void Dispose()
    {
        // Loaded bundles are static state that outlives a test; they go, with the objects loaded
        // from them, while the engine those objects live in still exists.
        AssetBundle.UnloadAllAssetBundles(true);
        engine.Dispose();
    }

    /// <summary>
    /// A triangle takes nine numbers, three corners of x, y and z, and one colour: body has one
    /// triangle, flag two. Only flag is marked as accent and only flag is animated, turning 10
    /// degrees about z in one second.
    /// </summary>
    const string Sound = """
        {"format":"orvandel-model","version":1,"name":"unit","accent":"#808080",
         "parts":[{"name":"body","parent":"","position":[0,1,0],"triangles":[0,0,0, 0,1,0, 1,1,0],"colors":["#FF0000"]},
                  {"name":"flag","parent":"body","position":[0,2,0],"accent":true,"triangles":[0,0,0, 0,1,0, 1,1,0, 0,0,0, 1,1,0, 1,0,0],"colors":["#FFFFFF","#FFFFFF"]}],
         "parameters":[{"name":"Move","type":"bool"}],
         "clips":[{"name":"idle","length":1,"loop":true,"tracks":[{"part":"flag","property":"rotation.z","keys":[[0,0],[1,10]]}],"events":[]}],
         "states":[{"name":"Idle","tag":"Idle","clip":"idle","transitions":[]}],
         "defaultState":"Idle"}
        """;

    [Fact]
    public void A_sound_asset_is_placed_with_parts_renderers_materials_and_an_animator()
    {
        var model = ModelAsset.Parse(Sound, "unit", out var error);
        Assert.Null(error);
        var go = model!.Instantiate(engine.ActiveScene);
        var flag = go.GetComponent<ModelInstance>()!.FindBone("flag")!;
        // Positions in the asset are relative to the parent: body at height 1 plus flag at 2 gives
        // 3.
        Assert.Equal(new Vector3(0f, 3f, 0f), flag.Position);
        // Triangles holds corner indices, so three entries make one triangle.
        Assert.Equal(2, flag.GetComponent<MeshRenderer>()!.Mesh!.Triangles.Length / 3);
        Assert.True(flag.GetComponent<MeshRenderer>()!.Lit);
        Assert.NotNull(go.GetComponent<Animator>()!.Controller);

        // The team colour gives the accent part its own material; plain parts keep the shared one.
        var other = model.Instantiate(engine.ActiveScene);
        go.GetComponent<ModelInstance>()!.SetTeamColor(Color.Red);
        Assert.Equal(Color.Red, flag.GetComponent<MeshRenderer>()!.DrawColor);
        Assert.Equal(model.Accent, other.FindDescendant("flag")!.GetComponent<MeshRenderer>()!.DrawColor);
        // Body is not an accent part, so the team colour must not have cost it the shared
        // material.
        Assert.Same(model.Material, go.FindDescendant("body")!.GetComponent<MeshRenderer>()!.SharedMaterial);

        go.GetComponent<ModelInstance>()!.SetAlpha(0.5f);
        // The alpha reaches the accent part as well, although it has a material of its own by now.
        Assert.Equal(0.5f, flag.GetComponent<MeshRenderer>()!.DrawColor.A, 4);
    }

    [Fact]
    public void A_bundled_model_loads_as_a_template_whose_copies_animate_on_their_own()
    {
        var data = BundleArchive.Write([
            new BundleArchiveEntry(BundleAssetKind.Model, "characters_unit", System.Text.Encoding.UTF8.GetBytes(Sound)),
            new BundleArchiveEntry(BundleAssetKind.Model, "broken", System.Text.Encoding.UTF8.GetBytes("{\"format\":\"orvandel-model\"}")),
        ]);
        var bundle = AssetBundle.LoadFromMemory("characters_unit.hd", data, out var error)!;
        Assert.NotNull(bundle);
        var request = bundle.LoadAllAssetsAsync(typeof(GameObject));
        // The request is asynchronous; its assets are read only after the engine has had a frame.
        engine.Advance(0.02);
        // Single also proves that the broken entry left nothing in the result, not even a null.
        var template = Assert.IsType<GameObject>(Assert.Single(request.AllAssets));
        Assert.Equal("characters_unit", template.Name);
        // Templates live in a scene apart from the active one, so a loaded model does not appear
        // by itself.
        Assert.Same(engine.TemplateScene, template.Scene);

        var a = GameObject.Instantiate(template);
        var b = GameObject.Instantiate(template);
        // Speed 0 freezes only this copy; if the copies shared a clock or a pose, b would stand
        // still too or a would turn.
        a.GetComponent<Animator>()!.Speed = 0f;
        engine.Advance(0.25, 2);
        Assert.Equal(0f, a.FindDescendant("flag")!.Transform.LocalEulerAngles.Z, 3);
        // Two steps of 0.25 s are half of the one-second turn to 10 degrees, hence 5.
        Assert.Equal(5f, b.FindDescendant("flag")!.Transform.LocalEulerAngles.Z, 2);
        Assert.Equal(0f, template.FindDescendant("flag")!.Transform.LocalEulerAngles.Z, 3);
    }

    /// <summary>
    /// Each row pairs an asset with a piece of the message that must name its fault. The later rows
    /// are valid up to the point under test, so an earlier check cannot answer for them; a new row
    /// should keep to that.
    /// </summary>
    [Theory]
    [InlineData("not json", "not valid JSON")]
    [InlineData("[]", "a JSON object")]
    [InlineData("""{"format":"other","version":1}""", "\"format\"")]
    [InlineData("""{"format":"orvandel-model","version":9,"name":"x","parts":[]}""", "version 9")]
    [InlineData("""{"format":"orvandel-model","version":1,"name":"x","parts":[]}""", "1 to 256 parts")]
    [InlineData("""{"format":"orvandel-model","version":1,"name":"x","parts":[{"name":"a","parent":"b"}]}""", "parent \"b\"")]
    [InlineData("""{"format":"orvandel-model","version":1,"name":"x","parts":[{"name":"a"},{"name":"a"}]}""", "two parts")]
    [InlineData("""{"format":"orvandel-model","version":1,"name":"x","parts":[{"name":"a","triangles":[0,0,0,1],"colors":[]}]}""", "nine a triangle")]
    [InlineData("""{"format":"orvandel-model","version":1,"name":"x","parts":[{"name":"a","triangles":[0,0,0,0,1,0,1,1,0],"colors":[]}]}""", "0 colours for 1")]
    [InlineData("""{"format":"orvandel-model","version":1,"name":"x","parts":[{"name":"a","triangles":[0,0,0,0,1,0,1,1,0],"colors":["red"]}]}""", "#RRGGBB")]
    [InlineData("""{"format":"orvandel-model","version":1,"name":"x","parts":[{"name":"a","position":[1e300,0,0]}]}""", "within")]
    [InlineData("""{"format":"orvandel-model","version":1,"name":"x","parts":[{"name":"a"}],"clips":[{"name":"c","length":1,"tracks":[{"part":"z","property":"position.x","keys":[[0,0]]}]}]}""", "unknown part \"z\"")]
    [InlineData("""{"format":"orvandel-model","version":1,"name":"x","parts":[{"name":"a"}],"clips":[{"name":"c","length":1,"tracks":[{"part":"a","property":"colour","keys":[[0,0]]}]}]}""", "\"colour\"")]
    [InlineData("""{"format":"orvandel-model","version":1,"name":"x","parts":[{"name":"a"}],"clips":[{"name":"c","length":1,"tracks":[{"part":"a","property":"position.x","keys":[[1,0],[0,1]]}]}]}""", "not later")]
    [InlineData("""{"format":"orvandel-model","version":1,"name":"x","parts":[{"name":"a"}],"clips":[{"name":"c","length":1,"events":[{"time":2,"function":"F"}]}]}""", "outside the clip")]
    [InlineData("""{"format":"orvandel-model","version":1,"name":"x","parts":[{"name":"a"}],"states":[{"name":"S","clip":"none"}]}""", "clip \"none\"")]
    [InlineData("""{"format":"orvandel-model","version":1,"name":"x","parts":[{"name":"a"}],"states":[{"name":"S","transitions":[{"to":"T"}]}]}""", "unknown state \"T\"")]
    [InlineData("""{"format":"orvandel-model","version":1,"name":"x","parts":[{"name":"a"}],"parameters":[{"name":"P","type":"float"}],"states":[{"name":"S","transitions":[{"to":"S","conditions":[{"parameter":"P","mode":"if"}]}]}]}""", "Float parameter")]
    public void Malformed_assets_are_refused_with_the_fault_named(string json, string expected)
    {
        var model = ModelAsset.Parse(json, "bad", out var error);
        Assert.Null(model);
        // The prefix is the name passed to Parse, which tells the reader of a log which asset was
        // at fault.
        Assert.StartsWith("bad: ", error);
        Assert.Contains(expected, error);
    }

    [Fact]
    public void Deeply_nested_input_is_refused_without_a_crash()
    {
        // The brackets balance, so depth is the only thing unusual about the text. A stack
        // overflow cannot be caught in .NET and would end the whole test run, so the reader has to
        // give up with an ordinary error.
        var deep = new string('[', 5000) + new string(']', 5000);
        Assert.Null(ModelAsset.Parse(deep, "deep", out var error));
        Assert.Contains("not valid JSON", error);
    }

    [Fact]
    public void Lit_faces_are_brightest_towards_the_light_and_keep_the_ambient_share_away_from_it()
    {
        var light = new SceneLighting();
        var white = Color.White;
        var top = light.Shade(white, Vector3.Up);
        var left = light.Shade(white, Vector3.Left);
        var front = light.Shade(white, Vector3.Back);
        var away = light.Shade(white, Vector3.Down);
        // Compared by order and not by value, so the light's direction and strength can be tuned
        // as long as top stays brighter than left and left brighter than the underside.
        Assert.True(top.R > left.R && left.R > away.R);
        Assert.True(front.R > away.R);
        // A face turned away gets the ambient share alone; with white as the base colour the
        // result is the ambient value itself.
        Assert.Equal(light.Ambient.R, away.R, 4);
        // Shading changes the colour but must pass alpha through, or see-through parts would
        // change opacity with their angle.
        Assert.Equal(0.5f, light.Shade(white.WithAlpha(0.5f), Vector3.Up).A);
    }
}
